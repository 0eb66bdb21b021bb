/*
 * Checks how values cross between managed code and Lua, in both directions. The tests open a
 * LuaState of their own, send values in through a Lua function or a global, or read them back as
 * the result of a chunk, and compare them with the managed value. One theory takes its rows from
 * Values; RepeatedTextTests repeats one crossing many times and also checks that no reference or
 * stack slot stays behind.
 */
using System.Numerics;
using System.Text;
using Quenmoor.Lua;

namespace Quenmoor.Lua.Tests;

public class ConversionTests
{
    /// <summary>
    /// A row holds the value to pass, the name Lua's type() must give, and the text describe must
    /// build. A byte array has to arrive as a Lua string, and an enum as its underlying number, so
    /// Friday is 5.
    /// </summary>
    public static TheoryData<object?, string, string> Values => new()
    {
        { 42, "number", "42" },
        { 2.5, "number", "2.5" },
        { 3.25f, "number", "3.25" },
        { 1L << 40, "number", "1099511627776" },
        { true, "boolean", "true" },
        { false, "boolean", "false" },
        { "héllo 世界", "string", "héllo 世界" },
        { null, "nil", "nil" },
        { new byte[] { 0, 1, 255 }, "string", "0,1,255" },
        { new Vector2(1, 2), "table", "(1, 2)" },
        { new Vector3(1, 2, 3), "table", "(1, 2, 3)" },
        { new Vector4(1, 2, 3, 4), "table", "(1, 2, 3, 4)" },
        { Quaternion.Identity, "table", "(0, 0, 0, 1)" },
        { DayOfWeek.Friday, "number", "5" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Managed_values_arrive_in_Lua_as_their_Lua_kind(object? value, string luaType, string text)
    {
        using var lua = new LuaState();
        // A string with a zero byte, or one ending in byte 255, is spelled out as byte values, so
        // raw bytes can be compared as text: { 0, 1, 255 } becomes "0,1,255". Byte 255 does not
        // occur in UTF-8, so ordinary text goes to tostring.
        lua.DoString(@"function describe(v)
            local s
            if type(v) == 'string' and v:find('%z') then local b = {} for i = 1, #v do b[#b + 1] = v:byte(i) end s = table.concat(b, ',')
            elseif type(v) == 'string' and v:byte(#v) == 255 then local b = {} for i = 1, #v do b[#b + 1] = v:byte(i) end s = table.concat(b, ',')
            else s = tostring(v) end
            return type(v) .. '|' .. s end");
        using LuaFunction describe = lua.GetFunction("describe")!;
        Assert.Equal(luaType + "|" + text, describe.Invoke<object?, string>(value));
    }

    [Fact]
    public void Lua_values_come_back_as_their_natural_managed_form()
    {
        using var lua = new LuaState();
        Assert.Equal(1.5, lua.DoString<object>("return 1.5"));
        Assert.Equal(true, lua.DoString<object>("return true"));
        Assert.Equal("ü", lua.DoString<object>("return 'ü'"));
        Assert.Null(lua.DoString<object>("return nil"));
        Assert.IsType<LuaTable>(lua.DoString<object>("return {}"));
        Assert.IsType<LuaFunction>(lua.DoString<object>("return print"));
        Assert.Equal(new Vector3(1, 2, 3), lua.DoString<Vector3>("return Vector3.New(1, 2, 3)"));
        Assert.Equal(new Quaternion(0, 0, 0, 1), lua.DoString<Quaternion>("return Quaternion.identity()"));
        // Lua reads the decimal escapes \0 and \200 around the letter A, which gives the bytes 0,
        // 65 and 200. That is not valid UTF-8, so the bytes must come back without text decoding.
        Assert.Equal(new byte[] { 0, 65, 200 }, lua.DoString<byte[]>("return '\\0A\\200'"));
        Assert.Equal(7, lua.DoString<int>("return 7"));
        Assert.Equal(7L, lua.DoString<long>("return 7"));
    }

    [Fact]
    public void A_long_string_survives_both_ways()
    {
        using var lua = new LuaState();
        string text = string.Concat(Enumerable.Repeat("数据-data-", 500));
        lua.Set("s", text);
        // Lua's # counts bytes, not characters: one repeat is 8 characters but 12 bytes, so 500
        // repeats give 6000.
        Assert.Equal(Encoding.UTF8.GetByteCount(text), lua.DoString<int>("return #s"));
        Assert.Equal(text, lua.Get<string>("s"));
    }

    [Fact]
    public void Vector_values_have_their_Lua_library()
    {
        using var lua = new LuaState();
        Assert.Equal(new Vector3(5, 7, 9), lua.DoString<Vector3>("return Vector3.New(1, 2, 3) + Vector3(4, 5, 6)"));
        Assert.Equal(new Vector3(2, 4, 6), lua.DoString<Vector3>("return Vector3.New(1, 2, 3) * 2"));
        Assert.Equal(5.0, lua.DoString<double>("return Vector3.New(3, 4, 0):Magnitude()"));
        Assert.True(lua.DoString<bool>("return Vector3.New(1, 0, 0) == Vector3.right()"));
        Assert.Equal(new Vector3(0, 0, 1), lua.DoString<Vector3>("return Vector3.Cross(Vector3.right(), Vector3.up())"));
    }

    [Fact]
    public void A_table_that_is_no_vector_is_refused_with_a_clear_error()
    {
        using var lua = new LuaState();
        // With y and z missing the table must be refused, not filled up with zeros.
        var e = Assert.Throws<InvalidCastException>(() => lua.DoString<Vector3>("return { x = 1 }"));
        Assert.Contains("Vector3", e.Message);
    }
}

public sealed class RepeatedTextTests
{
    [Fact]
    public void Long_texts_pushed_again_and_again_arrive_intact_whatever_their_slots()
    {
        using var lua = new LuaState();
        lua.DoString("function echo(s) return s end");
        using LuaFunction echo = lua.GetFunction("echo")!;
        // Lengths run from 41 to 242 characters, and the index at the end keeps texts apart whose
        // letter repeats after 26.
        string[] texts = Enumerable.Range(0, 200).Select(i => new string((char)('a' + i % 26), 40 + i) + i).ToArray();
        // Taken while echo is already held, so its own reference is in both counts and only a leak
        // from the 800 calls below could make them differ.
        int references = lua.ReferenceCount;
        for (int round = 0; round < 4; round++)
        {
            foreach (string text in texts) Assert.Equal(text, echo.Invoke<string, string>(text));
        }
        string short_ = "short";
        Assert.Equal(short_, echo.Invoke<string, string>(short_));
        Assert.Equal(references, lua.ReferenceCount);
        Assert.Equal(0, lua.StackTop);
    }
}

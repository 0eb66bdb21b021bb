/*
 * Compares text crossing as LuaString with what .NET's own UTF-8 conversion gives for the same
 * data. Calculator.Utf8Of shows what managed code reads from Lua, Calculator.Same sends a text
 * there and back, and the last test encodes managed text without a Lua state. RoundTrip supplies
 * the expected bytes for text that starts in Lua. Malformed input and long strings matter most,
 * since a sequence cut by a slice boundary must come out as if converted in one go.
 */
using System.Text;

namespace Quenmoor.Lua.Tests;

/// <summary>
/// A text parameter read where Lua holds the string hands over exactly the bytes a managed string made of it
/// would encode to, and a text handed back reaches Lua as those bytes.
/// </summary>
public class LuaStringTests : LuaTestHost
{
    /// <summary>
    /// rawHex is what Lua holds, not the expected result, and Lua's \ddd escapes are decimal. The
    /// malformed rows hold bytes that never occur in UTF-8 (FF FE), an encoded surrogate (ED A0
    /// 80), a sequence missing its last byte (E2 82) and an overlong form (C0 AF). The number rows
    /// are read as their text, so 42 gives 3432.
    /// </summary>
    [Theory]
    [InlineData("'abc'", "616263")]
    [InlineData("''", "")]
    [InlineData("'\\228\\184\\150\\231\\149\\140'", "E4B896E7958C")]
    [InlineData("'\\239\\187\\191x'", "EFBBBF78")]
    [InlineData("'a\\255\\254b'", "61FFFE62")]
    [InlineData("'\\237\\160\\128'", "EDA080")]
    [InlineData("'\\226\\130'", "E282")]
    [InlineData("'\\192\\175\\0z'", "C0AF007A")]
    [InlineData("42", "3432")]
    [InlineData("2.5", "322E35")]
    public void A_text_read_in_place_is_the_UTF_8_a_managed_string_of_it_encodes_to(string lua, string rawHex)
    {
        using var state = Fixture.Bound();
        byte[] expected = RoundTrip(Convert.FromHexString(rawHex));
        Assert.Equal(Convert.ToHexString(expected) + "/" + expected.Length, state.DoString<string>($"return Framework.Calculator.Utf8Of({lua})"));
        Assert.Equal(expected, state.DoString<byte[]>($"return Framework.Calculator.Same({lua})"));
    }

    [Fact]
    public void Nil_is_a_null_text_both_ways()
    {
        using var lua = Fixture.Bound();
        // Nil stays apart from the empty string, for which Utf8Of answers "/0".
        Assert.Equal("nil", lua.DoString<string>("return Framework.Calculator.Utf8Of(nil)"));
        Assert.True(lua.DoString<bool>("return Framework.Calculator.Same(nil) == nil"));
        Assert.Contains("invalid arguments", Fixture.ErrorOf(lua, "Framework.Calculator.Same({})"));
    }

    [Fact]
    public void A_long_string_of_any_bytes_crosses_slice_by_slice_as_one_decoding_would_give_it()
    {
        using var lua = Fixture.Bound();
        // Random bytes: malformed sequences everywhere, slice boundaries among them.
        lua.DoString("math.randomseed(7) local t = {} for i = 1, 300000 do t[i] = string.char(math.random(0, 255)) end s = table.concat(t)");
        // Read as bytes, so no decoding has touched the data before RoundTrip does.
        byte[] raw = lua.DoString<byte[]>("return s")!;
        byte[] expected = RoundTrip(raw);
        Assert.Equal(expected, lua.DoString<byte[]>("return Framework.Calculator.Same(s)"));
        Assert.EndsWith("/" + expected.Length, lua.DoString<string>("return Framework.Calculator.Utf8Of(s)"));
    }

    [Theory]
    [InlineData("a\U0001F600", 65535)]
    [InlineData("ab\uD800", 65536)]
    [InlineData("\uDC00x\u00E9", 70000)]
    public void A_long_managed_text_is_encoded_slice_by_slice_as_one_encoding_would_give_it(string unit, int repeats)
    {
        // Despite its name, repeats is a length in chars to get past, not a count of units: 65535
        // with a unit of 3 chars gives 65535 / 3 + 1 = 21846 units, or 65538 chars.
        string text = string.Concat(Enumerable.Repeat(unit, repeats / unit.Length + 1));
        LuaString crossing = text;
        var bytes = new List<byte>();
        foreach (ReadOnlySpan<byte> slice in crossing.EnumerateUtf8()) bytes.AddRange(slice.ToArray());
        byte[] expected = Encoding.UTF8.GetBytes(text);
        Assert.Equal(expected, bytes.ToArray());
        Assert.Equal(expected.Length, crossing.Utf8Length);
        // A lone surrogate has no UTF-8 form and is encoded as U+FFFD, so the text read back
        // differs from the original in just those places. The first row's surrogates form valid
        // pairs and are left alone.
        Assert.Equal(text.Replace('\uD800', '\uFFFD').Replace('\uDC00', '\uFFFD'), (string)LuaString.FromUtf8(expected, expected.Length));
    }

    /// <summary>
    /// Decoding turns malformed bytes into U+FFFD, which takes three bytes, so the result can be
    /// longer than the input: 61 FF FE 62 becomes 61 EFBFBD EFBFBD 62, 8 bytes. Valid input comes
    /// back unchanged, including a leading byte order mark.
    /// </summary>
    private static byte[] RoundTrip(byte[] raw) => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(raw));
}

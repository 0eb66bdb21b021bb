using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua;

/// <summary>Conversions between Lua stack slots and managed values that need no state.</summary>
internal static unsafe class LuaStack
{
    private const int StackBufferBytes = 512;
    private const int PooledBufferBytes = 256 * 1024;

    public static void PushString(IntPtr l, string? value)
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(l);
            return;
        }
        PushString(l, value.AsSpan());
    }

    /// <summary>Pushes the UTF-8 form of <paramref name="value"/> (part of a longer text, without copying it out first).</summary>
    public static void PushString(IntPtr l, ReadOnlySpan<char> value)
    {
        int max = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (max <= StackBufferBytes)
        {
            byte* buffer = stackalloc byte[StackBufferBytes];
            int n = Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, StackBufferBytes));
            LuaApi.lua_pushlstring(l, buffer, (nuint)n);
            return;
        }
        if (max <= PooledBufferBytes)
        {
            byte[] rented = ArrayPool<byte>.Shared.Rent(max);
            try
            {
                int n = Encoding.UTF8.GetBytes(value, rented);
                fixed (byte* p = rented) LuaApi.lua_pushlstring(l, p, (nuint)n);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
            return;
        }
        // A long text takes a buffer of its exact size, given back as soon as Lua has its copy: a pooled one
        // takes room for three bytes a character rounded up to a power of two, and the pool keeps it.
        int length = Encoding.UTF8.GetByteCount(value);
        byte* exact = (byte*)NativeMemory.Alloc((nuint)Math.Max(length, 1));
        try
        {
            int n = Encoding.UTF8.GetBytes(value, new Span<byte>(exact, length));
            LuaApi.lua_pushlstring(l, exact, (nuint)n);
        }
        finally
        {
            NativeMemory.Free(exact);
        }
    }

    /// <summary>Pushes the UTF-8 form of <paramref name="value"/>; bytes that are already that form are pushed as they are.</summary>
    public static void PushString(IntPtr l, LuaString value)
    {
        if (value.IsNull) LuaApi.lua_pushnil(l);
        else if (value.TryGetUtf8(out ReadOnlySpan<byte> utf8)) PushBytes(l, utf8);
        else PushSlices(l, value);
    }

    private static void PushSlices(IntPtr l, LuaString value)
    {
        int length = value.Utf8Length;
        byte* buffer = (byte*)NativeMemory.Alloc((nuint)Math.Max(length, 1));
        try
        {
            int at = 0;
            foreach (ReadOnlySpan<byte> slice in value.EnumerateUtf8())
            {
                slice.CopyTo(new Span<byte>(buffer + at, length - at));
                at += slice.Length;
            }
            LuaApi.lua_pushlstring(l, buffer, (nuint)at);
        }
        finally
        {
            NativeMemory.Free(buffer);
        }
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) LuaApi.lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr l, byte[]? bytes)
    {
        if (bytes is null) LuaApi.lua_pushnil(l);
        else PushBytes(l, (ReadOnlySpan<byte>)bytes);
    }

    /// <summary>The string at <paramref name="idx"/>, or null when it is not a string (numbers are not coerced).</summary>
    public static string? ToStringOrNull(IntPtr l, int idx)
    {
        // The type is tested first because lua_tolstring turns a number into a string in its own
        // slot, which would change the caller's value and confuse lua_next if the slot is a key.
        if (LuaApi.lua_type(l, idx) != LuaApi.LUA_TSTRING) return null;
        byte* p = LuaApi.lua_tolstring(l, idx, out nuint len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>Strings and numbers as Lua's own tostring would give them for those two kinds; else null.</summary>
    public static string? ToStringCoerced(IntPtr l, int idx)
    {
        int type = LuaApi.lua_type(l, idx);
        if (type == LuaApi.LUA_TSTRING) return ToStringOrNull(l, idx);
        if (type != LuaApi.LUA_TNUMBER) return null;
        // The copy takes that in-place conversion, so the slot at idx stays a number. The text is
        // built before the pop because the pointer is good only while the string is on the stack.
        LuaApi.lua_pushvalue(l, idx);
        byte* p = LuaApi.lua_tolstring(l, -1, out nuint len);
        string text = Encoding.UTF8.GetString(p, checked((int)len));
        LuaApi.lua_pop(l, 1);
        return text;
    }

    /// <summary>
    /// The string at <paramref name="idx"/> read where Lua holds it (nil: a null text); a number there is first
    /// converted to its text in place, as Lua's own functions do. Valid while the value stays on the stack.
    /// </summary>
    public static LuaString ToLuaString(IntPtr l, int idx)
    {
        int type = LuaApi.lua_type(l, idx);
        if (type != LuaApi.LUA_TSTRING && type != LuaApi.LUA_TNUMBER) return default;
        byte* p = LuaApi.lua_tolstring(l, idx, out nuint len);
        return p == null ? default : LuaString.InPlace(p, checked((int)len));
    }

    public static byte[]? ToBytes(IntPtr l, int idx)
    {
        if (LuaApi.lua_type(l, idx) != LuaApi.LUA_TSTRING) return null;
        byte* p = LuaApi.lua_tolstring(l, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    public static bool IsNumber(IntPtr l, int idx) => LuaApi.lua_type(l, idx) == LuaApi.LUA_TNUMBER;

    public static bool IsBoolean(IntPtr l, int idx) => LuaApi.lua_type(l, idx) == LuaApi.LUA_TBOOLEAN;

    /// <summary>
    /// LUA_TNONE (-1) and LUA_TNIL (0) are the lowest type codes, so t &lt;= LUA_TNIL accepts an
    /// omitted argument as well as an explicit nil.
    /// </summary>
    public static bool IsStringOrNil(IntPtr l, int idx)
    {
        int t = LuaApi.lua_type(l, idx);
        return t == LuaApi.LUA_TSTRING || t <= LuaApi.LUA_TNIL;
    }

    public static bool IsFunctionOrNil(IntPtr l, int idx)
    {
        int t = LuaApi.lua_type(l, idx);
        return t == LuaApi.LUA_TFUNCTION || t <= LuaApi.LUA_TNIL;
    }

    public static bool IsTableOrNil(IntPtr l, int idx)
    {
        int t = LuaApi.lua_type(l, idx);
        return t == LuaApi.LUA_TTABLE || t <= LuaApi.LUA_TNIL;
    }

    /// <summary>
    /// lua_tonumber also converts numeric strings and gives 0 for what it cannot convert, so a 0
    /// does not prove that a number was there; IsNumber tells.
    /// </summary>
    public static double ToDouble(IntPtr l, int idx) => LuaApi.lua_tonumber(l, idx);

    /// <summary>
    /// Follows Lua truth: nil, false and an absent slot give false, while 0 and an empty string
    /// give true.
    /// </summary>
    public static bool ToBoolean(IntPtr l, int idx) => LuaApi.lua_toboolean(l, idx) != 0;

    public static void PushNumber(IntPtr l, double value) => LuaApi.lua_pushnumber(l, value);

    public static void PushBoolean(IntPtr l, bool value) => LuaApi.lua_pushboolean(l, value ? 1 : 0);

    public static string TypeName(IntPtr l, int idx) => LuaApi.lua_type(l, idx) switch
    {
        LuaApi.LUA_TNONE => "no value",
        LuaApi.LUA_TNIL => "nil",
        LuaApi.LUA_TBOOLEAN => "boolean",
        LuaApi.LUA_TLIGHTUSERDATA => "userdata",
        LuaApi.LUA_TNUMBER => "number",
        LuaApi.LUA_TSTRING => "string",
        LuaApi.LUA_TTABLE => "table",
        LuaApi.LUA_TFUNCTION => "function",
        LuaApi.LUA_TUSERDATA => "userdata",
        _ => "thread",
    };

    /// <summary>
    /// The glue function gets a bare pointer and n but not the span's length, so result needs room
    /// for at least n doubles.
    /// </summary>
    public static bool TryVector(IntPtr l, int idx, int n, Span<double> result)
    {
        fixed (double* p = result) return GlueApi.qm_tovector(l, idx, n, p) != 0;
    }

    public static Vector2 ToVector2(IntPtr l, int idx)
    {
        Span<double> v = stackalloc double[4];
        if (!TryVector(l, idx, 2, v)) throw new InvalidCastException($"Vector2 expected, got {TypeName(l, idx)}");
        return new Vector2((float)v[0], (float)v[1]);
    }

    public static Vector3 ToVector3(IntPtr l, int idx)
    {
        Span<double> v = stackalloc double[4];
        if (!TryVector(l, idx, 3, v)) throw new InvalidCastException($"Vector3 expected, got {TypeName(l, idx)}");
        return new Vector3((float)v[0], (float)v[1], (float)v[2]);
    }

    public static Vector4 ToVector4(IntPtr l, int idx)
    {
        Span<double> v = stackalloc double[4];
        if (!TryVector(l, idx, 4, v)) throw new InvalidCastException($"Vector4 expected, got {TypeName(l, idx)}");
        return new Vector4((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    public static Quaternion ToQuaternion(IntPtr l, int idx)
    {
        Span<double> v = stackalloc double[4];
        if (!TryVector(l, idx, 4, v)) throw new InvalidCastException($"Quaternion expected, got {TypeName(l, idx)}");
        // The x, y, z, w order matches the one LuaState.PushQuaternion sends.
        return new Quaternion((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }
}

/*
 * Holds the static helpers that run during a Lua call, used by the trees AdapterBuilder compiles
 * and by its hand-written collection callbacks. A call normally passes through them in order: a
 * kind check looks at a stack slot without converting it, a conversion then produces the .NET
 * value, and a push puts the result back. Conversions largely rely on the matching check having
 * passed. Failures leave either as a LuaBindingException or through CallbackTable.Error. The
 * helpers keep no state of their own; objects and references belong to the LuaState passed in.
 */
using System.Numerics;
using Quenmoor.Lua.Interop;
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua.Binding;

/// <summary>What the compiled adapters call: argument kind checks, conversions and result pushes.</summary>
internal static class BindingRuntime
{
    /// <summary>
    /// Returns an int so that it can stand as the final value of a compiled function, where a
    /// result count is expected.
    /// </summary>
    public static int InvalidArguments(IntPtr l, string member) =>
        CallbackTable.Error(l, "invalid arguments to method: " + member);

    /// <summary>The object behind the handle at <paramref name="idx"/>; a Lua error when it is missing, of another type or destroyed.</summary>
    public static T Self<T>(LuaState state, IntPtr l, int idx, string member)
    {
        // The checks go from best to least specific: right type but destroyed, a handle whose
        // object is gone, then anything else. Each gives the script a different message.
        object? value = state.ToBoundObject(l, idx);
        if (value is T self)
        {
            if (!LuaState.IsAlive(value)) throw new LuaBindingException($"{member}: the {typeof(T).Name} has been destroyed");
            return self;
        }
        // A userdata with a positive handle id once stood for an object; finding none behind it
        // now means it was released, not that a wrong value was passed.
        if (value is null && LuaApi.lua_type(l, idx) == LuaApi.LUA_TUSERDATA && GlueApi.qm_handleid(l, idx) > 0)
            throw new LuaBindingException($"{member}: the object has been released");
        // The hint keeps what follows the last dot: "Foo.Bar" suggests obj:Bar(). Without a dot
        // LastIndexOf gives -1, so the text starts at 0 and the whole name is used.
        throw new LuaBindingException($"{member}: expected an object of type {typeof(T).Name} as self, got {LuaStack.TypeName(l, idx)} (use obj:{member[(member.LastIndexOf('.') + 1)..]}())");
    }

    public static bool IsObject<T>(LuaState state, IntPtr l, int idx)
    {
        // Nil and an absent argument pass for reference types and become null. For value types
        // they are refused, since there is no null to hand over.
        int type = LuaApi.lua_type(l, idx);
        if (type <= LuaApi.LUA_TNIL) return !typeof(T).IsValueType;
        return type == LuaApi.LUA_TUSERDATA && state.ToBoundObject(l, idx) is T;
    }

    /// <summary>
    /// Expects IsObject to have passed for the same slot; an object of another type makes the cast
    /// throw.
    /// </summary>
    public static T? ToObject<T>(LuaState state, IntPtr l, int idx) => (T?)state.ToBoundObject(l, idx);

    /// <summary>The whole-number index at stack slot 2, checked against a list of <paramref name="count"/> entries.</summary>
    public static int ListIndex(IntPtr l, int count, string luaName)
    {
        double key = LuaApi.lua_tonumber(l, 2);
        // Rejects fractions, negatives and values past the end before the cast, so the cast to int
        // is exact. With 3 entries, 0 to 2 pass while 2.5, -1 and 3 throw. NaN fails the first
        // comparison because it is not equal to itself.
        if (key != Math.Floor(key) || key < 0 || key >= count)
            throw new LuaBindingException($"index {key} is outside the {luaName} of {count} entries (indices run from 0 to {count - 1})");
        return (int)key;
    }

    /// <summary>
    /// The looser test for text: a number passes as well as a string, and nil or an absent argument
    /// stands for null.
    /// </summary>
    public static bool IsStringNumberOrNil(IntPtr l, int idx)
    {
        int type = LuaApi.lua_type(l, idx);
        return type == LuaApi.LUA_TSTRING || type == LuaApi.LUA_TNUMBER || type <= LuaApi.LUA_TNIL;
    }

    /// <summary>
    /// Only the table type is tested; the fields inside are not looked at, so any table passes.
    /// </summary>
    public static bool IsVector(IntPtr l, int idx) => LuaApi.lua_type(l, idx) == LuaApi.LUA_TTABLE;

    public static bool IsTable(IntPtr l, int idx) => LuaApi.lua_type(l, idx) == LuaApi.LUA_TTABLE;

    /// <summary>A function, nil, or a callback of the kind already made (read back from a field or made by its kind).</summary>
    public static bool IsDelegate<T>(LuaState state, IntPtr l, int idx) where T : Delegate =>
        LuaStack.IsFunctionOrNil(l, idx) || (LuaApi.lua_type(l, idx) == LuaApi.LUA_TUSERDATA && state.ToBoundObject(l, idx) is T);

    /// <summary>
    /// A function is wrapped in a delegate around a new reference with no bound table, while a
    /// userdata gives back the delegate it already holds. Anything else, nil included, becomes
    /// null.
    /// </summary>
    public static T? ToDelegate<T>(LuaState state, IntPtr l, int idx) where T : Delegate => LuaApi.lua_type(l, idx) switch
    {
        LuaApi.LUA_TFUNCTION => (T)LuaDelegates.Create(typeof(T), state.NewRefTo<LuaFunction>(l, idx), null),
        LuaApi.LUA_TUSERDATA => state.ToBoundObject(l, idx) as T,
        _ => null,
    };

    /// <summary>A Lua function as a callback that passes the table at <paramref name="selfIdx"/> first.</summary>
    public static T? ToDelegateWithSelf<T>(LuaState state, IntPtr l, int idx, int selfIdx) where T : Delegate =>
        LuaApi.lua_type(l, idx) == LuaApi.LUA_TFUNCTION
            ? (T)LuaDelegates.Create(typeof(T), state.NewRefTo<LuaFunction>(l, idx), state.NewRefTo<LuaTable>(l, selfIdx))
            : ToDelegate<T>(state, l, idx);

    /// <summary>
    /// A value that is not a function gives null rather than an error, so a wrong kind has to be
    /// caught by a check beforehand.
    /// </summary>
    public static LuaFunction? ToFunction(LuaState state, IntPtr l, int idx) =>
        LuaApi.lua_type(l, idx) == LuaApi.LUA_TFUNCTION ? state.NewRefTo<LuaFunction>(l, idx) : null;

    public static LuaTable? ToTable(LuaState state, IntPtr l, int idx) =>
        LuaApi.lua_type(l, idx) == LuaApi.LUA_TTABLE ? state.NewRefTo<LuaTable>(l, idx) : null;

    public static object? ToAny(LuaState state, IntPtr l, int idx) => state.ToObject(l, idx);

    public static bool IsParams<T>(LuaState state, IntPtr l, int start, int count)
    {
        // Here count is the last stack slot, not a number of elements. When start lies beyond it
        // the loop does not run, and an empty params list is accepted.
        for (int i = start; i <= count; i++)
            if (!IsKind(typeof(T), state, l, i)) return false;
        return true;
    }

    public static T[] ToParams<T>(LuaState state, IntPtr l, int start, int count)
    {
        if (count < start) return [];
        // Both ends are included: start 3 and count 5 give three elements, with slots 3, 4 and 5
        // going to indexes 0, 1 and 2.
        var result = new T[count - start + 1];
        for (int i = start; i <= count; i++) result[i - start] = (T)state.ToObjectOf(l, i, typeof(T))!;
        return result;
    }

    /// <summary>The slow, general kind test used for params arrays.</summary>
    public static bool IsKind(Type type, LuaState state, IntPtr l, int idx)
    {
        int lt = LuaApi.lua_type(l, idx);
        // Has to come before the nil test, since object accepts every Lua value.
        if (type == typeof(object)) return true;
        // Nil and an absent argument fit whatever can be null: reference types and Nullable<T>.
        if (lt <= LuaApi.LUA_TNIL) return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        // Strict on purpose of matching: a Lua number is not taken as text here, although Lua
        // could convert it.
        if (type == typeof(string) || type == typeof(byte[])) return lt == LuaApi.LUA_TSTRING;
        // Bool is itself a primitive type, so it must be tested before the next line, which would
        // otherwise ask for a number.
        if (type == typeof(bool)) return lt == LuaApi.LUA_TBOOLEAN;
        // Only the Lua type is compared; whether the number fits the range of the target type is
        // not examined.
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return lt == LuaApi.LUA_TNUMBER;
        if (type == typeof(LuaFunction)) return lt == LuaApi.LUA_TFUNCTION;
        if (typeof(Delegate).IsAssignableFrom(type))
            return lt == LuaApi.LUA_TFUNCTION || (lt == LuaApi.LUA_TUSERDATA && type.IsInstanceOfType(state.ToBoundObject(l, idx)));
        // These are passed as tables, so they must be picked out before the last line, which
        // accepts only userdata holding an instance of the type.
        if (type == typeof(LuaTable) || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
            return lt == LuaApi.LUA_TTABLE;
        return lt == LuaApi.LUA_TUSERDATA && type.IsInstanceOfType(state.ToBoundObject(l, idx));
    }

    public static void PushObject(LuaState state, IntPtr l, object? value) => state.PushObject(l, value);

    public static void PushAny(LuaState state, IntPtr l, object? value) => state.PushAny(l, value);

    public static void PushVector2(LuaState state, IntPtr l, Vector2 value) => state.PushVector2(l, value);

    public static void PushVector3(LuaState state, IntPtr l, Vector3 value) => state.PushVector3(l, value);

    /// <summary>
    /// Pushes x, y and z in that order, so z ends on top, and returns the count that the component
    /// getter passes on to Lua. No table is created.
    /// </summary>
    public static int PushComponents(IntPtr l, Vector3 value)
    {
        LuaApi.lua_pushnumber(l, value.X);
        LuaApi.lua_pushnumber(l, value.Y);
        LuaApi.lua_pushnumber(l, value.Z);
        return 3;
    }

    /// <summary>The vector whose numbers follow the object (arguments 2 to 4).</summary>
    public static Vector3 FromComponents(IntPtr l) =>
        new((float)LuaApi.lua_tonumber(l, 2), (float)LuaApi.lua_tonumber(l, 3), (float)LuaApi.lua_tonumber(l, 4));

    public static void PushVector4(LuaState state, IntPtr l, Vector4 value) => state.PushVector4(l, value);

    public static void PushQuaternion(LuaState state, IntPtr l, Quaternion value) => state.PushQuaternion(l, value);
}

/// <summary>An error of the binding layer itself, raised to Lua with its message.</summary>
internal sealed class LuaBindingException(string message) : Exception(message);

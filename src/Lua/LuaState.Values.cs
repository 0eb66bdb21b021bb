/*
 * Converts values in both directions between managed code and Lua. Push picks a direct path from
 * the static type and hands the remaining types to PushAny, which looks at the runtime type and
 * sends what it does not know to PushObject as a handle. Reading mirrors this: To handles common
 * value types itself, ToObjectOf converts to a requested type, and ToObject chooses the managed
 * form from the Lua type. Long strings, vector metatables and object handles are reached through
 * registry references, so StartRuntime must have set up the last two first. Methods take the Lua
 * thread as l because a callback may be running on a coroutine's stack.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua;

/// <summary>The standard conversion between managed values and Lua values.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Indexes into _vectorMeta, which StartRuntime fills in this same order from the scripts'
    /// "vectormeta" array.
    /// </summary>
    private const int Vector2Kind = 0, Vector3Kind = 1, Vector4Kind = 2, QuaternionKind = 3;

    // Long strings that are pushed again and again (the same text handed to Lua each frame) come from the
    // registry instead of being encoded and hashed each time. A string earns a slot when it is pushed twice
    // in a row of that slot, so text pushed once (socket payloads) costs only a reference compare.
    private const int StringCacheSlots = 32;
    /// <summary>
    /// Counted in chars: a string of 31 is encoded on each push, one of 32 takes part in the cache.
    /// </summary>
    private const int StringCacheMinLength = 32;
    /// <summary>
    /// The last string that was encoded for this slot, kept as a candidate for caching.
    /// </summary>
    private readonly string?[] _stringSeen = new string?[StringCacheSlots];
    /// <summary>
    /// The string whose Lua copy the registry holds under the same index in _stringRefs. The two
    /// arrays must change together, or a hit would push another string's text.
    /// </summary>
    private readonly string?[] _stringCached = new string?[StringCacheSlots];
    private readonly int[] _stringRefs = new int[StringCacheSlots];

    /// <summary>
    /// For one string object pushed repeatedly, the first push encodes it and notes it as seen, the
    /// second encodes it again and stores a reference, and the third comes from the registry. If A
    /// and B share an empty slot and alternate, each replaces the other as seen and neither is
    /// stored; once A is stored, a single push of B does not evict it.
    /// </summary>
    internal void PushText(IntPtr l, string? value)
    {
        if (value is null || value.Length < StringCacheMinLength)
        {
            LuaStack.PushString(l, value);
            return;
        }
        // The hash is that of the object, not its text, so an equal string in another object
        // counts as a different one. The mask works because the slot count is a power of two: 32 -
        // 1 keeps the low five bits, 0 to 31.
        int slot = RuntimeHelpers.GetHashCode(value) & (StringCacheSlots - 1);
        if (ReferenceEquals(_stringCached[slot], value))
        {
            LuaApi.lua_rawgeti(l, LuaApi.LUA_REGISTRYINDEX, _stringRefs[slot]);
            return;
        }
        LuaStack.PushString(l, value);
        if (!ReferenceEquals(_stringSeen[slot], value))
        {
            _stringSeen[slot] = value;
            return;
        }
        // The slot's previous string gives up its registry entry before the number is overwritten,
        // or that entry would stay taken. A 0 means that the slot has held nothing yet.
        if (_stringRefs[slot] > 0) LuaApi.luaL_unref(l, LuaApi.LUA_REGISTRYINDEX, _stringRefs[slot]);
        // luaL_ref pops the copy, and the string below it remains as the pushed result.
        LuaApi.lua_pushvalue(l, -1);
        _stringRefs[slot] = LuaApi.luaL_ref(l, LuaApi.LUA_REGISTRYINDEX);
        _stringCached[slot] = value;
    }

    /// <summary>Pushes <paramref name="value"/>; for value types the JIT keeps only the matching branch, so numbers do not box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push<T>(IntPtr l, T value)
    {
        // Each Unsafe.As reads value as the very type just tested, so no conversion happens there.
        // Lua 5.1 numbers are doubles, so a long beyond 2^53 may lose its low digits. Types
        // without a branch, such as enums and nullables, go to PushAny.
        if (typeof(T) == typeof(double)) LuaApi.lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(int)) LuaApi.lua_pushnumber(l, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float)) LuaApi.lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(long)) LuaApi.lua_pushnumber(l, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) LuaApi.lua_pushnumber(l, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) LuaApi.lua_pushnumber(l, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(byte)) LuaApi.lua_pushnumber(l, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(bool)) LuaApi.lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(Vector2)) PushVector2(l, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector3)) PushVector3(l, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector4)) PushVector4(l, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(Quaternion)) PushQuaternion(l, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(string)) PushText(l, Unsafe.As<T, string>(ref value));
        else PushAny(l, value);
    }

    /// <summary>
    /// The count 2 goes along with two zeros that fill the unused components.
    /// </summary>
    internal void PushVector2(IntPtr l, Vector2 v) => GlueApi.qm_pushvector(l, 2, v.X, v.Y, 0, 0, _vectorMeta[Vector2Kind]);

    /// <summary>
    /// Pushes only the metatable, without a vector.
    /// </summary>
    internal void PushVector3Meta(IntPtr l) => LuaApi.lua_rawgeti(l, LuaApi.LUA_REGISTRYINDEX, _vectorMeta[Vector3Kind]);

    internal void PushVector3(IntPtr l, Vector3 v) => GlueApi.qm_pushvector(l, 3, v.X, v.Y, v.Z, 0, _vectorMeta[Vector3Kind]);

    internal void PushVector4(IntPtr l, Vector4 v) => GlueApi.qm_pushvector(l, 4, v.X, v.Y, v.Z, v.W, _vectorMeta[Vector4Kind]);

    /// <summary>
    /// Sends four components like PushVector4; what differs is the metatable, which is how Lua code
    /// can tell a rotation from a Vector4.
    /// </summary>
    internal void PushQuaternion(IntPtr l, Quaternion q) => GlueApi.qm_pushvector(l, 4, q.X, q.Y, q.Z, q.W, _vectorMeta[QuaternionKind]);

    internal void PushAny(IntPtr l, object? value)
    {
        // Works on the runtime type, so a boxed nullable arrives as its inner value or as null.
        // The default case has to come last because it takes whatever is left as an object handle.
        switch (value)
        {
            case null: LuaApi.lua_pushnil(l); break;
            case string s: PushText(l, s); break;
            case bool b: LuaApi.lua_pushboolean(l, b ? 1 : 0); break;
            case double d: LuaApi.lua_pushnumber(l, d); break;
            case int i: LuaApi.lua_pushnumber(l, i); break;
            case float f: LuaApi.lua_pushnumber(l, f); break;
            case long n: LuaApi.lua_pushnumber(l, n); break;
            // Bytes become a Lua string holding exactly those bytes, with no encoding step, and
            // ToBytes reads them back.
            case byte[] bytes: LuaStack.PushBytes(l, bytes); break;
            case LuaRef reference: reference.PushTo(this, l); break;
            case Vector3 v3: PushVector3(l, v3); break;
            case Vector2 v2: PushVector2(l, v2); break;
            case Vector4 v4: PushVector4(l, v4); break;
            case Quaternion q: PushQuaternion(l, q); break;
            // An enum crosses as its underlying number, so a member with value 3 arrives as 3 and
            // ToObjectOf can turn it back.
            case Enum e: LuaApi.lua_pushnumber(l, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            // These types are less common and share one conversion to double, in which large ulong
            // and decimal values may be rounded.
            case uint or short or ushort or byte or sbyte or ulong or decimal:
                LuaApi.lua_pushnumber(l, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default: PushObject(l, value); break;
        }
    }

    /// <summary>Pushes the one Lua handle of a bound object, creating it when the object has none alive.</summary>
    internal void PushObject(IntPtr l, object? value)
    {
        if (value is null)
        {
            LuaApi.lua_pushnil(l);
            return;
        }
        // The handle map stays on the stack during the lookup and the store, and each path that
        // returns a handle removes it from beneath the result.
        LuaApi.lua_rawgeti(l, LuaApi.LUA_REGISTRYINDEX, _handlesRef);
        if (_objects.TryGetId(value, out int id))
        {
            LuaApi.lua_rawgeti(l, -1, id);
            // A known id is not enough: the map is weak, so its handle may have been collected.
            // The slot is then nil, which is popped before a new handle is made.
            if (LuaApi.lua_type(l, -1) == LuaApi.LUA_TUSERDATA)
            {
                LuaApi.lua_remove(l, -2);
                return;
            }
            LuaApi.lua_pop(l, 1);
        }
        // The metatable is fetched before the object is added, so if that step throws, no id has
        // been taken for an object without a handle.
        int meta = _binder.MetatableFor(l, value.GetType());
        id = _objects.Add(value);
        GlueApi.qm_newhandle(l, id, meta);
        LuaApi.lua_pushvalue(l, -1);
        // The stack here is map, handle, copy, so -3 is the map. The store pops the copy and the
        // next line removes the map, leaving the handle.
        LuaApi.lua_rawseti(l, -3, id);
        LuaApi.lua_remove(l, -2);
    }

    /// <summary>The bound object of the handle at <paramref name="idx"/>, or null when it is not a handle.</summary>
    internal object? ToBoundObject(IntPtr l, int idx)
    {
        // Ids in use are positive, so 0 or less means there is no bound object to look up. The
        // result can still be null for a positive id whose object is gone.
        int id = GlueApi.qm_handleid(l, idx);
        return id > 0 ? _objects.Get(id) : null;
    }

    /// <summary>
    /// Both tests must pass: the object's own ILuaAliveCheck, if it has one, and then the
    /// predicate, if one is set. With neither present the object counts as alive.
    /// </summary>
    internal static bool IsAlive(object value)
    {
        if (value is ILuaAliveCheck check && !check.IsAlive) return false;
        return IsAlivePredicate is not { } predicate || predicate(value);
    }

    /// <summary>The value at <paramref name="idx"/> as <typeparamref name="T"/>; numbers do not box for numeric T.</summary>
    internal T? To<T>(IntPtr l, int idx)
    {
        // The numeric branches do not throw on a wrong Lua type, since lua_tonumber gives 0 for
        // nil or a table. A nullable such as int? matches no branch and reaches ToObjectOf, where
        // nil becomes null.
        if (typeof(T) == typeof(double)) { double v = LuaApi.lua_tonumber(l, idx); return Unsafe.As<double, T>(ref v); }
        // The cast drops the fraction, so 2.9 gives 2 and -2.9 gives -2.
        if (typeof(T) == typeof(int)) { int v = (int)LuaApi.lua_tonumber(l, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)LuaApi.lua_tonumber(l, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = (long)LuaApi.lua_tonumber(l, idx); return Unsafe.As<long, T>(ref v); }
        // Takes the truth of any Lua value, so the number 0 gives true. ToObjectOf accepts only a
        // real Lua boolean for bool.
        if (typeof(T) == typeof(bool)) { bool v = LuaApi.lua_toboolean(l, idx) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { Vector3 v = LuaStack.ToVector3(l, idx); return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { Vector2 v = LuaStack.ToVector2(l, idx); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector4)) { Vector4 v = LuaStack.ToVector4(l, idx); return Unsafe.As<Vector4, T>(ref v); }
        if (typeof(T) == typeof(Quaternion)) { Quaternion v = LuaStack.ToQuaternion(l, idx); return Unsafe.As<Quaternion, T>(ref v); }
        return (T?)ToObjectOf(l, idx, typeof(T));
    }

    /// <summary>The value at <paramref name="idx"/> converted to <paramref name="type"/> (object: its natural managed form).</summary>
    internal object? ToObjectOf(IntPtr l, int idx, Type type)
    {
        int luaType = LuaApi.lua_type(l, idx);
        // Covers an absent slot as well as nil. Both become null for reference and nullable types,
        // but a plain value type has no null and throws.
        if (luaType <= LuaApi.LUA_TNIL)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw new InvalidCastException($"cannot convert nil to {type.Name}");
            return null;
        }
        if (type == typeof(object)) return ToObject(l, idx);
        // Numbers are accepted as text here, so 5 becomes "5", while byte[] below takes Lua
        // strings only.
        if (type == typeof(string)) return LuaStack.ToStringCoerced(l, idx) ?? throw CastError(l, idx, type);
        if (type == typeof(byte[])) return LuaStack.ToBytes(l, idx) ?? throw CastError(l, idx, type);
        // Each conversion makes a new registry reference and wrapper, so reading the same function
        // twice gives two LuaFunction objects.
        if (type == typeof(LuaFunction))
            return luaType == LuaApi.LUA_TFUNCTION ? NewRefTo<LuaFunction>(l, idx) : throw CastError(l, idx, type);
        if (type == typeof(LuaTable))
            return luaType == LuaApi.LUA_TTABLE ? NewRefTo<LuaTable>(l, idx) : throw CastError(l, idx, type);
        // Unwrapping lets the checks below treat int? as int; nil has already been answered above.
        Type target = Nullable.GetUnderlyingType(type) ?? type;
        // The fraction is dropped by the cast to long, and Enum.ToObject does not check that the
        // number is a defined member.
        if (target.IsEnum && luaType == LuaApi.LUA_TNUMBER)
            return Enum.ToObject(target, (long)LuaApi.lua_tonumber(l, idx));
        if (target.IsPrimitive || target == typeof(decimal))
        {
            // Convert.ChangeType rounds to the nearest integer, with halves going to the even one,
            // so 3.5 read as int gives 4 where To<int> gives 3. A number outside the target's
            // range throws OverflowException.
            if (luaType == LuaApi.LUA_TNUMBER && target != typeof(bool))
                return Convert.ChangeType(LuaApi.lua_tonumber(l, idx), target, System.Globalization.CultureInfo.InvariantCulture);
            if (luaType == LuaApi.LUA_TBOOLEAN && target == typeof(bool)) return LuaApi.lua_toboolean(l, idx) != 0;
            throw CastError(l, idx, type);
        }
        if (target == typeof(Vector3)) return LuaStack.ToVector3(l, idx);
        if (target == typeof(Vector2)) return LuaStack.ToVector2(l, idx);
        if (target == typeof(Vector4)) return LuaStack.ToVector4(l, idx);
        if (target == typeof(Quaternion)) return LuaStack.ToQuaternion(l, idx);
        // A Lua function is wrapped in a delegate of the wanted type. A managed delegate held by a
        // handle is userdata, so it skips this and is matched below.
        if (typeof(Delegate).IsAssignableFrom(target) && luaType == LuaApi.LUA_TFUNCTION)
            return Binding.LuaDelegates.Create(target, NewRefTo<LuaFunction>(l, idx), null);
        // The natural form is accepted only if it fits the target. A userdata that yields no
        // object gives null, which is an instance of nothing, so it ends in the cast error too.
        object? value = ToObject(l, idx);
        return target.IsInstanceOfType(value) ? value : throw CastError(l, idx, type);
    }

    /// <summary>The natural managed form: double, bool, string, LuaTable, LuaFunction, bound object, or null.</summary>
    internal object? ToObject(IntPtr l, int idx) => LuaApi.lua_type(l, idx) switch
    {
        LuaApi.LUA_TNUMBER => LuaApi.lua_tonumber(l, idx),
        LuaApi.LUA_TBOOLEAN => LuaApi.lua_toboolean(l, idx) != 0,
        LuaApi.LUA_TSTRING => LuaStack.ToStringOrNull(l, idx),
        LuaApi.LUA_TTABLE => NewRefTo<LuaTable>(l, idx),
        LuaApi.LUA_TFUNCTION => NewRefTo<LuaFunction>(l, idx),
        LuaApi.LUA_TUSERDATA => ToBoundObject(l, idx),
        _ => null,
    };

    /// <summary>
    /// References a copy, because luaL_ref pops its value and the caller's slot must stay as it
    /// was. T is meant to be LuaFunction or LuaTable: anything other than LuaFunction gets a
    /// LuaTable, and the cast fails if T is not compatible with that.
    /// </summary>
    internal T NewRefTo<T>(IntPtr l, int idx) where T : LuaRef
    {
        LuaApi.lua_pushvalue(l, idx);
        // A coroutine's stack is not the main one: the registry is shared, so luaL_ref works on either.
        int reference = LuaApi.luaL_ref(l, LuaApi.LUA_REGISTRYINDEX);
        // Only real registry entries are counted; a nil value gives LUA_REFNIL (-1) and holds
        // nothing.
        if (reference > 0) Interlocked.Increment(ref _liveRefs);
        return typeof(T) == typeof(LuaFunction) ? (T)(LuaRef)new LuaFunction(this, reference) : (T)(LuaRef)new LuaTable(this, reference);
    }

    /// <summary>
    /// Reads the type name from the slot, so it has to be called while the offending value is still
    /// at idx.
    /// </summary>
    private static InvalidCastException CastError(IntPtr l, int idx, Type type) =>
        new($"cannot convert a Lua {LuaStack.TypeName(l, idx)} to {type.Name}");
}

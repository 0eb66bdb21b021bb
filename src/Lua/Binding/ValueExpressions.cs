using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Quenmoor.Lua.Binding;

/// <summary>
/// Expression pieces the adapters are compiled from: for a managed type, the test "the Lua value at idx
/// fits", the conversion to it and the push of a result. Chosen once per member at build time.
/// </summary>
internal static class ValueExpressions
{
    private static readonly MethodInfo _isNumber = Stack(nameof(LuaStack.IsNumber));
    private static readonly MethodInfo _isBoolean = Stack(nameof(LuaStack.IsBoolean));
    private static readonly MethodInfo _isStringOrNil = Stack(nameof(LuaStack.IsStringOrNil));
    private static readonly MethodInfo _isFunctionOrNil = Stack(nameof(LuaStack.IsFunctionOrNil));
    private static readonly MethodInfo _isTableOrNil = Stack(nameof(LuaStack.IsTableOrNil));
    private static readonly MethodInfo _toDouble = Stack(nameof(LuaStack.ToDouble));
    private static readonly MethodInfo _toBoolean = Stack(nameof(LuaStack.ToBoolean));
    private static readonly MethodInfo _toString = Stack(nameof(LuaStack.ToStringOrNull));
    private static readonly MethodInfo _toStringCoerced = Stack(nameof(LuaStack.ToStringCoerced));
    private static readonly MethodInfo _isStringNumberOrNil = Runtime(nameof(BindingRuntime.IsStringNumberOrNil));
    private static readonly MethodInfo _toBytes = Stack(nameof(LuaStack.ToBytes));
    private static readonly MethodInfo _toLuaString = Stack(nameof(LuaStack.ToLuaString));
    private static readonly MethodInfo _toVector2 = Stack(nameof(LuaStack.ToVector2));
    private static readonly MethodInfo _toVector3 = Stack(nameof(LuaStack.ToVector3));
    private static readonly MethodInfo _toVector4 = Stack(nameof(LuaStack.ToVector4));
    private static readonly MethodInfo _toQuaternion = Stack(nameof(LuaStack.ToQuaternion));
    private static readonly MethodInfo _pushNumber = Stack(nameof(LuaStack.PushNumber));
    private static readonly MethodInfo _pushBoolean = Stack(nameof(LuaStack.PushBoolean));
    private static readonly MethodInfo _pushString = Stack(nameof(LuaStack.PushString), typeof(IntPtr), typeof(string));
    private static readonly MethodInfo _pushBytes = Stack(nameof(LuaStack.PushBytes), typeof(IntPtr), typeof(byte[]));
    private static readonly MethodInfo _pushLuaString = Stack(nameof(LuaStack.PushString), typeof(IntPtr), typeof(LuaString));

    private static readonly MethodInfo _isVector = Runtime(nameof(BindingRuntime.IsVector));
    /// <summary>
    /// The delegate and object tests and conversions are generic definitions; they must be closed
    /// over the managed type before they can be called.
    /// </summary>
    private static readonly MethodInfo _isDelegate = Runtime(nameof(BindingRuntime.IsDelegate));
    private static readonly MethodInfo _isObject = Runtime(nameof(BindingRuntime.IsObject));
    private static readonly MethodInfo _toObject = Runtime(nameof(BindingRuntime.ToObject));
    private static readonly MethodInfo _toDelegate = Runtime(nameof(BindingRuntime.ToDelegate));
    private static readonly MethodInfo _toFunction = Runtime(nameof(BindingRuntime.ToFunction));
    private static readonly MethodInfo _toTable = Runtime(nameof(BindingRuntime.ToTable));
    private static readonly MethodInfo _toAny = Runtime(nameof(BindingRuntime.ToAny));
    private static readonly MethodInfo _pushObject = Runtime(nameof(BindingRuntime.PushObject));
    private static readonly MethodInfo _pushAny = Runtime(nameof(BindingRuntime.PushAny));
    private static readonly MethodInfo _pushVector2 = Runtime(nameof(BindingRuntime.PushVector2));
    private static readonly MethodInfo _pushVector3 = Runtime(nameof(BindingRuntime.PushVector3));
    private static readonly MethodInfo _pushVector4 = Runtime(nameof(BindingRuntime.PushVector4));
    private static readonly MethodInfo _pushQuaternion = Runtime(nameof(BindingRuntime.PushQuaternion));

    /// <summary>True when values of <paramref name="type"/> can cross between Lua and managed code.</summary>
    public static bool IsSupported(Type type) =>
        !type.IsByRef && !type.IsPointer && !type.IsByRefLike && !type.ContainsGenericParameters;

    /// <summary>
    /// Types that travel as a Lua number. Decimal is named separately because it is not a
    /// primitive; bool has its own path, while char and the native integers are left to the general
    /// object case. Everything numeric passes through a double, which holds integers exactly only
    /// up to 2^53.
    /// </summary>
    public static bool IsNumeric(Type type) =>
        type.IsEnum || (type.IsPrimitive && type != typeof(bool) && type != typeof(char) && type != typeof(IntPtr) && type != typeof(UIntPtr)) || type == typeof(decimal);

    /// <summary>How general a parameter type is: overloads with more general parameters are tried later.</summary>
    public static int Generality(Type type) => type == typeof(object) ? 2 : type.IsInterface || type.IsAbstract ? 1 : 0;

    /// <param name="coerceNumbers">A number fits a text parameter and becomes the text Lua's tostring gives.</param>
    public static Expression Check(Type type, Expression state, Expression l, Expression idx, bool coerceNumbers = false)
    {
        if (type == typeof(object)) return Expression.Constant(true);
        if (coerceNumbers && IsText(type)) return Expression.Call(_isStringNumberOrNil, l, idx);
        if (IsNumeric(type)) return Expression.Call(_isNumber, l, idx);
        if (type == typeof(bool)) return Expression.Call(_isBoolean, l, idx);
        if (IsText(type) || type == typeof(byte[])) return Expression.Call(_isStringOrNil, l, idx);
        if (type == typeof(LuaFunction)) return Expression.Call(_isFunctionOrNil, l, idx);
        if (type == typeof(LuaTable)) return Expression.Call(_isTableOrNil, l, idx);
        if (IsVectorType(type)) return Expression.Call(_isVector, l, idx);
        if (typeof(Delegate).IsAssignableFrom(type)) return Expression.Call(_isDelegate.MakeGenericMethod(type), state, l, idx);
        return Expression.Call(_isObject.MakeGenericMethod(type), state, l, idx);
    }

    public static Expression Convert(Type type, Expression state, Expression l, Expression idx, bool coerceNumbers = false)
    {
        if (type == typeof(object)) return Expression.Call(_toAny, state, l, idx);
        if (coerceNumbers && type == typeof(string)) return Expression.Call(_toStringCoerced, l, idx);
        if (type == typeof(double)) return Expression.Call(_toDouble, l, idx);
        if (type.IsEnum)
            return Expression.Convert(Expression.Convert(Expression.Call(_toDouble, l, idx), Enum.GetUnderlyingType(type)), type);
        if (IsNumeric(type)) return Expression.Convert(Expression.Call(_toDouble, l, idx), type);
        if (type == typeof(bool)) return Expression.Call(_toBoolean, l, idx);
        if (type == typeof(string)) return Expression.Call(_toString, l, idx);
        if (type == typeof(byte[])) return Expression.Call(_toBytes, l, idx);
        if (type == typeof(LuaString)) return Expression.Call(_toLuaString, l, idx);
        if (type == typeof(LuaFunction)) return Expression.Call(_toFunction, state, l, idx);
        if (type == typeof(LuaTable)) return Expression.Call(_toTable, state, l, idx);
        if (type == typeof(Vector2)) return Expression.Call(_toVector2, l, idx);
        if (type == typeof(Vector3)) return Expression.Call(_toVector3, l, idx);
        if (type == typeof(Vector4)) return Expression.Call(_toVector4, l, idx);
        if (type == typeof(Quaternion)) return Expression.Call(_toQuaternion, l, idx);
        if (typeof(Delegate).IsAssignableFrom(type)) return Expression.Call(_toDelegate.MakeGenericMethod(type), state, l, idx);
        return Expression.Call(_toObject.MakeGenericMethod(type), state, l, idx);
    }

    /// <summary>Pushes <paramref name="value"/> (of its static type); answers the number of Lua values pushed.</summary>
    public static Expression Push(Expression value, Expression state, Expression l)
    {
        Type type = value.Type;
        if (type == typeof(double)) return Expression.Call(_pushNumber, l, value);
        if (type.IsEnum)
            return Expression.Call(_pushNumber, l, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(type)), typeof(double)));
        if (IsNumeric(type)) return Expression.Call(_pushNumber, l, Expression.Convert(value, typeof(double)));
        if (type == typeof(bool)) return Expression.Call(_pushBoolean, l, value);
        if (type == typeof(string)) return Expression.Call(_pushString, l, value);
        if (type == typeof(byte[])) return Expression.Call(_pushBytes, l, value);
        if (type == typeof(LuaString)) return Expression.Call(_pushLuaString, l, value);
        if (type == typeof(Vector2)) return Expression.Call(_pushVector2, state, l, value);
        if (type == typeof(Vector3)) return Expression.Call(_pushVector3, state, l, value);
        if (type == typeof(Vector4)) return Expression.Call(_pushVector4, state, l, value);
        if (type == typeof(Quaternion)) return Expression.Call(_pushQuaternion, state, l, value);
        if (type.IsValueType || type == typeof(object) || typeof(LuaRef).IsAssignableFrom(type))
            return Expression.Call(_pushAny, state, l, Expression.Convert(value, typeof(object)));
        return Expression.Call(_pushObject, state, l, value);
    }

    /// <summary>A managed string, or a Lua string read in place: a number fits either in Lua's conversion pass.</summary>
    public static bool IsText(Type type) => type == typeof(string) || type == typeof(LuaString);

    /// <summary>
    /// Must list the same types as the vector branches of Convert; a type only listed here would be
    /// tested as a vector but converted as an object.
    /// </summary>
    private static bool IsVectorType(Type type) =>
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion);

    /// <summary>
    /// Without types the lookup is by name among public static methods, and throws if that name is
    /// overloaded; with types it takes the matching overload. A null result becomes an exception
    /// that names the helper.
    /// </summary>
    private static MethodInfo Stack(string name, params Type[] types) =>
        (types.Length == 0 ? typeof(LuaStack).GetMethod(name, BindingFlags.Public | BindingFlags.Static) : typeof(LuaStack).GetMethod(name, types))
        ?? throw new MissingMethodException(nameof(LuaStack), name);

    /// <summary>
    /// Looks up by name only, so every BindingRuntime helper used here needs a public static name
    /// without overloads.
    /// </summary>
    private static MethodInfo Runtime(string name) =>
        typeof(BindingRuntime).GetMethod(name, BindingFlags.Public | BindingFlags.Static) ?? throw new MissingMethodException(nameof(BindingRuntime), name);
}

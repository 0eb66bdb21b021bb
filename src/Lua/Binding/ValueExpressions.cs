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
    private static readonly MethodInfo s_isNumber = Stack(nameof(LuaStack.IsNumber));
    private static readonly MethodInfo s_isBoolean = Stack(nameof(LuaStack.IsBoolean));
    private static readonly MethodInfo s_isStringOrNil = Stack(nameof(LuaStack.IsStringOrNil));
    private static readonly MethodInfo s_isFunctionOrNil = Stack(nameof(LuaStack.IsFunctionOrNil));
    private static readonly MethodInfo s_isTableOrNil = Stack(nameof(LuaStack.IsTableOrNil));
    private static readonly MethodInfo s_toDouble = Stack(nameof(LuaStack.ToDouble));
    private static readonly MethodInfo s_toBoolean = Stack(nameof(LuaStack.ToBoolean));
    private static readonly MethodInfo s_toString = Stack(nameof(LuaStack.ToStringOrNull));
    private static readonly MethodInfo s_toBytes = Stack(nameof(LuaStack.ToBytes));
    private static readonly MethodInfo s_toVector2 = Stack(nameof(LuaStack.ToVector2));
    private static readonly MethodInfo s_toVector3 = Stack(nameof(LuaStack.ToVector3));
    private static readonly MethodInfo s_toVector4 = Stack(nameof(LuaStack.ToVector4));
    private static readonly MethodInfo s_toQuaternion = Stack(nameof(LuaStack.ToQuaternion));
    private static readonly MethodInfo s_pushNumber = Stack(nameof(LuaStack.PushNumber));
    private static readonly MethodInfo s_pushBoolean = Stack(nameof(LuaStack.PushBoolean));
    private static readonly MethodInfo s_pushString = Stack(nameof(LuaStack.PushString), typeof(IntPtr), typeof(string));
    private static readonly MethodInfo s_pushBytes = Stack(nameof(LuaStack.PushBytes), typeof(IntPtr), typeof(byte[]));

    private static readonly MethodInfo s_isVector = Runtime(nameof(BindingRuntime.IsVector));
    private static readonly MethodInfo s_isDelegate = Runtime(nameof(BindingRuntime.IsDelegate));
    private static readonly MethodInfo s_isObject = Runtime(nameof(BindingRuntime.IsObject));
    private static readonly MethodInfo s_toObject = Runtime(nameof(BindingRuntime.ToObject));
    private static readonly MethodInfo s_toDelegate = Runtime(nameof(BindingRuntime.ToDelegate));
    private static readonly MethodInfo s_toFunction = Runtime(nameof(BindingRuntime.ToFunction));
    private static readonly MethodInfo s_toTable = Runtime(nameof(BindingRuntime.ToTable));
    private static readonly MethodInfo s_toAny = Runtime(nameof(BindingRuntime.ToAny));
    private static readonly MethodInfo s_pushObject = Runtime(nameof(BindingRuntime.PushObject));
    private static readonly MethodInfo s_pushAny = Runtime(nameof(BindingRuntime.PushAny));
    private static readonly MethodInfo s_pushVector2 = Runtime(nameof(BindingRuntime.PushVector2));
    private static readonly MethodInfo s_pushVector3 = Runtime(nameof(BindingRuntime.PushVector3));
    private static readonly MethodInfo s_pushVector4 = Runtime(nameof(BindingRuntime.PushVector4));
    private static readonly MethodInfo s_pushQuaternion = Runtime(nameof(BindingRuntime.PushQuaternion));

    /// <summary>True when values of <paramref name="type"/> can cross between Lua and managed code.</summary>
    public static bool IsSupported(Type type) =>
        !type.IsByRef && !type.IsPointer && !type.IsByRefLike && !type.ContainsGenericParameters;

    public static bool IsNumeric(Type type) =>
        type.IsEnum || (type.IsPrimitive && type != typeof(bool) && type != typeof(char) && type != typeof(IntPtr) && type != typeof(UIntPtr)) || type == typeof(decimal);

    /// <summary>How general a parameter type is: overloads with more general parameters are tried later.</summary>
    public static int Generality(Type type) => type == typeof(object) ? 2 : type.IsInterface || type.IsAbstract ? 1 : 0;

    public static Expression Check(Type type, Expression state, Expression l, Expression idx)
    {
        if (type == typeof(object)) return Expression.Constant(true);
        if (IsNumeric(type)) return Expression.Call(s_isNumber, l, idx);
        if (type == typeof(bool)) return Expression.Call(s_isBoolean, l, idx);
        if (type == typeof(string) || type == typeof(byte[])) return Expression.Call(s_isStringOrNil, l, idx);
        if (type == typeof(LuaFunction)) return Expression.Call(s_isFunctionOrNil, l, idx);
        if (type == typeof(LuaTable)) return Expression.Call(s_isTableOrNil, l, idx);
        if (IsVectorType(type)) return Expression.Call(s_isVector, l, idx);
        if (typeof(Delegate).IsAssignableFrom(type)) return Expression.Call(s_isDelegate, l, idx);
        return Expression.Call(s_isObject.MakeGenericMethod(type), state, l, idx);
    }

    public static Expression Convert(Type type, Expression state, Expression l, Expression idx)
    {
        if (type == typeof(object)) return Expression.Call(s_toAny, state, l, idx);
        if (type == typeof(double)) return Expression.Call(s_toDouble, l, idx);
        if (type.IsEnum)
            return Expression.Convert(Expression.Convert(Expression.Call(s_toDouble, l, idx), Enum.GetUnderlyingType(type)), type);
        if (IsNumeric(type)) return Expression.Convert(Expression.Call(s_toDouble, l, idx), type);
        if (type == typeof(bool)) return Expression.Call(s_toBoolean, l, idx);
        if (type == typeof(string)) return Expression.Call(s_toString, l, idx);
        if (type == typeof(byte[])) return Expression.Call(s_toBytes, l, idx);
        if (type == typeof(LuaFunction)) return Expression.Call(s_toFunction, state, l, idx);
        if (type == typeof(LuaTable)) return Expression.Call(s_toTable, state, l, idx);
        if (type == typeof(Vector2)) return Expression.Call(s_toVector2, l, idx);
        if (type == typeof(Vector3)) return Expression.Call(s_toVector3, l, idx);
        if (type == typeof(Vector4)) return Expression.Call(s_toVector4, l, idx);
        if (type == typeof(Quaternion)) return Expression.Call(s_toQuaternion, l, idx);
        if (typeof(Delegate).IsAssignableFrom(type)) return Expression.Call(s_toDelegate.MakeGenericMethod(type), state, l, idx);
        return Expression.Call(s_toObject.MakeGenericMethod(type), state, l, idx);
    }

    /// <summary>Pushes <paramref name="value"/> (of its static type); answers the number of Lua values pushed.</summary>
    public static Expression Push(Expression value, Expression state, Expression l)
    {
        Type type = value.Type;
        if (type == typeof(double)) return Expression.Call(s_pushNumber, l, value);
        if (type.IsEnum)
            return Expression.Call(s_pushNumber, l, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(type)), typeof(double)));
        if (IsNumeric(type)) return Expression.Call(s_pushNumber, l, Expression.Convert(value, typeof(double)));
        if (type == typeof(bool)) return Expression.Call(s_pushBoolean, l, value);
        if (type == typeof(string)) return Expression.Call(s_pushString, l, value);
        if (type == typeof(byte[])) return Expression.Call(s_pushBytes, l, value);
        if (type == typeof(Vector2)) return Expression.Call(s_pushVector2, state, l, value);
        if (type == typeof(Vector3)) return Expression.Call(s_pushVector3, state, l, value);
        if (type == typeof(Vector4)) return Expression.Call(s_pushVector4, state, l, value);
        if (type == typeof(Quaternion)) return Expression.Call(s_pushQuaternion, state, l, value);
        if (type.IsValueType || type == typeof(object) || typeof(LuaRef).IsAssignableFrom(type))
            return Expression.Call(s_pushAny, state, l, Expression.Convert(value, typeof(object)));
        return Expression.Call(s_pushObject, state, l, value);
    }

    private static bool IsVectorType(Type type) =>
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion);

    private static MethodInfo Stack(string name, params Type[] types) =>
        (types.Length == 0 ? typeof(LuaStack).GetMethod(name, BindingFlags.Public | BindingFlags.Static) : typeof(LuaStack).GetMethod(name, types))
        ?? throw new MissingMethodException(nameof(LuaStack), name);

    private static MethodInfo Runtime(string name) =>
        typeof(BindingRuntime).GetMethod(name, BindingFlags.Public | BindingFlags.Static) ?? throw new MissingMethodException(nameof(BindingRuntime), name);
}

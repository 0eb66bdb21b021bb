using System.Reflection;

namespace Quenmoor.Lua.Binding;

/// <summary>
/// A callback kind declared inside a bound type, called from Lua to make a callback of that kind:
/// Listener.VoidDelegate(fn) or, with a table handed to the function first, Listener.VoidDelegate(fn, self).
/// The result can be assigned wherever the kind is expected, and read back and assigned again.
/// </summary>
internal static class DelegateKinds
{
    private static readonly MethodInfo _plain = typeof(DelegateKinds).GetMethod(nameof(Make), [typeof(LuaFunction)])!;
    private static readonly MethodInfo _withSelf = typeof(DelegateKinds).GetMethod(nameof(Make), [typeof(LuaFunction), typeof(LuaTable)])!;

    /// <summary>The public delegate types declared in <paramref name="type"/>.</summary>
    public static IEnumerable<Type> DeclaredIn(Type type) =>
        type.GetNestedTypes(BindingFlags.Public).Where(t => typeof(Delegate).IsAssignableFrom(t) && !t.ContainsGenericParameters);

    /// <summary>The two ways of making a callback of <paramref name="kind"/>, as methods the adapters can call.</summary>
    public static List<MethodBase> Makers(Type kind) => [_plain.MakeGenericMethod(kind), _withSelf.MakeGenericMethod(kind)];

    public static T Make<T>(LuaFunction fn) where T : Delegate => Make<T>(fn, null);

    public static T Make<T>(LuaFunction fn, LuaTable? self) where T : Delegate
    {
        if (fn is null) throw new LuaBindingException($"{typeof(T).DeclaringType?.Name}.{typeof(T).Name}: expected a function");
        return LuaDelegates.Create<T>(fn, self);
    }
}

/*
 * Turns Lua functions into typed managed delegates. Create looks up or compiles a factory for the
 * delegate type and gives it a new LuaDelegateTarget, which the resulting delegate closes over.
 * Each invocation then runs in a fixed order on that target: Begin pushes the function and the
 * optional table, Push adds each argument, and Finish or FinishWith makes the call and restores
 * the stack. The value returned by Begin must reach whichever method ends the call.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quenmoor.Lua.Binding;

/// <summary>
/// Managed delegates that call a Lua function: with the bound Lua table first when one is given,
/// the delegate's parameters in order, and the first Lua result converted to the delegate's return type.
/// One factory per delegate type is compiled on first use.
/// </summary>
public static class LuaDelegates
{
    /// <summary>
    /// Shared by all states, since a factory holds no Lua reference; the target passed to it does.
    /// Two threads may compile the same type at once, but only one factory is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> _factories = new();

    public static TDelegate Create<TDelegate>(LuaFunction function, LuaTable? self = null) where TDelegate : Delegate =>
        (TDelegate)Create(typeof(TDelegate), function, self);

    public static Delegate Create(Type delegateType, LuaFunction function, LuaTable? self)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (!typeof(Delegate).IsAssignableFrom(delegateType)) throw new ArgumentException($"{delegateType} is not a delegate type", nameof(delegateType));
        return _factories.GetOrAdd(delegateType, Compile)(new LuaDelegateTarget(function, self));
    }

    /// <summary>
    /// Builds a lambda that takes a target and returns the delegate. For two parameters and a
    /// result its body is: top = Begin(); Push(a); Push(b); return FinishWith(top, 2).
    /// </summary>
    private static Func<LuaDelegateTarget, Delegate> Compile(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] ps = invoke.GetParameters();
        // Refused at creation, because the generated body only passes values in and never writes
        // one back to a parameter.
        if (ps.Any(p => p.ParameterType.IsByRef)) throw new NotSupportedException($"{delegateType}: ref and out parameters cannot be passed to Lua");
        var target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        var parameters = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();

        var top = Expression.Variable(typeof(int), "top");
        var body = new List<Expression> { Expression.Assign(top, Expression.Call(target, typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Begin))!)) };
        MethodInfo push = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Push))!;
        if (parameters.Length > 0)
        {
            // Push is closed over each declared parameter type, so the static type rather than the
            // runtime type selects the conversion.
            var pushes = parameters.Select(p => (Expression)Expression.Call(target, push.MakeGenericMethod(p.Type), p)).ToList();
            // Only the pushes are covered. Finish and FinishWith end the call in their own
            // finally, so including them would end it twice.
            body.Add(Expression.TryFault(Expression.Block(typeof(void), pushes),
                Expression.Call(target, typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Abort))!, top)));
        }
        Type result = invoke.ReturnType;
        body.Add(result == typeof(void)
            ? Expression.Call(target, typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.Finish))!, top, Expression.Constant(parameters.Length))
            : Expression.Call(target, typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.FinishWith))!.MakeGenericMethod(result), top, Expression.Constant(parameters.Length)));
        // The variable top belongs to the inner lambda, giving every invocation its own, which
        // nested calls of one delegate rely on.
        var inner = Expression.Lambda(delegateType, Expression.Block(result, [top], body), parameters);
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(inner, target).Compile();
    }
}

/// <summary>The Lua side of a delegate made by <see cref="LuaDelegates"/>.</summary>
public sealed class LuaDelegateTarget
{
    internal LuaDelegateTarget(LuaFunction function, LuaTable? self)
    {
        Function = function;
        Self = self;
    }

    public LuaFunction Function { get; }

    public LuaTable? Self { get; }

    /// <summary>
    /// Checks both references before BeginCall, so a refused callback leaves no call open. The
    /// function ends up at top + 1, followed by the table if there is one, then the arguments.
    /// </summary>
    public int Begin()
    {
        LuaState state = Function.State;
        int function = Function.Reference;
        int self = Self?.Reference ?? 0;
        if (function <= 0 || (Self is not null && self <= 0))
            throw new ObjectDisposedException(nameof(LuaFunction), "the Lua reference of a callback has been released");
        if (Self is not null && !ReferenceEquals(Self.State, state))
            throw new InvalidOperationException("a callback's table belongs to another Lua state");
        int top = state.BeginCall();
        Native.LuaApi.lua_rawgeti(state.L, Native.LuaApi.LUA_REGISTRYINDEX, function);
        if (self > 0) Native.LuaApi.lua_rawgeti(state.L, Native.LuaApi.LUA_REGISTRYINDEX, self);
        return top;
    }

    public void Push<T>(T value) => Function.State.Push(Function.State.L, value);

    public void Abort(int top) => Function.State.EndCall(top);

    public void Finish(int top, int count)
    {
        LuaState state = Function.State;
        try
        {
            // The table counts as an argument: two delegate parameters with a table make three.
            // The last value is the stack position of the function.
            state.CallOrThrow(count + (Self is null ? 0 : 1), 0, top + 1);
        }
        finally
        {
            state.EndCall(top);
        }
    }

    public T? FinishWith<T>(int top, int count)
    {
        LuaState state = Function.State;
        try
        {
            state.CallOrThrow(count + (Self is null ? 0 : 1), 1, top + 1);
            // A callback that returns nothing or nil gives default for a value type, such as false
            // or 0; reference types go through To. The value is read before the finally block
            // drops it from the stack.
            return Native.LuaApi.lua_type(state.L, -1) <= Native.LuaApi.LUA_TNIL && typeof(T).IsValueType ? default : state.To<T>(state.L, -1);
        }
        finally
        {
            state.EndCall(top);
        }
    }
}

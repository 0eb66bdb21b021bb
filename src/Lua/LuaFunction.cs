using Quenmoor.Lua.Native;

namespace Quenmoor.Lua;

/// <summary>
/// A reference to a Lua function. Every call is protected: a Lua error comes back as a
/// <see cref="LuaScriptException"/> with the Lua traceback. Numbers and bound objects pass without
/// managed allocation.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    private int _openTop = -1;
    private int _openArgs;

    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    public void Call()
    {
        using var call = Open();
        call.Run();
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<TResult>()
    {
        using var call = Open();
        return call.Run<TResult>();
    }

    public void Call<T1>(T1 a1)
    {
        using var call = Open();
        call.Push(a1);
        call.Run();
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        using var call = Open();
        call.Push(a1);
        return call.Run<TResult>();
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        using var call = Open();
        call.Push(a1);
        call.Push(a2);
        call.Run();
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        using var call = Open();
        call.Push(a1);
        call.Push(a2);
        return call.Run<TResult>();
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        using var call = Open();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Run();
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        using var call = Open();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        return call.Run<TResult>();
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        using var call = Open();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Run();
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        using var call = Open();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        return call.Run<TResult>();
    }

    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        using var call = Open();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Push(a5);
        call.Run();
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<T1, T2, T3, T4, T5, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        using var call = Open();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Push(a5);
        return call.Run<TResult>();
    }

    public void Call<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        using var call = Open();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Push(a5);
        call.Push(a6);
        call.Run();
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<T1, T2, T3, T4, T5, T6, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        using var call = Open();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Push(a5);
        call.Push(a6);
        return call.Run<TResult>();
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        using var call = Open();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Push(a5);
        call.Push(a6);
        call.Push(a7);
        call.Run();
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<T1, T2, T3, T4, T5, T6, T7, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        using var call = Open();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Push(a5);
        call.Push(a6);
        call.Push(a7);
        return call.Run<TResult>();
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7, T8>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        using var call = Open();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Push(a5);
        call.Push(a6);
        call.Push(a7);
        call.Push(a8);
        call.Run();
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        using var call = Open();
        call.Push(a1);
        call.Push(a2);
        call.Push(a3);
        call.Push(a4);
        call.Push(a5);
        call.Push(a6);
        call.Push(a7);
        call.Push(a8);
        return call.Run<TResult>();
    }

    /// <summary>Opens a protected call for the hot path: then <see cref="Push{T}"/> each argument, <see cref="PCall"/>, read results, <see cref="EndPCall"/>.</summary>
    public void BeginPCall()
    {
        if (_openTop >= 0) EndPCall();
        _openTop = Begin();
        _openArgs = 0;
    }

    public void Push<T>(T value)
    {
        if (_openTop < 0) throw new InvalidOperationException("Push outside BeginPCall/PCall");
        State.Push(State.L, value);
        _openArgs++;
    }

    /// <summary>Runs the open call; its results stay on the stack until <see cref="EndPCall"/>.</summary>
    public void PCall()
    {
        if (_openTop < 0) throw new InvalidOperationException("PCall without BeginPCall");
        int args = _openArgs;
        _openArgs = -1;
        try
        {
            State.CallOrThrow(args, LuaApi.LUA_MULTRET, _openTop + 1);
        }
        catch
        {
            EndPCall();
            throw;
        }
    }

    /// <summary>Number of results of the last <see cref="PCall"/>.</summary>
    public int ResultCount => _openTop < 0 ? 0 : LuaApi.lua_gettop(State.L) - _openTop - 1;

    /// <summary>Result <paramref name="index"/> (0-based) of the last <see cref="PCall"/>.</summary>
    public T? CheckResult<T>(int index = 0)
    {
        if (_openTop < 0 || _openArgs >= 0) throw new InvalidOperationException("no results: PCall has not run");
        if (index < 0 || index >= ResultCount) return default;
        return State.To<T>(State.L, _openTop + 2 + index);
    }

    /// <summary>Closes a call opened by <see cref="BeginPCall"/>; does nothing when none is open.</summary>
    public void EndPCall()
    {
        if (_openTop < 0) return;
        int top = _openTop;
        _openTop = -1;
        if (!State.IsDisposed) State.EndCall(top);
    }

    /// <summary>The error handler and the function pushed; the stack top below them.</summary>
    private int Begin()
    {
        // Checked before the call opens: nothing may throw between BeginCall and the caller's EndCall.
        int reference = Reference;
        if (reference <= 0) throw new ObjectDisposedException(nameof(LuaFunction), "the Lua reference has been released");
        int top = State.BeginCall();
        LuaApi.lua_rawgeti(State.L, LuaApi.LUA_REGISTRYINDEX, reference);
        return top;
    }

    private PendingCall Open() => new(this, Begin());

    /// <summary>One call in the making: arguments pushed in order, then run; disposing restores the stack.</summary>
    private ref struct PendingCall(LuaFunction function, int top)
    {
        private int _args;

        public void Push<T>(T value)
        {
            function.State.Push(function.State.L, value);
            _args++;
        }

        public readonly void Run() => function.State.CallOrThrow(_args, 0, top + 1);

        public readonly TResult? Run<TResult>()
        {
            LuaState state = function.State;
            state.CallOrThrow(_args, 1, top + 1);
            return state.To<TResult>(state.L, -1);
        }

        public readonly void Dispose() => function.State.EndCall(top);
    }
}

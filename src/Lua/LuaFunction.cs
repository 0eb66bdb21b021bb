using Quenmoor.Lua.Native;

namespace Quenmoor.Lua;

/// <summary>
/// A reference to a Lua function. Every call is protected: a Lua error comes back as a
/// <see cref="LuaScriptException"/> with the Lua traceback. Numbers and bound objects pass without
/// managed allocation.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    private int m_openTop = -1;
    private int m_openArgs;

    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    public void Call()
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.CallOrThrow(0, 0, top + 1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<TResult>()
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.CallOrThrow(0, 1, top + 1);
            return State.To<TResult>(l, -1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    public void Call<T1>(T1 a1)
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.Push(l, a1);
            State.CallOrThrow(1, 0, top + 1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.Push(l, a1);
            State.CallOrThrow(1, 1, top + 1);
            return State.To<TResult>(l, -1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.Push(l, a1);
            State.Push(l, a2);
            State.CallOrThrow(2, 0, top + 1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.Push(l, a1);
            State.Push(l, a2);
            State.CallOrThrow(2, 1, top + 1);
            return State.To<TResult>(l, -1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.Push(l, a1);
            State.Push(l, a2);
            State.Push(l, a3);
            State.CallOrThrow(3, 0, top + 1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.Push(l, a1);
            State.Push(l, a2);
            State.Push(l, a3);
            State.CallOrThrow(3, 1, top + 1);
            return State.To<TResult>(l, -1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.Push(l, a1);
            State.Push(l, a2);
            State.Push(l, a3);
            State.Push(l, a4);
            State.CallOrThrow(4, 0, top + 1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.Push(l, a1);
            State.Push(l, a2);
            State.Push(l, a3);
            State.Push(l, a4);
            State.CallOrThrow(4, 1, top + 1);
            return State.To<TResult>(l, -1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.Push(l, a1);
            State.Push(l, a2);
            State.Push(l, a3);
            State.Push(l, a4);
            State.Push(l, a5);
            State.CallOrThrow(5, 0, top + 1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<T1, T2, T3, T4, T5, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.Push(l, a1);
            State.Push(l, a2);
            State.Push(l, a3);
            State.Push(l, a4);
            State.Push(l, a5);
            State.CallOrThrow(5, 1, top + 1);
            return State.To<TResult>(l, -1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    public void Call<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.Push(l, a1);
            State.Push(l, a2);
            State.Push(l, a3);
            State.Push(l, a4);
            State.Push(l, a5);
            State.Push(l, a6);
            State.CallOrThrow(6, 0, top + 1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<T1, T2, T3, T4, T5, T6, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.Push(l, a1);
            State.Push(l, a2);
            State.Push(l, a3);
            State.Push(l, a4);
            State.Push(l, a5);
            State.Push(l, a6);
            State.CallOrThrow(6, 1, top + 1);
            return State.To<TResult>(l, -1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.Push(l, a1);
            State.Push(l, a2);
            State.Push(l, a3);
            State.Push(l, a4);
            State.Push(l, a5);
            State.Push(l, a6);
            State.Push(l, a7);
            State.CallOrThrow(7, 0, top + 1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<T1, T2, T3, T4, T5, T6, T7, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.Push(l, a1);
            State.Push(l, a2);
            State.Push(l, a3);
            State.Push(l, a4);
            State.Push(l, a5);
            State.Push(l, a6);
            State.Push(l, a7);
            State.CallOrThrow(7, 1, top + 1);
            return State.To<TResult>(l, -1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    public void Call<T1, T2, T3, T4, T5, T6, T7, T8>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.Push(l, a1);
            State.Push(l, a2);
            State.Push(l, a3);
            State.Push(l, a4);
            State.Push(l, a5);
            State.Push(l, a6);
            State.Push(l, a7);
            State.Push(l, a8);
            State.CallOrThrow(8, 0, top + 1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Calls the function and answers its first result converted.</summary>
    public TResult? Invoke<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        int top = Begin(out IntPtr l);
        try
        {
            State.Push(l, a1);
            State.Push(l, a2);
            State.Push(l, a3);
            State.Push(l, a4);
            State.Push(l, a5);
            State.Push(l, a6);
            State.Push(l, a7);
            State.Push(l, a8);
            State.CallOrThrow(8, 1, top + 1);
            return State.To<TResult>(l, -1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Calls with any number of arguments, results discarded.</summary>
    public void CallArray(params object?[] args)
    {
        int top = Begin(out IntPtr l);
        try
        {
            LuaApi.lua_checkstack(l, args.Length + 2);
            foreach (object? arg in args) State.PushAny(l, arg);
            State.CallOrThrow(args.Length, 0, top + 1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    /// <summary>Opens a protected call for the hot path: then <see cref="Push{T}"/> each argument, <see cref="PCall"/>, read results, <see cref="EndPCall"/>.</summary>
    public void BeginPCall()
    {
        if (m_openTop >= 0) EndPCall();
        m_openTop = Begin(out _);
        m_openArgs = 0;
    }

    public void Push<T>(T value)
    {
        if (m_openTop < 0) throw new InvalidOperationException("Push outside BeginPCall/PCall");
        State.Push(State.L, value);
        m_openArgs++;
    }

    /// <summary>Runs the open call; its results stay on the stack until <see cref="EndPCall"/>.</summary>
    public void PCall()
    {
        if (m_openTop < 0) throw new InvalidOperationException("PCall without BeginPCall");
        int args = m_openArgs;
        m_openArgs = -1;
        try
        {
            State.CallOrThrow(args, LuaApi.LUA_MULTRET, m_openTop + 1);
        }
        catch
        {
            EndPCall();
            throw;
        }
    }

    /// <summary>Number of results of the last <see cref="PCall"/>.</summary>
    public int ResultCount => m_openTop < 0 ? 0 : LuaApi.lua_gettop(State.L) - m_openTop - 1;

    /// <summary>Result <paramref name="index"/> (0-based) of the last <see cref="PCall"/>.</summary>
    public T? CheckResult<T>(int index = 0)
    {
        if (m_openTop < 0 || m_openArgs >= 0) throw new InvalidOperationException("no results: PCall has not run");
        if (index < 0 || index >= ResultCount) return default;
        return State.To<T>(State.L, m_openTop + 2 + index);
    }

    /// <summary>Closes a call opened by <see cref="BeginPCall"/>; does nothing when none is open.</summary>
    public void EndPCall()
    {
        if (m_openTop < 0) return;
        if (!State.IsDisposed) LuaApi.lua_settop(State.L, m_openTop);
        m_openTop = -1;
    }

    private int Begin(out IntPtr l)
    {
        int top = State.BeginCall();
        l = State.L;
        PushTo(State, l);
        return top;
    }
}

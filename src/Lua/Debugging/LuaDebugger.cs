using System.Text.Json.Nodes;
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua.Debugging;

/// <summary>How the game goes on after a stop.</summary>
public enum DebugResume
{
    Continue,
    StepOver,
    StepIn,
    StepOut,
}

/// <summary>A breakpoint: a line of a chunk, with a Lua condition that must hold when given.</summary>
public sealed record LuaBreakpoint(int Line, string? Condition = null);

/// <summary>
/// The debugger's engine-free part: breakpoints by chunk name and line, conditions, stepping, pausing and a
/// stop on errors that reach the host, over the C line hook (which calls Lua only for lines that hold a
/// breakpoint, or for every line while stepping). At a stop it calls <see cref="Stopped"/> on the Lua thread
/// that stopped, and the game waits until that returns. Main thread only, except <see cref="RequestPause"/>.
/// On LuaJIT compiled code runs no hooks, so while attached the JIT is off and compiled code flushed. Nothing of
/// it runs until <see cref="Attach"/>.
/// </summary>
public sealed class LuaDebugger : IDisposable
{
    private readonly LuaState _state;
    private readonly LuaTable _module;
    private readonly LuaFunction _setBreakpoints;
    private readonly LuaFunction _setBreakOnError;
    private readonly LuaFunction _evaluate;
    private readonly LuaFunction _clearStepping;
    private readonly LuaFunction _stopHere;
    private readonly CoroutineHooks _coroutines;
    private long _pauseAskedAt = -1;
    private string? _lastError;
    private int _lastErrorDepth;
    private readonly int _inspectRef;
    private readonly Dictionary<string, IReadOnlyList<LuaBreakpoint>> _breakpoints = new(StringComparer.Ordinal);
    private bool _breakOnError;
    private bool _disposed;

    public LuaDebugger(LuaState state)
    {
        _state = state;
        _module = DebugScripts.Load(state, "debugger.lua", Wait, EveryLine);
        _setBreakpoints = DebugScripts.Function(_module, "setbreakpoints");
        _setBreakOnError = DebugScripts.Function(_module, "setbreakonerror");
        _evaluate = DebugScripts.Function(_module, "evaluate");
        _clearStepping = DebugScripts.Function(_module, "clearstepping");
        _stopHere = DebugScripts.Function(_module, "stophere");
        using LuaFunction inspect = DebugScripts.Function(_module, "inspect");
        inspect.PushTo(state, state.L);
        _inspectRef = LuaApi.luaL_ref(state.L, LuaApi.LUA_REGISTRYINDEX);
        state.Closing += Forget;
        _coroutines = new CoroutineHooks(state);
    }

    public LuaState State => _state;

    /// <summary>The hook is in place and the JIT is off.</summary>
    public bool IsAttached { get; private set; }

    /// <summary>Whether the game is stopped in <see cref="Stopped"/> now.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>Called at each stop, on the stopped Lua thread; the game waits until it answers.</summary>
    public Func<DebugStop, DebugResume>? Stopped { get; set; }

    /// <summary>Puts the line hook in place, on every coroutine too.</summary>
    public void Attach()
    {
        if (IsAttached || _state.IsDisposed) return;
        IntPtr l = _state.L;
        using (LuaFunction handler = DebugScripts.Function(_module, "handler")) handler.PushTo(_state, l);
        DebugApi.qm_debug_hook(l, 1);
        _state.DoString("if jit then jit.off() jit.flush() end", "=[debugger]");
        LinkErrorHandler(true);
        IsAttached = true;
        ApplyLines();
        _coroutines.Spread();
    }

    public void Detach()
    {
        if (!IsAttached || _state.IsDisposed) return;
        DebugApi.qm_debug_hook(_state.L, 0);
        DebugApi.qm_debug_every_line(_state.L, 0);
        _coroutines.Spread();
        _clearStepping.Call();
        LinkErrorHandler(false);
        _state.DoString("if jit then jit.on() end", "=[debugger]");
        IsAttached = false;
    }

    /// <summary>Replaces the breakpoints of one chunk ("Logic/GameManager.lua", as the chunk was loaded, without "@").</summary>
    public void SetBreakpoints(string chunk, IReadOnlyList<LuaBreakpoint> breakpoints)
    {
        string source = "@" + chunk;
        if (breakpoints.Count == 0) _breakpoints.Remove(source);
        else _breakpoints[source] = breakpoints;
        using LuaTable lines = _state.NewTable();
        foreach (LuaBreakpoint bp in breakpoints)
            lines.Set(bp.Line, string.IsNullOrWhiteSpace(bp.Condition) ? string.Empty : bp.Condition);
        _setBreakpoints.Call(source, lines);
        ApplyLines();
    }

    /// <summary>Stop when a Lua error reaches the host (an error no script caught).</summary>
    public bool BreakOnError
    {
        get => _breakOnError;
        set
        {
            _breakOnError = value;
            _setBreakOnError.Call(value);
        }
    }

    /// <summary>Stops at the next line Lua runs. Any thread.</summary>
    public void RequestPause()
    {
        if (!IsAttached || _state.IsDisposed || IsStopped) return;
        Interlocked.Exchange(ref _pauseAskedAt, Environment.TickCount64);
        DebugApi.qm_debug_pause(_state.L);
    }

    public bool PausePending => Interlocked.Read(ref _pauseAskedAt) >= 0;

    /// <summary>
    /// Between frames: a pause asked for <paramref name="graceMilliseconds"/> ago that no line of the game's
    /// code has taken up stops here, with no frame of the game's (a game that runs no Lua every frame).
    /// </summary>
    public void StopIfPauseIsPending(int graceMilliseconds)
    {
        long asked = Interlocked.Read(ref _pauseAskedAt);
        if (asked < 0 || IsStopped || !IsAttached || Environment.TickCount64 - asked < graceMilliseconds) return;
        Interlocked.Exchange(ref _pauseAskedAt, -1);
        _stopHere.Call();
    }

    /// <summary>Evaluates among the globals while nothing is stopped.</summary>
    public JsonNode? EvaluateGlobal(string expression)
    {
        int top = _state.BeginCall();
        IntPtr l = _state.L;
        try
        {
            _evaluate.PushTo(_state, l);
            LuaStack.PushString(l, expression);
            _state.CallOrThrow(1, 1, top + 1);
            return LuaJson.From(l, -1);
        }
        finally
        {
            _state.EndCall(top);
        }
    }

    private void ApplyLines()
    {
        if (!IsAttached) return;
        int[] lines = _breakpoints.Values.SelectMany(b => b).Select(b => b.Line).Where(n => n > 0).Distinct().ToArray();
        unsafe
        {
            fixed (int* p = lines) DebugApi.qm_debug_lines(_state.L, p, lines.Length);
        }
    }

    private void LinkErrorHandler(bool on)
    {
        // The runtime's error handler, which every call from the host runs under, and its coroutines' runner tell
        // the debugger first.
        SetRuntimeField("onerror", on ? "onerror" : null);
        SetRuntimeField("onerrorin", on ? "onerrorin" : null);
    }

    private void SetRuntimeField(string name, string? function)
    {
        IntPtr l = _state.L;
        LuaApi.lua_rawgeti(l, LuaApi.LUA_REGISTRYINDEX, _state.RuntimeTableRef);
        LuaStack.PushString(l, name);
        if (function is not null)
        {
            using LuaFunction value = DebugScripts.Function(_module, function);
            value.PushTo(_state, l);
        }
        else
        {
            LuaApi.lua_pushnil(l);
        }
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_pop(l, 1);
    }

    // wait(reason, text) -> "continue" | "next" | "stepIn" | "stepOut"
    private int Wait(LuaState state, IntPtr l)
    {
        string reason = LuaStack.ToStringOrNull(l, 1) ?? "pause";
        string text = LuaStack.ToStringOrNull(l, 2) ?? string.Empty;
        if (reason == "exception")
        {
            // An error raised below a bound method comes back out of it as the same error, one host call further
            // out: it was stopped on already, where it was raised.
            int depth = state.CallDepth;
            bool again = text == _lastError && depth < _lastErrorDepth;
            _lastError = text;
            _lastErrorDepth = depth;
            if (again)
            {
                LuaStack.PushString(l, "continue");
                return 1;
            }
        }
        DebugResume resume = DebugResume.Continue;
        IsStopped = true;
        Interlocked.Exchange(ref _pauseAskedAt, -1);
        try
        {
            if (Stopped is { } stopped) resume = stopped(new DebugStop(this, l, reason, text));
        }
        catch (Exception e)
        {
            state.Log(LuaLogLevel.Error, "the debugger failed at a stop and lets the game go on: " + e.Message);
            resume = DebugResume.Continue;
        }
        finally
        {
            IsStopped = false;
        }
        LuaStack.PushString(l, resume switch
        {
            DebugResume.StepOver => "next",
            DebugResume.StepIn => "stepIn",
            DebugResume.StepOut => "stepOut",
            _ => "continue",
        });
        return 1;
    }

    // everyline(on): the Lua side says when it needs every line (stepping, leaving a line, a pause to land).
    private static int EveryLine(LuaState state, IntPtr l)
    {
        DebugApi.qm_debug_every_line(state.L, LuaApi.lua_toboolean(l, 1));
        return 0;
    }

    internal JsonNode? Inspect(IntPtr l, string command, object? a, object? b)
    {
        int top = LuaApi.lua_gettop(l);
        try
        {
            LuaApi.lua_rawgeti(l, LuaApi.LUA_REGISTRYINDEX, _inspectRef);
            LuaStack.PushString(l, command);
            PushArgument(l, a);
            PushArgument(l, b);
            if (GlueApi.qm_pcall(l, 3, 1, 0) != 0)
                throw new LuaScriptException("the debugger could not inspect the stopped game: " + (LuaStack.ToStringOrNull(l, -1) ?? "?"), string.Empty);
            return LuaJson.From(l, -1);
        }
        finally
        {
            LuaApi.lua_settop(l, top);
        }
    }

    private static void PushArgument(IntPtr l, object? value)
    {
        switch (value)
        {
            case null: LuaApi.lua_pushnil(l); break;
            case int i: LuaApi.lua_pushnumber(l, i); break;
            case string s: LuaStack.PushString(l, s); break;
            default: throw new ArgumentException($"cannot pass {value.GetType().Name} to the debugger's Lua side");
        }
    }

    private void Forget()
    {
        _disposed = true;
        IsAttached = false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (!_state.IsDisposed)
        {
            Detach();
            LuaApi.luaL_unref(_state.L, LuaApi.LUA_REGISTRYINDEX, _inspectRef);
            _state.Closing -= Forget;
        }
        _disposed = true;
        _setBreakpoints.Dispose();
        _setBreakOnError.Dispose();
        _evaluate.Dispose();
        _clearStepping.Dispose();
        _stopHere.Dispose();
        _coroutines.Dispose();
        _module.Dispose();
    }
}

/// <summary>A stop of the game, valid while <see cref="LuaDebugger.Stopped"/> runs: the stopped thread's frames, scopes and values.</summary>
public sealed class DebugStop
{
    private readonly LuaDebugger _debugger;
    private readonly IntPtr _thread;

    internal DebugStop(LuaDebugger debugger, IntPtr thread, string reason, string text)
    {
        _debugger = debugger;
        _thread = thread;
        Reason = reason;
        Text = text;
    }

    /// <summary>"breakpoint", "step", "pause" or "exception".</summary>
    public string Reason { get; }

    /// <summary>The error's message for an exception; empty otherwise.</summary>
    public string Text { get; }

    /// <summary>Frames, innermost first: each { name, source ("@Logic/GameManager.lua"), line, what }.</summary>
    public JsonArray Stack() => _debugger.Inspect(_thread, "stack", null, null) as JsonArray ?? [];

    /// <summary>Locals, upvalues and globals of frame <paramref name="frame"/> (1: innermost): { name, variablesReference, expensive }.</summary>
    public JsonArray Scopes(int frame) => _debugger.Inspect(_thread, "scopes", frame, null) as JsonArray ?? [];

    /// <summary>The entries of a scope or table: { name, value, type, variablesReference }.</summary>
    public JsonArray Variables(int reference) => _debugger.Inspect(_thread, "variables", reference, null) as JsonArray ?? [];

    /// <summary>An expression's value in frame <paramref name="frame"/> (0: the globals): a variable, or { error }.</summary>
    public JsonObject Evaluate(string expression, int frame) =>
        _debugger.Inspect(_thread, "evaluate", expression, frame) as JsonObject ?? new JsonObject { ["error"] = "no value" };
}

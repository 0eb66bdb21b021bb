namespace Quenmoor.Lua.Debugging;

/// <summary>
/// The state the scripts' diagnostics (<see cref="Profiler"/>, <see cref="DebuggerLog"/>) serve: the game's one
/// state, named by its host when it makes it.
/// </summary>
public static class LuaDiagnostics
{
    private static LuaState? _state;
    private static LuaProfiler? _profiler;

    public static LuaState? State => _state is { IsDisposed: false } state ? state : null;

    public static void Use(LuaState? state)
    {
        if (ReferenceEquals(state, _state)) return;
        _profiler = null;
        _state = state;
    }

    /// <summary>The profiler of <see cref="State"/>, made when first asked for.</summary>
    public static LuaProfiler? Profiler
    {
        get
        {
            if (State is not { } state) return null;
            if (_profiler is null || !ReferenceEquals(_profiler.State, state)) _profiler = new LuaProfiler(state);
            return _profiler;
        }
    }
}

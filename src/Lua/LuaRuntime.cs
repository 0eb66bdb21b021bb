using Quenmoor.Lua.Native;

namespace Quenmoor.Lua;

/// <summary>
/// Which Lua runtime the process uses. Chosen once, before the first state: by <see cref="Kind"/>,
/// else by the environment variable QUENMOOR_LUA ("lua51" or "luajit"), else <see cref="Default"/>
/// (LuaJIT: faster on every boundary-crossing benchmark).
/// Both runtimes export the same symbol names, so only one of them can live in a process.
/// </summary>
public static class LuaRuntime
{
    public const string EnvironmentVariable = "QUENMOOR_LUA";

    public const LuaRuntimeKind Default = LuaRuntimeKind.LuaJit;

    private static LuaRuntimeKind? _kind;

    public static LuaRuntimeKind Kind
    {
        get => _kind ??= FromEnvironment();
        set
        {
            if (_started && value != Kind)
                throw new InvalidOperationException($"the Lua runtime is already {Kind}; choose it before the first state");
            _kind = value;
        }
    }

    private static bool _started;

    internal static void Start()
    {
        NativeLibraries.Ensure(Kind);
        _started = true;
    }

    /// <summary>
    /// Puts back what one run leaves process-wide: the current file loader and the liveness predicate. The
    /// runtime's kind stays, as only one runtime can live in a process.
    /// </summary>
    public static void ResetProcessState()
    {
        LuaFileLoader.Instance = null;
        LuaState.IsAlivePredicate = null;
    }

    /// <summary>
    /// Loads the chosen runtime now. A host calls this first thing: LuaJIT reserves its machine-code area when it is
    /// loaded, and the earlier that happens the more room there is near it.
    /// </summary>
    public static void Load() => Start();

    /// <summary>Bytes the host's LuaJIT reserved for machine code at load; 0 when it found no room, null for a runtime without the reservation.</summary>
    internal static long? MachineCodeReserved => NativeLibraries.MachineCodeReserved();

    private static LuaRuntimeKind FromEnvironment()
    {
        string? value = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(value)) return Default;
        return value.Trim().ToLowerInvariant() switch
        {
            "luajit" or "jit" => LuaRuntimeKind.LuaJit,
            "lua51" or "lua" or "lua5.1" => LuaRuntimeKind.Lua51,
            _ => throw new InvalidOperationException($"{EnvironmentVariable}={value} names no Lua runtime (use lua51 or luajit)"),
        };
    }
}

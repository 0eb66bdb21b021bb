using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Lua;
using Quenmoor.Lua.Debugging;

namespace Framework;

/// <summary>
/// What the command line asked of the script-author tools: a debugger's port, a start that waits for one, a
/// profile written at the end of the run. Applied to the game's Lua state when it is made.
/// </summary>
public static class ScriptDebugging
{
    /// <summary>The port the Debug Adapter Protocol is served on (0: one the system picks); null: no debugger.</summary>
    public static int? DebugPort { get; set; }

    /// <summary>The game's scripts start only once a debugger has attached and set its breakpoints.</summary>
    public static bool WaitForDebugger { get; set; }

    /// <summary>The game's Lua folder, whose files are the chunks the game runs; a debugger's launch arguments may name another.</summary>
    public static string LuaRoot { get; set; } = "game/lua";

    private static DebugAdapterConnection? m_Connection;
    private static DebugAdapterSession? m_Session;
    private static LuaDebugger? m_Debugger;

    /// <summary>The debugger's session, when a port was given and the Lua state exists.</summary>
    public static DebugAdapterSession? Session => m_Session;

    /// <summary>The port actually listened on.</summary>
    public static int? ListeningPort => m_Connection?.Port;

    /// <summary>Opens the debugger's port; before the Lua state exists, so a client may connect early.</summary>
    public static void Listen()
    {
        if (DebugPort is not { } port || m_Connection is not null) return;
        m_Connection = new DebugAdapterConnection(port);
        m_Connection.Arrived += () => MainThread.Post(PumpSession);
        Log.Info($"quenmoor: debugger listening on 127.0.0.1:{m_Connection.Port}");
    }

    private static void PumpSession()
    {
        m_Session?.Pump();
        // A pause not taken up yet is looked at again next frame.
        if (m_Debugger is { PausePending: true }) MainThread.Post(PumpSession);
    }

    /// <summary>Holds the first script until a debugger is configured, when the command line asked for that.</summary>
    internal static void BeforeMain()
    {
        if (WaitForDebugger) m_Session?.WaitForConfiguration();
    }

    /// <summary>Where the profile of the whole run goes (speedscope JSON for ".json", folded stacks otherwise); null: no profiling.</summary>
    public static string? ProfilePath { get; set; }

    private static LuaProfiler? m_RunProfiler;

    /// <summary>The profiler sampling the run for <see cref="ProfilePath"/>.</summary>
    public static LuaProfiler? RunProfiler => m_RunProfiler;

    internal static void StateCreated(LuaState state)
    {
        if (m_Connection is not null)
        {
            m_Session?.Dispose();
            m_Debugger?.Dispose();
            m_Debugger = new LuaDebugger(state);
            m_Session = new DebugAdapterSession(m_Debugger, m_Connection, LuaRoot) { WhileHeld = HeldScreen.Draw };
        }
        if (ProfilePath is null) return;
        m_RunProfiler = LuaDiagnostics.Profiler;
        m_RunProfiler?.Start();
    }

    /// <summary>Writes the run's profile; called once the frame loop has ended.</summary>
    public static void Finish()
    {
        CloseDebugger();
        if (ProfilePath is not { } path || m_RunProfiler is not { } profiler) return;
        try
        {
            profiler.Stop();
            profiler.Save(path);
            Log.Info($"quenmoor: wrote the Lua profile \"{path}\" ({profiler.TotalSamples} samples)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"quenmoor: cannot write the Lua profile \"{path}\": {e.Message}");
        }
    }

    private static void CloseDebugger()
    {
        m_Session?.Dispose();
        m_Session = null;
        m_Debugger = null;
        m_Connection?.Dispose();
        m_Connection = null;
    }

    internal static void Reset()
    {
        CloseDebugger();
        DebugPort = null;
        WaitForDebugger = false;
        LuaRoot = "game/lua";
        HeldScreen.Reset();
        ProfilePath = null;
        m_RunProfiler = null;
        LuaDiagnostics.Use(null);
    }
}

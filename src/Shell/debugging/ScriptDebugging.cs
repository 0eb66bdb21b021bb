using Quenmoor.Engine.Diagnostics;
using Quenmoor.Lua;
using Quenmoor.Lua.Debugging;

namespace Framework;

/// <summary>
/// What the command line asked of the script-author tools: a profile written at the end of the run. Applied to
/// the game's Lua state when it is made.
/// </summary>
public static class ScriptDebugging
{
    /// <summary>Where the profile of the whole run goes (speedscope JSON for ".json", folded stacks otherwise); null: no profiling.</summary>
    public static string? ProfilePath { get; set; }

    private static LuaProfiler? m_RunProfiler;

    /// <summary>The profiler sampling the run for <see cref="ProfilePath"/>.</summary>
    public static LuaProfiler? RunProfiler => m_RunProfiler;

    internal static void StateCreated(LuaState state)
    {
        if (ProfilePath is null) return;
        m_RunProfiler = LuaDiagnostics.Profiler;
        m_RunProfiler?.Start();
    }

    /// <summary>Writes the run's profile; called once the frame loop has ended.</summary>
    public static void Finish()
    {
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

    internal static void Reset()
    {
        ProfilePath = null;
        m_RunProfiler = null;
        LuaDiagnostics.Use(null);
    }
}

namespace Quenmoor.Lua.Debugging;

/// <summary>
/// Lines a script writes for whoever debugs it: they go to the log and, when a debugger is attached, to its
/// console too.
/// </summary>
public static class DebuggerLog
{
    /// <summary>Every line written, with its level; a debugger attached shows them.</summary>
    public static event Action<LuaLogLevel, string>? Written;

    public static void Log(string message) => Write(LuaLogLevel.Info, message);

    public static void LogWarning(string message) => Write(LuaLogLevel.Warning, message);

    public static void LogError(string message) => Write(LuaLogLevel.Error, message);

    private static void Write(LuaLogLevel level, string? message)
    {
        message ??= "nil";
        LuaState? state = LuaDiagnostics.State;
        if (state is not null) state.Log(level, message);
        else Console.Error.WriteLine(message);
        Written?.Invoke(level, message);
    }
}

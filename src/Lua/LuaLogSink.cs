namespace Quenmoor.Lua;

public enum LuaLogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// Where a state sends its own messages (a beat handler that failed, a JSON module that could not be
/// opened). The host forwards them to its log; without one, warnings and errors go to standard error.
/// </summary>
public delegate void LuaLogSink(LuaLogLevel level, string message);

internal static class LuaLogSinks
{
    public static readonly LuaLogSink StandardError = static (level, message) =>
    {
        if (level != LuaLogLevel.Info) Console.Error.WriteLine(message);
    };
}

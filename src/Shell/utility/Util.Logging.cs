using EngineLog = Quenmoor.Engine.Diagnostics.Log;

namespace Framework.Utility;

public static partial class Util
{
    public static void Log(string str, params object?[]? args) => EngineLog.Info(FormatLog(str, args));

    public static void LogWarning(string str, params object?[]? args) => EngineLog.Warning(FormatLog(str, args));

    public static void LogError(string str, params object?[]? args) => EngineLog.Error(FormatLog(str, args));

    /// <summary>Composite formatting only when arguments are given, so a bare "{0}" is logged as it stands.</summary>
    internal static string FormatLog(string str, object?[]? args) =>
        args is { Length: > 0 } ? string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args) : str;
}

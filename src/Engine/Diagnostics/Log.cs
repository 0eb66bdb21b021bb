using System.Diagnostics;

namespace Quenmoor.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
    Assert,
}

/// <summary>One entry of the engine log, as handed to subscribers of <see cref="Log.MessageReceived"/>.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace)
{
    public LogType Type => Level switch
    {
        LogLevel.Info => LogType.Log,
        LogLevel.Warning => LogType.Warning,
        LogLevel.Error => LogType.Error,
        LogLevel.Exception => LogType.Exception,
        _ => LogType.Assert,
    };
}

/// <summary>The kind of a log message as the main-thread log stream names it.</summary>
public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

/// <summary>A subscriber of the main-thread log stream.</summary>
public delegate void LogCallback(string logString, string stackTrace, LogType type);

/// <summary>
/// The engine log: every message of the engine, the shell and the scripts passes through here.
/// Thread-safe; subscribers are called on the thread that logged.
/// </summary>
public static class Log
{
    private static readonly object _sinkLock = new();
    private static bool _console = true;

    /// <summary>Raised for every entry, on the thread that logged.</summary>
    public static event Action<LogEntry>? MessageReceived;

    /// <summary>
    /// Every entry, in the order logged, always on the main thread: entries from other threads wait in
    /// <see cref="MainThreadLog"/> until the frame loop hands them over.
    /// </summary>
    public static event LogCallback? MessageReceivedOnMainThread
    {
        add => MainThreadLog.Subscribe(value);
        remove => MainThreadLog.Unsubscribe(value);
    }

    /// <summary>
    /// Raised on the main thread after <see cref="MessageReceivedOnMainThread"/> has handed over a run of entries, so a
    /// subscriber may gather a burst and apply it once.
    /// </summary>
    public static event Action? MainThreadBatchEnded
    {
        add => MainThreadLog.SubscribeBatchEnd(value);
        remove => MainThreadLog.UnsubscribeBatchEnd(value);
    }

    /// <summary>When false nothing is written to standard output (benchmarks and quiet tests).</summary>
    public static bool WriteToConsole
    {
        get => _console;
        set => _console = value;
    }

    /// <summary>Also append every entry to <paramref name="path"/>; null stops writing to a file.</summary>
    public static void SetFile(string? path)
    {
        lock (_sinkLock)
        {
            LogOutputs.Flush();
            LogOutputs.CloseFile();
            if (path is not null) LogOutputs.OpenFile(path);
        }
    }

    /// <summary>Writes out what the log's outputs still hold (they are otherwise written out a few times a second).</summary>
    public static void Flush()
    {
        lock (_sinkLock) LogOutputs.Flush();
    }

    internal static void FlushPending()
    {
        lock (_sinkLock) LogOutputs.FlushIfPending();
    }

    public static void Info(string message) => Write(LogLevel.Info, message, string.Empty);

    public static void Warning(string message) => Write(LogLevel.Warning, message, string.Empty);

    public static void Error(string message) => Write(LogLevel.Error, message, CurrentStack());

    public static void Exception(Exception exception) =>
        Write(LogLevel.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty);

    public static void Assert(bool condition, string message)
    {
        if (!condition) Write(LogLevel.Assert, message, CurrentStack());
    }

    public static void Write(LogLevel level, string message, string stackTrace)
    {
        var entry = new LogEntry(level, message, stackTrace);
        string prefix = Prefix(level);
        string? trace = stackTrace.Length == 0 || level == LogLevel.Error ? null : stackTrace;
        lock (_sinkLock)
        {
            if (_console) LogOutputs.WriteConsole(level != LogLevel.Info, prefix, message, trace);
            // The file is read after the fact, so each entry says when it happened.
            LogOutputs.WriteFile(prefix, message, trace);
            LogOutputs.Written(urgent: level is LogLevel.Error or LogLevel.Exception or LogLevel.Assert);
        }
        MessageReceived?.Invoke(entry);
        MainThreadLog.Accept(entry);
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[info] ",
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        LogLevel.Exception => "[exception] ",
        _ => "[assert] ",
    };

    private static string CurrentStack() => new StackTrace(2, false).ToString();
}

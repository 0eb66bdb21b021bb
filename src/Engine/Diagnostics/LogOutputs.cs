using System.Globalization;
using System.Text;

namespace Quenmoor.Engine.Diagnostics;

/// <summary>
/// Where the log's lines are written: standard output and error, and the log file. Each is buffered and written
/// out within <see cref="FlushInterval"/>, at once after an error, and when the process ends; a line costs a copy
/// into a buffer, not a system call.
/// </summary>
internal static class LogOutputs
{
    public static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(20);

    // Guarded by Log's lock.
    private static StreamWriter? _out;
    private static StreamWriter? _error;
    private static StreamWriter? _file;
    private static bool _pending;
    private static Timer? _flusher;
    private static long _stampMillisecond = -1;
    private static string _stamp = string.Empty;

    public static bool HasFile => _file is not null;

    public static void OpenFile(string path)
    {
        CloseFile();
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None);
        _file = new StreamWriter(stream, new UTF8Encoding(false), 1 << 16);
        StartFlusher();
    }

    public static void CloseFile()
    {
        _file?.Dispose();
        _file = null;
    }

    public static void WriteConsole(bool error, string prefix, string message, string? trace)
    {
        StreamWriter writer = error ? (_error ??= Open(Console.OpenStandardError())) : (_out ??= Open(Console.OpenStandardOutput()));
        WriteLine(writer, prefix, message, trace);
    }

    public static void WriteFile(string prefix, string message, string? trace)
    {
        if (_file is null) return;
        _file.Write(Stamp());
        WriteLine(_file, prefix, message, trace);
    }

    /// <summary>After an entry: an error is written out at once, anything else within the interval.</summary>
    public static void Written(bool urgent)
    {
        if (urgent) Flush();
        else _pending = true;
    }

    public static void Flush()
    {
        _pending = false;
        try
        {
            _out?.Flush();
            _error?.Flush();
            _file?.Flush();
        }
        catch (IOException)
        {
            // A closed pipe or a full disk costs the lines, not the game.
        }
    }

    public static void FlushIfPending()
    {
        if (_pending) Flush();
    }

    private static StreamWriter Open(Stream stream)
    {
        StartFlusher();
        return new StreamWriter(stream, new UTF8Encoding(false), 1 << 15);
    }

    private static void WriteLine(StreamWriter writer, string prefix, string message, string? trace)
    {
        writer.Write(prefix);
        writer.Write(message);
        if (trace is not null)
        {
            writer.Write(Environment.NewLine);
            writer.Write(trace);
        }
        writer.Write(Environment.NewLine);
    }

    private static void StartFlusher()
    {
        if (_flusher is not null) return;
        _flusher = new Timer(_ => Log.FlushPending(), null, FlushInterval, FlushInterval);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Log.Flush();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => Log.Flush();
    }

    /// <summary>"yyyy-MM-dd HH:mm:ss.fff ", made once per millisecond.</summary>
    private static string Stamp()
    {
        DateTime now = DateTime.Now;
        long millisecond = now.Ticks / TimeSpan.TicksPerMillisecond;
        if (millisecond != _stampMillisecond)
        {
            _stampMillisecond = millisecond;
            _stamp = now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture);
        }
        return _stamp;
    }
}

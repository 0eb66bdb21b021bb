using System.Collections.Concurrent;
using System.Globalization;

namespace Quenmoor.DevServer;

/// <summary>Bodies a hostile content server sends instead of the file.</summary>
public enum HostileBody
{
    /// <summary>A chunked body of files-list lines that never ends (no file needed).</summary>
    Endless,

    /// <summary>A Content-Length of the given bytes and an endless body (no file needed).</summary>
    Overlong,

    /// <summary>The file's first given bytes, chunked, ending cleanly.</summary>
    Short,

    /// <summary>The file's length with every byte inverted.</summary>
    Corrupt,

    /// <summary>gzip-encoded files-list lines decoding to the given bytes (no file needed).</summary>
    GzipBomb,

    /// <summary>The file's headers and first given bytes, then silence until the client leaves.</summary>
    Stall,

    /// <summary>No answer at all, not even headers (no file needed).</summary>
    Hang,

    /// <summary>"206 Partial Content" with the file's first given bytes, though no range was asked for.</summary>
    Partial,
}

/// <summary>
/// Faults the content server plays for chosen paths: an error status, a connection cut after some bytes, a slow body,
/// or a hostile body.
/// </summary>
public sealed class FaultRules
{
    private readonly ConcurrentDictionary<string, (HostileBody Kind, long Bytes)> _hostile = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _fail = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _drop = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _slow = new(StringComparer.Ordinal);

    /// <summary>Answer <paramref name="path"/> with <paramref name="status"/> instead of the file.</summary>
    public void Fail(string path, int status)
    {
        if (status is < 100 or > 599) throw new ArgumentOutOfRangeException(nameof(status), $"HTTP status {status} is not between 100 and 599");
        _fail[Normalize(path)] = status;
    }

    /// <summary>Send the first <paramref name="bytes"/> bytes of <paramref name="path"/>, then drop the connection.</summary>
    public void Drop(string path, long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        _drop[Normalize(path)] = bytes;
    }

    /// <summary>Send <paramref name="path"/> at no more than <paramref name="bytesPerSecond"/>.</summary>
    public void Slow(string path, long bytesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerSecond, 1);
        _slow[Normalize(path)] = bytesPerSecond;
    }

    /// <summary>Answer <paramref name="path"/> with a hostile body; <paramref name="bytes"/> as the kind reads it.</summary>
    public void Hostile(string path, HostileBody kind, long bytes = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        _hostile[Normalize(path)] = (kind, bytes);
    }

    public (HostileBody Kind, long Bytes)? HostileFor(string path) => _hostile.TryGetValue(Normalize(path), out var h) ? h : null;

    /// <summary>The command-line names of the hostile bodies ("gzip-bomb" for <see cref="HostileBody.GzipBomb"/>).</summary>
    public static string HostileName(HostileBody kind) => kind == HostileBody.GzipBomb ? "gzip-bomb" : kind.ToString().ToLowerInvariant();

    public void Clear()
    {
        _hostile.Clear();
        _fail.Clear();
        _drop.Clear();
        _slow.Clear();
    }

    public int? FailStatus(string path) => _fail.TryGetValue(Normalize(path), out int s) ? s : null;

    public long? DropAfter(string path) => _drop.TryGetValue(Normalize(path), out long b) ? b : null;

    public long? SlowRate(string path) => _slow.TryGetValue(Normalize(path), out long r) ? r : null;

    /// <summary>Applies "PATH=NUMBER" as given on the command line or the control endpoint.</summary>
    public void Apply(string kind, string rule)
    {
        int eq = rule.LastIndexOf('=');
        if (eq <= 0 || !long.TryParse(rule.AsSpan(eq + 1), NumberStyles.None, CultureInfo.InvariantCulture, out long number))
            throw new ArgumentException($"--{kind} takes PATH=NUMBER, got \"{rule}\"");
        string path = rule[..eq];
        switch (kind)
        {
            case "fail":
                Fail(path, (int)Math.Min(number, int.MaxValue));
                break;
            case "drop":
                Drop(path, number);
                break;
            case "slow":
                Slow(path, number);
                break;
            default:
                if (Enum.GetValues<HostileBody>().FirstOrDefault(h => HostileName(h) == kind) is var hostile && HostileName(hostile) == kind)
                {
                    Hostile(path, hostile, number);
                    break;
                }
                throw new ArgumentException($"unknown fault \"{kind}\"; use fail, drop, slow, {string.Join(", ", Enum.GetValues<HostileBody>().Select(HostileName))}");
        }
    }

    /// <summary>Rules match the URL path without query, with or without its leading "/".</summary>
    private static string Normalize(string path)
    {
        int q = path.IndexOf('?');
        if (q >= 0) path = path[..q];
        return "/" + path.TrimStart('/');
    }
}

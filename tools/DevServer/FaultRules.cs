using System.Collections.Concurrent;
using System.Globalization;

namespace Quenmoor.DevServer;

/// <summary>Faults the content server plays for chosen paths: an error status, a connection cut after some bytes, a slow body.</summary>
public sealed class FaultRules
{
    private readonly ConcurrentDictionary<string, int> m_Fail = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> m_Drop = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> m_Slow = new(StringComparer.Ordinal);

    /// <summary>Answer <paramref name="path"/> with <paramref name="status"/> instead of the file.</summary>
    public void Fail(string path, int status)
    {
        if (status is < 100 or > 599) throw new ArgumentOutOfRangeException(nameof(status), $"HTTP status {status} is not between 100 and 599");
        m_Fail[Normalize(path)] = status;
    }

    /// <summary>Send the first <paramref name="bytes"/> bytes of <paramref name="path"/>, then drop the connection.</summary>
    public void Drop(string path, long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        m_Drop[Normalize(path)] = bytes;
    }

    /// <summary>Send <paramref name="path"/> at no more than <paramref name="bytesPerSecond"/>.</summary>
    public void Slow(string path, long bytesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerSecond, 1);
        m_Slow[Normalize(path)] = bytesPerSecond;
    }

    public void Clear()
    {
        m_Fail.Clear();
        m_Drop.Clear();
        m_Slow.Clear();
    }

    public int? FailStatus(string path) => m_Fail.TryGetValue(Normalize(path), out int s) ? s : null;

    public long? DropAfter(string path) => m_Drop.TryGetValue(Normalize(path), out long b) ? b : null;

    public long? SlowRate(string path) => m_Slow.TryGetValue(Normalize(path), out long r) ? r : null;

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
                throw new ArgumentException($"unknown fault \"{kind}\"; use fail, drop or slow");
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

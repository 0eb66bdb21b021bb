using System.Globalization;
using System.Text;

namespace Quenmoor.ContentFormat;

/// <summary>"version.bytes": one "path|md5|size" line per content file, each ended by CR LF.</summary>
public static class FilesList
{
    public sealed record Entry(string Path, string Md5, long Size);

    /// <summary>
    /// One line as read. <see cref="Name"/> is the first field as written (the whole line when it has no "|"),
    /// <see cref="Path"/> the same trimmed; <see cref="Md5"/> and <see cref="SizeText"/> are empty when the line has
    /// fewer than three fields.
    /// </summary>
    public sealed record Line(int Number, string Text, string Name, string Path, string Md5, string SizeText, bool HasFields)
    {
        public bool IsEmpty => Text.Length == 0;

        public bool PathIsSafe => ContentPath.IsSafeRelative(Path);

        public bool TryGetSize(out long size) => ListedSize.TryParse(SizeText, out size);
    }

    public static byte[] Write(IEnumerable<Entry> entries)
    {
        var text = new StringBuilder();
        foreach (Entry e in entries.OrderBy(e => e.Path, StringComparer.Ordinal))
            text.Append(e.Path).Append('|').Append(e.Md5).Append('|').Append(e.Size.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>Every line (CR LF ends a line, so does a bare LF; the last line end starts no line); nothing is refused here.</summary>
    public static IReadOnlyList<Line> ReadLines(string text)
    {
        string[] raw = text.Split('\n');
        int count = raw.Length > 0 && raw[^1].Length == 0 ? raw.Length - 1 : raw.Length;
        return Lines(raw.Take(count).Select(l => l.EndsWith('\r') ? l[..^1] : l).ToArray());
    }

    /// <summary>
    /// The lines as a server's list gives them: only CR LF ends a line, so a list ending in CR LF ends in an empty line,
    /// and a list with bare LF ends reads as one line whose size field runs into the next.
    /// </summary>
    public static IReadOnlyList<Line> ReadServerLines(string text) => Lines(text.Split("\r\n"));

    /// <summary>
    /// Longest line a list may hold: a path as long as an asset name may be (4 UTF-8 bytes a character at most), the
    /// digest, a size and the separators, with room to spare. Nothing longer names a content file.
    /// </summary>
    public const int MaxLineBytes = BundleFormat.MaxAssetNameLength * 4 + 256;

    /// <summary>
    /// <see cref="ReadServerLines(string)"/> over the received bytes (a UTF-8 byte order mark skipped), without copying
    /// them: only where each line starts is kept, and a line is decoded each time it is asked for. A line longer than
    /// <see cref="MaxLineBytes"/> makes the whole list malformed (<see cref="FormatException"/> naming it).
    /// </summary>
    public static IReadOnlyList<Line> ReadServerLines(byte[] bytes) => new ServerLines(bytes);

    private sealed class ServerLines : IReadOnlyList<Line>
    {
        private static readonly byte[] _lineEnd = "\r\n"u8.ToArray();
        private readonly byte[] _bytes;

        // Start of every line, and one past the end of the last line plus its (absent) line end.
        private readonly int[] _starts;

        public ServerLines(byte[] bytes)
        {
            _bytes = bytes;
            ReadOnlySpan<byte> all = bytes;
            int first = all.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            int count = all[first..].Count(_lineEnd) + 1;
            _starts = new int[count + 1];
            int start = first;
            for (int i = 0; i < count; i++)
            {
                _starts[i] = start;
                int end = all[start..].IndexOf(_lineEnd);
                int length = end < 0 ? all.Length - start : end;
                if (length > MaxLineBytes)
                    throw new FormatException($"line {i + 1} is {length} bytes long; a line naming a content file has at most {MaxLineBytes}");
                start += length + _lineEnd.Length;
            }
            _starts[count] = all.Length + _lineEnd.Length;
        }

        public int Count => _starts.Length - 1;

        public Line this[int index]
        {
            get
            {
                ArgumentOutOfRangeException.ThrowIfNegative(index);
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
                int start = _starts[index];
                int length = _starts[index + 1] - _lineEnd.Length - start;
                return Read(index + 1, Encoding.UTF8.GetString(_bytes, start, length));
            }
        }

        public IEnumerator<Line> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>The lines of a list file copied out of the package: CR LF, LF and CR each end a line; the last line end starts no line.</summary>
    public static IReadOnlyList<Line> ReadPackagedLines(string text)
    {
        var raw = new List<string>();
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line) raw.Add(line);
        return Lines(raw);
    }

    /// <summary>Lines already split; nothing is refused here.</summary>
    public static IReadOnlyList<Line> Lines(IReadOnlyList<string?> raw)
    {
        var lines = new Line[raw.Count];
        for (int i = 0; i < raw.Count; i++) lines[i] = Read(i + 1, raw[i] ?? string.Empty);
        return lines;
    }

    private static Line Read(int number, string line)
    {
        string[] fields = line.Split('|');
        return fields.Length < 3
            ? new Line(number, line, fields[0], fields[0].Trim(), string.Empty, string.Empty, HasFields: false)
            : new Line(number, line, fields[0], fields[0].Trim(), fields[1].Trim(), fields[2].Trim(), HasFields: true);
    }

    /// <summary>
    /// The entries of a well-formed list; empty lines are skipped. A malformed line, a path that leaves the content
    /// root or a size that is not a whole number of bytes is a <see cref="FormatException"/> naming the line.
    /// </summary>
    public static List<Entry> Parse(string text)
    {
        var entries = new List<Entry>();
        foreach (Line line in ReadLines(text))
        {
            if (line.IsEmpty) continue;
            if (!line.HasFields) throw new FormatException($"line {line.Number}: expected path|md5|size, got \"{line.Text}\"");
            if (!line.PathIsSafe) throw new FormatException($"line {line.Number}: path \"{line.Path}\" leaves the content root");
            if (!line.TryGetSize(out long size)) throw new FormatException($"line {line.Number}: size \"{line.SizeText}\" is not a whole number of bytes");
            entries.Add(new Entry(line.Path, line.Md5, size));
        }
        return entries;
    }
}

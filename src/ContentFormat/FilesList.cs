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
        for (int i = 0; i < raw.Count; i++)
        {
            string line = raw[i] ?? string.Empty;
            string[] fields = line.Split('|');
            lines[i] = fields.Length < 3
                ? new Line(i + 1, line, fields[0], fields[0].Trim(), string.Empty, string.Empty, HasFields: false)
                : new Line(i + 1, line, fields[0], fields[0].Trim(), fields[1].Trim(), fields[2].Trim(), HasFields: true);
        }
        return lines;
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

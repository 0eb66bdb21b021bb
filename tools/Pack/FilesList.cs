/*
 * Writes and reads the text list of content files. Write sorts and joins entries, Parse splits
 * them again and passes each path through IsSafeRelativePath; Write itself does not check paths.
 */
using System.Globalization;
using System.Text;

namespace Quenmoor.Pack;

/// <summary>"version.bytes": one "path|md5|size" line per content file, each ended by CR LF.</summary>
public static class FilesList
{
    public sealed record Entry(string Path, string Md5, long Size);

    public static byte[] Write(IEnumerable<Entry> entries)
    {
        var text = new StringBuilder();
        // Ordinal sorting makes the bytes independent of the order in which parallel workers added
        // entries.
        foreach (Entry e in entries.OrderBy(e => e.Path, StringComparer.Ordinal))
            text.Append(e.Path).Append('|').Append(e.Md5).Append('|').Append(e.Size.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>Reads a files list; a path that is absolute or climbs out of the content root is refused.</summary>
    public static List<Entry> Parse(string text, string source)
    {
        var entries = new List<Entry>();
        int lineNumber = 0;
        foreach (string line in text.Split("\r\n"))
        {
            lineNumber++;
            // The CR LF after the last entry leaves an empty final piece; blank lines are skipped
            // but still counted.
            if (line.Length == 0) continue;
            string[] fields = line.Split('|');
            // NumberStyles.None refuses signs and separators, so a size is never negative. Fields
            // after the third are ignored.
            if (fields.Length < 3 || !long.TryParse(fields[2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long size))
                throw new PackException($"{source} line {lineNumber}: expected path|md5|size, got \"{line}\"");
            string path = fields[0].Trim();
            if (!IsSafeRelativePath(path)) throw new PackException($"{source} line {lineNumber}: path \"{path}\" leaves the content root");
            entries.Add(new Entry(path, fields[1].Trim(), size));
        }
        return entries;
    }

    /// <summary>
    /// Refuses "/a", "a//b", "a/../b" and "C:x".
    /// </summary>
    public static bool IsSafeRelativePath(string path) =>
        path.Length > 0 && !path.StartsWith('/') && !path.Contains('\\') && !path.Contains(':') &&
        path.Split('/').All(p => p.Length > 0 && p != "." && p != "..");
}

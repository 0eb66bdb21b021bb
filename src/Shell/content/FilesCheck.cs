using Framework.Utility;

namespace Framework;

/// <summary>
/// Which listed files are current in a content root, and the bytes of the others. Digests are taken on all cores;
/// folders are created and sizes summed in list order, one line after another. Per line only two flags are kept, so a
/// long list costs little beyond its own bytes; paths are made again when asked for.
/// </summary>
internal sealed class FilesCheck
{
    private readonly string m_DataPath;
    private readonly IReadOnlyList<FilesList.Line> m_Lines;
    private readonly bool[] m_Listed;

    private FilesCheck(string dataPath, IReadOnlyList<FilesList.Line> lines, float total, bool[] listed, bool[] current)
    {
        m_DataPath = dataPath;
        m_Lines = lines;
        Total = total;
        m_Listed = listed;
        Current = current;
    }

    public float Total { get; }

    /// <summary>Per line: the file exists and its digest matches the list.</summary>
    public bool[] Current { get; }

    /// <summary>The local file of a line, or null for an empty or refused line.</summary>
    public string? FileOf(int line) => m_Listed[line] ? m_DataPath + ListedName(m_DataPath, m_Lines[line]) : null;

    public static FilesCheck Run(string dataPath, IReadOnlyList<FilesList.Line> lines)
    {
        var listed = new bool[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            FilesList.Line line = lines[i];
            if (line.IsEmpty) continue;
            if (!line.HasFields) throw new InvalidDataException($"files list line {line.Number} needs path|md5|size, got \"{Shown(line.Text)}\"");
            string name = ListedName(dataPath, line);
            if (!ContentFiles.CheckListedPath(name, GameConst.VersionBytes)) continue;
            ContentFiles.CreateFolderFor(dataPath + name);
            listed[i] = true;
        }

        var current = new bool[lines.Count];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount };
        try
        {
            Parallel.For(0, lines.Count, parallel, i =>
            {
                if (!listed[i]) return;
                FilesList.Line line = lines[i];
                string file = dataPath + ListedName(dataPath, line);
                if (File.Exists(file)) current[i] = line.Md5 == Util.GetMd5Code(file);
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
            throw;
        }

        float total = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            if (!listed[i] || current[i]) continue;
            total += SizeOf(lines[i]);
        }
        return new FilesCheck(dataPath, lines, total, listed, current);
    }

    /// <summary>
    /// The line's file relative to <paramref name="dataPath"/>: the content root joined with the first field, white
    /// space trimmed from both ends of the joined text, so a leading space belongs to the name and a trailing one does not.
    /// </summary>
    public static string ListedName(string dataPath, FilesList.Line line)
    {
        string file = (dataPath + line.Name).Trim();
        return file.StartsWith(dataPath, StringComparison.Ordinal) ? file[dataPath.Length..] : line.Path;
    }

    private static float SizeOf(FilesList.Line line)
    {
        // A negative size would cancel another out, and NaN or infinity would keep the totals from ever meeting.
        if (line.TryGetSize(out long size)) return size;
        throw new FormatException($"files list line {line.Number}: size \"{Shown(line.SizeText)}\" is not a whole number of bytes");
    }

    /// <summary>A field as a message shows it: a long one cut short.</summary>
    private static string Shown(string text) => text.Length <= 200 ? text : text[..200] + $"... ({text.Length} characters)";
}

using Framework.Utility;

namespace Framework;

/// <summary>
/// Which listed files are current in a content root, and the bytes of the others. Digests are taken on all cores;
/// folders are created and sizes summed in list order, one line after another.
/// </summary>
internal sealed class FilesCheck
{
    private FilesCheck(float total, string?[] files, bool[] current)
    {
        Total = total;
        Files = files;
        Current = current;
    }

    public float Total { get; }

    /// <summary>Per line: the local file, or null for an empty or refused line.</summary>
    public string?[] Files { get; }

    /// <summary>Per line: the file exists and its digest matches the list.</summary>
    public bool[] Current { get; }

    public static FilesCheck Run(string dataPath, IReadOnlyList<FilesList.Line> lines)
    {
        var files = new string?[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            FilesList.Line line = lines[i];
            if (line.IsEmpty) continue;
            if (!line.HasFields) throw new InvalidDataException($"files list line {line.Number} needs path|md5|size, got \"{line.Text}\"");
            string name = ListedName(dataPath, line);
            if (!ContentFiles.CheckListedPath(name, GameConst.VersionBytes)) continue;
            string file = dataPath + name;
            ContentFiles.CreateFolderFor(file);
            files[i] = file;
        }

        var current = new bool[lines.Count];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount };
        try
        {
            Parallel.For(0, lines.Count, parallel, i =>
            {
                if (files[i] is { } file && File.Exists(file)) current[i] = lines[i].Md5 == Util.GetMd5Code(file);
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
            if (files[i] is null || current[i]) continue;
            total += SizeOf(lines[i]);
        }
        return new FilesCheck(total, files, current);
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
        throw new FormatException($"files list line {line.Number}: size \"{line.SizeText}\" is not a whole number of bytes");
    }
}

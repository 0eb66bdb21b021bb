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

    public static FilesCheck Run(string dataPath, string[] fileDatas)
    {
        var files = new string?[fileDatas.Length];
        var digests = new string[fileDatas.Length];
        var sizes = new string[fileDatas.Length];
        for (int i = 0; i < fileDatas.Length; i++)
        {
            string line = fileDatas[i];
            if (string.IsNullOrEmpty(line)) continue;
            string[] fields = line.Split('|');
            if (fields.Length < 3) throw new InvalidDataException($"files list line {i + 1} needs path|md5|size, got \"{line}\"");
            string file = (dataPath + fields[0]).Trim();
            if (!ContentFiles.CheckListedPath(file.StartsWith(dataPath, StringComparison.Ordinal) ? file[dataPath.Length..] : fields[0], GameConst.VersionBytes))
                continue;
            ContentFiles.CreateFolderFor(file);
            files[i] = file;
            digests[i] = fields[1].Trim();
            sizes[i] = fields[2];
        }

        var current = new bool[fileDatas.Length];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount };
        try
        {
            Parallel.For(0, fileDatas.Length, parallel, i =>
            {
                if (files[i] is { } file && File.Exists(file)) current[i] = digests[i] == Util.GetMd5Code(file);
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
            throw;
        }

        float total = 0f;
        for (int i = 0; i < fileDatas.Length; i++)
        {
            if (files[i] is null || current[i]) continue;
            total += ParseSize(sizes[i], i);
        }
        return new FilesCheck(total, files, current);
    }

    private static float ParseSize(string text, int index)
    {
        // A negative size would cancel another out, and NaN or infinity would keep the totals from ever meeting.
        if (ListedSize.TryParse(text, out long size)) return size;
        throw new FormatException($"files list line {index + 1}: size \"{text}\" is not a whole number of bytes");
    }
}

using Framework.Utility;

namespace Framework;

/// <summary>Checks on the relative paths that files lists name, and the write-beside-then-move used for every content file.</summary>
public static class ContentFiles
{
    /// <summary>Suffix of a file still being written; such a file is never content.</summary>
    public const string PartialSuffix = ".~part";

    /// <summary>True when the path is safe; otherwise logs the refusal naming the list line's path.</summary>
    public static bool CheckListedPath(string relative, string listName)
    {
        if (ContentPath.IsSafeRelative(relative)) return true;
        Util.LogError("{0}: refused \"{1}\", its path leaves the content root", listName, relative);
        return false;
    }

    public static string PartialPathFor(string target) => target + PartialSuffix;

    /// <summary>
    /// Writes <paramref name="bytes"/> beside <paramref name="target"/> and moves them into place; when
    /// <paramref name="durable"/>, they reach the disk before the move.
    /// </summary>
    public static void WriteAllBytes(string target, ReadOnlySpan<byte> bytes, bool durable = false)
    {
        string partial = PartialPathFor(target);
        try
        {
            using (var stream = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                if (durable) stream.Flush(flushToDisk: true);
            }
            File.Move(partial, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(partial)) File.Delete(partial);
        }
    }

    /// <summary>Copies <paramref name="source"/> beside <paramref name="target"/> and moves the copy into place.</summary>
    public static void Copy(string source, string target)
    {
        string partial = PartialPathFor(target);
        try
        {
            File.Copy(source, partial, overwrite: true);
            File.Move(partial, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(partial)) File.Delete(partial);
        }
    }

    /// <summary>
    /// Leaves the content root existing and empty. A root that is a link the user made to a folder elsewhere stays
    /// that link: what is inside its target goes, links inside removed rather than followed.
    /// </summary>
    public static void EmptyContentRoot(string dataPath)
    {
        var root = new DirectoryInfo(dataPath.TrimEnd('/'));
        if (root.LinkTarget is null)
        {
            if (root.Exists) root.Delete(recursive: true);
            root.Create();
            return;
        }
        if (root.ResolveLinkTarget(returnFinalTarget: true) is not DirectoryInfo { Exists: true })
            throw new DirectoryNotFoundException($"the content root \"{root.FullName}\" is a link to \"{root.LinkTarget}\", which is not a folder");
        foreach (FileSystemInfo entry in root.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo folder && folder.LinkTarget is null) folder.Delete(recursive: true);
            else entry.Delete();
        }
    }

    /// <summary>Removes files left half-written by an earlier run that was killed mid-copy; each removal is logged.</summary>
    public static void RemovePartialFiles(string dataPath)
    {
        if (!Directory.Exists(dataPath)) return;
        var walk = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        foreach (string partial in Directory.EnumerateFiles(dataPath, "*" + PartialSuffix, walk))
        {
            Util.Log("removed a file left half-written: " + partial);
            File.Delete(partial);
        }
    }

    /// <summary>Creates the folder that will hold <paramref name="file"/>.</summary>
    public static void CreateFolderFor(string file)
    {
        string? folder = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }
}

/*
 * Finds folders and lists files below the game folder, throwing PackException when a path leads
 * out of it by being rooted, by ".." or through a link. The constructor stores Root with its links
 * resolved, because IsInside only compares text and RealPath gives it resolved candidates. Folder
 * checks a path as written and again as resolved; Files walks a folder recursively, checking each
 * visible entry.
 */
namespace Quenmoor.Pack;

/// <summary>Source paths of the game folder; nothing named by the build description may lead outside it.</summary>
public sealed class SourceTree
{
    public SourceTree(string root)
    {
        string full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new PackException($"game source folder {full} does not exist");
        // A trailing separator would be doubled in the prefix that IsInside builds.
        Root = RealPath(full).TrimEnd(Path.DirectorySeparatorChar);
    }

    public string Root { get; }

    /// <summary>The folder <paramref name="relative"/> below the root, checked to exist and to stay inside it.</summary>
    public string Folder(string relative, string what)
    {
        // Tested first because Path.Combine drops Root when its second part is rooted.
        if (Path.IsPathRooted(relative)) throw new PackException($"{what}: folder \"{relative}\" must be relative to the game folder {Root}");
        // Collapses ".." before the check: with Root "/g", "a/../../x" becomes "/x" and is
        // refused.
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        if (!IsInside(full)) throw new PackException($"{what}: folder \"{relative}\" leads outside the game folder {Root}");
        if (!Directory.Exists(full)) throw new PackException($"{what}: folder {full} does not exist");
        string real = RealPath(full);
        if (!IsInside(real)) throw new PackException($"{what}: folder \"{relative}\" is a link to {real}, outside the game folder {Root}");
        return full;
    }

    /// <summary>Every file below <paramref name="folder"/> as "/"-separated relative paths, sorted; hidden files are skipped.</summary>
    public List<string> Files(string folder, Func<string, bool>? skipFolder = null)
    {
        var found = new List<string>();
        Walk(folder, folder, found, skipFolder);
        // Ordinal order makes the result independent of file system and culture.
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    private void Walk(string top, string folder, List<string> found, Func<string, bool>? skipFolder)
    {
        foreach (string entry in Directory.EnumerateFileSystemEntries(folder))
        {
            string name = Path.GetFileName(entry);
            // A dot folder is skipped with everything below it, before its link check.
            if (name.StartsWith('.')) continue;
            string real = RealPath(entry);
            if (!IsInside(real)) throw new PackException($"{entry} is a link to {real}, outside the game folder {Root}");
            if (Directory.Exists(entry))
            {
                // The callback gets a full path, and true leaves out the whole subtree. The link
                // check above has already run, so skipping does not excuse a link leading outside.
                if (skipFolder?.Invoke(Path.GetFullPath(entry)) == true) continue;
                Walk(top, entry, found, skipFolder);
            }
            else
            {
                found.Add(Path.GetRelativePath(top, entry).Replace(Path.DirectorySeparatorChar, '/'));
            }
        }
    }

    /// <summary>
    /// The added separator keeps siblings out: with Root "/game", "/game-old/x" fails. The path
    /// must already be absolute and free of "..".
    /// </summary>
    public bool IsInside(string fullPath) =>
        fullPath == Root || fullPath.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>
    /// Resolves links in parent folders as well: for "/a/b/c" where b links to "/d", the answer is
    /// "/d/c".
    /// </summary>
    private static string RealPath(string path)
    {
        FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
        if (info.LinkTarget is null)
        {
            string? parent = Path.GetDirectoryName(path);
            return parent is null ? path : Path.Combine(RealPathOfFolder(parent), Path.GetFileName(path));
        }
        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
    }

    private static string RealPathOfFolder(string folder)
    {
        var info = new DirectoryInfo(folder);
        if (info.LinkTarget is not null) return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? folder;
        string? parent = Path.GetDirectoryName(folder);
        // Climbs one folder per call until a link or the file system root ends it, then appends
        // the names on the way back.
        return parent is null ? folder : Path.Combine(RealPathOfFolder(parent), info.Name);
    }
}

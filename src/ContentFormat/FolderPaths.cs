namespace Quenmoor.ContentFormat;

/// <summary>
/// Whether a path lies inside a folder, as the file system sees it: both made absolute, "/" and "\" alike on Windows,
/// and names compared without case there (NTFS ignores it), with case elsewhere.
/// </summary>
public static class FolderPaths
{
    public static StringComparison NameComparison { get; } =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>True when <paramref name="path"/> is strictly below <paramref name="folder"/>.</summary>
    public static bool IsInside(string folder, string path)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string full = Path.GetFullPath(path);
        return full.Length > root.Length + 1
            && full.StartsWith(root, NameComparison)
            && (full[root.Length] == Path.DirectorySeparatorChar || full[root.Length] == Path.AltDirectorySeparatorChar);
    }
}

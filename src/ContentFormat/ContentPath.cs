namespace Quenmoor.ContentFormat;

/// <summary>The one rule for a relative path that a files list, a manifest or a bundle names inside the content root.</summary>
public static class ContentPath
{
    /// <summary>
    /// True for "/"-separated segments that stay inside the root: not empty, not rooted, no backslash, colon (drive
    /// letter or scheme) or NUL, and no segment that is empty, "." or "..".
    /// </summary>
    public static bool IsSafeRelative(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (path[0] == '/' || path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        foreach (string segment in path.Split('/'))
        {
            string trimmed = segment.Trim();
            if (trimmed.Length == 0 || trimmed == "." || trimmed == "..") return false;
        }
        return true;
    }
}

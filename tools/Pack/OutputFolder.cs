using System.Security.Cryptography;

namespace Quenmoor.Pack;

/// <summary>Writes files into a folder only when their bytes change, so unchanged files keep their time stamps.</summary>
public sealed class OutputFolder
{
    private readonly object m_Lock = new();
    private readonly HashSet<string> m_Written = new(StringComparer.Ordinal);

    public OutputFolder(string root)
    {
        Root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>Every relative path put so far.</summary>
    public IReadOnlyCollection<string> Paths
    {
        get
        {
            lock (m_Lock) return m_Written.ToArray();
        }
    }

    /// <summary>Writes <paramref name="bytes"/> at <paramref name="relative"/>; false when the file already held them.</summary>
    public bool Put(string relative, ReadOnlySpan<byte> bytes)
    {
        if (!ContentPath.IsSafeRelative(relative))
            throw new PackException($"output path \"{relative}\" leaves the output folder");
        string path = Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));
        lock (m_Lock) m_Written.Add(relative);
        if (SameContent(path, bytes)) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp-" + Environment.ProcessId;
        File.WriteAllBytes(temp, bytes.ToArray());
        File.Move(temp, path, overwrite: true);
        return true;
    }

    /// <summary>Deletes files under <paramref name="folder"/> that no <see cref="Put"/> named, and empty folders left behind.</summary>
    public int RemoveStale(string folder)
    {
        string top = Path.Combine(Root, folder);
        if (!Directory.Exists(top)) return 0;
        int removed = 0;
        HashSet<string> keep;
        lock (m_Lock) keep = new HashSet<string>(m_Written, StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(top, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(Root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (keep.Contains(relative)) continue;
            File.Delete(file);
            removed++;
        }
        foreach (string dir in Directory.EnumerateDirectories(top, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
        {
            if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
        }
        return removed;
    }

    private static bool SameContent(string path, ReadOnlySpan<byte> bytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != bytes.Length) return false;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var buffer = new byte[1 << 16];
        int offset = 0;
        while (true)
        {
            int n = stream.Read(buffer);
            if (n == 0) return offset == bytes.Length;
            if (!bytes.Slice(offset, n).SequenceEqual(buffer.AsSpan(0, n))) return false;
            offset += n;
        }
    }

    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}

/*
 * Keeps a folder on disk in step with the files callers hand it. Put and PutStreamed refuse an
 * unsafe relative path, record the accepted one in a shared set, compare the new bytes with the
 * file in place, and move a finished temporary file over it only when they differ. RemoveStale
 * deletes whatever that set does not name, so it has to run after the last put for its folder. The
 * lock covers the set alone; file work runs outside it, so each path needs one writer at a time.
 */
using System.Security.Cryptography;

namespace Quenmoor.Pack;

/// <summary>Writes files into a folder only when their bytes change, so unchanged files keep their time stamps.</summary>
public sealed class OutputFolder
{
    private readonly object _lock = new();
    /// <summary>
    /// Relative paths as the callers spelled them, with case significant; RemoveStale looks up
    /// "/"-separated names here.
    /// </summary>
    private readonly HashSet<string> _written = new(StringComparer.Ordinal);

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
            // The copy is made under the lock, so a caller can enumerate it while other threads
            // keep putting files.
            lock (_lock) return _written.ToArray();
        }
    }

    /// <summary>Writes <paramref name="bytes"/> at <paramref name="relative"/>; false when the file already held them.</summary>
    public bool Put(string relative, ReadOnlySpan<byte> bytes)
    {
        if (!ContentPath.IsSafeRelative(relative))
            throw new PackException($"output path \"{relative}\" leaves the output folder");
        string path = Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));
        // Recorded before the comparison, because an unchanged file must also survive RemoveStale.
        lock (_lock) _written.Add(relative);
        if (SameContent(path, bytes)) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The temporary file sits beside its target so the move stays within one folder, and the
        // target is never seen half written. The process id keeps two processes from sharing a
        // temporary name.
        string temp = path + ".tmp-" + Environment.ProcessId;
        File.WriteAllBytes(temp, bytes.ToArray());
        File.Move(temp, path, overwrite: true);
        return true;
    }

    /// <summary>
    /// Writes what <paramref name="write"/> produces at <paramref name="relative"/> through a temporary file beside it,
    /// so no whole file is held in memory; the answer gives the digest of the whole file and of the part from
    /// <paramref name="payloadStart"/> on, and whether the file had held other bytes.
    /// </summary>
    public StreamedFile PutStreamed(string relative, long payloadStart, Action<Stream> write)
    {
        if (!ContentPath.IsSafeRelative(relative))
            throw new PackException($"output path \"{relative}\" leaves the output folder");
        string path = Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));
        lock (_lock) _written.Add(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".tmp-" + Environment.ProcessId;
        try
        {
            string md5, payloadMd5;
            long length;
            // Opened for reading too, because the digests are taken from this same stream after
            // writing.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16))
            {
                // The callback must leave the stream open; its length and content are read
                // afterwards.
                write(stream);
                stream.Flush();
                length = stream.Length;
                // Digests reads from the current position, which is at the end after writing.
                stream.Position = 0;
                (md5, payloadMd5) = Digests(stream, payloadStart);
            }
            // The stream has to be closed by now: it was opened with FileShare.None, and SameFile
            // opens the temporary file again.
            if (SameFile(path, temp, length))
            {
                File.Delete(temp);
                return new StreamedFile(false, length, md5, payloadMd5);
            }
            File.Move(temp, path, overwrite: true);
            return new StreamedFile(true, length, md5, payloadMd5);
        }
        catch
        {
            // File.Delete accepts a missing file, so this also works when the temporary file was
            // never created.
            File.Delete(temp);
            throw;
        }
    }

    private static (string Whole, string Payload) Digests(Stream stream, long payloadStart)
    {
        using var whole = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var payload = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        // Rent may hand back a larger array, hence the explicit read size below.
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            long position = 0;
            int n;
            while ((n = stream.Read(buffer, 0, 1 << 16)) > 0)
            {
                whole.AppendData(buffer, 0, n);
                // Bytes of this chunk that lie before the payload. With payloadStart 100000 and
                // full 65536-byte reads, the first chunk skips all 65536, the second skips 34464,
                // and later ones clamp to 0 and count whole.
                int skip = (int)Math.Clamp(payloadStart - position, 0, n);
                if (skip < n) payload.AppendData(buffer, skip, n - skip);
                position += n;
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        return (Convert.ToHexStringLower(whole.GetHashAndReset()), Convert.ToHexStringLower(payload.GetHashAndReset()));
    }

    private static bool SameFile(string path, string other, long length)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != length) return false;
        using var a = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var b = new FileStream(other, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        byte[] left = new byte[1 << 16], right = new byte[1 << 16];
        while (true)
        {
            // A plain Read may stop short at different points in the two files; filling both
            // buffers keeps the compared chunks at the same offset.
            int n = a.ReadAtLeast(left, left.Length, throwOnEndOfStream: false);
            int m = b.ReadAtLeast(right, right.Length, throwOnEndOfStream: false);
            if (n != m) return false;
            if (n == 0) return true;
            if (!left.AsSpan(0, n).SequenceEqual(right.AsSpan(0, n))) return false;
        }
    }

    /// <summary>Deletes files under <paramref name="folder"/> that no <see cref="Put"/> named, and empty folders left behind.</summary>
    public int RemoveStale(string folder)
    {
        // Only this subtree is cleaned; files elsewhere under Root stay, named or not.
        string top = Path.Combine(Root, folder);
        if (!Directory.Exists(top)) return 0;
        int removed = 0;
        HashSet<string> keep;
        lock (_lock) keep = new HashSet<string>(_written, StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(top, "*", SearchOption.AllDirectories))
        {
            // Back to the "/" form used by the puts, or nothing would match where the separator
            // differs.
            string relative = Path.GetRelativePath(Root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (keep.Contains(relative)) continue;
            File.Delete(file);
            removed++;
        }
        // A child's path is longer than its parent's, so "a/b/c" goes before "a/b" and a parent
        // emptied that way is removed too. Sorting reads the whole listing before the first
        // deletion. The top folder itself is not listed and stays.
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
            // Reads may be short, so the offset carries the position in the expected bytes from
            // one chunk to the next.
            if (n == 0) return offset == bytes.Length;
            if (!bytes.Slice(offset, n).SequenceEqual(buffer.AsSpan(0, n))) return false;
            offset += n;
        }
    }

    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}

/// <summary>A file written by <see cref="OutputFolder.PutStreamed"/>.</summary>
public readonly record struct StreamedFile(bool Changed, long Length, string Md5, string PayloadMd5);

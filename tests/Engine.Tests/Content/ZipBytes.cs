/*
 * Builds small ZIP archives and the JSON index text in memory, and can then falsify the size an
 * archive declares for one entry. Make gives the archive bytes, Index gives bytes that can serve
 * as one entry's data, and SetDeclaredSize patches a copy and leaves the packed data as it was.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quenmoor.Engine.Tests.Content;

/// <summary>Hand-made and hand-damaged ZIP archives for the hostile-bundle tests.</summary>
public static class ZipBytes
{
    public static byte[] Make(params (string Name, byte[] Data)[] entries)
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using Stream s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                s.Write(data);
            }
        }
        // Disposing the ZipArchive writes the central directory, so the bytes are taken only after
        // the using block.
        return output.ToArray();
    }

    public static byte[] Index(params (string Name, string Kind, string Entry)[] assets)
    {
        // Values go into the JSON unescaped, so callers pass names without quotes or backslashes.
        var items = string.Join(",", assets.Select(a => $"{{\"name\":\"{a.Name}\",\"kind\":\"{a.Kind}\",\"entry\":\"{a.Entry}\"}}"));
        return Encoding.UTF8.GetBytes($"{{\"format\":1,\"assets\":[{items}]}}");
    }

    /// <summary>Rewrites the uncompressed size that the central directory and the local header give for one entry.</summary>
    public static byte[] SetDeclaredSize(byte[] zip, string entryName, uint size)
    {
        byte[] copy = (byte[])zip.Clone();
        byte[] name = Encoding.UTF8.GetBytes(entryName);
        bool found = false;
        // Tries every offset for a header signature. The bound keeps the 46 fixed bytes of a
        // central record, and so the 30 of a local header, inside the array.
        for (int i = 0; i + 46 < copy.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(i));
            if (sig == 0x02014b50 && Matches(copy, i + 46, BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(i + 28)), name))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(i + 24), size);
                // Only a central directory match counts as found; a local header alone still ends
                // in the exception.
                found = true;
            }
            else if (sig == 0x04034b50 && Matches(copy, i + 30, BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(i + 26)), name))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(i + 22), size);
            }
        }
        if (!found) throw new ArgumentException($"no entry {entryName}");
        return copy;
    }

    private static bool Matches(byte[] zip, int at, int length, byte[] name) =>
        length == name.Length && at + length <= zip.Length && zip.AsSpan(at, length).SequenceEqual(name);
}

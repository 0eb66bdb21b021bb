using System.IO.Compression;
using System.Text.Json;

namespace Quenmoor.ContentFormat;

/// <summary>
/// Builds a bundle archive. The output depends only on the assets: entries sorted by asset name, one fixed
/// timestamp, so an unchanged bundle gets the same bytes and the same hash.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset s_fixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly SortedDictionary<string, (AssetKind Kind, byte[] Bytes)> m_Assets = new(StringComparer.Ordinal);

    public int Count => m_Assets.Count;

    public void Add(string name, AssetKind kind, byte[] bytes)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an asset needs a name", nameof(name));
        if (name.Length > BundleFormat.MaxAssetNameLength) throw new ArgumentException($"asset name \"{name[..40]}...\" is {name.Length} characters long, more than the {BundleFormat.MaxAssetNameLength} a reader accepts", nameof(name));
        if (bytes.LongLength > BundleFormat.MaxEntryBytes) throw new ArgumentException($"asset \"{name}\" has {bytes.LongLength} bytes, more than a bundle entry may hold ({BundleFormat.MaxEntryBytes})", nameof(bytes));
        if (!m_Assets.TryAdd(name, (kind, bytes))) throw new ArgumentException($"asset \"{name}\" is added twice", nameof(name));
    }

    /// <summary>The archive; throws <see cref="BundleFormatException"/> when it would hold more than a reader accepts.</summary>
    public byte[] ToArray()
    {
        if (m_Assets.Count > BundleFormat.MaxAssets) throw new BundleFormatException($"{m_Assets.Count} assets, more than the {BundleFormat.MaxAssets} a bundle may hold");
        long total = 0;
        foreach (var (_, bytes) in m_Assets.Values) total += bytes.LongLength;
        if (total > BundleFormat.MaxBundleBytes) throw new BundleFormatException($"{total} bytes of assets, more than the {BundleFormat.MaxBundleBytes} a bundle may hold");
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = new List<object>();
            int i = 0;
            foreach (var (name, (kind, _)) in m_Assets)
                index.Add(new { name, kind = BundleFormat.KindName(kind), entry = BundleFormat.AssetEntryName(i++) });
            byte[] indexJson = JsonSerializer.SerializeToUtf8Bytes(new { format = BundleFormat.Version, assets = index });
            if (total + indexJson.LongLength > BundleFormat.MaxBundleBytes) throw new BundleFormatException($"{total} bytes of assets and their index, more than the {BundleFormat.MaxBundleBytes} a bundle may hold");
            Write(zip, BundleFormat.IndexEntry, indexJson, CompressionLevel.Optimal);
            i = 0;
            foreach (var (_, (kind, bytes)) in m_Assets)
            {
                // PNG data is already deflated; squeezing it again only costs time.
                var level = kind == AssetKind.Texture ? CompressionLevel.NoCompression : CompressionLevel.Fastest;
                Write(zip, BundleFormat.AssetEntryName(i++), bytes, level);
            }
        }
        return output.ToArray();
    }

    private static void Write(ZipArchive zip, string entryName, byte[] bytes, CompressionLevel level)
    {
        ZipArchiveEntry entry = zip.CreateEntry(entryName, level);
        entry.LastWriteTime = s_fixedTime;
        using Stream s = entry.Open();
        s.Write(bytes);
    }
}

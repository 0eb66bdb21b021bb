using System.IO.Compression;
using System.Text.Json;

namespace Quenmoor.ContentFormat;

/// <summary>
/// Builds a bundle archive. The output depends only on the assets: entries sorted by asset name, one fixed
/// timestamp, so an unchanged bundle gets the same bytes and the same hash.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset _fixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    // Copies a file asset into its entry; the archive's bytes do not depend on how its input is cut.
    private const int CopyBufferBytes = 1 << 16;

    private readonly SortedDictionary<string, Asset> _assets = new(StringComparer.Ordinal);

    public int Count => _assets.Count;

    public void Add(string name, AssetKind kind, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        AddAsset(name, new Asset(kind, bytes, null, bytes.LongLength), nameof(bytes));
    }

    /// <summary>
    /// Adds the file at <paramref name="path"/> as an asset; it is read only while the archive is written, through
    /// a small buffer, so a bundle of any size is built in bounded memory.
    /// </summary>
    public void AddFile(string name, AssetKind kind, string path)
    {
        long length = new FileInfo(path).Length;
        AddAsset(name, new Asset(kind, null, path, length), nameof(path));
    }

    private void AddAsset(string name, Asset asset, string parameter)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an asset needs a name", nameof(name));
        if (name.Length > BundleFormat.MaxAssetNameLength) throw new ArgumentException($"asset name \"{name[..40]}...\" is {name.Length} characters long, more than the {BundleFormat.MaxAssetNameLength} a reader accepts", nameof(name));
        if (asset.Length > BundleFormat.MaxEntryBytes) throw new ArgumentException($"asset \"{name}\" has {asset.Length} bytes, more than a bundle entry may hold ({BundleFormat.MaxEntryBytes})", parameter);
        if (!_assets.TryAdd(name, asset)) throw new ArgumentException($"asset \"{name}\" is added twice", nameof(name));
    }

    /// <summary>The archive; throws <see cref="BundleFormatException"/> when it would hold more than a reader accepts.</summary>
    public byte[] ToArray()
    {
        using var output = new MemoryStream();
        WriteTo(output);
        return output.ToArray();
    }

    /// <summary>
    /// Writes the archive into <paramref name="output"/>, a seekable stream whose position 0 is the archive's
    /// first byte; throws <see cref="BundleFormatException"/> when it would hold more than a reader accepts.
    /// </summary>
    public void WriteTo(Stream output)
    {
        if (_assets.Count > BundleFormat.MaxAssets) throw new BundleFormatException($"{_assets.Count} assets, more than the {BundleFormat.MaxAssets} a bundle may hold");
        long total = 0;
        foreach (Asset asset in _assets.Values) total += asset.Length;
        if (total > BundleFormat.MaxBundleBytes) throw new BundleFormatException($"{total} bytes of assets, more than the {BundleFormat.MaxBundleBytes} a bundle may hold");
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = new List<object>();
            int i = 0;
            foreach (var (name, asset) in _assets)
                index.Add(new { name, kind = BundleFormat.KindName(asset.Kind), entry = BundleFormat.AssetEntryName(i++) });
            byte[] indexJson = JsonSerializer.SerializeToUtf8Bytes(new { format = BundleFormat.Version, assets = index });
            if (total + indexJson.LongLength > BundleFormat.MaxBundleBytes) throw new BundleFormatException($"{total} bytes of assets and their index, more than the {BundleFormat.MaxBundleBytes} a bundle may hold");
            Write(zip, BundleFormat.IndexEntry, indexJson, CompressionLevel.Optimal);
            i = 0;
            foreach (Asset asset in _assets.Values)
            {
                // PNG data is already deflated; squeezing it again only costs time.
                var level = asset.Kind == AssetKind.Texture ? CompressionLevel.NoCompression : CompressionLevel.Fastest;
                Write(zip, BundleFormat.AssetEntryName(i++), asset, level);
            }
        }
    }

    private static void Write(ZipArchive zip, string entryName, byte[] bytes, CompressionLevel level) =>
        Write(zip, entryName, new Asset(AssetKind.Text, bytes, null, bytes.LongLength), level);

    private static void Write(ZipArchive zip, string entryName, Asset asset, CompressionLevel level)
    {
        ZipArchiveEntry entry = zip.CreateEntry(entryName, level);
        entry.LastWriteTime = _fixedTime;
        using Stream s = entry.Open();
        if (asset.Bytes is not null)
        {
            s.Write(asset.Bytes);
            return;
        }
        using var file = new FileStream(asset.Path!, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (file.Length != asset.Length) throw new IOException($"{asset.Path} changed while the bundle was built ({asset.Length} bytes when added, {file.Length} now)");
        file.CopyTo(s, CopyBufferBytes);
    }

    private readonly record struct Asset(AssetKind Kind, byte[]? Bytes, string? Path, long Length);
}

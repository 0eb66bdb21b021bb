/*
 * Opens a zip archive as a bundle and hands out the bytes of its assets. Open checks the entry
 * names and sizes first, then reads the index entry and turns it into the asset list, so nothing
 * is inflated before the declared sizes have passed. Read later inflates one asset at a time
 * through the same ReadChecked that read the index. Reads and Dispose share one lock, and after
 * Dispose a Read throws ObjectDisposedException while the asset list stays available.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Quenmoor.Engine.Content;

/// <summary>
/// The checked contents of one bundle archive. Opening validates every entry name and declared size and the index;
/// reading an entry inflates it into a buffer of its declared size and fails when the data is longer or shorter.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly ZipArchive _zip;
    /// <summary>
    /// Guards _closed and the reads made after opening: ZipArchive is not thread-safe, and its
    /// entries share one stream whose position each read moves.
    /// </summary>
    private readonly object _lock = new();
    private bool _closed;

    /// <summary>
    /// Name is what callers look up and is unique in the index; Entry is the archive entry with the
    /// bytes, which several assets may share.
    /// </summary>
    public sealed record Asset(string Name, AssetKind Kind, string Entry);

    private BundleArchive(ZipArchive zip, List<Asset> assets)
    {
        _zip = zip;
        Assets = assets;
    }

    public IReadOnlyList<Asset> Assets { get; }

    /// <summary>Takes ownership of <paramref name="stream"/>; throws <see cref="BundleFormatException"/> for a bad archive.</summary>
    public static BundleArchive Open(Stream stream)
    {
        ZipArchive? zip = null;
        // Stays false until the archive object exists, so the finally block also cleans up after
        // exceptions that the catch filter lets through.
        bool opened = false;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            // The extra one is the index, which is an entry too but not an asset.
            if (zip.Entries.Count > BundleFormat.MaxAssets + 1) throw new BundleFormatException($"{zip.Entries.Count} entries, more than {BundleFormat.MaxAssets + 1}");
            long total = 0;
            foreach (ZipArchiveEntry e in zip.Entries)
            {
                if (!BundleFormat.IsSafeEntryName(e.FullName)) throw new BundleFormatException($"entry name \"{e.FullName}\" is not allowed");
                if (e.Length < 0 || e.Length > BundleFormat.MaxEntryBytes) throw new BundleFormatException($"entry \"{e.FullName}\" declares {e.Length} bytes, more than {BundleFormat.MaxEntryBytes}");
                // The entry's own limit is checked before it is added, so the total passes the
                // bundle limit by at most one entry's size before the loop stops.
                total += e.Length;
                if (total > BundleFormat.MaxBundleBytes) throw new BundleFormatException($"entries declare more than {BundleFormat.MaxBundleBytes} bytes in all");
            }
            ZipArchiveEntry index = zip.GetEntry(BundleFormat.IndexEntry) ?? throw new BundleFormatException($"no \"{BundleFormat.IndexEntry}\" entry");
            // The index may only be as large as its entry count justifies; this is tested before
            // ReadChecked allocates a buffer of the declared size.
            long indexLimit = BundleFormat.MaxIndexBytes(zip.Entries.Count);
            if (index.Length > indexLimit)
                throw new BundleFormatException($"the index declares {index.Length} bytes, more than the {indexLimit} its {zip.Entries.Count - 1} asset entries can need");
            List<Asset> assets = ParseIndex(ReadChecked(index), zip);
            var archive = new BundleArchive(zip, assets);
            opened = true;
            return archive;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or JsonException or NotSupportedException or ArgumentException)
        {
            // Turns library failures into the one exception type that callers expect for a bad
            // archive, with the cause kept as inner exception.
            throw new BundleFormatException(e.Message, e);
        }
        finally
        {
            if (!opened)
            {
                // When the ZipArchive constructor throws, zip is still null and only the next line
                // closes the stream; otherwise the stream is disposed twice, which does no harm.
                zip?.Dispose();
                stream.Dispose();
            }
        }
    }

    /// <summary>The entry's bytes; thread-safe.</summary>
    public byte[] Read(Asset asset)
    {
        lock (_lock)
        {
            // Tested inside the lock, so Dispose cannot close the archive between this test and
            // the read; it waits for a running read to end.
            if (_closed) throw new ObjectDisposedException("bundle", "the bundle has been closed");
            ZipArchiveEntry entry = _zip.GetEntry(asset.Entry) ?? throw new BundleFormatException($"entry \"{asset.Entry}\" is missing");
            try
            {
                return ReadChecked(entry);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
            {
                throw new BundleFormatException($"entry \"{asset.Entry}\" cannot be read: {e.Message}", e);
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_closed) return;
            _closed = true;
            _zip.Dispose();
        }
    }

    /// <summary>
    /// Gives the entry's bytes only if their count and checksum match what the archive declares.
    /// With 10 bytes declared, reads of 6 and 4 fill the buffer; data that ends after the 6 throws.
    /// </summary>
    private static byte[] ReadChecked(ZipArchiveEntry entry)
    {
        long declared = entry.Length;
        if (declared > BundleFormat.MaxEntryBytes) throw new BundleFormatException($"entry \"{entry.FullName}\" declares {declared} bytes");
        var buffer = new byte[declared];
        using Stream s = entry.Open();
        int filled = 0;
        while (filled < buffer.Length)
        {
            // An inflating stream may return fewer bytes than asked for, so one call is not
            // enough; zero means the data has ended.
            int n = s.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) throw new BundleFormatException($"entry \"{entry.FullName}\" holds {filled} bytes, not the {declared} it declares");
            filled += n;
        }
        Span<byte> probe = stackalloc byte[1];
        if (s.Read(probe) != 0) throw new BundleFormatException($"entry \"{entry.FullName}\" holds more than the {declared} bytes it declares");
        // The inflater stops at the declared size, so a size that lies low shows only as a wrong checksum.
        if (Crc32.Compute(buffer) != entry.Crc32) throw new BundleFormatException($"entry \"{entry.FullName}\" is damaged: its checksum does not match (or its declared size of {declared} bytes is wrong)");
        return buffer;
    }

    /// <summary>
    /// Builds the asset list in index order, which ContentBundle relies on when it takes the first
    /// match. One bad item rejects the whole index.
    /// </summary>
    private static List<Asset> ParseIndex(byte[] json, ZipArchive zip)
    {
        // Three levels hold everything the index has: the root, its asset list and one item.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out JsonElement format) || !format.TryGetInt32(out int version))
            throw new BundleFormatException("the index has no format number");
        if (version != BundleFormat.Version) throw new BundleFormatException($"format {version} is not supported (expected {BundleFormat.Version})");
        if (!root.TryGetProperty("assets", out JsonElement list) || list.ValueKind != JsonValueKind.Array) throw new BundleFormatException("the index has no asset list");
        var assets = new List<Asset>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonElement item in list.EnumerateArray())
        {
            // The kinds are tested first because TryGetProperty on a non-object and GetString on a
            // number throw InvalidOperationException, which Open does not convert. A missing or
            // mistyped field becomes null instead.
            string? name = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            string? kindName = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("kind", out JsonElement k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
            string? entry = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("entry", out JsonElement en) && en.ValueKind == JsonValueKind.String ? en.GetString() : null;
            if (string.IsNullOrEmpty(name) || entry is null) throw new BundleFormatException("an index item has no name or entry");
            if (name.Length > BundleFormat.MaxAssetNameLength) throw new BundleFormatException($"an asset name is {name.Length} characters long, more than {BundleFormat.MaxAssetNameLength}");
            // Tested before adding: an archive of 3 entries has room for 2 assets, so a third item
            // throws.
            if (assets.Count >= zip.Entries.Count - 1) throw new BundleFormatException($"the index lists more assets than the archive's {zip.Entries.Count - 1} asset entries");
            if (!BundleFormat.TryParseKind(kindName, out AssetKind kind)) throw new BundleFormatException($"asset \"{name}\" has unknown kind \"{kindName}\"");
            // Names differing only in case count as different. ContentBundle caches decoded assets
            // by name, so a duplicate would return the wrong object.
            if (!names.Add(name)) throw new BundleFormatException($"asset \"{name}\" is listed twice");
            // Looked up now so that a missing entry fails the opening, not some later load.
            if (zip.GetEntry(entry) is null) throw new BundleFormatException($"asset \"{name}\" names missing entry \"{entry}\"");
            assets.Add(new Asset(name, kind, entry));
        }
        return assets;
    }
}

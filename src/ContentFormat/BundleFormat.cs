namespace Quenmoor.ContentFormat;

/// <summary>The layout of a content bundle archive: a ZIP holding an index entry and one entry per asset.</summary>
public static class BundleFormat
{
    public const int Version = 1;

    /// <summary>The index entry: format version and, per asset, its name, kind and the entry that holds it.</summary>
    public const string IndexEntry = "index.json";

    /// <summary>Asset entries are numbered, so asset names never become archive paths.</summary>
    public const string AssetEntryPrefix = "a/";

    /// <summary>No single entry (index included) may inflate beyond this.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    /// <summary>The sum of all declared entry sizes of one bundle.</summary>
    public const long MaxBundleBytes = 1024L * 1024 * 1024;

    public const int MaxAssets = 65536;

    /// <summary>Longest asset name, in characters.</summary>
    public const int MaxAssetNameLength = 1024;

    /// <summary>
    /// Index bytes one asset can need: its name at the longest, every character escaped, with its kind and entry.
    /// </summary>
    public const int IndexBytesPerAsset = MaxAssetNameLength * 6 + 256;

    /// <summary>The largest index an archive of <paramref name="entries"/> entries can need; anything more is padding.</summary>
    public static long MaxIndexBytes(int entries) => 256 + (long)Math.Max(entries - 1, 0) * IndexBytesPerAsset;

    public static string AssetEntryName(int index) => AssetEntryPrefix + index.ToString("D5", System.Globalization.CultureInfo.InvariantCulture);

    public static string KindName(AssetKind kind) => kind.ToString().ToLowerInvariant();

    public static bool TryParseKind(string? name, out AssetKind kind)
    {
        foreach (AssetKind k in Enum.GetValues<AssetKind>())
        {
            if (KindName(k) == name)
            {
                kind = k;
                return true;
            }
        }
        kind = default;
        return false;
    }

    /// <summary>True for an archive entry name that cannot point outside a folder if someone extracted it.</summary>
    public static bool IsSafeEntryName(string name) => name.Length <= 1024 && ContentPath.IsSafeRelative(name);
}

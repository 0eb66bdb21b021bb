using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quenmoor.ContentFormat;

/// <summary>
/// Every bundle of a build in order, with its hash and its direct and full dependency lists. Stored as the asset
/// <see cref="AssetName"/> of the manifest bundle; JSON form:
/// <c>{"manifest": {"bundles": [{"name", "hash", "dependencies": [...], "allDependencies": [...]}]}}</c>.
/// </summary>
public sealed class BundleManifest
{
    public const string AssetName = "BundleManifest";

    private static readonly JsonSerializerOptions _json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
    };

    private readonly string[] _names;
    private readonly Dictionary<string, Entry> _entries;

    public sealed record Entry(string Name, string Hash, string[] Dependencies, string[] AllDependencies);

    private BundleManifest(IEnumerable<Entry> entries)
    {
        _entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var names = new List<string>();
        foreach (Entry e in entries)
        {
            // Bundle names become file paths under the bundle folder.
            foreach (string name in e.Dependencies.Concat(e.AllDependencies).Prepend(e.Name))
            {
                if (!ContentPath.IsSafeRelative(name)) throw new FormatException($"bundle manifest names \"{name}\", a path that leaves the content root");
            }
            if (!_entries.TryAdd(e.Name, e)) throw new FormatException($"bundle manifest lists \"{e.Name}\" twice");
            names.Add(e.Name);
        }
        _names = names.ToArray();
    }

    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    /// <summary>Every bundle <paramref name="name"/> needs, directly or through others; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string name) => _entries.TryGetValue(name, out Entry? e) ? (string[])e.AllDependencies.Clone() : [];

    public string[] GetDirectDependencies(string name) => _entries.TryGetValue(name, out Entry? e) ? (string[])e.Dependencies.Clone() : [];

    /// <summary>The hex MD5 of the bundle's archive, or null for an unknown name.</summary>
    public string? GetAssetBundleHash(string name) => _entries.TryGetValue(name, out Entry? e) ? e.Hash : null;

    /// <summary>
    /// A manifest from bundles with their direct dependencies, in the given order. Full lists follow the direct
    /// lists depth first; an unknown dependency or a cycle is refused.
    /// </summary>
    public static BundleManifest Create(IEnumerable<(string Name, string Hash, IReadOnlyList<string> Dependencies)> bundles)
    {
        var list = bundles.ToList();
        var direct = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var b in list)
        {
            if (!direct.TryAdd(b.Name, b.Dependencies)) throw new FormatException($"bundle \"{b.Name}\" is listed twice");
        }
        var entries = new List<Entry>();
        foreach (var b in list)
        {
            var all = new List<string>();
            Collect(b.Name, b.Name, direct, all, new List<string> { b.Name });
            entries.Add(new Entry(b.Name, b.Hash, b.Dependencies.ToArray(), all.ToArray()));
        }
        return new BundleManifest(entries);
    }

    private static void Collect(string root, string name, Dictionary<string, IReadOnlyList<string>> direct, List<string> all, List<string> path)
    {
        foreach (string dep in direct[name])
        {
            if (!direct.ContainsKey(dep)) throw new FormatException($"bundle \"{name}\" depends on \"{dep}\", which is not a bundle of the build");
            if (path.Contains(dep)) throw new FormatException("bundle dependency cycle: " + string.Join(" -> ", path) + " -> " + dep);
            if (dep == root || all.Contains(dep)) continue;
            all.Add(dep);
            path.Add(dep);
            Collect(root, dep, direct, all, path);
            path.RemoveAt(path.Count - 1);
        }
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(
        new Document { Manifest = new Body { Bundles = _names.Select(n => _entries[n]).ToList() } }, _json);

    public static BundleManifest Parse(ReadOnlySpan<byte> json)
    {
        Document? doc;
        try
        {
            doc = JsonSerializer.Deserialize<Document>(json, _json);
        }
        catch (JsonException e)
        {
            throw new FormatException("bundle manifest is not valid: " + e.Message, e);
        }
        if (doc?.Manifest?.Bundles is not { } bundles) throw new FormatException("bundle manifest has no \"manifest\" object with \"bundles\"");
        foreach (Entry e in bundles)
        {
            if (string.IsNullOrEmpty(e?.Name) || e.Hash is null || e.Dependencies is null || e.AllDependencies is null)
                throw new FormatException("bundle manifest has an entry without name, hash or dependency lists");
        }
        return new BundleManifest(bundles);
    }

    private sealed class Document
    {
        public Body? Manifest { get; set; }
    }

    private sealed class Body
    {
        [JsonPropertyName("bundles")]
        public List<Entry>? Bundles { get; set; }
    }
}

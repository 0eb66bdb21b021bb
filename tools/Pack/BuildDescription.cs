/*
 * Loads and checks the JSON description that drives a content build. Load parses the file, fills
 * in defaults for the version code and Lua folder, then reads the bundles in two passes: the first
 * checks each entry by itself, the second checks dependencies against all the names. Each problem
 * it finds is raised as a PackException naming the file, so a returned description has valid,
 * unique bundle names and only listed dependencies. Whether the folders exist is not checked here.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quenmoor.Pack;

/// <summary>
/// game/build.json: the content version, the Lua source folder and which folders make which bundles.
/// <c>{"versionCode": 1, "lua": "lua", "bundles": [{"name": "ui/main", "folder": "assets/ui/main", "dependencies": ["common"]}]}</c>
/// </summary>
public sealed partial record BuildDescription(int VersionCode, string LuaFolder, IReadOnlyList<BundleSource> Bundles)
{
    public const string FileName = "build.json";

    /// <summary>
    /// Accepts "ui/main" and "common"; refuses "UI/main" for its capitals and "ui//main" or "/ui"
    /// for an empty part.
    /// </summary>
    [GeneratedRegex("^[a-z0-9_-]+(/[a-z0-9_-]+)*$")]
    private static partial Regex BundleNamePattern();

    public static bool IsValidBundleName(string name) => BundleNamePattern().IsMatch(name);

    public static BuildDescription Load(string path)
    {
        if (!File.Exists(path)) throw new PackException($"build description {path} does not exist");
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The clone outlives the document, which is disposed when the try block ends; elements
            // of the document itself could not be read after that.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new PackException($"build description {path} is not valid JSON: {e.Message}", e);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new PackException($"build description {path}: the top level must be an object");

        // Stays 1 when the property is absent, because the && then skips TryGetInt32, which would
        // overwrite it.
        int versionCode = 1;
        if (root.TryGetProperty("versionCode", out JsonElement vc) && !vc.TryGetInt32(out versionCode))
            throw new PackException($"build description {path}: \"versionCode\" must be a 32-bit integer");
        string lua = "lua";
        if (root.TryGetProperty("lua", out JsonElement l))
            lua = l.ValueKind == JsonValueKind.String ? l.GetString()! : throw new PackException($"build description {path}: \"lua\" must be a folder name");

        if (!root.TryGetProperty("bundles", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            throw new PackException($"build description {path}: \"bundles\" must be a list");
        var bundles = new List<BundleSource>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonElement item in list.EnumerateArray())
        {
            string name = ReadString(item, "name", path);
            string folder = ReadString(item, "folder", path);
            if (!IsValidBundleName(name))
                throw new PackException($"build description {path}: bundle name \"{name}\" must be lower case letters, digits, \"_\" or \"-\", in \"/\"-separated parts, without a suffix");
            // The manifest is stored as AssetsDir inside AssetsDir, so a bundle of that name would
            // take the same output path.
            if (name == ContentLayout.AssetsDir) throw new PackException($"build description {path}: \"{ContentLayout.AssetsDir}\" is the manifest bundle's name and cannot name a bundle");
            // Add returns false for a name already present. The set also serves the dependency
            // pass below, and the builder keys dictionaries by these names.
            if (!names.Add(name)) throw new PackException($"build description {path}: bundle \"{name}\" is listed twice");
            var deps = new List<string>();
            // Safe to ask for a property here: ReadString has already refused an item that is not
            // an object. Without the property the list stays empty.
            if (item.TryGetProperty("dependencies", out JsonElement d))
            {
                if (d.ValueKind != JsonValueKind.Array) throw new PackException($"build description {path}: \"dependencies\" of \"{name}\" must be a list");
                foreach (JsonElement dep in d.EnumerateArray())
                {
                    if (dep.ValueKind != JsonValueKind.String) throw new PackException($"build description {path}: a dependency of \"{name}\" is not a name");
                    deps.Add(dep.GetString()!);
                }
            }
            bundles.Add(new BundleSource(name, folder, deps));
        }
        // Runs after all names are collected, so a bundle may depend on one listed further down.
        foreach (BundleSource b in bundles)
        {
            foreach (string dep in b.Dependencies)
            {
                if (!names.Contains(dep)) throw new PackException($"build description {path}: bundle \"{b.Name}\" depends on \"{dep}\", which is not listed");
            }
        }
        return new BuildDescription(versionCode, lua, bundles);
    }

    private static string ReadString(JsonElement item, string field, string path)
    {
        // The order matters: TryGetProperty throws InvalidOperationException on anything but an
        // object, and GetString does so on a number, so the kinds are tested first.
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty(field, out JsonElement v) || v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
            throw new PackException($"build description {path}: every bundle needs a \"{field}\" text");
        return v.GetString()!;
    }
}

/// <summary>One bundle: its name, the source folder relative to the game folder, its direct dependencies.</summary>
public sealed record BundleSource(string Name, string Folder, IReadOnlyList<string> Dependencies);

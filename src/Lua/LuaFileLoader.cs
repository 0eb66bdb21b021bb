namespace Quenmoor.Lua;

/// <summary>
/// Reads Lua files for the runtime: require, dofile, loadfile and <see cref="LuaState.DoFile"/> all
/// go through the current loader. In bundle mode a file dir1/dir2/name is the asset name.lua.bytes of
/// the bundle lua_dir1_dir2 (a name without a folder lives in bundle "lua"); otherwise it is the
/// loose file name.lua under the first search path that has it.
/// </summary>
public class LuaFileLoader
{
    private static LuaFileLoader? _instance;

    public LuaFileLoader()
    {
        _instance = this;
    }

    /// <summary>The loader the runtime reads through; the newest one constructed.</summary>
    public static LuaFileLoader? Instance
    {
        get => Volatile.Read(ref _instance);
        set => Volatile.Write(ref _instance, value);
    }

    /// <summary>True: files come from <see cref="Bundles"/>; false: from loose files on <see cref="SearchPaths"/>.</summary>
    public bool BundleMode { get; set; }

    /// <summary>Opened Lua bundles by key ("lua", "lua_logic"...).</summary>
    public Dictionary<string, ILuaBundle> Bundles { get; } = new(StringComparer.Ordinal);

    /// <summary>Folders searched in order for loose Lua files.</summary>
    public IReadOnlyList<string> SearchPaths => _searchPaths;

    private readonly List<string> _searchPaths = [];

    public void AddSearchPath(string folder)
    {
        string full = Path.GetFullPath(folder);
        if (!_searchPaths.Contains(full)) _searchPaths.Add(full);
    }

    public void RemoveSearchPath(string folder) => _searchPaths.Remove(Path.GetFullPath(folder));

    /// <summary>Registers a bundle under <paramref name="key"/>, replacing any earlier one.</summary>
    public void AddBundle(string key, ILuaBundle bundle) => Bundles[key] = bundle;

    /// <summary>The bytes of the Lua file <paramref name="fileName"/>, or null when it cannot be found.</summary>
    public virtual byte[]? ReadFile(string fileName) =>
        BundleMode ? ReadFromBundle(fileName) : ReadFromSearchPaths(fileName);

    public static string MissingFileMessage(string fileName) => $"cannot open {fileName}: No such file or directory";

    /// <summary>
    /// The chunk name a file runs under: its path in the game's Lua folder, ".lua" included, so errors and
    /// tracebacks read "Logic/GameManager.lua:5:" and point at the file itself.
    /// </summary>
    public static string ChunkName(string fileName) =>
        "@" + (fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua");

    /// <summary>What a require that found nothing says in bundle mode: the bundle key and asset it looked for.</summary>
    public string MissingInBundleMessage(string fileName)
    {
        var (key, asset) = BundleLocation(fileName);
        string bundle = Bundles.ContainsKey(key) ? $"Lua bundle '{key}'" : $"Lua bundle '{key}', which is not registered (LuaManager.AddBundle)";
        return $"no asset '{asset}' in {bundle}; bundle mode reads Lua files from bundles only";
    }

    /// <summary>The bundle key and asset name that hold <paramref name="fileName"/> in bundle mode.</summary>
    public static (string Key, string AssetName) BundleLocation(string fileName)
    {
        string key = "lua";
        string name = fileName;
        int slash = fileName.LastIndexOf('/');
        if (slash >= 1)
        {
            key = (key + "_" + fileName[..slash]).ToLowerInvariant().Replace('/', '_');
            name = fileName[(slash + 1)..];
        }
        if (!name.EndsWith(".lua", StringComparison.Ordinal)) name += ".lua";
        return (key, name + ".bytes");
    }

    protected byte[]? ReadFromBundle(string fileName)
    {
        var (key, asset) = BundleLocation(fileName);
        return Bundles.TryGetValue(key, out ILuaBundle? bundle) ? bundle.LoadAsset(asset) : null;
    }

    protected byte[]? ReadFromSearchPaths(string fileName)
    {
        string relative = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        if (Path.IsPathRooted(relative)) return null;
        foreach (string folder in _searchPaths)
        {
            string path = Path.GetFullPath(Path.Combine(folder, relative));
            // Script-given names stay inside their search path ("/" and "\" alike, and without case, on Windows).
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            if (!path.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)) continue;
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        return null;
    }
}

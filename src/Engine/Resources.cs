using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine;

/// <summary>
/// Built-in resources from the folder shipped beside the app. A path has no extension ("Atlas/Main");
/// ".json" files holding a "template" object load as <see cref="Template"/>, a "guiskin" object as
/// <see cref="ImmediateGui.GuiSkin"/>, other ".json", ".txt" and ".bytes" files as <see cref="TextAsset"/>, ".png"
/// files as <see cref="Texture"/>, ".glb" files as <see cref="Model"/>.
/// </summary>
public static class Resources
{
    private static readonly string[] _extensions = [".json", ".txt", ".bytes", ".png", ".glb"];
    private static ResourceState S => GameHost.Current.Resources;

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>The resources folder; tests point it elsewhere.</summary>
    public static string Root
    {
        get => S.Root;
        set
        {
            S.Root = Path.GetFullPath(value);
            S.Cache.Clear();
        }
    }

    /// <summary>The resource at <paramref name="path"/>, or null (logged) when there is none.</summary>
    public static object? Load(string path)
    {
        if (S.Cache.TryGetValue(path, out object? cached)) return cached;
        string? file = Locate(path);
        if (file is null) return null;
        object? loaded = Read(path, file);
        if (loaded is not null) S.Cache[path] = loaded;
        return loaded;
    }

    /// <summary>
    /// Starts reading the templates at <paramref name="paths"/> on a worker; <see cref="PreparedTemplates.Apply"/> hands
    /// them over. Meanwhile only the main thread's other work goes on: nothing is loaded from the resources.
    /// </summary>
    public static PreparedTemplates PrepareTemplates(params string[] paths)
    {
        var found = new List<(string, string)>();
        foreach (string path in paths)
        {
            if (!S.Cache.ContainsKey(path) && Locate(path, quiet: true) is { } file && file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                found.Add((path, file));
        }
        return new PreparedTemplates(found);
    }

    internal static void AddPrepared(string path, Template template) => S.Cache.TryAdd(path, template);

    public static T? Load<T>(string path) where T : class
    {
        // A template asked for as text is read from disk again as raw bytes. That copy is not
        // cached, so each call returns a new TextAsset while the cache keeps the Template.
        if (typeof(T) == typeof(TextAsset) && Load(path) is Template)
        {
            string file = Locate(path)!;
            return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)) as T;
        }
        object? loaded = Load(path);
        // Null passes without a message here because Load has already logged the reason.
        if (loaded is null or T) return (T?)loaded;
        Log.Warning($"resource \"{path}\" is a {loaded.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    public static void Unload(object resource)
    {
        foreach (var pair in S.Cache)
        {
            if (!ReferenceEquals(pair.Value, resource)) continue;
            if (resource is Texture t) t.Release();
            S.Cache.Remove(pair.Key);
            return;
        }
    }

    /// <summary>Forgets every cached resource; the next load reads the file again.</summary>
    public static void UnloadUnused()
    {
        foreach (object o in S.Cache.Values)
        {
            if (o is Texture t) t.Release();
        }
        S.Cache.Clear();
    }

    public static bool Exists(string path) => Locate(path, quiet: true) is not null;

    private static string? Locate(string path, bool quiet = false)
    {
        string relative = path.Replace('\\', '/').TrimStart('/');
        string root = S.Root;
        string basePath = Path.GetFullPath(Path.Combine(root, relative));
        if (relative.Length == 0 || !FolderPaths.IsInside(root, basePath))
        {
            if (!quiet) Log.Error($"Resources.Load: \"{path}\" is outside the resources folder");
            return null;
        }
        if (Path.HasExtension(relative) && File.Exists(basePath)) return basePath;
        foreach (string ext in _extensions)
        {
            if (File.Exists(basePath + ext)) return basePath + ext;
        }
        if (!quiet) Log.Warning($"Resources.Load: no resource \"{path}\" in {root}");
        return null;
    }

    private static object? Read(string path, string file)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            string ext = Path.GetExtension(file).ToLowerInvariant();
            if (ext == ".png") return Texture.FromPng(path, bytes);
            if (ext == ".glb") return Model.Parse(path, bytes);
            // Skips a UTF-8 byte order mark for the JSON parsers only; a TextAsset still receives
            // the bytes as they are in the file.
            ReadOnlySpan<byte> json = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;
            if (ext == ".json")
            {
                // The root property picks the parser; other names fall through to a plain
                // TextAsset.
                string? kind = Template.RootPropertyName(json);
                if (kind == "template") return Template.Parse(path, json);
                if (kind == "material") return LoadMaterial(path, json);
                if (kind == "guiskin") return ImmediateGui.GuiSkin.Parse(path, json);
                if (kind == "atlas") return SpriteAtlas.Parse(path, json, name => FindTexture(path, name));
            }
            return new TextAsset(Path.GetFileNameWithoutExtension(file), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"Resources.Load: \"{path}\" could not be read: {e.Message}");
            return null;
        }
    }

    private static Material LoadMaterial(string path, ReadOnlySpan<byte> json)
    {
        Material material = Material.Parse(path, json);
        foreach ((string property, string texture) in material.Textures.ToArray())
        {
            // A missing texture costs only a warning, and the material is still returned without
            // that entry.
            if (FindTexture(path, texture) is { } t) material.LoadedTextures[property] = t;
            else Log.Warning($"material \"{path}\": texture \"{texture}\" of {property} not found");
        }
        return material;
    }

    /// <summary>A texture named by a material or atlas: a resource path, or a name beside the referring file.</summary>
    private static Texture? FindTexture(string referrer, string name)
    {
        // For a material "Maps/Ground" naming "grass", "grass" is tried first and then
        // "Maps/grass". Exists is quiet, so the first miss logs nothing.
        if (Exists(name)) return Load<Texture>(name);
        string? folder = Path.GetDirectoryName(referrer.Replace('\\', '/'));
        string sibling = string.IsNullOrEmpty(folder) ? name : folder.Replace('\\', '/') + "/" + name;
        return Exists(sibling) ? Load<Texture>(sibling) : null;
    }
}

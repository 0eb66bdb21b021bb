using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Content;

/// <summary>
/// An open content bundle: named assets in one archive (layout in docs/content-format.md). Opening and asset loads
/// run on workers and finish on the main thread; a bundle or asset that cannot be read gives null and an error log
/// naming the bundle, never an exception.
/// </summary>
public sealed class ContentBundle
{
    private readonly BundleArchive _archive;
    private readonly Dictionary<string, object> _decoded = new(StringComparer.Ordinal);
    private readonly List<WeakReference<SceneObject>> _instances = new();
    private volatile bool _unloaded;

    private ContentBundle(string name, BundleArchive archive)
    {
        Name = name;
        _archive = archive;
    }

    /// <summary>The name used in logs: the given name or the file path.</summary>
    public string Name { get; }

    public bool IsLoaded => !_unloaded;

    /// <summary>Opens the bundle that starts <paramref name="offset"/> bytes into the file; the bytes before it are not read.</summary>
    /// <remarks><paramref name="readNote"/> ends the error log: how the bytes were read, for telling a wrong offset from damage.</remarks>
    public static BundleOpenOperation LoadFromFileAsync(string path, long offset = 0, string? name = null, string? readNote = null)
    {
        var op = new BundleOpenOperation();
        op.Start(() => LoadFromFile(path, offset, name, readNote));
        return op;
    }

    public static BundleOpenOperation LoadFromMemoryAsync(byte[] bytes, string name)
    {
        var op = new BundleOpenOperation();
        op.Start(() => LoadFromMemory(bytes, name));
        return op;
    }

    public static ContentBundle? LoadFromFile(string path, long offset = 0, string? name = null, string? readNote = null)
    {
        name ??= path;
        Stream? file = null;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            if (offset < 0 || offset > file.Length) throw new BundleFormatException($"offset {offset} is beyond the end of the {file.Length}-byte file");
            var view = new OffsetStream(file, offset);
            file = null;
            return new ContentBundle(name, BundleArchive.Open(view));
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            file?.Dispose();
            Log.Error($"content bundle \"{name}\" could not be opened: {e.Message}{readNote}");
            return null;
        }
    }

    public static ContentBundle? LoadFromMemory(byte[] bytes, string name, string? readNote = null)
    {
        try
        {
            return new ContentBundle(name, BundleArchive.Open(new MemoryStream(bytes, writable: false)));
        }
        catch (BundleFormatException e)
        {
            Log.Error($"content bundle \"{name}\" could not be opened: {e.Message}{readNote}");
            return null;
        }
    }

    public string[] GetAllAssetNames() => _archive.Assets.Select(a => a.Name).ToArray();

    public bool Contains(string name) => Find(name, typeof(object)) is not null;

    /// <summary>
    /// The first asset matching <paramref name="name"/> whose kind fits <paramref name="type"/> (any kind when null).
    /// A name matches exactly, or ignoring case as the full name, its file part, or either without the extension.
    /// Asking for <see cref="TextAsset"/> gives the raw bytes of any asset but a texture.
    /// </summary>
    public object? LoadAsset(string name, Type? type = null)
    {
        type ??= typeof(object);
        if (_unloaded)
        {
            Log.Error($"content bundle \"{Name}\": cannot load \"{name}\", the bundle has been unloaded");
            return null;
        }
        BundleArchive.Asset? asset = Find(name, type);
        if (asset is null) return null;
        try
        {
            return Decode(asset, type);
        }
        catch (Exception e) when (e is BundleFormatException or FormatException or ObjectDisposedException or ArgumentException or InvalidDataException)
        {
            Log.Error($"content bundle \"{Name}\": asset \"{asset.Name}\" could not be loaded: {e.Message}");
            return null;
        }
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    public AssetLoadOperation LoadAssetAsync(string name, Type? type = null)
    {
        var op = new AssetLoadOperation();
        op.Start(() => LoadAsset(name, type));
        return op;
    }

    public AssetLoadOperation LoadAssetAsync<T>(string name) where T : class => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Closes the archive. With <paramref name="unloadAllLoadedObjects"/> the scene objects made from its templates
    /// are destroyed and its textures freed too; otherwise what was loaded stays usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        _archive.Dispose();
        List<SceneObject> doomed = new();
        lock (_decoded)
        {
            if (unloadAllLoadedObjects)
            {
                foreach (object o in _decoded.Values)
                {
                    if (o is Texture t) t.Release();
                }
                foreach (var weak in _instances)
                {
                    if (weak.TryGetTarget(out SceneObject? o) && o.IsAlive) doomed.Add(o);
                }
            }
            _decoded.Clear();
            _instances.Clear();
        }
        foreach (SceneObject o in doomed) SceneObject.Destroy(o);
    }

    private BundleArchive.Asset? Find(string name, Type type)
    {
        foreach (var a in _archive.Assets)
        {
            if (a.Name == name && Fits(a.Kind, type)) return a;
        }
        foreach (var a in _archive.Assets)
        {
            if (NameMatches(a.Name, name) && Fits(a.Kind, type)) return a;
        }
        return null;
    }

    private static bool NameMatches(string assetName, string wanted)
    {
        string file = assetName[(assetName.LastIndexOf('/') + 1)..];
        return Same(assetName, wanted) || Same(WithoutExtension(assetName), wanted) || Same(file, wanted) || Same(WithoutExtension(file), wanted);

        static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
    }

    private static string WithoutExtension(string name)
    {
        int dot = name.LastIndexOf('.');
        return dot > name.LastIndexOf('/') + 1 ? name[..dot] : name;
    }

    private static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Template => typeof(Template),
        AssetKind.Texture => typeof(Texture),
        AssetKind.Material => typeof(Material),
        AssetKind.Atlas => typeof(SpriteAtlas),
        AssetKind.Manifest => typeof(BundleManifest),
        AssetKind.Model => typeof(Model),
        _ => typeof(TextAsset),
    };

    private static bool Fits(AssetKind kind, Type type) =>
        type.IsAssignableFrom(TypeOf(kind)) || (type == typeof(TextAsset) && kind is not (AssetKind.Texture or AssetKind.Model));

    private object Decode(BundleArchive.Asset asset, Type type)
    {
        if (type == typeof(TextAsset) || asset.Kind == AssetKind.Text) return new TextAsset(asset.Name, _archive.Read(asset));
        lock (_decoded)
        {
            if (_decoded.TryGetValue(asset.Name, out object? cached)) return cached;
        }
        byte[] bytes = _archive.Read(asset);
        object decoded = asset.Kind switch
        {
            AssetKind.Template => TrackInstances(Template.Parse(asset.Name, bytes)),
            AssetKind.Texture => Texture.FromPng(asset.Name, bytes),
            AssetKind.Material => Material.Parse(asset.Name, bytes),
            AssetKind.Atlas => SpriteAtlas.Parse(asset.Name, bytes, FindTexture),
            AssetKind.Manifest => BundleManifest.Parse(bytes),
            AssetKind.Model => Model.Parse(asset.Name, bytes),
            _ => throw new FormatException($"kind {asset.Kind} cannot be decoded"),
        };
        lock (_decoded)
        {
            if (_decoded.TryGetValue(asset.Name, out object? raced)) return raced;
            _decoded[asset.Name] = decoded;
        }
        return decoded;
    }

    private Texture? FindTexture(string name) => Find(name, typeof(Texture)) is { } a ? Decode(a, typeof(Texture)) as Texture : null;

    private Template TrackInstances(Template template)
    {
        template.AssetLookup = (name, type) => _unloaded ? null : LoadAsset(name, type);
        template.Instantiated += o =>
        {
            lock (_decoded)
            {
                _instances.RemoveAll(w => !w.TryGetTarget(out SceneObject? alive) || !alive.IsAlive);
                _instances.Add(new WeakReference<SceneObject>(o));
            }
        };
        return template;
    }
}

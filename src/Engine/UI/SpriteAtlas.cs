using System.Numerics;
using System.Text.Json;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.UI;

/// <summary>
/// Named sprites on one texture. Resource form (JSON):
/// <c>{"atlas": {"tag": "Common", "texture": "Atlas/common_tex", "sprites": {"btn": [x, y, w, h], ...}}}</c>
/// with rects in texture pixels from the top left.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> m_Sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string tag, Texture texture)
    {
        Tag = tag;
        Texture = texture;
    }

    public string Tag { get; }

    public Texture Texture { get; }

    public int SpriteCount => m_Sprites.Count;

    public IEnumerable<string> SpriteNames => m_Sprites.Keys;

    public void Add(string name, Rect rect) =>
        m_Sprites[name] = new Sprite(name, Texture, rect, new Vector2(0.5f, 0.5f)) { Source = Tag + ":" + name };

    public Sprite? GetSprite(string name) => m_Sprites.GetValueOrDefault(name);

    /// <summary>The atlas resource at <paramref name="path"/>, or null.</summary>
    public static SpriteAtlas? Load(string path) => Resources.Load(path) as SpriteAtlas;

    public static SpriteAtlas Parse(string path, ReadOnlySpan<byte> json)
    {
        using JsonDocument doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!doc.RootElement.TryGetProperty("atlas", out JsonElement a) || a.ValueKind != JsonValueKind.Object)
            throw new FormatException($"sprite atlas \"{path}\" has no \"atlas\" object");
        if (!a.TryGetProperty("texture", out JsonElement t) || t.ValueKind != JsonValueKind.String)
            throw new FormatException($"sprite atlas \"{path}\" names no texture");
        Texture texture = Resources.Load<Texture>(t.GetString()!)
            ?? throw new FormatException($"sprite atlas \"{path}\": texture \"{t.GetString()}\" not found");
        string tag = a.TryGetProperty("tag", out JsonElement g) && g.ValueKind == JsonValueKind.String ? g.GetString()! : Path.GetFileName(path);
        var atlas = new SpriteAtlas(tag, texture);
        if (a.TryGetProperty("sprites", out JsonElement sprites) && sprites.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty s in sprites.EnumerateObject())
            {
                if (s.Value.ValueKind != JsonValueKind.Array || s.Value.GetArrayLength() != 4)
                {
                    Log.Warning($"sprite atlas \"{path}\": sprite \"{s.Name}\" needs [x, y, w, h]");
                    continue;
                }
                atlas.Add(s.Name, new Rect(s.Value[0].GetSingle(), s.Value[1].GetSingle(), s.Value[2].GetSingle(), s.Value[3].GetSingle()));
            }
        }
        return atlas;
    }
}

/// <summary>
/// Late-bound atlases: an image that names a sprite of an atlas nobody has supplied yet raises
/// <see cref="AtlasRequested"/> with the atlas tag; a handler loads it and answers through the callback.
/// </summary>
public static class SpriteAtlasManager
{
    private static readonly Dictionary<string, SpriteAtlas> s_atlases = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Action<SpriteAtlas>>> s_waiting = new(StringComparer.Ordinal);

    /// <summary>Raised with (tag, answer) once per tag while the atlas is missing.</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    /// <summary>The atlas that has arrived for <paramref name="tag"/>, or null.</summary>
    public static SpriteAtlas? Get(string tag) => s_atlases.GetValueOrDefault(tag);

    /// <summary>Adds an atlas directly (no request needed).</summary>
    public static void Register(SpriteAtlas atlas) => Deliver(atlas.Tag, atlas);

    /// <summary>Calls <paramref name="onReady"/> now when the atlas is known, otherwise when a handler answers.</summary>
    public static void Request(string tag, Action<SpriteAtlas> onReady)
    {
        if (s_atlases.TryGetValue(tag, out SpriteAtlas? known))
        {
            onReady(known);
            return;
        }
        if (s_waiting.TryGetValue(tag, out List<Action<SpriteAtlas>>? list))
        {
            list.Add(onReady);
            return;
        }
        s_waiting[tag] = [onReady];
        AtlasRequested?.Invoke(tag, atlas => Deliver(tag, atlas));
    }

    /// <summary>Asks again for every atlas still missing (after a handler subscribed late).</summary>
    public static void RetryWaiting()
    {
        foreach (string tag in s_waiting.Keys.ToArray()) AtlasRequested?.Invoke(tag, atlas => Deliver(tag, atlas));
    }

    private static void Deliver(string tag, SpriteAtlas? atlas)
    {
        if (atlas is null) return;
        s_atlases[tag] = atlas;
        if (!s_waiting.Remove(tag, out List<Action<SpriteAtlas>>? list)) return;
        foreach (Action<SpriteAtlas> a in list) a(atlas);
    }

    internal static void Reset()
    {
        s_atlases.Clear();
        s_waiting.Clear();
        AtlasRequested = null;
    }
}

/*
 * Divides one texture into named pixel rectangles, as described by a JSON document. Parse has
 * ReadDocument check the document's shape, gets the texture through the caller's delegate, then
 * hands each rectangle to Add, which checks it against that texture's size. ReadTextureName uses
 * the same ReadDocument but stops at the name, so a caller can learn which texture is needed
 * before resolving it. Bad documents and rectangles end in a FormatException that names the atlas.
 */
using System.Text.Json;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.Assets;

/// <summary>A named rectangle of a texture, in pixels from the top-left corner.</summary>
public sealed record Sprite(string Name, Texture Texture, int X, int Y, int Width, int Height)
{
    public Rect Rect => new(X, Y, Width, Height);

    /// <summary>Outer texture coordinates (u0, v0, u1, v1), v counted from the bottom.</summary>
    public System.Numerics.Vector4 OuterUV =>
        new((float)X / Texture.Width, 1f - (float)(Y + Height) / Texture.Height, (float)(X + Width) / Texture.Width, 1f - (float)Y / Texture.Height);

    /// <summary>
    /// Covers the full texture, so OuterUV comes out as (0, 0, 1, 1).
    /// </summary>
    public static Sprite Whole(Texture texture) => new(texture.Name, texture, 0, 0, texture.Width, texture.Height);
}

/// <summary>
/// Named sprites cut from one texture. JSON form:
/// <c>{"atlas": {"texture": "main_atlas", "sprites": {"btn_ok": [0, 0, 64, 32]}}}</c>; the texture is an asset of the same bundle.
/// </summary>
public sealed class SpriteAtlas
{
    /// <summary>
    /// Ordinal keys make names case-sensitive: "btn_ok" and "Btn_ok" are two sprites.
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture texture)
    {
        Name = name;
        Texture = texture;
    }

    public string Name { get; }

    public Texture Texture { get; }

    public int SpriteCount => _sprites.Count;

    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    public IEnumerable<string> SpriteNames => _sprites.Keys;

    public void Add(string name, int x, int y, int width, int height)
    {
        // A rectangle may touch the edge but not cross it: in a 64 pixel wide texture, x 32 with
        // width 32 passes, while x 33 gives 65 and throws.
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > Texture.Width || y + height > Texture.Height)
            throw new FormatException($"atlas \"{Name}\": sprite \"{name}\" [{x}, {y}, {width}, {height}] is not inside the {Texture.Width}x{Texture.Height} texture");
        // Adding a name again replaces the earlier sprite.
        _sprites[name] = new Sprite(name, Texture, x, y, width, height);
    }

    /// <summary>The texture name an atlas document refers to.</summary>
    public static string ReadTextureName(string name, ReadOnlySpan<byte> json) => ReadDocument(name, json).Texture;

    public static SpriteAtlas Parse(string name, ReadOnlySpan<byte> json, Func<string, Texture?> findTexture)
    {
        Entry entry = ReadDocument(name, json);
        Texture texture = findTexture(entry.Texture) ?? throw new FormatException($"atlas \"{name}\": texture \"{entry.Texture}\" not found");
        var atlas = new SpriteAtlas(name, texture);
        // A document without "sprites" gives an atlas with no sprites, not an error.
        foreach (var (sprite, rect) in entry.Sprites ?? new())
        {
            // The pattern rejects a null array as well as one of another length.
            if (rect is not { Length: 4 }) throw new FormatException($"atlas \"{name}\": sprite \"{sprite}\" needs [x, y, width, height]");
            atlas.Add(sprite, rect[0], rect[1], rect[2], rect[3]);
        }
        return atlas;
    }

    private static Entry ReadDocument(string name, ReadOnlySpan<byte> json)
    {
        Document? doc;
        try
        {
            doc = JsonSerializer.Deserialize<Document>(json, TemplateJson.Options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"atlas \"{name}\" is not valid: {e.Message}", e);
        }
        // Also catches a document that is just null, and a "texture" that is null or empty.
        if (doc?.Atlas is not { } entry || string.IsNullOrEmpty(entry.Texture)) throw new FormatException($"atlas \"{name}\" has no \"atlas\" object with a \"texture\"");
        return entry;
    }

    private sealed class Document
    {
        public Entry? Atlas { get; set; }
    }

    private sealed class Entry
    {
        public string Texture { get; set; } = string.Empty;
        public Dictionary<string, int[]>? Sprites { get; set; }
    }
}

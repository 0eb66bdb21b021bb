/*
 * Holds a shader name and the values of its properties, with a separate dictionary for each kind
 * of value, keyed by case-sensitive property name. Parse builds a material from JSON bytes, and
 * Clone makes one whose values can then change independently. The setters store a value and then
 * raise Revision, so a reader that remembers the last number it saw can detect the change; writing
 * straight into a dictionary does not raise it. Textures arrive in two steps: Parse fills in asset
 * names only, and the loaded objects are added to LoadedTextures later.
 */
using System.Numerics;
using System.Text.Json;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.Assets;

/// <summary>
/// A shader name with named properties. JSON form:
/// <c>{"material": {"shader": "UI/Grey", "floats": {"_Amount": 0.5}, "colors": {"_Color": [1, 1, 1, 1]}, "textures": {"_MainTex": "noise"}}}</c>.
/// </summary>
public sealed class Material
{
    public Material(string name, string shader)
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>Graphics that swap materials compare by name, so it may be renamed.</summary>
    public string Name { get; set; }

    public string Shader { get; set; }

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Color> Colors { get; } = new(StringComparer.Ordinal);

    /// <summary>Texture asset names by property.</summary>
    public Dictionary<string, string> Textures { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Vector4> Vectors { get; } = new(StringComparer.Ordinal);

    /// <summary>Tiling of texture properties; 1, 1 when not set.</summary>
    public Dictionary<string, Vector2> TextureScales { get; } = new(StringComparer.Ordinal);

    /// <summary>The textures themselves, once whoever loaded the material has found them.</summary>
    public Dictionary<string, Texture> LoadedTextures { get; } = new(StringComparer.Ordinal);

    /// <summary>The material graphics use when none is set.</summary>
    public static Material DefaultUI { get; } = new("Default UI Material", "UI/Default");

    /// <summary>Counts changes, so a backend knows when to upload the values again.</summary>
    public int Revision { get; private set; }

    /// <summary>
    /// Tiling alone does not count as having the property. A texture given through SetTexture is
    /// found by the name that call records in Textures.
    /// </summary>
    public bool HasProperty(string property) =>
        Floats.ContainsKey(property) || Colors.ContainsKey(property) || Textures.ContainsKey(property) || Vectors.ContainsKey(property);

    /// <summary>
    /// An unset property reads as the zero vector, the same as a stored zero.
    /// </summary>
    public Vector4 GetVector(string property) => Vectors.GetValueOrDefault(property);

    public void SetVector(string property, Vector4 value)
    {
        Vectors[property] = value;
        Revision++;
    }

    public Vector2 GetTextureScale(string property) => TextureScales.TryGetValue(property, out Vector2 s) ? s : Vector2.One;

    public void SetTextureScale(string property, Vector2 scale)
    {
        TextureScales[property] = scale;
        Revision++;
    }

    /// <summary>
    /// Null also when Textures names an asset for the property but no loaded texture has been
    /// stored yet.
    /// </summary>
    public Texture? GetTexture(string property) => LoadedTextures.GetValueOrDefault(property);

    public void SetTexture(string property, Texture texture)
    {
        LoadedTextures[property] = texture;
        // Keeps the asset name in step with the loaded object; it is read once here, so a later
        // rename of the texture does not reach this entry.
        Textures[property] = texture.Name;
        Revision++;
    }

    public float GetFloat(string property) => Floats.GetValueOrDefault(property);

    public void SetFloat(string property, float value)
    {
        Floats[property] = value;
        Revision++;
    }

    /// <summary>
    /// Unset colors read as white, whereas unset floats read as 0.
    /// </summary>
    public Color GetColor(string property) => Colors.TryGetValue(property, out Color c) ? c : new Color(1f, 1f, 1f);

    public void SetColor(string property, Color value)
    {
        Colors[property] = value;
        Revision++;
    }

    /// <summary>
    /// The copy has its own dictionaries but shares the Texture objects. Its Revision starts at 0
    /// whatever the source had reached, so revision numbers are comparable only within one
    /// instance.
    /// </summary>
    public Material Clone()
    {
        var copy = new Material(Name, Shader);
        foreach (var p in Floats) copy.Floats[p.Key] = p.Value;
        foreach (var p in Colors) copy.Colors[p.Key] = p.Value;
        foreach (var p in Textures) copy.Textures[p.Key] = p.Value;
        foreach (var p in Vectors) copy.Vectors[p.Key] = p.Value;
        foreach (var p in TextureScales) copy.TextureScales[p.Key] = p.Value;
        foreach (var p in LoadedTextures) copy.LoadedTextures[p.Key] = p.Value;
        return copy;
    }

    public static Material Parse(string name, ReadOnlySpan<byte> json)
    {
        Document? doc;
        try
        {
            doc = JsonSerializer.Deserialize<Document>(json, TemplateJson.Options);
        }
        catch (JsonException e)
        {
            // Rethrown so that malformed JSON and a missing shader both reach the caller as
            // FormatException with the material's name.
            throw new FormatException($"material \"{name}\" is not valid: {e.Message}", e);
        }
        // Covers a JSON null, {} without a material, and {"material": {}}, where Shader keeps its
        // empty default.
        if (doc?.Material is not { } m || string.IsNullOrEmpty(m.Shader)) throw new FormatException($"material \"{name}\" has no \"material\" object with a \"shader\"");
        var material = new Material(name, m.Shader);
        // A section left out of the JSON is null here and counts as empty. These direct writes
        // leave a parsed material at Revision 0.
        foreach (var p in m.Floats ?? new()) material.Floats[p.Key] = p.Value;
        foreach (var p in m.Colors ?? new()) material.Colors[p.Key] = p.Value;
        foreach (var p in m.Textures ?? new()) material.Textures[p.Key] = p.Value;
        foreach (var p in m.Vectors ?? new()) material.Vectors[p.Key] = p.Value;
        foreach (var p in m.TextureScales ?? new()) material.TextureScales[p.Key] = p.Value;
        return material;
    }

    private sealed class Document
    {
        public Entry? Material { get; set; }
    }

    private sealed class Entry
    {
        public string Shader { get; set; } = string.Empty;
        public Dictionary<string, float>? Floats { get; set; }
        public Dictionary<string, Color>? Colors { get; set; }
        public Dictionary<string, string>? Textures { get; set; }
        public Dictionary<string, Vector4>? Vectors { get; set; }
        public Dictionary<string, Vector2>? TextureScales { get; set; }
    }
}

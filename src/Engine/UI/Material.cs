/*
 * Holds a shader name and the property values to feed it, kept in one dictionary per value kind.
 * Parse builds a material from JSON, declaring each listed property and storing its value by the
 * kind of JSON found; code can then change values through the setters. Each setter raises
 * Revision, which a backend can compare with the number it last saw to learn that uniforms are
 * stale. Declaring and setting are separate: a setter never declares its name, so HasProperty can
 * be false for a name that has a value.
 */
using System.Numerics;
using System.Text.Json;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.UI;

/// <summary>
/// A shader with named properties. The shader declares which properties exist (<see cref="HasProperty"/>);
/// values set on undeclared names are kept but no shader reads them. Resource form (JSON):
/// <c>{"material": {"shader": "UI/Grey", "properties": {"_Name": 1.0 | [r,g,b,a] | {"texture": path, "scale": [x,y]}}}}</c>.
/// </summary>
public sealed class Material
{
    public const string DefaultShader = "UI/Default";

    /// <summary>
    /// Names are compared ordinally here and in the value dictionaries, so "_color" and "_Color"
    /// are two properties.
    /// </summary>
    private readonly HashSet<string> m_Declared = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_Vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> m_Colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureSlot> m_Textures = new(StringComparer.Ordinal);

    public Material(string name, string shader = DefaultShader)
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>The material graphics use when none is set.</summary>
    public static Material DefaultUI { get; } = new("Default UI Material");

    public string Name { get; set; }

    public string Shader { get; }

    /// <summary>Where it was loaded from, if it came from the resources.</summary>
    public string? SourcePath { get; init; }

    /// <summary>Counts property changes so backends know when to upload uniforms again.</summary>
    public int Revision { get; private set; }

    /// <summary>
    /// This and the next three properties expose the live dictionaries, not copies: later changes
    /// show through, and setting a new name while enumerating one breaks the enumeration.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats => m_Floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => m_Vectors;

    public IReadOnlyDictionary<string, Color> Colors => m_Colors;

    public IReadOnlyDictionary<string, TextureSlot> Textures => m_Textures;

    public void Declare(string property) => m_Declared.Add(property);

    public bool HasProperty(string name) => m_Declared.Contains(name);

    /// <summary>
    /// The assignment runs while the argument is evaluated, so the value is stored before Revision
    /// goes up. Setting an equal value raises it too.
    /// </summary>
    public void SetFloat(string name, float value) => Changed(m_Floats[name] = value);

    public float GetFloat(string name) => m_Floats.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => Changed(m_Vectors[name] = value);

    public Vector4 GetVector(string name) => m_Vectors.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => Changed(m_Colors[name] = value);

    /// <summary>
    /// An unset colour reads as white, which leaves a product unchanged, whereas unset floats and
    /// vectors read as zero.
    /// </summary>
    public Color GetColor(string name) => m_Colors.GetValueOrDefault(name, Color.White);

    public void SetTexture(string name, Texture? texture)
    {
        // The slot is read first so that changing the texture keeps its scale; SetTextureScale
        // keeps the texture in the same way. A new name starts from Empty.
        TextureSlot slot = m_Textures.GetValueOrDefault(name, TextureSlot.Empty);
        Changed(m_Textures[name] = slot with { Texture = texture });
    }

    public Texture? GetTexture(string name) => m_Textures.TryGetValue(name, out TextureSlot slot) ? slot.Texture : null;

    public void SetTextureScale(string name, Vector2 scale)
    {
        TextureSlot slot = m_Textures.GetValueOrDefault(name, TextureSlot.Empty);
        Changed(m_Textures[name] = slot with { Scale = scale });
    }

    public Vector2 GetTextureScale(string name) => m_Textures.TryGetValue(name, out TextureSlot slot) ? slot.Scale : Vector2.One;

    public override string ToString() => $"{Name} ({Shader})";

    /// <summary>The material resource at <paramref name="path"/>, shared by every caller, or null.</summary>
    public static Material? Load(string path)
    {
        // A resource of another type at this path gives null, not an exception. Since the instance
        // is shared, a change made through one caller is seen by the others.
        if (Resources.Load(path) is Material loaded) return loaded;
        return null;
    }

    /// <summary>Parses the resource form; property names are declared by listing them.</summary>
    public static Material Parse(string path, ReadOnlySpan<byte> json)
    {
        using JsonDocument doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Only a missing or non-object "material" is reported as a FormatException; malformed JSON
        // throws from the parser itself. A missing or non-string shader or name falls back to a
        // default instead, the name to the last part of the path.
        if (!doc.RootElement.TryGetProperty("material", out JsonElement m) || m.ValueKind != JsonValueKind.Object)
            throw new FormatException($"material \"{path}\" has no \"material\" object");
        string shader = m.TryGetProperty("shader", out JsonElement s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : DefaultShader;
        string name = m.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Path.GetFileName(path);
        var material = new Material(name, shader) { SourcePath = path };
        if (m.TryGetProperty("properties", out JsonElement props) && props.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in props.EnumerateObject()) material.ReadProperty(path, p);
        }
        return material;
    }

    private void ReadProperty(string path, JsonProperty p)
    {
        // Declared before the value is looked at, so a property whose value is a string, a boolean
        // or null still counts as existing and reads as its default. Values go straight into the
        // dictionaries, so Revision is still 0 when Parse returns.
        Declare(p.Name);
        JsonElement v = p.Value;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                m_Floats[p.Name] = v.GetSingle();
                break;
            case JsonValueKind.Array:
                float[] a = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                // Four numbers under a name containing "Color", in any case, make a colour; other
                // arrays make a vector, padded with zeros and cut after four. So "_TintColor": [1,
                // 0, 0, 1] is a colour, while "_Offset": [2, 3] becomes (2, 3, 0, 0).
                if (a.Length == 4 && p.Name.Contains("Color", StringComparison.OrdinalIgnoreCase)) m_Colors[p.Name] = new Color(a[0], a[1], a[2], a[3]);
                else m_Vectors[p.Name] = new Vector4(At(a, 0), At(a, 1), At(a, 2), At(a, 3));
                break;
            case JsonValueKind.Object:
                Texture? texture = null;
                if (v.TryGetProperty("texture", out JsonElement t) && t.ValueKind == JsonValueKind.String)
                {
                    texture = Resources.Load<Texture>(t.GetString()!);
                    // A texture that is not found is only logged: the slot is still stored, with a
                    // null texture and its scale.
                    if (texture is null) Log.Warning($"material \"{path}\": texture \"{t.GetString()}\" of {p.Name} not found");
                }
                Vector2 scale = Vector2.One;
                // A scale with fewer than two entries is ignored and stays (1, 1); entries past
                // the second are not read.
                if (v.TryGetProperty("scale", out JsonElement sc) && sc.ValueKind == JsonValueKind.Array && sc.GetArrayLength() >= 2)
                    scale = new Vector2(sc[0].GetSingle(), sc[1].GetSingle());
                m_Textures[p.Name] = new TextureSlot(texture, scale);
                break;
            default:
                break;
        }
    }

    private static float At(float[] a, int i) => i < a.Length ? a[i] : 0f;

    /// <summary>
    /// The parameter is there only so that setters can pass their assignment as an expression.
    /// </summary>
    private void Changed<T>(T _) => Revision++;
}

/// <summary>A texture property: the texture and its tiling scale.</summary>
public readonly record struct TextureSlot(Texture? Texture, Vector2 Scale)
{
    /// <summary>
    /// Use this for a missing slot, not default(TextureSlot), whose scale would be (0, 0).
    /// </summary>
    public static readonly TextureSlot Empty = new(null, Vector2.One);
}

/*
 * Checks JSON assets by deserializing them into private classes that mirror the expected shape.
 * Check picks the class by asset kind and then tests the few members that must be present; the
 * result is dropped, except that AtlasTextureName returns the texture it found. Read runs the
 * serializer with one shared set of options and turns its JsonException into a FormatException
 * that names the document. Vectors and colours go through NumbersConverter, which reads them as
 * arrays. Members the classes don't declare are ignored, so a new rule needs a property or a test
 * here.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quenmoor.ContentFormat;

/// <summary>
/// The shape of the JSON assets a bundle carries (templates, materials, atlases), checked without building them:
/// the content pipeline refuses a document the engine would refuse to load, with the engine's words.
/// </summary>
public static class AssetDocuments
{
    private static readonly JsonSerializerOptions _options = CreateOptions();

    /// <summary>A <see cref="FormatException"/> when <paramref name="json"/> is not a valid document of <paramref name="kind"/>.</summary>
    public static void Check(AssetKind kind, string name, ReadOnlySpan<byte> json)
    {
        // Text, Texture, Manifest and Model have no case and pass without their bytes being read.
        switch (kind)
        {
            case AssetKind.Template:
                // The JSON literal null is valid and deserializes to a null document, which the
                // "?." sends to the same exception as a missing object.
                if (Read<TemplateDocument>("template", name, json)?.Template is null)
                    throw new FormatException($"template \"{name}\" has no \"template\" object");
                break;
            case AssetKind.Material:
                if (Read<MaterialDocument>("material", name, json)?.Material is not { } m || string.IsNullOrEmpty(m.Shader))
                    throw new FormatException($"material \"{name}\" has no \"material\" object with a \"shader\"");
                break;
            case AssetKind.Atlas:
                // Called for its exceptions; the texture name is not needed here.
                AtlasTextureName(name, json);
                break;
        }
    }

    /// <summary>The texture an atlas document cuts its sprites from.</summary>
    public static string AtlasTextureName(string name, ReadOnlySpan<byte> json)
    {
        // A "texture" set to null overwrites the empty default, so the test covers null as well as
        // empty. What is returned is therefore not empty.
        if (Read<AtlasDocument>("atlas", name, json)?.Atlas is not { } atlas || string.IsNullOrEmpty(atlas.Texture))
            throw new FormatException($"atlas \"{name}\" has no \"atlas\" object with a \"texture\"");
        return atlas.Texture;
    }

    private static T? Read<T>(string what, string name, ReadOnlySpan<byte> json)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, _options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{what} \"{name}\" is not valid: {e.Message}", e);
        }
    }

    /// <summary>
    /// Matching without case is what lets the key "template" reach the property Template; without
    /// it, documents with lower-case keys would look empty and be refused. Comments and trailing
    /// commas are accepted.
    /// </summary>
    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
        };
        options.Converters.Add(new JsonStringEnumConverter());
        options.Converters.Add(new NumbersConverter<Vector2>(2, a => new Vector2(a[0], a[1])));
        options.Converters.Add(new NumbersConverter<Vector3>(3, a => new Vector3(a[0], a[1], a[2])));
        options.Converters.Add(new NumbersConverter<Vector4>(4, a => new Vector4(a[0], a[1], a[2], a[3])));
        // Three numbers are enough for a colour and a fourth is optional. The numbers are checked
        // and then dropped, as ColorValue holds none.
        options.Converters.Add(new NumbersConverter<ColorValue>(3, a => new ColorValue()));
        // Freezes the options, which all checks share. The argument fills in the default
        // reflection resolver, without which MakeReadOnly throws.
        options.MakeReadOnly(true);
        return options;
    }

    /// <summary>[x, y, ...] with at least <c>minimum</c> numbers, as the engine reads vectors and colours.</summary>
    private sealed class NumbersConverter<T>(int minimum, Func<float[], T> fromArray) : JsonConverter<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Error messages say "Color" rather than the name of the placeholder type.
            string kind = typeof(T) == typeof(ColorValue) ? "Color" : typeof(T).Name;
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"expected an array of numbers for {kind}");
            var values = new List<float>(4);
            // The loop has to stop on the closing bracket, where the serializer expects a
            // converter to leave the reader. A nested array such as [[1, 2]] is refused, since its
            // inner bracket is not a number.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected a number in {kind}");
                values.Add(reader.GetSingle());
            }
            // Only too few numbers are an error: for Vector3, [1, 2] is refused, while [1, 2, 3,
            // 4] passes and its last number is ignored.
            if (values.Count < minimum) throw new JsonException($"{kind} needs at least {minimum} numbers, got {values.Count}");
            return fromArray(values.ToArray());
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => throw new NotSupportedException();
    }

    /// <summary>
    /// Empty on purpose of its type alone: it gives colours a converter of their own, apart from
    /// Vector3 and Vector4.
    /// </summary>
    private readonly struct ColorValue;

    private sealed class TemplateDocument
    {
        public ObjectEntry? Template { get; set; }
    }

    /// <summary>
    /// The property types do the checking, as the values are not read afterwards: "layer": "top"
    /// fails because a string is no int. Children repeat the class, so nested objects are checked
    /// too, down to the serializer's default depth of 64, where each generation uses two levels,
    /// one for the array and one for the object.
    /// </summary>
    private sealed class ObjectEntry
    {
        public string Name { get; set; } = string.Empty;
        public string Tag { get; set; } = string.Empty;
        public int Layer { get; set; }
        public bool Active { get; set; }
        public Vector3 Position { get; set; }
        public Vector3 Rotation { get; set; }
        public Vector3 Scale { get; set; }
        public List<ComponentEntry> Components { get; set; } = new();
        public List<ObjectEntry> Children { get; set; } = new();
    }

    private sealed class ComponentEntry
    {
        public string Type { get; set; } = string.Empty;
        /// <summary>
        /// JsonElement takes any valid JSON value, so a component's fields are not checked against
        /// its type.
        /// </summary>
        public Dictionary<string, JsonElement> Fields { get; set; } = new();
    }

    private sealed class MaterialDocument
    {
        public MaterialEntry? Material { get; set; }
    }

    /// <summary>
    /// Shader is the one member that must be filled; the dictionaries may be missing, but their
    /// values must have the declared type.
    /// </summary>
    private sealed class MaterialEntry
    {
        public string Shader { get; set; } = string.Empty;
        public Dictionary<string, float>? Floats { get; set; }
        public Dictionary<string, ColorValue>? Colors { get; set; }
        public Dictionary<string, string>? Textures { get; set; }
        public Dictionary<string, Vector4>? Vectors { get; set; }
        public Dictionary<string, Vector2>? TextureScales { get; set; }
    }

    private sealed class AtlasDocument
    {
        public AtlasEntry? Atlas { get; set; }
    }

    private sealed class AtlasEntry
    {
        public string Texture { get; set; } = string.Empty;
        /// <summary>
        /// Each sprite must be an array of whole numbers; 0.5 or a string in it fails the whole
        /// document.
        /// </summary>
        public Dictionary<string, int[]>? Sprites { get; set; }
    }
}

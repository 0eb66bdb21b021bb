/*
 * Supplies the JSON options shared by templates and atlas documents, including converters that
 * turn asset names into loaded assets during reading. Loading asks the lookup of the innermost
 * BeginLookup scope first and falls back to Resources. That lookup is held per thread, so
 * deserialization has to run on the thread that opened the scope and before it is disposed.
 * Writing needs no lookup: it emits the asset's name, or null when there is none to write.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.Assets;

/// <summary>JSON settings of templates: vectors, rotations and colours are number arrays, enums are names.</summary>
public static class TemplateJson
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            WriteIndented = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
        };
        options.Converters.Add(new JsonStringEnumConverter());
        options.Converters.Add(new FloatArrayConverter<Vector2>(2, v => [v.X, v.Y], a => new Vector2(a[0], a[1])));
        options.Converters.Add(new FloatArrayConverter<Vector3>(3, v => [v.X, v.Y, v.Z], a => new Vector3(a[0], a[1], a[2])));
        options.Converters.Add(new FloatArrayConverter<Vector4>(4, v => [v.X, v.Y, v.Z, v.W], a => new Vector4(a[0], a[1], a[2], a[3])));
        options.Converters.Add(new FloatArrayConverter<Quaternion>(4, q => [q.X, q.Y, q.Z, q.W], a => new Quaternion(a[0], a[1], a[2], a[3])));
        // Alpha may be left out: [1, 0, 0] reads as opaque red. Writing gives four numbers.
        options.Converters.Add(new FloatArrayConverter<Color>(3, c => [c.R, c.G, c.B, c.A], a => new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f)));
        options.Converters.Add(new AssetReferenceConverter<Texture>(Load<Texture>, t => t.Name));
        // The prefix keeps the two kinds of texture apart when read back: a render texture called
        // "map" is written "RenderTexture:map", a plain texture just "map".
        options.Converters.Add(new AssetReferenceConverter<TextureBase>(LoadTextureBase, t => t is RenderTexture ? RenderTexturePrefix + t.Name : t.Name));
        // The field's type already says it is a render texture, so the prefix is optional when
        // reading and omitted when writing.
        options.Converters.Add(new AssetReferenceConverter<RenderTexture>(name => RenderTexture.Shared(name.StartsWith(RenderTexturePrefix, StringComparison.Ordinal) ? name[RenderTexturePrefix.Length..] : name), t => t.Name));
        options.Converters.Add(new AssetReferenceConverter<Material>(Load<Material>, m => m.Name));
        options.Converters.Add(new AssetReferenceConverter<Model>(Load<Model>, m => m.Name));
        options.Converters.Add(new AssetReferenceConverter<Mesh>(LoadMesh, m => m.Name));
        // Sprites are written as null: a Sprite holds its texture and rectangle but not the atlas
        // it came from, so no "atlas:sprite" reference can be formed from it.
        options.Converters.Add(new AssetReferenceConverter<Sprite>(LoadSprite, _ => null));
        // Locks the shared instance, so later attempts to change it throw. Passing true also fills
        // in the default reflection-based type resolver, which locked options need.
        options.MakeReadOnly(true);
        return options;
    }

    /// <summary>A texture field naming a shared render texture writes "RenderTexture:" and its name.</summary>
    public const string RenderTexturePrefix = "RenderTexture:";

    /// <summary>
    /// Each thread has its own value, initially null, so templates built on different threads do
    /// not see each other's lookups.
    /// </summary>
    [ThreadStatic]
    private static Func<string, Type, object?>? _lookup;

    /// <summary>
    /// While the returned scope lasts, asset paths in templates are looked up with <paramref name="lookup"/>
    /// first (a content bundle's own assets), then in the built-in resources.
    /// </summary>
    public static LookupScope BeginLookup(Func<string, Type, object?>? lookup) => new(lookup);

    public readonly struct LookupScope : IDisposable
    {
        private readonly Func<string, Type, object?>? _previous;

        internal LookupScope(Func<string, Type, object?>? lookup)
        {
            _previous = _lookup;
            // A null lookup keeps the enclosing one, so a template without its own lookup, built
            // inside another's scope, still finds the outer one's assets.
            _lookup = lookup ?? _lookup;
        }

        /// <summary>
        /// Puts back what was in force before, which is right only if nested scopes are disposed
        /// innermost first, as using blocks do.
        /// </summary>
        public void Dispose() => _lookup = _previous;
    }

    /// <summary>
    /// A lookup result of another type becomes null through the cast and falls through to Resources
    /// like a miss.
    /// </summary>
    private static T? Load<T>(string path) where T : class =>
        _lookup?.Invoke(path, typeof(T)) as T ?? Resources.Load<T>(path);

    private static TextureBase? LoadTextureBase(string path) =>
        path.StartsWith(RenderTexturePrefix, StringComparison.Ordinal) ? RenderTexture.Shared(path[RenderTexturePrefix.Length..]) : Load<Texture>(path);

    /// <summary>"Models/gem.glb" names a model's first mesh, "Models/gem.glb:Blade" the mesh or part called Blade.</summary>
    private static Mesh? LoadMesh(string reference)
    {
        // Splits at the last colon. Testing for more than 0 covers both no colon (-1) and a colon
        // with no path before it. "Models/gem.glb:" passes an empty name, for which FindMesh
        // returns the first mesh.
        int colon = reference.LastIndexOf(':');
        string path = colon > 0 ? reference[..colon] : reference;
        return Load<Model>(path)?.FindMesh(colon > 0 ? reference[(colon + 1)..] : null);
    }

    /// <summary>"Atlas/Common:btn" names a sprite of an atlas resource; a plain path a whole texture.</summary>
    private static Sprite? LoadSprite(string reference)
    {
        // With the last colon as separator, the atlas path may contain colons but the sprite name
        // may not.
        int colon = reference.LastIndexOf(':');
        if (colon > 0) return Load<SpriteAtlas>(reference[..colon])?.GetSprite(reference[(colon + 1)..]);
        Texture? texture = Load<Texture>(reference);
        return texture is null ? null : Sprite.Whole(texture);
    }

    /// <summary>A shared asset written as the resource path it was loaded from; null when it has none.</summary>
    private sealed class AssetReferenceConverter<T>(Func<string, T?> load, Func<T, string?> name) : JsonConverter<T> where T : class
    {
        /// <summary>
        /// Makes the serializer pass nulls to this converter, which is why Read and Write both test
        /// for them.
        /// </summary>
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.String) throw new JsonException($"expected a resource path for {typeof(T).Name}");
            string path = reader.GetString()!;
            // An empty path means no asset, while a path that loads nothing is an error, which
            // Template.SetField logs for that one field.
            return path.Length == 0 ? null : load(path) ?? throw new JsonException($"{typeof(T).Name} \"{path}\" not found");
        }

        public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
        {
            if (value is not null && name(value) is { } path) writer.WriteStringValue(path);
            else writer.WriteNullValue();
        }
    }

    /// <summary>[x, y, ...] with at least <c>minimum</c> numbers.</summary>
    private sealed class FloatArrayConverter<T>(int minimum, Func<T, float[]> toArray, Func<float[], T> fromArray) : JsonConverter<T>
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException($"expected an array of numbers for {typeof(T).Name}");
            var values = new List<float>(4);
            // Nested arrays, strings and nulls are rejected, since each element must be a number
            // token.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected a number in {typeof(T).Name}");
                values.Add(reader.GetSingle());
            }
            // Extra numbers are accepted and left to fromArray: [1, 2, 3] read as a Vector2 gives
            // (1, 2).
            if (values.Count < minimum) throw new JsonException($"{typeof(T).Name} needs at least {minimum} numbers, got {values.Count}");
            return fromArray(values.ToArray());
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (float f in toArray(value)) writer.WriteNumberValue(f);
            writer.WriteEndArray();
        }
    }
}

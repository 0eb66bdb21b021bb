/*
 * Converts between template JSON, an in-memory tree of entries and live scene objects. Parsing
 * yields the entry tree, with component fields kept as raw JSON; instantiating walks that tree,
 * creates objects and components, and converts each field once its member type is known. Fields
 * that point at other objects are queued during the walk and resolved only after the whole
 * hierarchy exists. Capturing goes the other way in two passes, first giving each object a path
 * and then writing the entries. Bad component types, fields and references are logged and skipped
 * while building, whereas a document that cannot be parsed throws.
 */
using System.Numerics;
using System.Text.Json;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Assets;

/// <summary>
/// A stored object hierarchy, instantiated as a deep copy. JSON form:
/// <c>{"template": {"name", "tag", "layer", "active", "position", "rotation" (Euler degrees), "scale",
/// "components": [{"type", "fields": {...}}], "children": [...]}}</c>. A field holding a scene object, node
/// or component is written as a path below the template root ("" for the root itself).
/// </summary>
public sealed class Template
{
    /// <summary>
    /// Properties missing from the JSON keep the initial values below, so an entry without "scale"
    /// gets one rather than zero and an entry without "active" is active.
    /// </summary>
    public sealed class ObjectEntry
    {
        public string Name { get; set; } = "New Object";
        public string Tag { get; set; } = SceneObject.Untagged;
        public int Layer { get; set; }
        public bool Active { get; set; } = true;
        public Vector3 Position { get; set; }
        public Vector3 Rotation { get; set; }
        public Vector3 Scale { get; set; } = Vector3.One;
        public List<ComponentEntry> Components { get; set; } = new();
        public List<ObjectEntry> Children { get; set; } = new();
    }

    public sealed class ComponentEntry
    {
        public string Type { get; set; } = string.Empty;
        /// <summary>
        /// Values stay unparsed because the type to read them as depends on the component's member,
        /// which is looked up in Warm and SetField.
        /// </summary>
        public Dictionary<string, JsonElement> Fields { get; set; } = new();
    }

    public Template(string name, ObjectEntry root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The resource path it was loaded from, or a given name.</summary>
    public string Name { get; }

    public ObjectEntry Root { get; }

    /// <summary>Finds the assets its fields name before the built-in resources are asked (set by the content bundle holding it).</summary>
    public Func<string, Type, object?>? AssetLookup { get; set; }

    /// <summary>Raised for each object made from this template (a content bundle tracks its instances through it).</summary>
    public event Action<SceneObject>? Instantiated;

    /// <summary>True when <paramref name="json"/> is a template document rather than plain JSON text.</summary>
    public static bool IsTemplateJson(ReadOnlySpan<byte> json) => RootPropertyName(json) == "template";

    /// <summary>The first property name of a JSON object ("template", "material", "atlas"...), or null.</summary>
    public static string? RootPropertyName(ReadOnlySpan<byte> json)
    {
        try
        {
            // At most two tokens are read, the opening brace and the first property name, so a
            // fault further on goes unnoticed here and surfaces in Parse.
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            return reader.Read() && reader.TokenType == JsonTokenType.PropertyName ? reader.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static Template Parse(string name, ReadOnlySpan<byte> json)
    {
        Document? doc;
        try
        {
            doc = JsonSerializer.Deserialize<Document>(json, TemplateJson.Options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"template \"{name}\" is not valid: {e.Message}", e);
        }
        // The JSON literal null deserializes to a null document without an exception, so it is
        // caught here together with a missing "template" property.
        if (doc?.Template is null) throw new FormatException($"template \"{name}\" has no \"template\" object");
        return new Template(name, doc.Template);
    }

    /// <summary>
    /// Reads every plain field of every component once and drops what it read, so the readers are ready when the
    /// template is first made; safe off the main thread (no asset is looked up, nothing is logged).
    /// </summary>
    internal void WarmFieldReaders() => Warm(Root);

    private static void Warm(ObjectEntry entry)
    {
        foreach (ComponentEntry ce in entry.Components)
        {
            // An unknown type is passed over silently, since Build logs it when the object is
            // made.
            if (ComponentTypes.Resolve(ce.Type) is not { } type) continue;
            foreach ((string field, JsonElement value) in ce.Fields)
            {
                // References and other classes are left out: only value types and strings can be
                // read here without touching scene objects or looking up assets.
                if (ComponentMembers.Find(type, field) is not { } member || !(member.Type.IsValueType || member.Type == typeof(string))) continue;
                try
                {
                    // Uses the same member type and the same options as SetField, because the
                    // serializer caches its converters per options instance; other options would
                    // warm nothing useful.
                    value.Deserialize(member.Type, TemplateJson.Options);
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
                {
                    // Making the object reports it.
                }
            }
        }
        foreach (ObjectEntry child in entry.Children) Warm(child);
    }

    /// <summary>Captures a live hierarchy with the public state of its components.</summary>
    public static Template FromObject(SceneObject source)
    {
        // Keys are compared by identity, so a type that overrides Equals cannot make two distinct
        // components share an entry.
        var refs = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        // Paths must be complete before Capture starts, as a component near the root may refer to
        // an object deeper down or in a later branch.
        CollectPaths(source, string.Empty, refs);
        return new Template(source.Name, Capture(source, refs));
    }

    public string ToJson() => JsonSerializer.Serialize(new Document { Template = Root }, TemplateJson.Options);

    public SceneObject Instantiate(Node? parent = null) => InstantiateEntries([Root], parent)[0];

    /// <summary>The root entry's children as separate objects: a scene's root entry stands for the scene itself.</summary>
    public IReadOnlyList<SceneObject> InstantiateChildren(Node? parent = null) => InstantiateEntries(Root.Children, parent);

    private List<SceneObject> InstantiateEntries(List<ObjectEntry> entries, Node? parent)
    {
        var made = new List<SceneObject>();
        foreach (ObjectEntry entry in entries) made.Add(InstantiateOne(entry, parent));
        // Handlers run only after all entries are built, so the first object's handler already
        // finds its siblings made. The delegate is read once, so subscribing or unsubscribing
        // inside a handler does not change this round.
        if (Instantiated is { } handlers)
        {
            foreach (SceneObject o in made) handlers(o);
        }
        return made;
    }

    /// <summary>
    /// Builds one entry, then its references, then refreshes activation. Paths are resolved from
    /// this entry's own root, so with InstantiateChildren each child's paths start at that child.
    /// </summary>
    private SceneObject InstantiateOne(ObjectEntry entry, Node? parent)
    {
        var pending = new List<(Component Component, ComponentMembers.Member Member, string Path)>();
        SceneObject root;
        // The template's own asset lookup has to be in force while fields are deserialized.
        // Activation is held back until references are set, so components do not wake with half of
        // their fields; the refresh follows once both scopes have closed.
        using (TemplateJson.BeginLookup(AssetLookup))
        using (World.SuspendActivation(null))
        {
            root = Build(entry, parent, pending);
            foreach ((Component c, ComponentMembers.Member m, string path) in pending) ResolveReference(root, c, m, path);
        }
        root.RefreshSubtree();
        return root;
    }

    private SceneObject Build(ObjectEntry entry, Node? parent, List<(Component, ComponentMembers.Member, string)> pending)
    {
        var o = new SceneObject(entry.Name, parent) { Tag = entry.Tag, Layer = entry.Layer };
        o.Node.LocalPosition = entry.Position;
        o.Node.LocalEulerAngles = entry.Rotation;
        o.Node.LocalScale = entry.Scale;
        if (!entry.Active) o.SetActive(false);
        foreach (ComponentEntry ce in entry.Components)
        {
            Type? type = ComponentTypes.Resolve(ce.Type);
            if (type is null)
            {
                Log.Error($"template \"{Name}\": unknown component type \"{ce.Type}\" on \"{entry.Name}\"");
                // Only this component is dropped; the object's other components and its children
                // are still built.
                continue;
            }
            Component c = o.AddComponent(type);
            foreach ((string field, JsonElement value) in ce.Fields) SetField(c, entry.Name, field, value, pending);
        }
        foreach (ObjectEntry child in entry.Children) Build(child, o.Node, pending);
        return o;
    }

    private void SetField(Component c, string objectName, string field, JsonElement value, List<(Component, ComponentMembers.Member, string)> pending)
    {
        ComponentMembers.Member? member = ComponentMembers.Find(c.GetType(), field);
        if (member is null)
        {
            Log.Warning($"template \"{Name}\": {c.GetType().Name} on \"{objectName}\" has no field \"{field}\"");
            return;
        }
        // The target may not exist yet, so the path is only queued. A value that is not a string,
        // such as null, leaves the member as the component initialised it.
        if (IsReferenceType(member.Type))
        {
            if (value.ValueKind == JsonValueKind.String) pending.Add((c, member, value.GetString()!));
            return;
        }
        try
        {
            // Setting is inside the try as well, so a setter that rejects the value with one of
            // the listed exceptions costs this field and not the whole instance.
            member.Set(c, value.Deserialize(member.Type, TemplateJson.Options));
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"template \"{Name}\": field \"{field}\" of {c.GetType().Name} on \"{objectName}\" cannot take {value.GetRawText()}: {e.Message}");
        }
    }

    private void ResolveReference(SceneObject root, Component c, ComponentMembers.Member member, string path)
    {
        Node? node = path.Length == 0 ? root.Node : root.Node.Find(path);
        // The declared type decides what is taken from the node found: its scene object, the node
        // itself when it fits, or else a component on it. For a Light member, "Arm/Lamp" gives the
        // Light on the object Lamp below Arm.
        object? target = node is null ? null
            : member.Type == typeof(SceneObject) ? node.SceneObject
            : member.Type.IsAssignableFrom(node.GetType()) ? node
            : node.SceneObject.GetComponent(member.Type);
        if (target is null)
        {
            Log.Error($"template \"{Name}\": {c.GetType().Name}.{member.Name} refers to \"{path}\", which has no {member.Type.Name}");
            return;
        }
        member.Set(c, target);
    }

    /// <summary>
    /// SetField and Capture both ask this, which keeps a member written as a path from being read
    /// as a plain value.
    /// </summary>
    private static bool IsReferenceType(Type t) => typeof(LiveObject).IsAssignableFrom(t) || typeof(Node).IsAssignableFrom(t);

    /// <summary>
    /// The root's own name is left out of the paths: the root is "", its child Arm is "Arm" and
    /// Hand below that is "Arm/Hand". A copy can therefore be renamed without breaking its
    /// references.
    /// </summary>
    private static void CollectPaths(SceneObject o, string path, Dictionary<object, string> refs)
    {
        refs[o] = path;
        refs[o.Node] = path;
        foreach (Component c in o.Components) refs.TryAdd(c, path);
        foreach (Node child in o.Node.Children)
            CollectPaths(child.SceneObject, path.Length == 0 ? child.SceneObject.Name : path + "/" + child.SceneObject.Name, refs);
    }

    private static ObjectEntry Capture(SceneObject o, Dictionary<object, string> refs)
    {
        var entry = new ObjectEntry
        {
            Name = o.Name,
            Tag = o.Tag,
            Layer = o.Layer,
            Active = o.ActiveSelf,
            Position = o.Node.LocalPosition,
            Rotation = o.Node.LocalEulerAngles,
            Scale = o.Node.LocalScale,
        };
        foreach (Component c in o.Components)
        {
            var ce = new ComponentEntry { Type = c.GetType().FullName! };
            foreach (ComponentMembers.Member m in ComponentMembers.Of(c.GetType()))
            {
                object? value = m.Get(c);
                if (IsReferenceType(m.Type))
                {
                    // A reference to something outside the captured hierarchy has no path, so the
                    // field is omitted and a copy keeps the component's default.
                    if (value is not null && refs.TryGetValue(value, out string? path)) ce.Fields[m.Name] = JsonSerializer.SerializeToElement(path);
                    continue;
                }
                // Serialized as the declared type rather than the runtime type, because SetField
                // reads it back by the declared type.
                ce.Fields[m.Name] = JsonSerializer.SerializeToElement(value, m.Type, TemplateJson.Options);
            }
            entry.Components.Add(ce);
        }
        foreach (Node child in o.Node.Children) entry.Children.Add(Capture(child.SceneObject, refs));
        return entry;
    }

    private sealed class Document
    {
        public ObjectEntry? Template { get; set; }
    }
}

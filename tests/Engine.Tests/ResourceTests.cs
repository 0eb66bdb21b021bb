/*
 * Exercises resource loading against real files: each test writes JSON, text or PNG into a
 * temporary folder that Resources.Root points to, loads it by path and checks the objects, the log
 * or the backend. Templates are the main subject, from parsing and worker preparation to
 * instantiation, serialising and scene loading. Component types named in a template are looked up
 * in ComponentTypes, so tests register Linked before they instantiate anything that uses it.
 * Resources, ComponentTypes and SceneManager are static, so their state is shared rather than held
 * by the test object.
 */
using System.Numerics;
using System.Text;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Tests;

public class ResourceTests : EngineFixture
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own empty folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("quenmoor-res-").FullName;

    public ResourceTests() => Resources.Root = _root;

    /// <summary>
    /// Creates the parent folders first, because WriteAllText fails when they are missing. The
    /// relative path may climb out with "..", which the tests for escaping paths use.
    /// </summary>
    private void Write(string relative, string text)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Linked.Target names a node by its path below the template's root, and that node appears
    /// later in the JSON than the component, so the reference can be resolved only once the
    /// children exist. Icon is inactive, so the lookup must find inactive nodes too.
    /// </summary>
    private const string ItemTemplate = """
        {"template": {"name": "Item", "tag": "Item", "layer": 5, "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 1],
          "components": [
            {"type": "Quenmoor.Engine.Rendering.ColorRect", "fields": {"Size": [40, 20], "Color": [1, 0, 0]}},
            {"type": "Linked", "fields": {"Target": "Body/Icon", "Count": 3, "Mode": "Second"}}
          ],
          "children": [{"name": "Body", "children": [{"name": "Icon", "active": false}]}]}}
        """;

    [Fact]
    public void Text_resources_load_by_path_without_extension()
    {
        Write("DownloadDesc.json", "\uFEFF{\"zh\": \"正在下载\"}");
        Write("notes/readme.txt", "hello");
        File.WriteAllBytes(Path.Combine(_root, "blob.bytes"), [1, 2, 3]);

        var desc = Resources.Load<TextAsset>("DownloadDesc")!;
        Assert.Equal("{\"zh\": \"正在下载\"}", desc.Text);
        Assert.Equal("hello", Resources.Load<TextAsset>("notes/readme")!.Text);
        Assert.Equal([1, 2, 3], Resources.Load<TextAsset>("blob")!.Bytes);
        // The second load asks for no type and must still return the cached instance.
        Assert.Same(desc, Resources.Load("DownloadDesc"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../outside")]
    [InlineData("")]
    public void Missing_or_escaping_paths_give_null_and_a_log_line(string path)
    {
        // Puts a real file just outside the root, so the null for "../outside" comes from refusing
        // the path and not from finding nothing there.
        Write("../outside.txt", "secret");
        Assert.Null(Resources.Load(path));
        Assert.Contains(Logged, e => e.Message.Contains("Resources.Load"));
    }

    [Fact]
    public void A_template_instantiates_fields_references_and_placement()
    {
        ComponentTypes.Register<Linked>("Linked");
        Write("Item.json", ItemTemplate);
        var template = Resources.Load<Template>("Item")!;

        SceneObject a = template.Instantiate();
        // The static form must give a second, independent object from the same template.
        SceneObject b = SceneObject.Instantiate(template);

        Assert.NotSame(a, b);
        Assert.Equal(("Item", "Item", 5), (a.Name, a.Tag, a.Layer));
        Assert.Equal(new Vector3(1, 2, 3), a.Node.LocalPosition);
        // The angle is compared within 0.001 rather than exactly, since a rotation may pick up
        // rounding on its way through the node.
        Assert.True(Math.Abs(a.Node.LocalEulerAngles.Z - 90f) < 1e-3f);
        Assert.Equal(new Vector3(2, 2, 1), a.Node.LocalScale);
        var rect = a.GetComponent<ColorRect>()!;
        Assert.Equal(new Vector2(40, 20), rect.Size);
        Assert.Equal(new Color(1, 0, 0), rect.Color);
        var linked = a.GetComponent<Linked>()!;
        Assert.Equal((3, LinkMode.Second), (linked.Count, linked.Mode));
        Assert.Same(a.Node.Find("Body/Icon")!.SceneObject, linked.Target);
        // Each instance must point to its own Icon; a reference shared through the template would
        // make these two the same.
        Assert.NotSame(linked.Target, b.GetComponent<Linked>()!.Target);
        Assert.False(linked.Target!.ActiveSelf);
        // Linked records this in Awake, so it proves that fields and references are filled in
        // before Awake runs.
        Assert.True(linked.AwokeWithTarget);
    }

    [Fact]
    public void Templates_prepared_on_a_worker_are_what_the_load_then_returns_and_make_the_same_objects()
    {
        ComponentTypes.Register<Linked>("Linked");
        Write("Item.json", ItemTemplate);
        // "wide" is not a vector, so this panel has a field that cannot be read; it tests when the
        // error is reported.
        Write("ui/panel.json", """{"template": {"name": "Panel", "components": [{"type": "ColorRect", "fields": {"Size": "wide"}}]}}""");

        // The worker's results are handed over by Apply; the loads further down then have to be
        // served from them, as the files are gone by that time.
        PreparedTemplates prepared = Resources.PrepareTemplates("Item", "ui/panel");
        prepared.Apply();
        // Read once, by the worker: the files are no longer needed.
        File.Delete(Path.Combine(_root, "Item.json"));
        File.Delete(Path.Combine(_root, "ui/panel.json"));
        var template = Resources.Load<Template>("Item")!;
        Assert.Same(template, Resources.Load("Item"));
        SceneObject item = template.Instantiate();
        Assert.Equal((3, LinkMode.Second), (item.GetComponent<Linked>()!.Count, item.GetComponent<Linked>()!.Mode));
        Assert.Same(item.Node.Find("Body/Icon")!.SceneObject, item.GetComponent<Linked>()!.Target);
        // The panel's bad field has already been met by the worker, yet nothing may be logged
        // until the panel is instantiated.
        Assert.Empty(Logged);
        // A field the warm-up could not read is reported where the object is made, as without it.
        Resources.Load<Template>("ui/panel")!.Instantiate();
        Assert.Single(Logged, e => e.Level == LogLevel.Error && e.Message.Contains("field \"Size\" of ColorRect on \"Panel\" cannot take \"wide\""));
    }

    [Theory]
    [InlineData("missing", "no resource \"missing\"")]
    [InlineData("../outside", "outside the resources folder")]
    [InlineData("broken", "\"broken\" could not be read")]
    public void Templates_the_worker_cannot_read_are_left_to_the_load_which_reports_them(string path, string reported)
    {
        // The outside file holds a valid template, so only the path check can reject it.
        Write("../outside.json", ItemTemplate);
        // The JSON stops in the middle of a value, which makes the parse fail.
        Write("broken.json", "{\"template\": {\"name\": ");

        Resources.PrepareTemplates(path).Apply();
        // Preparation stays silent about a failure; the ordinary load on the next line tries again
        // and logs the reason.
        Assert.Empty(Logged);
        Assert.Null(Resources.Load<Template>(path));
        Assert.Contains(Logged, e => e.Message.Contains(reported));
    }

    /// <summary>
    /// A registered type answers to its full name, its short alias and its full name with its own
    /// assembly. The same full name with another assembly gives null, and so do types that exist
    /// but were not registered, such as System.String and Holder, so a template cannot name
    /// arbitrary types.
    /// </summary>
    [Theory]
    [InlineData("Quenmoor.Engine.Rendering.ColorRect", typeof(ColorRect))]
    [InlineData("ColorRect", typeof(ColorRect))]
    [InlineData("Quenmoor.Engine.Rendering.ColorRect, Quenmoor.Engine", typeof(ColorRect))]
    [InlineData("Quenmoor.Engine.Rendering.ColorRect, Quenmoor.Shell", null)]
    [InlineData("System.String, System.Private.CoreLib", null)]
    [InlineData("NoSuchType", null)]
    [InlineData("Quenmoor.Engine.Tests.SceneTests+Holder", null)]
    [InlineData("Holder", null)]
    public void Component_types_resolve_only_as_registered_by_full_name_alias_or_assembly(string name, Type? expected)
    {
        Assert.Equal(expected, ComponentTypes.Resolve(name));
    }

    [Fact]
    public void A_name_taken_by_another_type_is_refused()
    {
        ComponentTypes.Register<Linked>("Linked");
        // Repeating the same name with the same type is accepted, which lets several tests
        // register Linked in one process.
        ComponentTypes.Register<Linked>("Linked");
        var e = Assert.Throws<ArgumentException>(() => ComponentTypes.Register<SceneTests.Holder>("Linked"));
        Assert.Contains("\"Linked\" already names Quenmoor.Engine.Tests.ResourceTests+Linked", e.Message);
        // "Text" is refused as well, although no test here registers it.
        Assert.Throws<ArgumentException>(() => ComponentTypes.Register<SceneTests.Holder>("Text"));
        // A refused registration must leave nothing behind, not even the type's full name. The
        // Holder rows of the resolving test depend on this too.
        Assert.Null(ComponentTypes.Resolve(typeof(SceneTests.Holder).FullName!));
    }

    [Fact]
    public void A_template_round_trips_through_json()
    {
        ComponentTypes.Register<Linked>("Linked");
        Write("Item.json", ItemTemplate);
        SceneObject original = Resources.Load<Template>("Item")!.Instantiate();

        string json = Template.FromObject(original).ToJson();
        SceneObject again = Template.Parse("again", Encoding.UTF8.GetBytes(json)).Instantiate();

        // Both sides are serialised from live objects, so spacing or omitted values in the
        // handwritten ItemTemplate cannot cause a difference.
        Assert.Equal(Template.FromObject(original).ToJson(), Template.FromObject(again).ToJson());
        // Compares within the second object, showing that the reference was written as a path and
        // resolved afresh.
        Assert.Same(again.Node.Find("Body/Icon")!.SceneObject, again.GetComponent<Linked>()!.Target);
    }

    [Fact]
    public void Bad_template_parts_are_logged_and_the_rest_still_loads()
    {
        // Holds four separate mistakes: an unknown component type, text for a number, an unknown
        // field and a reference path that leads nowhere. Each must be logged by name while Linked
        // is still attached.
        Write("Broken.json", """
            {"template": {"name": "Broken", "components": [
              {"type": "NoSuchComponent"},
              {"type": "Linked", "fields": {"Count": "many", "Nope": 1, "Target": "Missing"}}]}}
            """);
        ComponentTypes.Register<Linked>("Linked");
        SceneObject o = Resources.Load<Template>("Broken")!.Instantiate();
        Assert.NotNull(o.GetComponent<Linked>());
        Assert.Contains(Logged, e => e.Message.Contains("NoSuchComponent"));
        Assert.Contains(Logged, e => e.Message.Contains("\"Count\""));
        Assert.Contains(Logged, e => e.Message.Contains("\"Nope\""));
        Assert.Contains(Logged, e => e.Message.Contains("\"Missing\""));
    }

    [Fact]
    public void Loading_a_scene_replaces_all_but_persistent_objects()
    {
        // Scene files sit in the scenes folder, but SceneManager.Load takes the bare name.
        Write("scenes/first.json", """{"template": {"name": "first", "children": [{"name": "A"}, {"name": "B"}]}}""");
        Write("scenes/second.json", """{"template": {"name": "second", "children": [{"name": "C"}]}}""");
        Assert.True(SceneManager.Load("first"));
        var keeper = new SceneObject("GameManager");
        var keeperChild = new SceneObject("child", keeper.Node);
        // Marks the child, not the root; the checks below expect the whole GameManager tree to
        // survive.
        keeperChild.MarkPersistent();
        // The reference is kept because A can no longer be found by name once it is destroyed,
        // while IsAlive can still be asked.
        SceneObject a = SceneObject.Find("A")!;

        Assert.True(SceneManager.Load("second"));

        Assert.False(a.IsAlive);
        Assert.Null(SceneObject.Find("B"));
        Assert.NotNull(SceneObject.Find("C"));
        Assert.True(keeper.IsAlive);
        Assert.Same(keeperChild, SceneObject.Find("GameManager/child"));
        Assert.Equal("second", SceneManager.ActiveScene);
        // A failed load returns false and must leave the current scene in place, so C is looked up
        // again afterwards.
        Assert.False(SceneManager.Load("absent"));
        Assert.NotNull(SceneObject.Find("C"));
    }

    [Fact]
    public void Png_resources_decode_to_rgba_pixels()
    {
        byte[] png = TestPng.Solid(3, 2, 10, 20, 30, 255);
        File.WriteAllBytes(Path.Combine(_root, "dot.png"), png);
        var texture = Resources.Load<Texture>("dot")!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // The first four bytes are one pixel in red, green, blue, alpha order.
        Assert.Equal([10, 20, 30, 255], texture.Pixels[..4]);
        // Asking for the handle is what creates the texture in the backend, so the zero count
        // below means that it was released.
        TextureHandle handle = texture.GetHandle(Backend);
        Assert.True(handle.IsValid);
        Resources.UnloadUnused();
        Assert.Equal(0, Backend.LiveTextures);
    }

    public override void Dispose()
    {
        // The fixture is torn down while the root folder still exists; the folder goes last.
        base.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Templates give the value by name. Second is used in the tests because First is the default
    /// and would look the same as a field that was never set.
    /// </summary>
    public enum LinkMode
    {
        First,
        Second,
    }

    /// <summary>
    /// Mixes public fields with a property, so the template reader is tested on both kinds of
    /// member.
    /// </summary>
    public sealed class Linked : ScriptComponent
    {
        public SceneObject? Target;
        public int Count { get; set; }
        public LinkMode Mode;
        public bool AwokeWithTarget;

        protected override void Awake() => AwokeWithTarget = Target is not null;
    }
}

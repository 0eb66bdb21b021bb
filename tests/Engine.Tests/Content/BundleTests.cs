/*
 * Exercises content bundles from writing to unloading. A small sample bundle with one asset of
 * each tested kind is built in memory and opened from bytes or from a file at an offset, directly
 * or over several frames. Damaged archives must end in a null result and an error log naming the
 * bundle, not in an exception. The tests read that log through the fixture, and those that need
 * files share a temporary folder per test instance.
 */
using System.Text;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Content;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Tests.Content;

public class BundleTests : EngineFixture
{
    private const string TemplateJson = """{"template": {"name": "Panel", "children": [{"name": "Button"}]}}""";
    private const string MaterialJson = """{"material": {"shader": "UI/Grey", "floats": {"_Amount": 0.5}, "colors": {"_Color": [1, 0, 0, 1]}}}""";
    /// <summary>
    /// The atlas names its texture as "sheet", without the folder or extension under which the
    /// bundle stores it. Its two sprites split the 8 by 2 image into halves, the second starting at
    /// X 4.
    /// </summary>
    private const string AtlasJson = """{"atlas": {"texture": "sheet", "sprites": {"ok": [0, 0, 4, 2], "no": [4, 0, 4, 2]}}}""";

    /// <summary>
    /// xUnit creates a new instance for each test case, so files from one case can't be seen by
    /// another; Dispose removes the folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quenmoor-bundle-").FullName;

    /// <summary>
    /// Assets are added in no sorted order on purpose of the name listing test, which expects them
    /// sorted.
    /// </summary>
    private static byte[] SampleBundle()
    {
        var w = new BundleWriter();
        w.Add("Main.lua.bytes", AssetKind.Text, Encoding.UTF8.GetBytes("print('hi')"));
        w.Add("MainPanel.json", AssetKind.Template, Encoding.UTF8.GetBytes(TemplateJson));
        w.Add("textures/sheet.png", AssetKind.Texture, TestPng.Solid(8, 2, 10, 20, 30, 255));
        w.Add("Grey.json", AssetKind.Material, Encoding.UTF8.GetBytes(MaterialJson));
        w.Add("buttons.json", AssetKind.Atlas, Encoding.UTF8.GetBytes(AtlasJson));
        return w.ToArray();
    }

    [Fact]
    public void The_writer_refuses_a_bundle_the_reader_would_refuse()
    {
        var many = new BundleWriter();
        // Counting up to and including the limit adds exactly one asset too many.
        for (int i = 0; i <= BundleFormat.MaxAssets; i++) many.Add("a" + i, AssetKind.Text, []);
        Assert.Contains("assets", Assert.Throws<BundleFormatException>(() => many.ToArray()).Message);

        var big = new BundleWriter();
        // Four such parts bring the contents alone to about the limit, before the index and
        // archive records are counted. Reusing one array keeps the test's own input at a quarter
        // of that size.
        var quarter = new byte[BundleFormat.MaxBundleBytes / 4];
        for (int i = 0; i < 4; i++) big.Add("part" + i, AssetKind.Text, quarter);
        Assert.Contains("bytes", Assert.Throws<BundleFormatException>(() => big.ToArray()).Message);
    }

    [Fact]
    public void Every_kind_of_asset_reads_back_from_memory()
    {
        ContentBundle bundle = ContentBundle.LoadFromMemory(SampleBundle(), "sample")!;

        // The order is by character code, which puts capitals before small letters:
        // "MainPanel.json" comes before "buttons.json".
        Assert.Equal(["Grey.json", "Main.lua.bytes", "MainPanel.json", "buttons.json", "textures/sheet.png"], bundle.GetAllAssetNames());
        Assert.Equal("print('hi')", bundle.LoadAsset<TextAsset>("Main.lua.bytes")!.Text);
        Assert.Equal("Button", bundle.LoadAsset<Template>("MainPanel")!.Root.Children[0].Name);
        Texture sheet = bundle.LoadAsset<Texture>("sheet")!;
        Assert.Equal((8, 2), (sheet.Width, sheet.Height));
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, sheet.Pixels[..4]);
        // The asset was stored as "Grey.json", so this also shows that case and extension may
        // differ.
        Material grey = bundle.LoadAsset<Material>("grey")!;
        Assert.Equal("UI/Grey", grey.Shader);
        Assert.Equal(0.5f, grey.GetFloat("_Amount"));
        SpriteAtlas atlas = bundle.LoadAsset<SpriteAtlas>("buttons")!;
        // The atlas must share the texture object already loaded by name, not hold a second copy
        // of its pixels.
        Assert.Same(sheet, atlas.Texture);
        Assert.Equal(4, atlas.GetSprite("no")!.X);
    }

    /// <summary>
    /// Only the last extension may be left out, so "Main.lua" finds "Main.lua.bytes" but "Main"
    /// doesn't. The requested type matters as well: a template can also be read as text, but not as
    /// a texture, and object accepts whichever kind is stored.
    /// </summary>
    [Theory]
    [InlineData("MainPanel.json", typeof(Template), true)]
    [InlineData("mainpanel", typeof(Template), true)]
    [InlineData("MainPanel", typeof(TextAsset), true)]
    [InlineData("MainPanel", typeof(Texture), false)]
    [InlineData("sheet.png", typeof(object), true)]
    [InlineData("textures/sheet", typeof(Texture), true)]
    [InlineData("Main.lua", typeof(TextAsset), true)]
    [InlineData("Main", typeof(TextAsset), false)]
    [InlineData("nothing", typeof(object), false)]
    public void Names_match_with_or_without_extension_and_kind_must_fit(string name, Type type, bool found)
    {
        ContentBundle bundle = ContentBundle.LoadFromMemory(SampleBundle(), "sample")!;
        object? asset = bundle.LoadAsset(name, type);
        Assert.Equal(found, asset is not null);
        if (found) Assert.IsAssignableFrom(type, asset);
    }

    [Fact]
    public void Async_open_at_an_offset_and_async_load_finish_on_the_main_thread()
    {
        string file = Path.Combine(_dir, "ui_main");
        byte[] filler = Enumerable.Repeat((byte)1, 32).ToArray();
        // The archive begins after 32 filler bytes, the same number that is passed as the offset
        // when opening.
        File.WriteAllBytes(file, [.. filler, .. SampleBundle()]);

        BundleOpenOperation open = ContentBundle.LoadFromFileAsync(file, 32, "ui/main");
        StepUntil(() => open.IsDone);
        ContentBundle bundle = Assert.IsType<ContentBundle>(open.Bundle);
        int completedOn = -1;
        AssetLoadOperation load = bundle.LoadAssetAsync<Template>("MainPanel");
        // The handler is attached before any further frame is stepped, so completion can't slip
        // by; it stores the thread it ran on for the comparison below.
        load.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        StepUntil(() => load.IsDone);

        Assert.IsType<Template>(load.Asset);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.Equal(1f, load.Progress);
    }

    [Fact]
    public void Opening_without_skipping_the_filler_fails_with_a_log_naming_the_bundle()
    {
        string file = Path.Combine(_dir, "scrambled");
        File.WriteAllBytes(file, [.. Enumerable.Repeat((byte)1, 32), .. SampleBundle()]);

        // Offset 0 makes the reader take the filler as the start of the archive. The operation
        // still finishes, with a null bundle.
        BundleOpenOperation open = ContentBundle.LoadFromFileAsync(file, 0, "ui/scrambled");
        StepUntil(() => open.IsDone);

        Assert.Null(open.Bundle);
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message.Contains("\"ui/scrambled\""));
    }

    [Fact]
    public void Unload_with_objects_destroys_what_its_templates_made_and_unload_without_keeps_them()
    {
        ContentBundle first = ContentBundle.LoadFromMemory(SampleBundle(), "first")!;
        SceneObject kept = first.LoadAsset<Template>("MainPanel")!.Instantiate();
        first.Unload(false);
        Assert.True(kept.IsAlive);
        // Even without destroying objects, an unloaded bundle hands out no more assets.
        Assert.Null(first.LoadAsset("MainPanel"));

        ContentBundle second = ContentBundle.LoadFromMemory(SampleBundle(), "second")!;
        Template template = second.LoadAsset<Template>("MainPanel")!;
        SceneObject a = template.Instantiate();
        // Both ways of instantiating a template must be tracked by the bundle, or this copy would
        // outlive the unload.
        SceneObject b = SceneObject.Instantiate(template);
        second.Unload(true);
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        // The object came from the first bundle, so unloading another one with an equally named
        // template must leave it alone.
        Assert.True(kept.IsAlive);
    }

    /// <summary>
    /// Pairs a short label with archive bytes that must not open. The cases cover entry paths that
    /// climb out or are absolute, an index that is missing, malformed or disagrees with the
    /// entries, false declared sizes, and input that is no complete zip. The label becomes part of
    /// the bundle name expected in the log.
    /// </summary>
    public static TheoryData<string, byte[]> HostileArchives()
    {
        byte[] text = Encoding.UTF8.GetBytes("hello");
        // Serves the truncated case: a zip keeps its directory at the end, so the first half alone
        // lacks it.
        byte[] good = SampleBundle();
        return new TheoryData<string, byte[]>
        {
            { "parent entry", ZipBytes.Make(("index.json", ZipBytes.Index(("x", "text", "../x"))), ("../x", text)) },
            { "nested parent entry", ZipBytes.Make(("index.json", ZipBytes.Index()), ("a/../../x", text)) },
            { "absolute entry", ZipBytes.Make(("index.json", ZipBytes.Index(("x", "text", "/etc/x"))), ("/etc/x", text)) },
            { "backslash entry", ZipBytes.Make(("index.json", ZipBytes.Index()), ("..\\x", text)) },
            { "no index", ZipBytes.Make(("a/00000", text)) },
            { "index naming a missing entry", ZipBytes.Make(("index.json", ZipBytes.Index(("x", "text", "a/00009")))) },
            { "unknown kind", ZipBytes.Make(("index.json", ZipBytes.Index(("x", "script", "a/00000"))), ("a/00000", text)) },
            { "index not JSON", ZipBytes.Make(("index.json", text)) },
            { "truncated", good[..(good.Length / 2)] },
            { "not a zip", Encoding.UTF8.GetBytes("this is not an archive at all") },
            { "empty", [] },
            { "huge declared size", ZipBytes.SetDeclaredSize(ZipBytes.Make(("index.json", ZipBytes.Index(("x", "text", "a/00000"))), ("a/00000", new byte[1 << 20])), "a/00000", 0xFFFF_FFF0) },
            { "index size lies", ZipBytes.SetDeclaredSize(ZipBytes.Make(("index.json", ZipBytes.Index()), ("a/00000", text)), "index.json", 5) },
            { "index padded past what its entries need", ZipBytes.Make(("index.json", PaddedIndex(1 << 20)), ("a/00000", text)) },
            { "index listing more assets than entries", ZipBytes.Make(("index.json", ZipBytes.Index(("x", "text", "a/00000"), ("y", "text", "a/00000"))), ("a/00000", text)) },
            { "index nested deeper than its items", ZipBytes.Make(("index.json", Encoding.UTF8.GetBytes("{\"format\":1,\"assets\":[{\"name\":\"x\",\"kind\":\"text\",\"entry\":\"a/00000\",\"pad\":[[[1]]]}]}")), ("a/00000", text)) },
        };
    }

    /// <summary>A valid one-asset index followed by <paramref name="tokens"/> small tokens in an extra member.</summary>
    private static byte[] PaddedIndex(int tokens) =>
        Encoding.UTF8.GetBytes("{\"format\":1,\"assets\":[{\"name\":\"x\",\"kind\":\"text\",\"entry\":\"a/00000\"}],\"pad\":["
            + string.Join(",", Enumerable.Repeat("0", tokens)) + "]}");

    [Fact]
    public void A_small_bundle_with_an_index_of_millions_of_tokens_is_refused_before_they_are_read()
    {
        // 32 << 20 is 33,554,432 zeros, about 64 MiB of JSON with the commas. Such repetition
        // compresses so well that the archive stays below 1 MiB, as the next line checks.
        byte[] archive = ZipBytes.Make(("index.json", PaddedIndex(32 << 20)), ("a/00000", Encoding.UTF8.GetBytes("hello")));
        Assert.True(archive.Length < 1 << 20, $"{archive.Length} bytes");
        // Taken after the archive is built, so its cost isn't counted. The counter covers the
        // whole process and doesn't fall when garbage is collected, so short-lived buffers show up
        // too.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        Assert.Null(ContentBundle.LoadFromMemory(archive, "padded"));

        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // The 4 MiB bound is far below the index's 64 MiB, so a reader that expanded it into
        // memory before refusing would fail here.
        Assert.True(allocated < 4L << 20, $"{allocated >> 20} MiB allocated to refuse a {archive.Length}-byte bundle");
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message.Contains("\"padded\"") && e.Message.Contains("asset entries can need"));
    }

    [Theory]
    [MemberData(nameof(HostileArchives))]
    public void Hostile_archives_fail_to_open_with_a_log_naming_the_bundle(string what, byte[] archive)
    {
        string name = "hostile/" + what.Replace(' ', '_');
        Assert.Null(ContentBundle.LoadFromMemory(archive, name));

        string file = Path.Combine(_dir, "hostile");
        File.WriteAllBytes(file, archive);
        Assert.Null(ContentBundle.LoadFromFile(file, 0, name));
        // One error from the memory route and one from the file route make two.
        Assert.Equal(2, Logged.Count(e => e.Level == LogLevel.Error && e.Message.Contains('"' + name + '"')));
        // The archive must still be the only file in the folder, so opening it unpacked nothing
        // there.
        Assert.Equal(["hostile"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The entry really holds 1 &lt;&lt; 20 = 1,048,576 bytes, so 1000 and 10 declare too little
    /// and 2,000,000 too much.
    /// </summary>
    [Theory]
    [InlineData(1000u)]
    [InlineData(10u)]
    [InlineData(2_000_000u)]
    public void An_asset_whose_size_lies_fails_to_load_with_a_log_and_the_rest_still_loads(uint declared)
    {
        byte[] archive = ZipBytes.Make(
            ("index.json", ZipBytes.Index(("bomb.txt", "text", "a/00000"), ("ok.txt", "text", "a/00001"))),
            ("a/00000", new byte[1 << 20]),
            ("a/00001", Encoding.UTF8.GetBytes("fine")));
        // Opening succeeds despite the false size; the mismatch comes to light only when that
        // asset is loaded, which keeps its neighbour usable.
        ContentBundle bundle = ContentBundle.LoadFromMemory(ZipBytes.SetDeclaredSize(archive, "a/00000", declared), "liar")!;

        Assert.Null(bundle.LoadAsset("bomb.txt"));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("ok.txt")!.Text);
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message.Contains("\"liar\"") && e.Message.Contains("bomb.txt"));
    }

    [Fact]
    public void An_offset_beyond_the_file_fails_cleanly()
    {
        string file = Path.Combine(_dir, "short");
        File.WriteAllBytes(file, SampleBundle());
        // An offset of 1 GiB lies far past the end of this small file; like the missing file
        // below, it gives null and one logged error.
        Assert.Null(ContentBundle.LoadFromFile(file, 1 << 30, "short"));
        Assert.Null(ContentBundle.LoadFromFile(Path.Combine(_dir, "missing"), 0, "missing"));
        Assert.Equal(2, Logged.Count(e => e.Level == LogLevel.Error));
    }

    public override void Dispose()
    {
        // The fixture is torn down first, while the folder still exists.
        base.Dispose();
        Directory.Delete(_dir, true);
    }
}

/*
 * Builds small game trees into content folders and reads the results back through the same loaders
 * and decoders the game code offers, so writer and readers are checked against each other. Most
 * tests change one thing in a fresh tree, call Build and look at the output, the file list or the
 * exception. The rest go through the command line, publish a finished build to a server folder or
 * build the sample game. The base class resets the game host around each test, which matters
 * because offsets not given explicitly come from GameConst.
 */
using System.Text;
using Framework;
using Framework.Utility;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Content;
using Quenmoor.ContentFormat;
using Quenmoor.Pack;
using Quenmoor.Testing;

namespace Quenmoor.Tools.Tests;

public class PackTests : TestHost
{
    /// <summary>
    /// xUnit creates a new instance for each test and theory row, so each starts from its own tree
    /// and an edit cannot reach another test.
    /// </summary>
    private readonly GameTree _tree = new();
    private readonly List<string> _progress = new();

    /// <summary>
    /// Each call makes a new builder over the same tree, so a second call with the same output is a
    /// rebuild. Progress lines of all calls gather in one list.
    /// </summary>
    private BuildResult Build(ShellSettings? settings = null, bool debug = false, string? output = null) => new ContentBuilder(new PackOptions
    {
        Source = _tree.Source,
        Output = output ?? _tree.Output,
        Settings = settings,
        Debug = debug,
        Progress = _progress.Add,
    }).Build();

    /// <summary>
    /// The "with" expression makes a changed copy and leaves GameConst as it is, so a test that
    /// builds with these settings must hand the same offsets to the readers.
    /// </summary>
    private static ShellSettings Offsets(int lua, int bundle) => GameConst.Settings with { LuaEncryptOffset = lua, BundleEncryptOffest = bundle };

    /// <summary>
    /// The first and last rows give the two kinds of bundle different offsets, so swapping them in
    /// the builder or a reader would show; the middle row cannot tell them apart.
    /// </summary>
    [Theory]
    [InlineData(17, 32)]
    [InlineData(1, 1)]
    [InlineData(1001, 4097)]
    public void What_pack_writes_the_readers_read_back(int luaOffset, int bundleOffset)
    {
        Build(Offsets(luaOffset, bundleOffset));

        // Each line has the form path|MD5|length and ends with \r\n, the last one too. Split
        // therefore leaves an empty last item, which is checked and then cut off.
        var lines = File.ReadAllText(_tree.Out(GameConst.VersionBytes)).Split("\r\n");
        Assert.Equal("", lines[^1]);
        var listed = lines[..^1].Select(l => l.Split('|')).ToDictionary(f => f[0], f => f);
        // The list names versionCode.bytes but not itself. Lua bundles follow the script folders:
        // lua/UI/Bag goes into lua/lua_ui_bag, and scripts directly under lua go into lua/lua.
        Assert.Equal(
            ["assets_dir/assets_dir", "assets_dir/common", "assets_dir/ui/bag", "assets_dir/ui/main", "lua/lua", "lua/lua_logic", "lua/lua_ui_bag", "versionCode.bytes"],
            listed.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, fields) in listed)
        {
            Assert.Equal(3, fields.Length);
            // This checksum covers the file as stored, with its scramble. The hash in the
            // manifest, checked below, covers only the bytes after the offset.
            Assert.Equal(Util.GetMd5Code(_tree.Out(path)), fields[1]);
            Assert.Equal(new FileInfo(_tree.Out(path)).Length.ToString(), fields[2]);
        }
        Assert.Equal("7", File.ReadAllText(_tree.Out(GameConst.VersionCode)));

        BundleManifest manifest = ContentBundle.LoadFromFile(_tree.Out("assets_dir/assets_dir"), bundleOffset)!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        // The order is part of the check: ui/bag stands after both bundles it depends on, although
        // by name it would come before ui/main.
        Assert.Equal(["common", "ui/main", "ui/bag"], manifest.GetAllAssetBundles());
        Assert.Equal(["ui/main", "common"], manifest.GetAllDependencies("ui/bag"));
        foreach (string name in manifest.GetAllAssetBundles())
        {
            byte[] stored = File.ReadAllBytes(_tree.Out("assets_dir/" + name));
            // An asset bundle is stored with as many bytes of value 1 in front as the offset says.
            // With offset 32, bytes 0 to 31 are 1 and the archive starts at byte 32.
            Assert.All(stored[..bundleOffset], b => Assert.Equal(1, b));
            Assert.Equal(OutputFolder.Md5(stored.AsSpan(bundleOffset)), manifest.GetAssetBundleHash(name));
            Assert.NotNull(ContentBundle.LoadFromFile(_tree.Out("assets_dir/" + name), bundleOffset, name));
        }
        var main = ContentBundle.LoadFromFile(_tree.Out("assets_dir/ui/main"), bundleOffset)!;
        Assert.Equal("StartButton", main.LoadAsset<Template>("MainPanel")!.Root.Children[0].Name);
        var common = ContentBundle.LoadFromFile(_tree.Out("assets_dir/common"), bundleOffset)!;
        Assert.Equal("欢迎\n", common.LoadAsset<TextAsset>("welcome")!.Text);
        Assert.Equal("UI/Grey", common.LoadAsset<Material>("Grey")!.Shader);

        AssertLua("lua/lua", "Main.lua.bytes", "lua/Main.lua", luaOffset);
        AssertLua("lua/lua_logic", "GameManager.lua.bytes", "lua/Logic/GameManager.lua", luaOffset);
        AssertLua("lua/lua_ui_bag", "BagPanel.lua.bytes", "lua/UI/Bag/BagPanel.lua", luaOffset);
    }

    /// <summary>
    /// Lua bundles have a scramble of their own, which must be undone before the bundle can be
    /// loaded from memory. The asset is the script's name with .bytes added, and its bytes must
    /// equal the source file's, so scripts are stored as written, not compiled.
    /// </summary>
    private void AssertLua(string bundleFile, string asset, string source, int offset)
    {
        byte[]? plain = Util.LuaOffsetDecrypt(_tree.Out(bundleFile), offset);
        Assert.NotNull(plain);
        ContentBundle bundle = ContentBundle.LoadFromMemory(plain, bundleFile)!;
        Assert.Equal([asset], bundle.GetAllAssetNames());
        Assert.Equal(File.ReadAllBytes(Path.Combine(_tree.Source, source)), bundle.LoadAsset<TextAsset>(asset)!.Bytes);
    }

    [Fact]
    public void The_settings_option_changes_the_offsets_the_command_line_build_uses()
    {
        string settings = Path.Combine(_tree.Root, "other.settings.json");
        // The offsets reach the build only through this file, and the readers below are given the
        // same 5 and 9. The version code comes from the command line: the tree gives 7 without
        // that option, as the first test shows.
        Offsets(5, 9).Save(settings);
        int exit = Pack.Program.Main(["build", "--source", _tree.Source, "--out", _tree.Output, "--settings", settings, "--version-code", "12"]);
        Assert.Equal(0, exit);
        Assert.NotNull(ContentBundle.LoadFromFile(_tree.Out("assets_dir/common"), 9));
        Assert.NotNull(ContentBundle.LoadFromMemory(Util.LuaOffsetDecrypt(_tree.Out("lua/lua"), 5)!, "lua"));
        Assert.Equal("12", File.ReadAllText(_tree.Out(GameConst.VersionCode)));
    }

    [Fact]
    public void A_debug_build_writes_both_kinds_of_bundle_plain()
    {
        Build(debug: true);
        foreach (string file in new[] { "assets_dir/assets_dir", "assets_dir/ui/main", "lua/lua", "lua/lua_logic" })
        {
            byte[] bytes = File.ReadAllBytes(_tree.Out(file));
            // "PK" opens a ZIP archive. Finding it at byte 0 shows that no scramble was applied,
            // and the bytes load without any offset.
            Assert.Equal("PK"u8.ToArray(), bytes[..2]);
            Assert.NotNull(ContentBundle.LoadFromMemory(bytes, file));
        }
    }

    [Fact]
    public void Rebuilding_rewrites_only_what_changed_and_output_is_deterministic()
    {
        Build();
        var stamps = Directory.GetFiles(_tree.Output, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        // The contents are read into memory now because the second build overwrites some of these
        // files.
        var before = stamps.Keys.ToDictionary(f => f, File.ReadAllBytes);
        // The pause lets a rewritten file get a different time stamp; without it a rewrite could
        // look like an untouched file.
        Thread.Sleep(20);
        _tree.Write("assets/ui/bag/BagPanel.json", """{"template": {"name": "BagPanel", "layer": 5}}""");
        BuildResult second = Build();

        string[] changed = stamps.Keys.Where(f => File.GetLastWriteTimeUtc(f) != stamps[f]).Select(f => Path.GetRelativePath(_tree.Output, f)).Order().ToArray();
        // One edited template changes three files: its own bundle, the manifest that holds the
        // bundle's hash, and the list that holds both checksums. Written is still 2, so it does
        // not count every file that changed on disk.
        Assert.Equal(["assets_dir/assets_dir", "assets_dir/ui/bag", "version.bytes"], changed);
        Assert.Equal(2, second.Written);
        Assert.Equal(second.Files, second.Written + second.Unchanged);
        Assert.Contains(_progress, l => l.Contains("bundle ui/main") && l.EndsWith("unchanged"));

        string elsewhere = Path.Combine(_tree.Root, "again");
        // A build into an empty folder must give the same bytes as the rebuilt one, which shows
        // that the result depends on neither the output path nor what was there before.
        Build(output: elsewhere);
        foreach (string f in stamps.Keys)
            Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(Path.Combine(elsewhere, Path.GetRelativePath(_tree.Output, f))));
        // Makes sure the edit really altered the bundle; otherwise the checks above would say
        // little.
        Assert.NotEqual(before[_tree.Out("assets_dir/ui/bag")], File.ReadAllBytes(_tree.Out("assets_dir/ui/bag")));
    }

    [Fact]
    public void A_bundle_streamed_from_its_files_is_byte_for_byte_the_bundle_built_in_memory()
    {
        // Larger than every buffer on the way, part compressible, part not, beside a texture and documents.
        var random = new Random(7);
        // 3 << 20 is 3,145,728 bytes. The first half is random from a fixed seed, so each run sees
        // the same data. The text line has 12 bytes and is repeated 131,072 times, which fills the
        // second half of 1,572,864 bytes exactly.
        byte[] big = new byte[3 << 20];
        random.NextBytes(big.AsSpan(0, big.Length / 2));
        Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("local x = 1\n", big.Length / 24))).CopyTo(big.AsSpan(big.Length / 2));
        // Only the eight-byte PNG signature is real and the rest is noise, so this test also needs
        // a build that stores a texture without decoding it.
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, .. big.AsSpan(0, 5000)];
        _tree.Write("assets/common/big.bytes", big);
        _tree.Write("assets/common/icon.png", png);
        _tree.Write("assets/common/empty.txt", []);
        const int offset = 4097;
        Build(Offsets(17, offset));

        // The files are added in ordinal order of their names, where the capital G of Grey.json
        // comes before the small b of big.bytes. The empty file must get an entry as well.
        var expected = new BundleWriter();
        string folder = Path.Combine(_tree.Source, "assets", "common");
        expected.Add("Grey.json", AssetKind.Material, File.ReadAllBytes(Path.Combine(folder, "Grey.json")));
        expected.Add("big.bytes", AssetKind.Text, big);
        expected.Add("empty.txt", AssetKind.Text, []);
        expected.Add("icon.png", AssetKind.Texture, png);
        expected.Add("welcome.txt", AssetKind.Text, File.ReadAllBytes(Path.Combine(folder, "welcome.txt")));
        byte[] archive = expected.ToArray();
        byte[] stored = File.ReadAllBytes(_tree.Out("assets_dir/common"));
        Assert.Equal(Scrambles.BundleScramble(archive, offset), stored);
        Assert.Contains($"assets_dir/common|{OutputFolder.Md5(stored)}|{stored.Length}\r\n", File.ReadAllText(_tree.Out(GameConst.VersionBytes)));
        BundleManifest manifest = ContentBundle.LoadFromFile(_tree.Out("assets_dir/assets_dir"), offset)!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        // The manifest hash is taken from the archive before scrambling, while the list above has
        // the MD5 of the stored file. A change to either must keep the two apart.
        Assert.Equal(OutputFolder.Md5(archive), manifest.GetAssetBundleHash("common"));
        Assert.Equal(big, ContentBundle.LoadFromFile(_tree.Out("assets_dir/common"), offset)!.LoadAsset<TextAsset>("big.bytes")!.Bytes);
    }

    /// <summary>
    /// The marker has 16 bytes. The rows put it at the very start, across the 1 MiB boundary (7
    /// bytes before it, 9 after) and on the last 16 bytes, so a search that reads in pieces must
    /// not lose a match between two of them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData((1 << 20) - 7)]
    [InlineData((3 << 20) - 16)]
    public void A_private_key_anywhere_in_a_large_file_is_refused(int at)
    {
        byte[] bytes = new byte[3 << 20];
        new Random(at).NextBytes(bytes);
        Encoding.ASCII.GetBytes("PRIVATE KEY-----").CopyTo(bytes, at);
        _tree.Write("assets/common/leak.bytes", bytes);
        var e = Assert.Throws<PackException>(() => Build());
        Assert.Contains("leak.bytes", e.Message);
        Assert.Contains("private key", e.Message);
    }

    [Fact]
    public void A_bundle_dropped_from_the_description_leaves_the_output_and_the_list()
    {
        Build();
        // The new description keeps only "common". The rebuild must remove the files of the
        // dropped bundles and also the ui folder they leave empty.
        _tree.Write("build.json", """{"bundles": [{ "name": "common", "folder": "assets/common" }]}""");
        Build();
        Assert.False(File.Exists(_tree.Out("assets_dir/ui/main")));
        Assert.False(Directory.Exists(_tree.Out("assets_dir/ui")));
        Assert.DoesNotContain("ui/", File.ReadAllText(_tree.Out(GameConst.VersionBytes)));
    }

    /// <summary>
    /// Each row holds a label for failure messages, the file to replace, its new content and a
    /// piece of text the error must contain. Null content means the file is deleted. The rest of
    /// the tree stays valid, so the row's own fault is the one reported.
    /// </summary>
    public static TheoryData<string, string, string, string> BadInputs() => new()
    {
        { "missing folder", "build.json", """{"bundles": [{"name": "a", "folder": "assets/nowhere"}]}""", "does not exist" },
        { "bad Lua", "lua/Logic/Broken.lua", "function Broken( print('x') end", "Broken.lua" },
        { "bad description", "build.json", """{"bundles": [ """, "not valid JSON" },
        { "no bundle list", "build.json", """{"versionCode": 2}""", "\"bundles\"" },
        { "upper case name", "build.json", """{"bundles": [{"name": "UI/Main", "folder": "assets/ui/main"}]}""", "\"UI/Main\"" },
        { "dotted name", "build.json", """{"bundles": [{"name": "ui/../main", "folder": "assets/ui/main"}]}""", "\"ui/../main\"" },
        { "manifest name", "build.json", """{"bundles": [{"name": "assets_dir", "folder": "assets/ui/main"}]}""", "manifest" },
        { "escaping folder", "build.json", """{"bundles": [{"name": "a", "folder": "../outside"}]}""", "outside the game folder" },
        { "absolute folder", "build.json", """{"bundles": [{"name": "a", "folder": "/etc"}]}""", "relative" },
        { "unknown dependency", "build.json", """{"bundles": [{"name": "a", "folder": "assets/common", "dependencies": ["zz"]}]}""", "\"zz\"" },
        { "dependency cycle", "build.json", """{"bundles": [{"name": "a", "folder": "assets/common", "dependencies": ["b"]}, {"name": "b", "folder": "assets/ui/main", "dependencies": ["a"]}]}""", "cycle" },
        { "no Main.lua", "lua/Main.lua", null!, "\"Main.lua\" with Main" },
        { "Main.lua without Main", "lua/Main.lua", "function Start() end\n-- function Main() end\n", "Main in \"Main.lua\"" },
        { "no game manager", "lua/Logic/GameManager.lua", null!, "\"Logic/GameManager.lua\" with GameManager.OnInit" },
        { "game manager without OnInit", "lua/Logic/GameManager.lua", "GameManager = {}\nfunction GameManager.OnStart() end\n", "GameManager.OnInit in \"Logic/GameManager.lua\"" },
        { "bad template", "assets/ui/main/Broken.json", """{"template": {"name": 5}}""", "Broken.json" },
        { "bad JSON asset", "assets/common/data.json", """{"a": """, "data.json" },
        { "bad model", "assets/ui/bag/gem.glb", "a text file named like a model", "model \"gem.glb\" is not a glTF binary file" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_refused_with_a_clear_error(string what, string file, string content, string expected)
    {
        // For the row whose bundle folder is "../outside": it expects the complaint about leaving
        // the game folder, not the one about a missing folder.
        Directory.CreateDirectory(Path.Combine(_tree.Root, "outside"));
        if (content is null) File.Delete(Path.Combine(_tree.Source, file));
        else _tree.Write(file, content);
        var e = Assert.Throws<PackException>(() => Build());
        Assert.True(e.Message.Contains(expected), $"{what}: \"{e.Message}\" does not mention {expected}");
        // The tree is new and nothing was built before, so a list found here would come from the
        // failed build.
        Assert.False(File.Exists(_tree.Out(GameConst.VersionBytes)), what);
    }

    // The sample's walker with one thing broken in its JSON (same length, so every offset still holds).
    [Theory]
    [InlineData("\"LINEAR\"", "\"BOUNCE\"", "animation \"Walk\" has interpolation \"BOUNCE\"")]
    [InlineData("\"joints\":[1,", "\"joints\":[9,", "skin 0 names joint node 9, which does not exist")]
    [InlineData("\"path\":\"rotation\"", "\"path\":\"rotatio_\"", "moves \"rotatio_\", which is not a node placement")]
    public void A_model_whose_skin_or_animation_is_broken_is_refused_naming_it(string find, string replace, string expected)
    {
        byte[] glb = File.ReadAllBytes(Path.Combine(RepoRoot(), "game/assets/ui/map/walker.glb"));
        // A GLB file has a 12-byte header, then the JSON chunk: its length at byte 12, its type at
        // byte 16 and its text from byte 20.
        int jsonLength = BitConverter.ToInt32(glb, 12);
        string json = System.Text.Encoding.UTF8.GetString(glb, 20, jsonLength);
        // Without this check a pattern missing from the model would leave it intact, and the test
        // would fail later with a less clear message.
        Assert.Contains(find, json);
        string broken = json.Replace(find, replace);
        Assert.Equal(json.Length, broken.Length);
        System.Text.Encoding.UTF8.GetBytes(broken, 0, broken.Length, glb, 20);
        _tree.Write("assets/ui/bag/walker.glb", glb);

        var e = Assert.Throws<PackException>(() => Build());
        Assert.Contains("walker.glb", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_link_out_of_the_game_folder_is_refused()
    {
        string outside = Path.Combine(_tree.Root, "secret");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "key.txt"), "secret");
        // The link sits inside the game folder and its target exists, so the refusal can only come
        // from where the link leads.
        File.CreateSymbolicLink(Path.Combine(_tree.Source, "assets/common/key.txt"), Path.Combine(outside, "key.txt"));
        var e = Assert.Throws<PackException>(() => Build());
        Assert.Contains("outside the game folder", e.Message);
    }

    [Fact]
    public void A_file_that_cannot_be_read_fails_the_build_with_its_own_error()
    {
        // The link's target is missing but lies inside the game folder, so the rule about links
        // leading out does not apply. The failure must surface as an IOException, not a
        // PackException, and name the link.
        File.CreateSymbolicLink(Path.Combine(_tree.Source, "assets/ui/bag/gone.txt"), Path.Combine(_tree.Source, "assets/ui/bag/missing.txt"));
        var e = Assert.ThrowsAny<IOException>(() => Build());
        Assert.Contains("gone.txt", e.Message);
        Assert.False(File.Exists(_tree.Out(GameConst.VersionBytes)));
    }

    [Fact]
    public void The_command_line_reports_errors_and_progress()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Both console writers are shared by the whole process and are restored in the finally
        // block, before the captured text is checked.
        TextWriter oldOut = Console.Out, oldErr = Console.Error;
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            Assert.Equal(0, Pack.Program.Main(["build", "--source", _tree.Source, "--out", _tree.Output]));
            Assert.Equal(1, Pack.Program.Main(["build", "--source", Path.Combine(_tree.Root, "nope"), "--out", _tree.Output]));
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        Assert.Contains("[1/", output.ToString());
        // The eight files are the entries the first test finds in the list.
        Assert.Contains("version.bytes: 8 files", output.ToString());
        Assert.Contains("nope does not exist", error.ToString());
    }

    [Fact]
    public void Publish_copies_the_listed_files_under_the_platform_folders()
    {
        Build();
        Publisher.Publish(_tree.Output, _tree.Server, ["StandaloneWindows", "Android"], _progress.Add);
        foreach (string platform in new[] { "StandaloneWindows", "Android" })
        {
            string folder = Path.Combine(_tree.Server, "public", "resource", "0.8.9", platform);
            // Relative paths are compared as whole sorted lists, so a file missing from the
            // platform folder and one too many both fail. The loop below then compares the
            // contents.
            var files = Directory.GetFiles(_tree.Output, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_tree.Output, f)).Order().ToArray();
            Assert.Equal(files, Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order().ToArray());
            foreach (string f in files) Assert.Equal(File.ReadAllBytes(_tree.Out(f)), File.ReadAllBytes(Path.Combine(folder, f)));
        }
        Assert.False(Directory.Exists(Path.Combine(_tree.Server, "public", "resource", "0.8.9", "iOS")));
    }

    [Fact]
    public void Publish_refuses_a_files_list_that_climbs_out_of_the_content_folder()
    {
        Build();
        // The line has the usual path, checksum and length, but its path climbs upwards. The
        // expected message is about the path, so that must be refused before the checksum or a
        // missing file is reported.
        File.WriteAllText(_tree.Out(GameConst.VersionBytes), "../../etc/passwd|00|1\r\n");
        var e = Assert.Throws<PackException>(() => Publisher.Publish(_tree.Output, _tree.Server, ["StandaloneWindows"], _progress.Add));
        Assert.Contains("leaves the content root", e.Message);
    }

    [Fact]
    public void The_sample_game_builds()
    {
        string game = Path.Combine(RepoRoot(), "game");
        // No settings are passed, so the readers below use the offsets in GameConst. That works
        // only while build and GameConst agree on them.
        BuildResult result = new ContentBuilder(new PackOptions { Source = game, Output = _tree.Output }).Build();
        Assert.True(result.Bundles >= 2);
        byte[] main = Util.LuaOffsetDecrypt(_tree.Out("lua/lua"), GameConst.LuaEncryptOffset)!;
        string text = ContentBundle.LoadFromMemory(main, "lua")!.LoadAsset<TextAsset>("Main.lua.bytes")!.Text;
        Assert.Contains("function Main()", text);
        var ui = ContentBundle.LoadFromFile(_tree.Out("assets_dir/ui/mainpanel"), GameConst.BundleEncryptOffest)!;
        Assert.NotNull(ui.LoadAsset<Template>("MainPanel"));
        var bag = ContentBundle.LoadFromFile(_tree.Out("assets_dir/ui/bag"), GameConst.BundleEncryptOffest)!;
        Assert.NotNull(bag.LoadAsset<Template>("Bag"));
    }

    internal static string RepoRoot()
    {
        string? env = Environment.GetEnvironmentVariable("QUENMOOR_REPO_ROOT");
        // The variable counts only if its folder contains "game"; when it is unset, empty or
        // points elsewhere, the search climbs from the test binaries to the folder with the
        // solution file.
        if (!string.IsNullOrEmpty(env) && Directory.Exists(Path.Combine(env, "game"))) return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "quenmoor.sln"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("repository root (quenmoor.sln) not found above " + AppContext.BaseDirectory);
    }

    public override void Dispose()
    {
        // The base call must stay: it resets the shared host, which would otherwise keep this
        // test's state after the test ends.
        base.Dispose();
        _tree.Dispose();
    }
}

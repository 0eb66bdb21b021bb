/*
 * Tests ResourceManager against real bundle files written to a temporary data folder. A test
 * writes bundles and a manifest, calls Initialise to load the manifest, then issues load or unload
 * calls and steps the engine loop until a callback or an error log shows the result. Bundles must
 * be on disk before the step that opens them, and names resolve through the manifest, so
 * WriteBundles or WriteManifest comes before Initialise. Failures are observed through the log,
 * which OnLog collects from construction until Dispose. Reference counts, read through Count, show
 * which bundles are open and how often they are held.
 */
using System.Text;
using Framework;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Content;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Shell.Tests.Bundles;

public sealed class ResourceManagerTests : ShellStateTest
{
    private readonly TempFolder _data = new();
    private readonly EngineLoop _loop;
    private readonly List<LogEntry> _logged = new();
    private readonly ResourceManager _manager;

    public ResourceManagerTests()
    {
        // The platform and data folder are set before this constructor touches the loop and the
        // manager, so neither can start out on the previous values. The log handler is attached
        // before the manager is fetched, so messages from its creation are collected as well.
        PlatformFacts.Platform = PlatformId.Android;
        PlatformFacts.WritableDataFolder = _data.Path;
        _loop = Loop;
        Log.MessageReceived += OnLog;
        _manager = Singleton.GetInstance<ResourceManager>()!;
    }

    public override void Dispose()
    {
        // The event is static, so a handler left attached would keep this instance alive and go on
        // collecting the messages of later tests.
        Log.MessageReceived -= OnLog;
        _data.Dispose();
        base.Dispose();
    }

    private void OnLog(LogEntry e)
    {
        // The list is not thread-safe, so the lock covers messages logged from another thread
        // while a test reads them.
        lock (_logged) _logged.Add(e);
    }

    private List<string> Errors()
    {
        // ToList runs the query inside the lock. Returning the lazy query instead would enumerate
        // the list after the lock was released, while OnLog might still be adding to it.
        lock (_logged) return _logged.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
    }

    private List<string> Infos()
    {
        lock (_logged) return _logged.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();
    }

    /// <summary>Writes the bundles (name → text assets) and a manifest listing them in order with their dependencies.</summary>
    private void WriteBundles(params (string Name, string[] Assets, string[] Dependencies)[] bundles)
    {
        foreach (var (name, assets, _) in bundles)
        {
            var writer = new BundleWriter();
            // The text of an asset is its bundle name, a colon and its own name, so asset "a" of
            // "ui/main" reads "ui/main:a". A test can therefore tell both which asset arrived and
            // which bundle it came from.
            foreach (string asset in assets) writer.Add(asset, AssetKind.Text, Encoding.UTF8.GetBytes(name + ":" + asset));
            WriteBundleFile(name, writer.ToArray());
        }
        // The manifest keeps the order of the arguments, which matters when a short name fits more
        // than one bundle. It is itself stored as a bundle, named after GameConst.AssetsDir,
        // inside the folder of that same name.
        var manifest = BundleManifest.Create(bundles.Select(b => (b.Name, "0", (IReadOnlyList<string>)b.Dependencies)));
        var manifestWriter = new BundleWriter();
        manifestWriter.Add(BundleManifest.AssetName, AssetKind.Manifest, manifest.ToJson());
        WriteBundleFile(GameConst.AssetsDir, manifestWriter.ToArray());
    }

    private static void WriteBundleFile(string name, byte[] archive)
    {
        string path = Util.DataPath + GameConst.AssetsDir + "/" + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The mode is read at write time: with DebugMode on, the archive goes to disk as it is,
        // otherwise it is scrambled with the configured offset. Writing and reading must happen
        // under the same mode for a bundle to open.
        File.WriteAllBytes(path, GameConst.DebugMode ? archive : Util.BundleScramble(archive, GameConst.BundleEncryptOffest));
    }

    private void Initialise()
    {
        // Waits for the ready callback, so a test that continues past this call has a loaded
        // manifest. With an unreadable manifest it would end in the time-out of StepUntil, which
        // is why the tests for that case call Initialize themselves.
        bool ready = false;
        _manager.Initialize(GameConst.AssetsDir, () => ready = true);
        StepUntil(() => ready, "the manifest");
    }

    private void StepUntil(Func<bool> done, string what)
    {
        // The condition is checked before the first step, so one that already holds costs no
        // frame. Each step advances the loop by a sixtieth of a second, while the limit of 10 s is
        // measured in real time. The short sleep gives work on other threads a chance to finish
        // between steps.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException(what + " did not arrive within 10 s");
            _loop.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    private static string? Text(object? asset) => asset is TextAsset t ? t.Text : null;

    /// <summary>
    /// A bundle that is not open gives int.MinValue rather than 0, because 0 is a real count: a
    /// bundle opened merely as a dependency has it.
    /// </summary>
    private int Count(string name) => _manager.GetLoadedAssetBundle(name)?.ReferencedCount ?? int.MinValue;

    /// <summary>
    /// "main" fits both "ui/main" and "other/main", and the one listed first wins. Case is ignored
    /// for content bundles, as "UI/Main" shows, but the manifest's own name has to match exactly,
    /// so "Assets_Dir" is looked up as an ordinary bundle and not found. Paths with a leading
    /// slash, a doubled slash or ".." are not tidied up into a match. The logged error carries the
    /// name in lower case.
    /// </summary>
    [Theory]
    [InlineData("main", "ui/main")]
    [InlineData("UI/Main", "ui/main")]
    [InlineData("Bag", "ui/bag")]
    [InlineData("assets_dir", "assets_dir")]
    [InlineData("Assets_Dir", null)]
    [InlineData("nothing", null)]
    [InlineData("../../etc/main", null)]
    [InlineData("ui//main", null)]
    [InlineData("/ui/main", null)]
    public void Names_resolve_through_the_manifest(string given, string? expected)
    {
        WriteBundles(("ui/main", ["a"], []), ("other/main", ["a"], []), ("ui/bag", ["a"], []));
        Initialise();
        Assert.Equal(expected, _manager.GetRealAssetPath(given));
        if (expected is null) Assert.Contains("GetRealAssetPath Error:>>" + given.ToLowerInvariant(), Errors());
    }

    [Fact]
    public void Initialise_sets_the_BaseUrl_and_an_unknown_name_is_an_argument_error()
    {
        WriteBundles(("ui/main", ["a"], []));
        Initialise();
        Assert.Equal("file://" + Util.DataPath + "assets_dir/", _manager.BaseDownloadingURL);
        // The cast picks the overload taking an Action, since a bare null would fit the
        // LuaFunction overload as well.
        Assert.Throws<ArgumentException>(() => _manager.LoadPrefab("nothing", "a", (Action<object?[]>?)null));
        Assert.Throws<ArgumentException>(() => _manager.UnloadAssetBundle("nothing"));
    }

    [Fact]
    public void Two_requests_in_one_frame_open_the_file_once_and_are_served_in_call_order()
    {
        WriteBundles(("ui/main", ["a", "b"], []));
        Initialise();
        var calls = new List<string>();
        _manager.LoadPrefab("main", "a", objects => calls.Add("first " + Text(objects[0])));
        // The assets are asked for as "b", "a" and must come back in that order, not in the order
        // the bundle stores them. The full name and the short name "main" lead to the same bundle.
        _manager.LoadPrefab("ui/main", new[] { "b", "a" }, objects => calls.Add("second " + string.Join(",", objects.Select(Text))));
        StepUntil(() => calls.Count == 2, "both callbacks");
        Assert.Equal(["first ui/main:a", "second ui/main:b,ui/main:a"], calls);
        // The count rises by one per request, not per asset: two requests for three assets in
        // total give 2.
        Assert.Equal(2, Count("ui/main"));
    }

    [Fact]
    public void A_script_reads_the_loaded_assets_from_the_array_its_callback_receives()
    {
        WriteBundles(("ui/main", ["a", "b"], []));
        Initialise();
        Quenmoor.Lua.LuaState lua = Singleton.GetInstance<LuaManager>()!.mLuaState!;
        // The script sees the array with the C# index base, so objs[0] is the first entry and
        // objs[1] is already outside an array of one. pcall returns false and then the message,
        // and select(2, ...) keeps the message.
        lua.DoString("""
            Framework.Utility.LuaHelper.GetResManager():LoadPrefab("main", "b", function(objs)
                Got = { n = #objs, length = objs.Length, count = objs.Count, first = objs[0] }
                Got.beyond = select(2, pcall(function() return objs[1] end))
            end)
            """);
        // Got is assigned before Got.beyond is filled in, but both happen within one callback
        // during a step, so this check cannot see the table half filled.
        StepUntil(() => lua.DoString<bool>("return Got ~= nil"), "the Lua callback");

        Assert.Equal("1 1 1", lua.DoString<string>("return Got.n .. ' ' .. Got.length .. ' ' .. Got.count"));
        Assert.Equal("ui/main:b", Text(lua.DoString<object>("return Got.first")));
        Assert.Contains("index 1 is outside the System.Array of 1 entries", lua.DoString<string>("return Got.beyond"));
    }

    [Fact]
    public void Missing_assets_are_null_slots_and_an_empty_request_still_counts()
    {
        WriteBundles(("ui/main", ["a", "c"], []));
        Initialise();
        // Asset "b" is not in the bundle, yet the result keeps three slots with null in the
        // middle, so positions still match the names asked for. Both requests add to the count,
        // the one for no assets included, which makes 2.
        object?[]? three = null, none = null;
        _manager.LoadPrefab("main", new[] { "a", "b", "c" }, objects => three = objects);
        StepUntil(() => three is not null, "the first callback");
        _manager.LoadPrefab("main", Array.Empty<string>(), objects => none = objects);
        // The bundle is open and nothing has to load: the callback comes before the call returns.
        Assert.NotNull(none);
        Assert.Empty(none!);
        Assert.Equal(3, three!.Length);
        Assert.Null(three[1]);
        Assert.Equal("ui/main:c", Text(three[2]));
        Assert.Equal(2, Count("ui/main"));
    }

    [Fact]
    public void Dependencies_open_first_and_are_released_with_their_bundle()
    {
        WriteBundles(("common", ["x"], []), ("ui/main", ["a"], ["common"]));
        Initialise();
        bool served = false;
        _manager.LoadPrefab("main", "a", _ => served = true);
        StepUntil(() => served, "the callback");
        Assert.Equal(1, Count("ui/main"));
        // A dependency opened on behalf of another bundle starts at 0, while the bundle that was
        // asked for has 1 from its request.
        Assert.Equal(0, Count("common"));

        // One unload takes the count of "ui/main" from 1 to 0 and closes it, which releases
        // "common" too. The log shows the dependent closing before its dependency.
        _manager.UnloadAssetBundle("main");
        Assert.Null(_manager.GetLoadedAssetBundle("ui/main"));
        Assert.Null(_manager.GetLoadedAssetBundle("common"));
        Assert.Equal(["ui/main has been unloaded successfully", "common has been unloaded successfully"],
            Infos().Where(m => m.EndsWith("unloaded successfully", StringComparison.Ordinal)));

        served = false;
        _manager.LoadPrefab("main", "a", _ => served = true);
        StepUntil(() => served, "the callback after reopening");
        Assert.Equal(1, Count("ui/main"));
    }

    [Fact]
    public void An_open_dependency_gains_one_for_a_new_dependent_and_a_queued_bundle_is_not_closed()
    {
        WriteBundles(("common", ["x"], []), ("ui/main", ["a"], ["common"]));
        Initialise();
        int served = 0;
        _manager.LoadPrefab("common", "x", _ => served++);
        StepUntil(() => served == 1, "common");
        _manager.LoadPrefab("main", "a", _ => served++);
        StepUntil(() => served == 2, "main");
        // One comes from the request for "common" itself and one from "ui/main" opening while
        // "common" was already open.
        Assert.Equal(2, Count("common"));

        // The new request is still waiting when the two unloads bring the count from 2 to 0. The
        // bundle has to stay open for it, and serving it then adds one, which gives the 1 checked
        // at the end.
        _manager.LoadPrefab("common", "x", _ => served++);
        _manager.UnloadAssetBundle("common");
        _manager.UnloadAssetBundle("common");
        Assert.NotNull(_manager.GetLoadedAssetBundle("common"));
        StepUntil(() => served == 3, "the queued request");
        Assert.Equal(1, Count("common"));
    }

    [Fact]
    public void A_request_joining_while_the_bundle_is_served_is_served_too()
    {
        WriteBundles(("ui/main", ["a", "b"], []));
        Initialise();
        var calls = new List<string>();
        // The first callback asks for the same bundle again while the manager is still working
        // through that bundle's requests. The new request must neither disturb that pass nor get
        // lost: it is served after "second", and the three requests give a count of 3.
        _manager.LoadPrefab("main", "a", _ =>
        {
            calls.Add("first");
            _manager.LoadPrefab("main", "b", objects => calls.Add("joined " + Text(objects[0])));
        });
        _manager.LoadPrefab("main", "b", _ => calls.Add("second"));
        StepUntil(() => calls.Count == 3, "all three callbacks");
        Assert.Equal(["first", "second", "joined ui/main:b"], calls);
        Assert.Equal(3, Count("ui/main"));
    }

    [Fact]
    public void A_failing_callback_is_contained_and_later_requests_still_work()
    {
        WriteBundles(("ui/main", ["a"], []));
        Initialise();
        var calls = new List<string>();
        _manager.LoadPrefab("main", "a", _ => throw new InvalidOperationException("window script broke"));
        _manager.LoadPrefab("main", "a", _ => calls.Add("second"));
        StepUntil(() => calls.Count == 1, "the second callback");
        // The exception must not reach the loop, where it would escape from Step and fail the
        // test. It is logged with both its message and the bundle name.
        Assert.Contains(Errors(), e => e.Contains("window script broke", StringComparison.Ordinal) && e.Contains("ui/main", StringComparison.Ordinal));

        _manager.LoadPrefab("main", "a", _ => calls.Add("later"));
        StepUntil(() => calls.Count == 2, "a later request");
        // The request whose callback threw is counted like the other two.
        Assert.Equal(3, Count("ui/main"));
    }

    [Fact]
    public void A_failing_LuaCallback_is_contained_and_an_action_runs_before_the_LuaFunction()
    {
        WriteBundles(("ui/main", ["a"], []));
        Initialise();
        var state = Singleton.GetInstance<LuaManager>()!.mLuaState!;
        state.DoString("order = {} function ok(list) order[#order + 1] = 'lua ' .. type(list) end function bad() error('lua broke') end");
        var calls = new List<string>();
        // This request carries both an action and a Lua function, and both are called. The script
        // receives the array as userdata, not as a Lua table, which is what type(list) records.
        _manager.LoadAsset<object>("main", ["a"], objects => calls.Add("action " + objects.Length), state.GetFunction("ok"));
        _manager.LoadPrefab("main", "a", state.GetFunction("bad"));
        _manager.LoadPrefab("main", "a", _ => calls.Add("after"));
        StepUntil(() => calls.Count == 2, "the callbacks");
        Assert.Equal(["action 1", "after"], calls);
        Assert.Equal("lua userdata", state.DoString<string>("return order[1]"));
        Assert.Contains(Errors(), e => e.Contains("lua broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_bundle_file_drops_its_requests_with_the_error()
    {
        WriteBundles(("ui/main", ["a"], []));
        Initialise();
        // The file is deleted after the manifest is loaded, so the name still resolves and the
        // failure comes from opening the bundle. The request is then dropped: its callback is not
        // called, not even with an empty result.
        File.Delete(Util.DataPath + "assets_dir/ui/main");
        bool called = false;
        _manager.LoadPrefab("main", "a", _ => called = true);
        StepUntil(() => Errors().Contains("OnLoadAsset--->>>ui/main"), "the error");
        Assert.False(called);
    }

    /// <summary>A manifest written by hand, as a hostile server could publish it: each bundle lists what it is given.</summary>
    private static void WriteManifest(IEnumerable<(string Name, string[] All)> bundles)
    {
        // The JSON is put together by hand instead of through BundleManifest.Create, so cycles and
        // overlong chains reach the manager exactly as given. The same list is used for the direct
        // and for the full dependencies.
        string items = string.Join(",", bundles.Select(b =>
        {
            string list = string.Join(",", b.All.Select(d => "\"" + d + "\""));
            return $"{{\"name\":\"{b.Name}\",\"hash\":\"0\",\"dependencies\":[{list}],\"allDependencies\":[{list}]}}";
        }));
        var writer = new BundleWriter();
        writer.Add(BundleManifest.AssetName, AssetKind.Manifest, Encoding.UTF8.GetBytes("{\"manifest\":{\"bundles\":[" + items + "]}}"));
        WriteBundleFile(GameConst.AssetsDir, writer.ToArray());
    }

    private static string Link(int i) => "chain/b" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A depth of MaxDependencyDepth + 1 is the smallest that is refused, and 25,000 lies far
    /// beyond it. Link(0) counts as the first bundle of the chain, so the first one past the limit
    /// has the index MaxDependencyDepth, and the error names that bundle in both rows.
    /// </summary>
    [Theory]
    [InlineData(25_000)]
    [InlineData(ResourceManager.MaxDependencyDepth + 1)]
    public void An_absurdly_deep_dependency_chain_is_an_error_naming_the_bundle(int depth)
    {
        WriteManifest(Enumerable.Range(0, depth).Select(i => (Link(i), i + 1 < depth ? new[] { Link(i + 1) } : [])));
        Initialise();
        bool called = false;
        _manager.LoadPrefab(Link(0), "a", _ => called = true);
        StepUntil(() => Errors().Contains("OnLoadAsset--->>>" + Link(0)), "the error");
        Assert.Contains($"content bundle \"{Link(0)}\" is not opened: its dependency chain is deeper than {ResourceManager.MaxDependencyDepth} bundles (at \"{Link(ResourceManager.MaxDependencyDepth)}\")", Errors());
        Assert.False(called);
    }

    [Fact]
    public void A_dependency_cycle_is_an_error_naming_the_bundle_and_the_cycle()
    {
        // The requested bundle 0 is not part of the cycle, which runs between 1 and 2. The message
        // follows the path from the requested bundle up to the first name that repeats: 0, 1, 2,
        // 1.
        WriteManifest([(Link(0), [Link(1)]), (Link(1), [Link(2)]), (Link(2), [Link(1)])]);
        Initialise();
        _manager.LoadPrefab(Link(0), "a", _ => { });
        StepUntil(() => Errors().Contains("OnLoadAsset--->>>" + Link(0)), "the error");
        Assert.Contains($"content bundle \"{Link(0)}\" is not opened: its dependencies form a cycle ({Link(0)} -> {Link(1)} -> {Link(2)} -> {Link(1)})", Errors());
    }

    [Fact]
    public void A_chain_at_the_depth_limit_opens_every_bundle_deepest_first()
    {
        // The chain has exactly as many bundles as allowed, with indexes 0 to depth - 1, and is
        // the accepted neighbour of the refused depth above. Here every bundle needs a real file,
        // since all of them are opened.
        int depth = ResourceManager.MaxDependencyDepth;
        for (int i = 0; i < depth; i++)
        {
            var writer = new BundleWriter();
            writer.Add("a", AssetKind.Text, Encoding.UTF8.GetBytes(Link(i)));
            WriteBundleFile(Link(i), writer.ToArray());
        }
        WriteManifest(Enumerable.Range(0, depth).Select(i => (Link(i), i + 1 < depth ? new[] { Link(i + 1) } : [])));
        Initialise();
        object?[]? served = null;
        _manager.LoadPrefab(Link(0), "a", objects => served = objects);
        StepUntil(() => served is not null, "the chain's first bundle");
        Assert.Equal(Link(0), Text(served![0]));
        Assert.Equal(1, Count(Link(0)));
        // Every bundle below the first is open with a count of 0, because it was opened as a
        // dependency and not asked for.
        Assert.All(Enumerable.Range(1, depth - 1), i => Assert.Equal(0, Count(Link(i))));
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_missing_manifest_never_reports_ready()
    {
        // Nothing has been written, so the manifest bundle does not exist. Initialize reports this
        // through the log alone and leaves the ready callback uncalled.
        bool ready = false;
        _manager.Initialize(GameConst.AssetsDir, () => ready = true);
        StepUntil(() => Errors().Contains("OnLoadAsset--->>>assets_dir"), "the error");
        Assert.False(ready);
    }

    [Fact]
    public void A_bundle_built_with_another_offset_is_an_error_naming_the_offset_setting()
    {
        WriteBundles(("ui/main", ["a"], []));
        Initialise();
        // The bytes read back are already scrambled, and WriteBundleFile scrambles its input once
        // more, so reading from the configured offset does not reach a valid archive. Only this
        // bundle is replaced, after Initialise, so the manifest still loads.
        WriteBundleFile("ui/main", Util.BundleScramble(File.ReadAllBytes(Util.DataPath + "assets_dir/ui/main"), 8));
        _manager.LoadPrefab("main", "a", _ => { });
        StepUntil(() => Errors().Contains("OnLoadAsset--->>>ui/main"), "the error");
        Assert.Contains(Errors(), m => m.StartsWith("content bundle \"ui/main\" could not be opened: ", StringComparison.Ordinal)
            && m.EndsWith($"(read from byte {GameConst.BundleEncryptOffest}, the BundleEncryptOffest of {ShellSettings.FileName}; content built with another offset fails like this)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DebugMode_reads_bundles_from_their_first_byte(bool debug)
    {
        // The files are written under one mode and read under the other, in both directions. The
        // manifest is the first bundle to be read, so the mismatch already shows there and ready
        // is never reported.
        GameConst.DebugMode = debug;
        WriteBundles(("ui/main", ["a"], []));
        GameConst.DebugMode = !debug;
        bool ready = false;
        _manager.Initialize(GameConst.AssetsDir, () => ready = true);
        StepUntil(() => Errors().Contains("OnLoadAsset--->>>assets_dir"), "the error for the wrong offset");
        Assert.False(ready);
    }
}

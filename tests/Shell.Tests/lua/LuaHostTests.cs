/*
 * Exercises the Lua host from C#: calls and field access by dotted path, bundle registration, file
 * loading, start-up and closing. Most tests define small Lua globals, act through Util or Host,
 * and read the globals back through State. Where files matter, WriteLuaBundle has to run before
 * AddBundle or InitStart, which open what is on disk. Failures show up in two ways, as logged
 * messages with no bundle registered or as a LuaScriptException.
 */
using Framework;
using Framework.Utility;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Lua;

namespace Quenmoor.Shell.Tests.Lua;

public sealed class LuaHostTests : LuaHostFixture
{
    /// <summary>
    /// Each call is appended with its arguments and their count. The count comes from select('#'),
    /// which includes nils, so calls[1].n is exact where the length operator might not be.
    /// </summary>
    private const string Recorder = """
        Network = {}
        calls = {}
        function Network.OnSocket(...)
            calls[#calls + 1] = { n = select('#', ...), ... }
        end
        """;

    /// <summary>
    /// The null-forgiving access holds until Host.Close(), after which mLuaState is null.
    /// </summary>
    private LuaState State => Host.mLuaState!;

    /// <summary>
    /// With nine arguments the function is still called, but receives none of them: calls[1] exists
    /// and its n is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(8, 8)]
    [InlineData(9, 0)]
    public void CallMethod_passes_one_to_eight_arguments_and_none_otherwise(int given, int received)
    {
        State.DoString(Recorder);
        // The values equal their positions, so checking that slot 8 holds 8 proves that the last
        // argument arrived in its place.
        object?[] args = Enumerable.Range(1, given).Select(i => (object?)i).ToArray();
        Assert.Null(Util.CallMethod("Network", "OnSocket", args));
        Assert.Equal(received, State.DoString<int>("return calls[1].n"));
        if (received > 0) Assert.Equal(received, State.DoString<int>($"return calls[1][{received}]"));
    }

    [Fact]
    public void CallMethod_hands_id_and_text_in_order()
    {
        State.DoString(Recorder);
        Util.CallMethod("Network", "OnSocket", 100104, "hello");
        Assert.Equal(100104, State.DoString<int>("return calls[1][1]"));
        Assert.Equal("hello", State.DoString<string>("return calls[1][2]"));
    }

    /// <summary>
    /// Module and function are joined with a dot and then resolved step by step, so the split point
    /// does not matter. An empty module must add no leading dot.
    /// </summary>
    [Theory]
    [InlineData("UI", "Bag.Open")]
    [InlineData("UI.Bag", "Open")]
    [InlineData("", "UI.Bag.Open")]
    public void The_module_and_function_form_one_dotted_path(string module, string func)
    {
        State.DoString("UI = { Bag = { Open = function(n) opened = n end } }");
        Util.CallMethod(module, func, 4);
        Assert.Equal(4, State.DoString<int>("return opened"));
    }

    [Fact]
    public void A_missing_function_is_logged_and_nothing_is_called()
    {
        // A missing function gives null and a warning with the full path, not an exception, in
        // contrast to an error raised inside a function that does exist.
        Assert.Null(Util.CallMethod("Nowhere", "Nothing"));
        Assert.Contains("Lua function Nowhere.Nothing not exists", Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_Lua_error_reaches_the_caller()
    {
        State.DoString("Boom = { Go = function() error('kaboom') end }");
        var error = Assert.Throws<LuaScriptException>(() => Util.CallMethod("Boom", "Go"));
        Assert.Contains("kaboom", error.Message);
    }

    [Fact]
    public void Fields_by_dotted_path()
    {
        State.DoString("Settings = {}");
        Util.SetLuaFeild("Settings", "volume", 0.5);
        Assert.Equal(0.5, Util.GetLuaFeild("Settings", "volume"));
        Assert.Null(Util.GetLuaFeild("Settings", "missing"));
    }

    [Fact]
    public void After_close_everything_answers_null()
    {
        State.DoString(Recorder);
        // Closing drops the state, and the calls below must then return quietly. SetLuaFeild and
        // LuaGC have no result to check, so for them the test is that they do not throw.
        Host.Close();
        Assert.Null(Host.mLuaState);
        Assert.Null(Util.CallMethod("Network", "OnSocket", 1));
        Assert.Null(Util.GetLuaFeild("Network", "OnSocket"));
        Util.SetLuaFeild("Network", "x", 1);
        Host.LuaGC();
    }

    [Fact]
    public void Json_modules_work_before_any_bundle()
    {
        Assert.Equal("[1,2]", State.DoString<string>("return require('cjson').encode({1, 2})"));
        // The safe decoder returns nil and an error message for bad input. The outer parentheses
        // keep the first value, so the result is null.
        Assert.Null(State.DoString<object>("return (require('cjson.safe').decode('{bad'))"));
    }

    /// <summary>
    /// The folder part picks the bundle and the last part picks the asset. Logic/Battle/Fight gives
    /// lua_logic_battle, lower-cased with underscores, and Fight.lua.bytes with its case kept. A
    /// .lua ending is not doubled. A slash in first position does not count as a folder, so /Root
    /// stays in the plain lua bundle with the slash in its asset name.
    /// </summary>
    [Theory]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Logic/Battle/Fight", "lua_logic_battle", "Fight.lua.bytes")]
    [InlineData("/Root", "lua", "/Root.lua.bytes")]
    public void Files_are_read_from_the_bundle_their_folder_names(string file, string bundle, string asset)
    {
        WriteLuaBundle(bundle, (asset, "loaded = '" + file + "'"));
        Host.AddBundle(bundle);
        Host.DoFile(file);
        Assert.Equal(file, State.DoString<string>("return loaded"));
    }

    [Theory]
    [InlineData("lua_system_Injection")]
    [InlineData("LUA_SYSTEM_INJECTION")]
    public void AddBundle_folds_the_name_to_lower_case(string given)
    {
        WriteLuaBundle("lua_system_injection", ("Probe.lua.bytes", "return 7"));
        // The file on disk has a lower-case name, so on a case-sensitive file system the folded
        // name is needed for the file as well as for the dictionary key.
        Host.AddBundle(given);
        Assert.True(Host.Loader!.Bundles.ContainsKey("lua_system_injection"));
        Assert.Single(Host.Loader.Bundles);
    }

    [Fact]
    public void Registering_a_bundle_again_replaces_the_entry()
    {
        WriteLuaBundle("lua_logic", ("A.lua.bytes", "which = 'first'"));
        Host.AddBundle("lua_logic");
        // The same path is overwritten with new content, so reading "second" later shows that the
        // second registration replaced the loaded bundle and not just its key.
        WriteLuaBundle("lua_logic", ("A.lua.bytes", "which = 'second'"));
        Host.AddBundle("lua_logic");
        Assert.Single(Host.Loader!.Bundles);
        Host.DoFile("Logic/A");
        Assert.Equal("second", State.DoString<string>("return which"));
    }

    [Theory]
    [InlineData("../../lua_outside")]
    [InlineData("../../../lua_outside")]
    public void A_bundle_name_that_leaves_the_content_folder_is_not_opened(string given)
    {
        // A valid bundle is really written at the outside location, so an empty Bundles can be put
        // down to the refusal and not to a missing file.
        string path = Path.GetFullPath(WriteLuaBundle(given, ("Probe.lua.bytes", "return 7")));
        try
        {
            Host.AddBundle(given);
            Assert.Empty(Host.Loader!.Bundles);
            Assert.Contains(Messages(LogLevel.Error), m => m == $"Lua bundle \"lua/{given}\" is not opened: its path leaves the content folder");
        }
        finally
        {
            // The file lies outside the content folder, so the test removes it itself instead of
            // relying on the fixture's clean-up.
            File.Delete(path);
        }
    }

    [Fact]
    public void A_scrambled_file_shorter_than_the_offset_is_skipped()
    {
        string path = Path.Combine(ContentRoot, "lua", "lua_short");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // One byte less than the offset is the longest file that is still too short to unscramble.
        File.WriteAllBytes(path, new byte[GameConst.LuaEncryptOffset - 1]);
        Host.AddBundle("lua_short");
        Assert.Empty(Host.Loader!.Bundles);
        Assert.Contains(Messages(LogLevel.Error), m => m.StartsWith("Lua bundle \"lua/lua_short\" could not be read", StringComparison.Ordinal) && m.Contains($"LuaEncryptOffset of {ShellSettings.FileName}, {GameConst.LuaEncryptOffset} bytes"));
    }

    [Fact]
    public void A_bundle_scrambled_with_another_offset_is_an_error_naming_the_offset_setting()
    {
        WriteLuaBundle("lua_logic", ("A.lua.bytes", "which = 'first'"));
        // The order matters: the bundle was written with the old offset, and the setting grows by
        // 4 before loading. The expected message below therefore contains the new value, the one
        // used for unscrambling.
        GameConst.Apply(GameConst.Settings with { LuaEncryptOffset = GameConst.LuaEncryptOffset + 4 });
        Host.AddBundle("lua_logic");
        Assert.Empty(Host.Loader!.Bundles);
        Assert.Contains(Messages(LogLevel.Error), m => m.StartsWith("content bundle \"lua/lua_logic\" could not be opened: ", StringComparison.Ordinal)
            && m.EndsWith($"(unscrambled with the LuaEncryptOffset of {ShellSettings.FileName}, {GameConst.LuaEncryptOffset} bytes; content built with another offset fails like this)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_raises_the_cannot_open_error()
    {
        // No bundle has been registered, and the error repeats the path as the caller gave it,
        // without a bundle name or an extension.
        var error = Assert.Throws<LuaScriptException>(() => Host.DoFile("Logic/Absent"));
        Assert.Contains("cannot open Logic/Absent: No such file or directory", error.Message);
    }

    [Fact]
    public void InitStart_runs_main_through_the_BuiltInBundles_and_starts_the_beat()
    {
        WriteLuaBundle("lua", ("Main.lua.bytes", """
            started = 0
            beats = 0
            function Main()
                started = started + 1
                UpdateBeat:Add(function() beats = beats + 1 end)
                Framework.Utility.LuaHelper.GetLuaManager():AddBundle("lua_logic")
            end
            """));
        // This bundle must be on disk before InitStart, because Main registers it while InitStart
        // is running. The DoFile below then finds Logic/GameManager without a separate AddBundle
        // from C#.
        WriteLuaBundle("lua_logic", ("GameManager.lua.bytes", "GameManager = { OnInit = function() inited = true end }"));
        Host.InitStart();
        Host.DoFile("Logic/GameManager");
        Util.CallMethod("GameManager", "OnInit");

        Assert.Equal(1, State.DoString<int>("return started"));
        Assert.True(State.DoString<bool>("return inited"));
        // Main added a handler to UpdateBeat, and two frames must raise it twice, once per step.
        Loop.Step(1f / 60f);
        Loop.Step(1f / 60f);
        Assert.Equal(2, State.DoString<int>("return beats"));
    }

    [Fact]
    public void Starting_twice_keeps_the_beat_once_per_frame()
    {
        // The global added survives a second run of the file, so Main registers one handler at
        // most. A count of 2 after one frame would then point to a second looper driving the beat.
        WriteLuaBundle("lua", ("Main.lua.bytes", "beats = 0 function Main() if not added then added = true UpdateBeat:Add(function() beats = beats + 1 end) end end"));
        Host.InitStart();
        Host.InitStart();
        Loop.Step(1f / 60f);
        Assert.Equal(1, State.DoString<int>("return beats"));
        Assert.Single(Host.SceneObject.GetComponents<LuaLooperComponent>());
    }

    [Fact]
    public void The_prelude_of_the_system_bundle_runs_before_main()
    {
        WriteLuaBundle("lua_system", ("Prelude.lua.bytes", "prelude_ran = true"));
        // Main copies prelude_ran at the moment it is called, so the value is true only if the
        // prelude of lua_system ran earlier.
        WriteLuaBundle("lua", ("Main.lua.bytes", "function Main() main_saw_prelude = prelude_ran end"));
        Host.InitStart();
        Assert.True(State.DoString<bool>("return main_saw_prelude"));
    }

    [Fact]
    public void Main_missing_is_logged_after_the_file_runs()
    {
        WriteLuaBundle("lua", ("Main.lua.bytes", "ran = true"));
        // The chunk itself runs and sets ran, but it defines no Main function. That ends in a
        // warning, and InitStart still returns normally.
        Host.InitStart();
        Assert.True(State.DoString<bool>("return ran"));
        Assert.Contains("Lua function Main not exists", Messages(LogLevel.Warning));
    }

    [Fact]
    public void Scripts_reach_the_shell_surface()
    {
        State.DoString(Recorder);
        // This goes from Lua into C# and back into Lua, so the arguments cross the boundary twice
        // and must still arrive as two.
        State.DoString("Framework.Utility.Util.CallMethod('Network', 'OnSocket', 5, 'x')");
        Assert.Equal(2, State.DoString<int>("return calls[1].n"));
        Assert.Equal(32, State.DoString<int>("return #Framework.Utility.Util.Md5('abc')"));
        Assert.Equal("0.8.9", State.DoString<string>("return GameConst.VersionNumber"));

        State.DoString("GameConst.DebugMode = true");
        Assert.True(GameConst.DebugMode);
        // A refused write has to raise an error and also leave the value as it was, so both are
        // checked.
        Assert.Throws<LuaScriptException>(() => State.DoString("GameConst.WebUrl = 'http://evil/'"));
        Assert.NotEqual("http://evil/", GameConst.WebUrl);
    }

    [Fact]
    public void The_shells_types_are_registered_in_their_fixed_order()
    {
        string[] order =
        [
            "GameConst", "LuaListItem", "LuaBehaviour", "Framework.PoolManager", "Framework.GameManager", "Framework.LuaManager",
            "Framework.UIManager", "Framework.NetworkManager", "Framework.ResourceManager", "Framework.Utility.Util",
            "Framework.Utility.LuaHelper", "Framework.Network.ByteBuffer", "Framework.Core.View",
        ];
        // Types outside the list are filtered out, so others may be registered in between. A
        // missing one fails too, since the whole list is compared.
        Assert.Equal(order, ShellBindings.Create().Types.Select(t => t.LuaName).Where(order.Contains));
    }

    [Fact]
    public void Creating_the_host_binds_the_surface_once_and_logs_the_time()
    {
        // Reading Host creates the manager through the singleton, so this line has to come before
        // the log is examined.
        Assert.NotNull(Host.mLuaState);
        Assert.Single(Messages(LogLevel.Info), m => m.StartsWith("Register lua type cost time: ", StringComparison.Ordinal));
    }
}

/*
 * Checks how require, dofile, loadfile and the host's DoFile find Lua source through the current
 * LuaFileLoader, either as loose files or in bundles, and how errors name those files.
 * Constructing a loader makes it the current one, so a test may ignore what LooseFiles returns and
 * the states still read through it. Loose files live in a temporary folder that belongs to one
 * test and is deleted in Dispose. In bundle mode a file name is turned into a bundle key and an
 * asset name, and the disk must not be used as a fallback.
 */
using System.Text;
using Quenmoor.Lua;

namespace Quenmoor.Lua.Tests;

public sealed class LoaderTests : LuaTestHost
{
    /// <summary>
    /// Serves assets from a dictionary and answers null for an unknown name. Asked records each
    /// request before the lookup, so misses are listed too.
    /// </summary>
    private sealed class MemoryBundle(Dictionary<string, string> assets) : ILuaBundle
    {
        public List<string> Asked { get; } = [];

        public byte[]? LoadAsset(string assetName)
        {
            Asked.Add(assetName);
            return assets.TryGetValue(assetName, out string? text) ? Encoding.UTF8.GetBytes(text) : null;
        }
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own empty
    /// folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("quenmoor-lua-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Writes the given files under the temporary folder, creating subfolders as needed, and makes
    /// a loader that searches there. Called with no files it gives a loader over an empty folder,
    /// which the missing-file tests use.
    /// </summary>
    private LuaFileLoader LooseFiles(params (string Path, string Text)[] files)
    {
        foreach (var (path, text) in files)
        {
            string full = Path.Combine(_root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        var loader = new LuaFileLoader();
        loader.AddSearchPath(_root);
        return loader;
    }

    [Fact]
    public void Require_dofile_and_loadfile_read_through_the_current_loader()
    {
        LooseFiles(("Logic/Counter.lua", "local M = { n = (M_loads or 0) + 1 } M_loads = M.n return M"),
                   ("Main.lua", "ran_main = (ran_main or 0) + 1 return 'main result'"));
        using var lua = new LuaState();
        // M_loads counts how often the module's body runs. The second require is answered from
        // package.loaded, so the count stays at 1.
        Assert.Equal(1, lua.DoString<int>("local a = require('Logic/Counter') local b = require('Logic/Counter') assert(a == b) return M_loads"));
        // package.loaded is keyed by the name as written. "Logic.Counter" is a different key from
        // "Logic/Counter", so the same file runs again and n becomes 2.
        Assert.Equal(2, lua.DoString<int>("return require('Logic.Counter').n"));
        Assert.True(lua.DoString<bool>("return require('Logic/Counter') == package.loaded['Logic/Counter']"));
        Assert.Equal("main result", lua.DoString<string>("return dofile('Main.lua')"));
        // Unlike require, these calls cache nothing: dofile made ran_main 1, calling the loaded
        // function makes it 2, and DoFile below makes it 3.
        Assert.Equal(2, lua.DoString<int>("local f = loadfile('Main') f() return ran_main"));
        lua.DoFile("Main");
        Assert.Equal(3, lua.Get<int>("ran_main"));
    }

    [Fact]
    public void A_missing_file_gives_the_cannot_open_message()
    {
        LooseFiles();
        using var lua = new LuaState();
        Assert.Equal("cannot open Nowhere/Gone: No such file or directory", Fixture.ErrorOf(lua, "dofile('Nowhere/Gone')"));
        // loadfile does not raise an error; it returns nil and the message, which the script joins
        // with "|" so that both can be compared.
        Assert.Equal("nil|cannot open Gone.lua: No such file or directory", lua.DoString<string>("local f, e = loadfile('Gone.lua') return tostring(f) .. '|' .. e"));
        var e = Assert.Throws<LuaScriptException>(() => lua.DoFile("Logic/GameManager"));
        Assert.Equal("cannot open Logic/GameManager: No such file or directory", e.LuaMessage);
        // The dot in the module name has become a slash. Contains is used because require may put
        // text of its own around the loader's message.
        Assert.Contains("cannot open Missing/Module: No such file or directory", Fixture.ErrorOf(lua, "require('Missing.Module')"));
    }

    [Fact]
    public void Errors_in_loaded_files_name_the_file()
    {
        LooseFiles(("Broken.lua", "local x = \n error('bad file')"));
        using var lua = new LuaState();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoFile("Broken"));
        Assert.Equal("Broken.lua:2: bad file", e.LuaMessage);
    }

    [Theory]
    [InlineData("dofile('Logic/GameManager')")]
    [InlineData("dofile('Logic/GameManager.lua')")]
    [InlineData("require('Logic.GameManager')")]
    [InlineData("require('Logic/GameManager')")]
    [InlineData("loadfile('Logic/GameManager')()")]
    public void Errors_carry_the_game_file_name_with_its_extension(string code)
    {
        LooseFiles(("Logic/GameManager.lua", "GameManager = {}\n\n\n\nerror('at line five')"));
        using var lua = new LuaState();
        Assert.Equal("Logic/GameManager.lua:5: at line five", Fixture.ErrorOf(lua, code));
    }

    [Fact]
    public void The_host_load_names_the_file_the_same_way()
    {
        LooseFiles(("Logic/GameManager.lua", "GameManager = {}\n\n\n\nerror('at line five')"));
        using var lua = new LuaState();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoFile("Logic/GameManager"));
        Assert.Equal("Logic/GameManager.lua:5: at line five", e.LuaMessage);
    }

    [Fact]
    public void Loose_names_cannot_leave_the_search_path()
    {
        // The file really exists beside the search folder, so the "cannot open" below shows that
        // the name was refused and not that nothing was there. It lies outside the folder Dispose
        // deletes, so the test removes it itself.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "outside-" + Path.GetFileName(_root) + ".lua"), "escaped = true");
        LooseFiles();
        using var lua = new LuaState();
        Assert.StartsWith("cannot open ../outside-", Fixture.ErrorOf(lua, $"dofile('../outside-{Path.GetFileName(_root)}')"));
        File.Delete(Path.Combine(Path.GetDirectoryName(_root)!, "outside-" + Path.GetFileName(_root) + ".lua"));
    }

    /// <summary>
    /// The folder part is lower-cased and joined with underscores after "lua", while the file name
    /// keeps its case and ends in .lua.bytes whether or not .lua was given: Logic/Battle/Fight
    /// becomes lua_logic_battle and Fight.lua.bytes. A name whose only slash is the leading one
    /// counts as having no folder and keeps that slash.
    /// </summary>
    [Theory]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("Logic/GameManager", "lua_logic", "GameManager.lua.bytes")]
    [InlineData("Logic/Battle/Fight", "lua_logic_battle", "Fight.lua.bytes")]
    [InlineData("UI/Bag/BagPanel", "lua_ui_bag", "BagPanel.lua.bytes")]
    [InlineData("/Rooted", "lua", "/Rooted.lua.bytes")]
    public void Bundle_mode_maps_a_file_to_its_bundle_and_asset(string file, string key, string asset)
    {
        Assert.Equal((key, asset), LuaFileLoader.BundleLocation(file));
    }

    [Fact]
    public void Bundle_mode_reads_files_from_registered_bundles()
    {
        var loader = new LuaFileLoader { BundleMode = true };
        var logic = new MemoryBundle(new() { ["GameManager.lua.bytes"] = "GameManager = { OnInit = function() inited = true end }" });
        loader.AddBundle("lua", new MemoryBundle(new() { ["Main.lua.bytes"] = "\uFEFFfunction Main() require('Logic/GameManager') end" }));
        loader.AddBundle("lua_logic", logic);
        using var lua = new LuaState();
        lua.DoFile("Main.lua");
        // Main requires a file from the second bundle, so this one line goes through both bundles.
        lua.DoString("Main() GameManager.OnInit()");
        Assert.True(lua.Get<bool>("inited"));
        // Exactly one request, for the mapped asset name, reached this bundle.
        Assert.Equal(["GameManager.lua.bytes"], logic.Asked);
        Assert.Same(loader, LuaFileLoader.Instance);
    }

    // A module on the machine's search paths but in no bundle: the machine's Lua file, Debian's C module lfs.
    [Theory]
    [InlineData("installed_only", "lua", "installed_only.lua.bytes")]
    [InlineData("Logic.installed_only", "lua_logic", "installed_only.lua.bytes")]
    [InlineData("lfs", "lua", "lfs.lua.bytes")]
    public void Bundle_mode_requires_from_the_bundles_only_and_names_the_bundle_and_asset_it_looked_for(string module, string key, string asset)
    {
        LooseFiles(("installed_only.lua", "return 'from disk'"), ("Logic/installed_only.lua", "return 'from disk'"));
        // Puts the temporary folder and the system's C module folder first on Lua's own search
        // paths, so the standard searchers could find each module on disk.
        string onDisk = $"package.path = '{_root}/?.lua;' .. package.path package.cpath = '/usr/lib/x86_64-linux-gnu/lua/5.1/?.so;' .. package.cpath ";
        var loader = new LuaFileLoader { BundleMode = false };
        using var lua = new LuaState();
        lua.DoString(onDisk);
        // First proves that the module does load from disk with bundle mode off; without this, the
        // failure below could simply mean that it is not installed. The entry is then cleared, or
        // the next require would be answered from package.loaded.
        Assert.NotNull(lua.DoString<object>($"package.loaded['{module}'] = nil return require('{module}')"));
        lua.DoString($"package.loaded['{module}'] = nil");

        loader.BundleMode = true;
        // Only the "lua" bundle is registered, and it is empty. The row that needs "lua_logic"
        // therefore has no bundle at all, yet must get the same message.
        loader.AddBundle("lua", new MemoryBundle(new()));
        string? error = Fixture.ErrorOf(lua, $"require('{module}')");
        Assert.NotNull(error);
        Assert.Contains($"no asset '{asset}' in Lua bundle '{key}'", error);
        Assert.Contains("bundle mode reads Lua files from bundles only", error);
        // Neither disk path may appear in the message, which would show that the standard
        // searchers had still been tried.
        Assert.DoesNotContain(_root, error);
        Assert.DoesNotContain("/usr/", error);
        Assert.Equal("nil|C libraries are not loaded from disk in bundle mode (/usr/lib/x86_64-linux-gnu/lua/5.1/lfs.so)",
            lua.DoString<string>("local f, e = package.loadlib('/usr/lib/x86_64-linux-gnu/lua/5.1/lfs.so', 'luaopen_lfs') return tostring(f) .. '|' .. e"));
        Assert.Equal("cannot open installed_only: No such file or directory", Fixture.ErrorOf(lua, "dofile('installed_only')"));
    }

    [Fact]
    public void A_derived_loader_replaces_the_read_function()
    {
        var loader = new RecordingLoader();
        using var lua = new LuaState();
        Assert.Equal("from override", lua.DoString<string>("return require('anything')"));
        // The override gets the module name just as the script wrote it, with no extension added,
        // and is asked once.
        Assert.Equal(["anything"], loader.Read);
    }

    private sealed class RecordingLoader : LuaFileLoader
    {
        public List<string> Read { get; } = [];

        public override byte[]? ReadFile(string fileName)
        {
            Read.Add(fileName);
            return Encoding.UTF8.GetBytes("return 'from override'");
        }
    }

    [Fact]
    public void Cjson_modules_are_there_without_any_file()
    {
        using var lua = new LuaState();
        Assert.Equal("{\"a\":[1,2,3]}", lua.DoString<string>("local cjson = require('cjson') return cjson.encode({ a = { 1, 2, 3 } })"));
        Assert.Equal(6.0, lua.DoString<double>("local t = require('cjson').decode('{\"v\":[1,2,3]}') return t.v[1] + t.v[2] + t.v[3]"));
        Assert.Contains("Expected", Fixture.ErrorOf(lua, "require('cjson').decode('{bad')"));
        // cjson.safe returns nil and an error where plain cjson raises one.
        Assert.Equal("nil", lua.DoString<string>("local safe = require('cjson.safe') local v, e = safe.decode('{bad') return tostring(v)"));
        Assert.Equal("中文", lua.DoString<string>("return require('cjson').decode('\"\\\\u4e2d\\\\u6587\"')"));
    }
}

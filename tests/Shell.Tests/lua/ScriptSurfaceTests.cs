/*
 * Tests which names Lua scripts can reach through the bindings, and what happens when a script
 * closes the manager that runs it. The declarations from ShellBindings and EngineMembers are first
 * compared in C#, then the same rules are probed by chunks run in the fixture's Lua state. Objects
 * are handed to chunks as globals with Lua.Set, and ErrorOf brings a script error back as text.
 * The closing tests end with the fixture's state disposed.
 */
using Framework;
using Framework.Utility;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Shell.Tests.UI;

namespace Quenmoor.Shell.Tests.Lua;

public sealed class ScriptSurfaceTests : UISceneFixture
{
    /// <summary>
    /// Pastes the code into a pcall on one line, so it must not contain a Lua line comment, which
    /// would swallow the rest. Gives null when the code runs without an error.
    /// </summary>
    private string? ErrorOf(string code) =>
        Lua.DoString<string>($"local ok, e = pcall(function() {code} end) if ok then return nil end return tostring(e)");

    [Fact]
    public void Every_listed_member_resolves_except_the_expected_missing_ones()
    {
        // Both sides are sorted because the comparison is by position; it fails for a newly
        // missing name and also for an expected one that now resolves.
        var unresolved = ShellBindings.Create().Unresolved().OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(ShellBindings.ExpectedMissing.OrderBy(n => n, StringComparer.Ordinal), unresolved);
    }

    [Fact]
    public void Every_bound_engine_type_names_its_members_so_a_member_added_to_it_stays_off_the_surface()
    {
        System.Reflection.Assembly engine = typeof(SceneObject).Assembly;
        var engineDeclarations = ShellBindings.Create().Types.Where(d => d.Type.Assembly == engine).ToList();

        Assert.Empty(engineDeclarations.Where(d => d.Members is null).Select(d => d.LuaName));
        // Catches the opposite gap: a type with a member list that no binding declares.
        Assert.Empty(EngineMembers.Listed.Except(engineDeclarations.Select(d => d.Type)));
        var unlisted = Assert.Throws<InvalidOperationException>(() => EngineMembers.Of(typeof(ScriptSurfaceTests)));
        Assert.Contains(nameof(ScriptSurfaceTests), unlisted.Message);
    }

    [Fact]
    public void A_public_engine_member_that_is_not_listed_is_nil_to_scripts()
    {
        // The static classes scripts name: every public static they have that is not listed.
        Assert.Equal("number", Lua.DoString<string>("return type(Quenmoor.Engine.EngineTime.DeltaTime)"));
        var reachable = new List<string>();
        // Reflection reports a C# static class as both abstract and sealed.
        foreach (Type type in EngineMembers.Listed.Where(t => t.IsAbstract && t.IsSealed))
        {
            var listed = EngineMembers.Of(type);
            string lua = Quenmoor.Lua.Binding.LuaBindList.DefaultLuaName(type);
            foreach (var member in type.GetMembers(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            {
                // The underscore test drops accessors such as get_DeltaTime, whose property is
                // checked under its own name.
                if (listed.Contains(member.Name) || member.Name.Contains('_', StringComparison.Ordinal)) continue;
                // An unlisted name may raise an error or read as nil; pcall lets both count as
                // unreachable.
                if (Lua.DoString<bool>($"local ok, v = pcall(function() return {lua}.{member.Name} end) return ok and v ~= nil"))
                    reachable.Add(lua + "." + member.Name);
            }
        }
        Assert.Empty(reachable);
    }

    [Fact]
    public void A_behaviour_reaches_the_bus_view_members_and_its_scene_object()
    {
        var bag = new SceneObject("Bag", Manager.BgCanvas);
        Lua.Set("bag", bag.AddComponent<LuaBehaviour>());
        Assert.Equal("function function Bag", Lua.DoString<string>(
            "return type(bag.SendNotification) .. ' ' .. type(bag.OnMessage) .. ' ' .. bag.SceneObject.Name"));
        Lua.DoString("bag:SendNotification('NothingListens')");
    }

    [Theory]
    [InlineData("return Framework.Utility.LuaHelper.GetUIManager().SceneObject.Name")]
    [InlineData("return Framework.Utility.LuaHelper.GetLuaManager().SceneObject.Name")]
    public void A_manager_handle_reaches_its_scene_object(string chunk)
    {
        Assert.Equal("GameManager", Lua.DoString<string>(chunk));
    }

    [Fact]
    public void A_read_only_property_with_a_public_setter_cannot_be_written_from_Lua()
    {
        ScrollRect scroll = new SceneObject("List", Manager.BgCanvas).AddComponent<ScrollRect>();
        RectTransform content = new SceneObject("Content", scroll.Node).AddComponent<RectTransform>();
        scroll.Content = content;
        Lua.Set("scroll", scroll);

        // The setter is public, as the C# assignment above shows, yet the same write from Lua must
        // fail.
        Assert.EndsWith("property 'Content' of Quenmoor.Engine.UI.ScrollRect is read-only", ErrorOf("scroll.Content = nil"));
        Assert.Same(content, scroll.Content);
        Assert.Equal("Content", Lua.DoString<string>("return scroll.Content.SceneObject.Name"));
    }

    [Fact]
    public void A_script_closing_its_host_gets_control_back_and_the_state_closes_after_it_returns()
    {
        var state = Lua;
        // The hundred strings and the log call make the state work after Close, so freeing it
        // before Quit returns would show here.
        state.DoString("""
            function Quit()
              Framework.Utility.LuaHelper.GetLuaManager():Close()
              local t = {} for i = 1, 100 do t[i] = tostring(i) end
              Framework.Utility.Util.Log('after close')
            end
            """);

        Util.CallMethod(string.Empty, "Quit");

        Assert.Contains("after close", Messages(Quenmoor.Engine.Diagnostics.LogLevel.Info));
        Assert.True(state.IsDisposed);
        Assert.Null(Host.mLuaState);
        // A call after the close finds no state and returns null instead of throwing.
        Assert.Null(Util.CallMethod(string.Empty, "Quit"));
    }

    [Fact]
    public void A_chunk_closing_its_host_returns_normally()
    {
        var state = Lua;
        state.DoString("Framework.Utility.LuaHelper.GetLuaManager():Close() x = 1");
        Assert.True(state.IsDisposed);
    }
}

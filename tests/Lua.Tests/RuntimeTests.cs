/*
 * Checks what a host sees of a Lua state: which runtime is loaded, how print reaches the log, what
 * closing leaves behind, and how the global table behaves. Each test makes its own state, so
 * nothing carries over through Lua globals. Fixture.Bound supplies the states whose scripts use
 * host types such as GlobalThing.
 */
using Quenmoor.Lua;

namespace Quenmoor.Lua.Tests;

// test.sh runs this assembly once per runtime (the default LuaJIT, then QUENMOOR_LUA=lua51).
public class RuntimeTests
{
    [Fact]
    public void The_chosen_runtime_is_the_one_running()
    {
        using var lua = new LuaState();
        Assert.Equal(LuaRuntime.Kind, lua.Runtime);
        // LuaJIT defines a global table named jit and plain Lua 5.1 leaves it nil, so the
        // interpreter itself confirms the kind the host reports.
        bool jit = lua.DoString<bool>("return type(jit) == 'table'");
        Assert.Equal(LuaRuntime.Kind == LuaRuntimeKind.LuaJit, jit);
        Assert.Equal(0, lua.StackTop);
    }

    [Theory]
    [InlineData("print('a', 1, nil, true)", "a\t1\tnil\ttrue")]
    [InlineData("print()", "")]
    [InlineData("print(setmetatable({}, { __tostring = function() return 'shown' end }), 2.5)", "shown\t2.5")]
    public void Print_goes_to_the_hosts_log_as_one_info_entry(string script, string logged)
    {
        var entries = new List<(LuaLogLevel Level, string Message)>();
        using var lua = new LuaState((level, message) => entries.Add((level, message)));
        lua.DoString(script);
        Assert.Equal([(LuaLogLevel.Info, logged)], entries);
    }

    [Fact]
    public void Closing_a_state_releases_its_handles_and_it_refuses_further_use()
    {
        var lua = Fixture.Bound();
        lua.DoString("p = Framework.Player.New()");
        LuaFunction? f = lua.DoString<LuaFunction>("return function() end");
        lua.Dispose();
        // A repeated Dispose must do nothing; f outlives the state, and disposing it afterwards
        // must not throw either.
        lua.Dispose();
        Assert.True(lua.IsDisposed);
        Assert.Equal(0, lua.HandleCount);
        Assert.False(LuaRef.IsValidRef(f));
        f!.Dispose();
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("x = 1"));
    }

    [Fact]
    public void The_global_table_has_no_metatable_and_a_saved_and_restored_strict_mode_leaves_new_globals_assignable()
    {
        using var lua = Fixture.Bound();
        Assert.True(lua.DoString<bool>("return getmetatable(_G) == nil"));
        // saved is nil here, so restoring it removes the strict metatable. Otherwise the
        // assignment to fresh_global would raise the error that pcall caught for undeclared.
        Assert.Equal("hi", lua.DoString<string>("""
            local saved = getmetatable(_G)
            setmetatable(_G, {
                __newindex = function(_, k) error("assign to undeclared variable '" .. k .. "'", 2) end,
                __index = function(_, k) error("variable '" .. k .. "' is not declared", 2) end,
            })
            local ok, e = pcall(function() undeclared = 1 end)
            assert(not ok and e:find("assign to undeclared variable 'undeclared'", 1, true), e)
            setmetatable(_G, saved)
            fresh_global = 1
            return GlobalThing.Hello()
            """));
        Assert.Equal(1, lua.Get<int>("fresh_global"));
        Assert.True(lua.DoString<bool>("return getmetatable(_G) == nil"));
    }

    [Fact]
    public void A_global_type_taken_before_its_first_use_is_the_type_itself()
    {
        using var lua = Fixture.Bound();
        Assert.Equal("hi|hi|GlobalThing", lua.DoString<string>("local t = GlobalThing return t.Hello() .. '|' .. GlobalThing.Hello() .. '|' .. tostring(t)"));
        // rawget bypasses metamethods, so the type has to be a real entry in _G, not something an
        // __index handler supplies.
        Assert.True(lua.DoString<bool>("local t = rawget(_G, 'GlobalThing') return t == GlobalThing"));
    }
}

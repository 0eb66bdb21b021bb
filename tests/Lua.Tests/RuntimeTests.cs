/*
 * Checks which Lua runtime a state runs on, how print reaches the host, and what closing a state
 * does to the objects taken from it. Each test creates its own state, so the checks do not depend
 * on their order.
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
        // The global table jit is provided by LuaJIT and absent from plain Lua 5.1.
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
        // Comparing the whole list shows that one print makes one entry, without a closing
        // newline, even when print has no arguments.
        Assert.Equal([(LuaLogLevel.Info, logged)], entries);
    }

    [Fact]
    public void Closing_a_state_releases_its_handles_and_it_refuses_further_use()
    {
        var lua = Fixture.Bound();
        lua.DoString("p = Framework.Player.New()");
        LuaFunction? f = lua.DoString<LuaFunction>("return function() end");
        lua.Dispose();
        lua.Dispose();
        Assert.True(lua.IsDisposed);
        Assert.Equal(0, lua.HandleCount);
        Assert.False(LuaRef.IsValidRef(f));
        // Disposing a reference after its state has gone must not throw.
        f!.Dispose();
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("x = 1"));
    }
}

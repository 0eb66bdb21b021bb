/*
 * Pins when a Lua state really closes and how it behaves at its memory limit. The first tests
 * close states from inside a script, during an error and from another thread, and check that
 * callback ids return to the shared CallbackTable. The later ones set MemoryLimit a few megabytes
 * above current use, overrun it in different ways, and then run a small script to show that the
 * state still works.
 */
using Quenmoor.Lua.Interop;
using Quenmoor.Lua.Native;

namespace Quenmoor.Lua.Tests;

public class StateLifetimeTests
{
    [Fact]
    public void A_close_asked_by_a_script_waits_until_the_outermost_call_returns()
    {
        var lua = new LuaState();
        bool closedDuringScript = true;
        // A registered function returns how many results it leaves for Lua, here none; Dispose is
        // called while Lua frames are still on the stack.
        lua.Register("close", (state, l) => { state.Dispose(); return 0; });
        lua.Register("mark", (state, l) => { closedDuringScript = state.IsDisposed; return 0; });
        lua.DoString("function nested() close() end");
        using LuaFunction nested = lua.GetFunction("nested")!;
        lua.Register("callNested", (state, l) => { nested.Call(); return 0; });

        // The close is asked three levels down: DoString, callNested, then nested.Call. When
        // nested.Call returns, the outer script is still running, so its 1000 string allocations
        // and mark need a live state.
        lua.DoString("callNested() local t = {} for i = 1, 1000 do t[i] = tostring(i) end mark()");

        Assert.False(closedDuringScript);
        Assert.True(lua.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
        lua.Dispose();
    }

    [Fact]
    public void The_ids_of_a_closed_states_functions_are_handed_out_again()
    {
        const int States = 21, Functions = 50;
        int before = CallbackTable.IdsHandedOut;
        for (int i = 0; i < States; i++) OpenRegisterClose();

        // Handed out again, the ids grow by at most one state's worth (none when earlier states left enough free);
        // never reused, they would grow by every state's, a leak on every run of a game in one process.
        int grown = CallbackTable.IdsHandedOut - before;
        // 21 * 50 / 4 is 262: well above one state's 50 ids, far below the 1050 that no reuse
        // would cost.
        Assert.True(grown < States * Functions / 4, $"{grown} new ids for {States} states of {Functions} functions each, one at a time");

        static void OpenRegisterClose()
        {
            // The using closes this state before the next one opens, which is what makes its ids
            // available again.
            using var lua = new LuaState();
            for (int i = 0; i < Functions; i++) lua.Register("f" + i, (state, l) => 0);
        }
    }

    [Fact]
    public void A_close_asked_inside_a_failing_call_still_happens()
    {
        var lua = new LuaState();
        lua.Register("close", (state, l) => { state.Dispose(); return 0; });
        // The error leaves DoString as an exception, so the pending close has to run on that path
        // as well as on a normal return.
        Assert.Throws<LuaScriptException>(() => lua.DoString("close() error('after close')"));
        Assert.True(lua.IsDisposed);
    }

    [Fact]
    public void A_state_that_is_not_running_can_be_closed_from_another_thread()
    {
        var lua = new LuaState();
        lua.DoString("x = 1");
        var closer = new Thread(lua.Dispose);
        closer.Start();
        // The time limit turns a Dispose that waits forever for the other thread into a failed
        // assertion.
        Assert.True(closer.Join(TimeSpan.FromSeconds(10)));
        Assert.True(lua.IsDisposed);
    }

    [Fact]
    public void A_script_that_exhausts_its_memory_limit_gets_an_error_and_the_host_carries_on()
    {
        using var lua = new LuaState();
        // MemoryLimit is in bytes and MemoryKilobytes in units of 1024, hence the conversion.
        // Counting from current use leaves the script 4 MiB whatever the runtime took at start.
        lua.MemoryLimit = (long)(lua.MemoryKilobytes * 1024) + 4 * 1024 * 1024;

        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("local t = {} for i = 1, 1e8 do t[i] = tostring(i) .. 'x' end"));
        Assert.Contains("not enough memory", e.LuaMessage);

        Assert.Equal(0, lua.StackTop);
        Assert.Equal("ok 3", lua.DoString<string>("local t = {} for i = 1, 1000 do t[i] = i end return 'ok ' .. (1 + 2)"));
        // Use is below the limit again only if the failed script's table could be collected.
        Assert.True(lua.MemoryKilobytes * 1024 < lua.MemoryLimit);
    }

    /// <summary>
    /// The cases allocate differently: 64 MiB in one request exceeds the 8 MiB headroom at once,
    /// while table.concat builds 800,000 bytes at i = 100,000 and more each time after. An error
    /// inside a coroutine only makes resume return false, so assert raises it again for the host to
    /// see.
    /// </summary>
    [Theory]
    [InlineData("many small objects", "local t = {} for i = 1, 1e8 do t[i] = {i} end")]
    [InlineData("one large block", "local s = string.rep('a', 64 * 1024 * 1024) return #s")]
    [InlineData("an array growing in place", "local t = {} for i = 1, 1e9 do t[i] = i end")]
    [InlineData("a string buffer growing", "local parts = {} for i = 1, 1e8 do parts[i] = 'abcdefgh' if i % 1e5 == 0 then local _ = table.concat(parts) end end")]
    [InlineData("a coroutine's stack", "local co = coroutine.create(function() local t = {} for i = 1, 1e8 do t[i] = tostring(i) end end) assert(coroutine.resume(co)) return 1")]
    public void Every_shape_of_growth_stops_at_the_limit(string shape, string script)
    {
        using var lua = new LuaState();
        lua.MemoryLimit = (long)(lua.MemoryKilobytes * 1024) + 8 * 1024 * 1024;

        var e = Assert.Throws<LuaScriptException>(() => lua.DoString(script));

        Assert.True(e.LuaMessage.Contains("not enough memory"), $"{shape}: {e.LuaMessage}");
        Assert.True(lua.MemoryKilobytes * 1024 < lua.MemoryLimit, $"{shape}: {lua.MemoryKilobytes} KB held after the failure");
        Assert.Equal(5, lua.DoString<int>("return 2 + 3"));
    }

    [Fact]
    public void A_script_can_catch_running_out_of_memory_itself()
    {
        using var lua = new LuaState();
        lua.MemoryLimit = (long)(lua.MemoryKilobytes * 1024) + 2 * 1024 * 1024;
        // Should the loop ever finish, ok is true and the script returns nil, which fails the
        // check below.
        string? caught = lua.DoString<string>(@"
            local ok, e = pcall(function() local s = {} for i = 1, 1e8 do s[i] = string.rep('y', 64) .. i end end)
            return not ok and tostring(e) or nil");
        Assert.Contains("not enough memory", caught);
        Assert.Equal(6, lua.DoString<int>("return 2 * 3"));
    }

    [Fact]
    public void A_managed_function_that_pushes_past_the_limit_fails_in_Lua_after_it_returns()
    {
        using var lua = new LuaState();
        lua.MemoryLimit = (long)(lua.MemoryKilobytes * 1024) + 1024 * 1024;
        bool returned = false;
        // Both pushes finish although the string alone is four times the headroom. Raising the Lua
        // error there would unwind through managed frames, so it has to wait until the function
        // has returned.
        lua.Register("huge", (state, l) =>
        {
            LuaStack.PushString(l, new string('z', 4 * 1024 * 1024));
            LuaApi.lua_createtable(l, 0, 100_000);
            returned = true;
            return 2;
        });

        // If the call succeeded, e would be the long string of z's and the message check would
        // fail.
        string? error = lua.DoString<string>("local ok, e = pcall(huge) return tostring(e)");

        Assert.True(returned);
        Assert.Contains("not enough memory", error);
        Assert.Equal(0, lua.StackTop);
        Assert.Equal(7, lua.DoString<int>("return 3 + 4"));
    }

    [Fact]
    public void Without_a_limit_large_allocations_succeed()
    {
        using var lua = new LuaState();
        Assert.Equal(8 * 1024 * 1024, lua.DoString<int>("return #string.rep('a', 8 * 1024 * 1024)"));
    }
}

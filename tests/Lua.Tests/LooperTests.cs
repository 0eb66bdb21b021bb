/*
 * Drives a LuaLooper by hand and checks what Lua handlers and coroutines do in each simulated
 * frame. Scripts subscribe to UpdateBeat, LateUpdateBeat or FixedUpdateBeat, or start coroutines,
 * and note what ran in Lua globals that the test reads back. Time moves only by the arguments
 * given to Update and FixedUpdate, so no test waits for a clock. The looper is created after its
 * state and before the script that needs it, and the using declarations dispose it before the
 * state.
 */
using Quenmoor.Lua;

namespace Quenmoor.Lua.Tests;

public class LooperTests
{
    [Fact]
    public void Beats_reach_subscribers_with_their_times_and_self()
    {
        using var lua = new LuaState();
        using var looper = new LuaLooper(lua);
        // Remove is given the same function and self object as Add. The times used below are exact
        // in binary, so they print as 0.5, 0.25 and 0.125 with no rounding digits.
        lua.DoString(@"
            log = {}
            local obj = { tag = 'obj' }
            function obj.Tick(self, dt, udt) log[#log + 1] = self.tag .. ':' .. dt .. ':' .. udt end
            local function late() log[#log + 1] = 'late' end
            local function fixed(dt) log[#log + 1] = 'fixed:' .. dt end
            UpdateBeat:Add(obj.Tick, obj)
            LateUpdateBeat:Add(late)
            FixedUpdateBeat:Add(fixed)
            function stop() UpdateBeat:Remove(obj.Tick, obj) LateUpdateBeat:Remove(late) end");
        looper.Update(0.5f, 0.25f);
        looper.FixedUpdate(0.125f);
        looper.LateUpdate();
        lua.DoString("stop()");
        // Both handlers are gone by now, so these two calls must add nothing to the log.
        looper.Update(1, 1);
        looper.LateUpdate();
        Assert.Equal("obj:0.5:0.25,fixed:0.125,late", lua.DoString<string>("return table.concat(log, ',')"));
    }

    [Fact]
    public void Handlers_may_remove_themselves_and_add_others_while_the_beat_runs()
    {
        using var lua = new LuaState();
        using var looper = new LuaLooper(lua);
        // Handlers change the subscriber list while it is being walked. The first update runs only
        // once, because second, added during that beat, has to wait for the next one; the two
        // later updates run second, and one subscriber is left.
        lua.DoString(@"
            seen = {}
            local function second() seen[#seen + 1] = 'second' end
            local function once() seen[#seen + 1] = 'once' UpdateBeat:Remove(once) UpdateBeat:Add(second) end
            UpdateBeat:Add(once)");
        looper.Update(0.1f, 0.1f);
        looper.Update(0.1f, 0.1f);
        looper.Update(0.1f, 0.1f);
        Assert.Equal("once,second,second", lua.DoString<string>("return table.concat(seen, ',')"));
        Assert.Equal(1, lua.DoString<int>("return UpdateBeat:Count()"));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        var errors = new List<string>();
        using var lua = new LuaState((level, message) => { if (level == LuaLogLevel.Error) errors.Add(message); });
        using var looper = new LuaLooper(lua);
        // The failing handler is added first, so a count of 1 proves that the beat went on after
        // the error.
        lua.DoString("count = 0 UpdateBeat:Add(function() error('handler broke') end) UpdateBeat:Add(function() count = count + 1 end)");
        looper.Update(0.1f, 0.1f);
        Assert.Equal(1, lua.Get<int>("count"));
        string error = Assert.Single(errors);
        Assert.Contains("UpdateBeat: ", error);
        Assert.Contains("handler broke", error);
        Assert.Contains("stack traceback:", error);
    }

    [Fact]
    public void Coroutines_wait_frames_and_seconds_driven_by_Update()
    {
        using var lua = new LuaState();
        using var looper = new LuaLooper(lua);
        // start runs the body at once up to its first step, so "co start" is there before any
        // update.
        lua.DoString(@"
            trace = {}
            coroutine.start(function(tag)
                trace[#trace + 1] = tag .. ' start'
                coroutine.step()
                trace[#trace + 1] = 'after 1 frame'
                coroutine.step(2)
                trace[#trace + 1] = 'after 2 more frames'
                coroutine.wait(0.5)
                trace[#trace + 1] = 'after 0.5 s'
            end, 'co')");
        string Trace() => lua.DoString<string>("return table.concat(trace, '|')")!;
        Assert.Equal("co start", Trace());
        looper.Update(0.1f, 0.1f);
        Assert.Equal("co start|after 1 frame", Trace());
        // step(2) was reached during the first update, so this second one must change nothing and
        // the third resumes the coroutine.
        looper.Update(0.1f, 0.1f);
        Assert.Equal("co start|after 1 frame", Trace());
        looper.Update(0.1f, 0.1f);
        Assert.EndsWith("after 2 more frames", Trace());
        // wait(0.5) began in the third update. Four more updates add up to about 0.4 s and must
        // not wake it; the fifth reaches 0.5 s.
        for (int i = 0; i < 4; i++) looper.Update(0.1f, 0.1f);
        Assert.EndsWith("after 2 more frames", Trace());
        Assert.Equal(1, looper.WaitingCoroutines);
        looper.Update(0.1f, 0.1f);
        Assert.EndsWith("after 0.5 s", Trace());
        Assert.Equal(0, looper.WaitingCoroutines);
    }

    [Fact]
    public void A_stopped_coroutine_never_resumes_and_waiting_outside_one_is_an_error()
    {
        using var lua = new LuaState();
        using var looper = new LuaLooper(lua);
        lua.DoString("resumed = false co = coroutine.start(function() coroutine.wait(0.1) resumed = true end) coroutine.stop(co)");
        // One full second is well past the 0.1 s wait, so the coroutine would have resumed here
        // had stop not cancelled it.
        looper.Update(1, 1);
        Assert.False(lua.Get<bool>("resumed"));
        // ErrorOf runs its code under pcall but not in a coroutine, so there is nothing for wait
        // to suspend.
        Assert.EndsWith("coroutine.wait must be called inside a coroutine", Fixture.ErrorOf(lua, "coroutine.wait(1)"));
    }
}

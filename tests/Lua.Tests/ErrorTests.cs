/*
 * Follows errors across the border between Lua and managed code in both directions. A managed
 * exception thrown in a callback turns up in Lua as an error that pcall can catch, and a Lua error
 * that reaches managed code turns up as a LuaScriptException with a message and a traceback.
 * Several tests end by checking that the Lua stack is empty or that another chunk still runs,
 * because a failed call must leave the state usable. The last one repeats the crossing 100,000
 * times and looks for growth.
 */
using Quenmoor.Lua;

namespace Quenmoor.Lua.Tests;

public class ErrorTests
{
    [Fact]
    public void A_managed_exception_becomes_a_Lua_error_that_pcall_catches()
    {
        using var lua = Fixture.Bound();
        string? error = Fixture.ErrorOf(lua, "Framework.Calculator.Fail('disk is full')");
        Assert.NotNull(error);
        Assert.EndsWith("disk is full", error);
        // The Lua position comes first and the exception's own message last, so the script's
        // author sees which line made the failing call.
        Assert.StartsWith("[string \"chunk\"]:1:", error);
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void A_Lua_error_reaches_the_caller_with_message_and_traceback()
    {
        using var lua = new LuaState();
        // This chunk name has no leading @, so Lua shows it as [string "game.lua"]. With the @, as
        // in the Panel test, it would be shown as a plain file name.
        lua.DoString("function inner() error('boom') end function outer() inner() end", "game.lua");
        using LuaFunction outer = lua.GetFunction("outer")!;
        var e = Assert.Throws<LuaScriptException>(() => outer.Call());
        Assert.Equal("[string \"game.lua\"]:1: boom", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("inner", e.LuaTraceback);
        Assert.Contains("[string \"game.lua\"]:1:", e.LuaTraceback);
        Assert.Contains(e.LuaTraceback, e.Message);
        Assert.Equal(0, lua.StackTop);
        Assert.Equal(3.0, lua.DoString<double>("return 1 + 2"));
    }

    [Fact]
    public void Syntax_errors_and_non_string_errors_are_reported()
    {
        using var lua = new LuaState();
        var syntax = Assert.Throws<LuaScriptException>(() => lua.DoString("x = = 1"));
        Assert.Contains("unexpected symbol", syntax.LuaMessage);
        // The error value is a table, not a string, so the message has to come from its __tostring
        // metamethod.
        var table = Assert.Throws<LuaScriptException>(() => lua.DoString("error(setmetatable({}, {__tostring = function() return 'custom' end}))"));
        Assert.Equal("custom", table.LuaMessage);
    }

    [Fact]
    public void A_Lua_error_passes_through_managed_code_back_to_Lua_unchanged()
    {
        using var lua = Fixture.Bound();
        // The error starts in a Lua function called by the managed Apply, unwinds through Apply
        // and ends in the outer pcall. Only one position prefix is expected; wrapping the error
        // again on the way would add to the text.
        string? error = Fixture.ErrorOf(lua, "Framework.Calculator.Apply(function(v) error('deep ' .. v) end, 5)");
        Assert.Equal("[string \"chunk\"]:1: deep 5", error);
    }

    [Fact]
    public void The_traceback_of_an_error_raised_in_a_callback_shows_the_Lua_frames_that_led_to_it()
    {
        using var lua = Fixture.Bound();
        lua.DoString("""
            Panel = {}
            local function explode(v)
                error('deep ' .. v)
            end
            function Panel.OnClick()
                local result = Framework.Calculator.Apply(function(v) return explode(v) end, 5)
                return result
            end
            """, "@View/Panel.lua");
        var e = Assert.Throws<LuaScriptException>(() => lua.TryCall("Panel", "OnClick", []));
        Assert.Equal("View/Panel.lua:3: deep 5", e.LuaMessage);
        Assert.Contains("View/Panel.lua:3: in function", e.LuaTraceback);
        Assert.Contains("View/Panel.lua:6:", e.LuaTraceback);
        Assert.Contains("(through the host)", e.LuaTraceback);
        // Split gives one piece more than there are headers, so 1 means that the frames on both
        // sides of the host call share a single traceback.
        Assert.Equal(1, e.LuaTraceback.Split("stack traceback:").Length - 1);
    }

    [Fact]
    public void A_stack_overflow_names_the_file_and_line_on_both_runtimes()
    {
        using var lua = new LuaState();
        // The "1 +" matters: a bare "return recurse(n + 1)" would be a tail call, which reuses its
        // frame and would never overflow the stack.
        lua.DoString("function recurse(n)\n  return 1 + recurse(n + 1)\nend", "@Logic/Deep.lua");
        using LuaFunction recurse = lua.GetFunction("recurse")!;
        var e = Assert.Throws<LuaScriptException>(() => recurse.Call(1));
        Assert.Matches(@"^Logic/Deep\.lua:[12]: stack overflow", e.LuaMessage);
        Assert.Equal(3.0, lua.DoString<double>("return 1 + 2"));
    }

    [Fact]
    public void Metamethod_errors_in_table_access_from_managed_code_are_exceptions()
    {
        using var lua = new LuaState();
        // Reading a missing key raises an error through __index, so a plain read from managed code
        // can fail. Both the dotted path and the table indexer are tried.
        lua.DoString("strict = setmetatable({}, {__index = function(_, k) error('no field ' .. k) end})");
        var e = Assert.Throws<LuaScriptException>(() => lua.Get<object>("strict.missing"));
        Assert.Contains("no field missing", e.LuaMessage);
        using LuaTable strict = lua.GetTable("strict")!;
        Assert.Throws<LuaScriptException>(() => strict["other"]);
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void Hundred_thousand_errors_from_callbacks_leave_the_process_healthy()
    {
        using var lua = Fixture.Bound();
        var garbage = new List<byte[]>();
        int calls = 0;
        lua.Register("explode", (state, l) =>
        {
            calls++;
            // Every call allocates, the list is emptied once it passes 64 arrays, and every
            // 10,000th call forces a collection, so the garbage collector also runs in the middle
            // of callbacks that are about to throw.
            garbage.Add(new byte[256]);
            if (garbage.Count > 64) garbage.Clear();
            if (calls % 10_000 == 0) GC.Collect();
            throw new InvalidOperationException("failure " + calls);
        });
        const string loop = @"
            local n, last = 0, nil
            for i = 1, 20000 do
                local ok, e = pcall(explode, i, {i}, 'text')
                if not ok then n = n + 1 last = e end
            end
            return n";
        // This first run of 20,000 errors comes before the baselines are taken, so one-time
        // allocations are already counted in them. It is also why calls reaches 100,000 while
        // caught stops at 4 × 20,000 = 80,000.
        lua.DoString(loop);
        lua.Collect();
        double memoryBefore = lua.MemoryKilobytes;
        int handlesBefore = lua.HandleCount;
        int refsBefore = lua.ReferenceCount;

        double caught = 0;
        for (int round = 0; round < 4; round++) caught += lua.DoString<double>(loop);
        lua.Collect();

        Assert.Equal(80_000, caught);
        Assert.Equal(100_000, calls);
        // Allows 64 KB over 80,000 errors, which is less than one byte each, so even a tiny leak
        // per error shows.
        Assert.InRange(lua.MemoryKilobytes, 0, memoryBefore + 64);
        Assert.Equal(handlesBefore, lua.HandleCount);
        Assert.Equal(refsBefore, lua.ReferenceCount);
        Assert.Equal(0, lua.StackTop);
        Assert.Equal(5.0, lua.DoString<double>("return Framework.Calculator.Add(2, 3)"));
    }
}

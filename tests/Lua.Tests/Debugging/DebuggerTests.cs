/*
 * Drives a LuaDebugger on a live LuaState and checks where scripts stop, for what reason, and what
 * a stop can show. Start loads a shared Lua source, installs a Stopped callback that records each
 * stop and answers how to go on, and then attaches the debugger. The tests set breakpoints or
 * flags, run a script and look at the recorded stops afterwards. The callback runs while the
 * script is halted, so it copies the stack, the locals and any evaluated expression at that
 * moment. The last test class checks errors that pass through a bound .NET method.
 */
using System.Text.Json.Nodes;
using Quenmoor.Lua.Debugging;

namespace Quenmoor.Lua.Tests.Debugging;

/// <summary>The debugger's engine-free part on a real state, on each runtime: what stops, where, and what a stop shows.</summary>
public class DebuggerTests
{
    /// <summary>
    /// Breakpoints are set under this plain name, while the source is loaded with a leading @,
    /// Lua's mark for a file name. Stack frames report the name with the @.
    /// </summary>
    private const string Chunk = "Logic/Work.lua";

    // Line numbers matter below: keep the layout.
    private const string Source = """
        Work = {}
        local calls = 0
        function Work.Loop(count)
          local total = 0
          calls = calls + 1
          for i = 1, count do
            total = total + Work.Twice(i)
          end
          return total
        end
        function Work.Twice(x)
          local doubled = x * 2
          return doubled
        end
        function Work.Fail(n)
          local why = "fail " .. n
          error(why)
        end
        """;

    /// <summary>
    /// What one stop showed, copied while the script was halted. Locals maps names to display text,
    /// so a string value keeps its quotes; Evaluated is null unless Start was given an expression.
    /// </summary>
    private sealed record Seen(string Reason, string Text, JsonArray Stack, Dictionary<string, string> Locals, string? Evaluated);

    /// <summary>
    /// Without an answer function each stop continues. The caller owns both the state and the
    /// debugger; the tests nest their using statements so that the debugger is disposed before the
    /// state it works on.
    /// </summary>
    private static (LuaState Lua, LuaDebugger Debugger, List<Seen> Seen) Start(Func<Seen, DebugResume>? answer = null, string? evaluate = null)
    {
        var lua = new LuaState((level, message) => Console.WriteLine("LOG " + level + " " + message));
        var debugger = new LuaDebugger(lua);
        var seen = new List<Seen>();
        debugger.Stopped = stop =>
        {
            JsonArray stack = stop.Stack();
            var locals = new Dictionary<string, string>();
            // Frame 1 is the innermost one, the same that Stack() puts at index 0. Its first scope
            // holds the locals, and the scope's variablesReference is the number that Variables
            // needs to list them.
            JsonArray scopes = stop.Scopes(1);
            if (scopes.Count > 0)
            {
                foreach (JsonNode? v in stop.Variables((int)scopes[0]!["variablesReference"]!))
                    locals[(string)v!["name"]!] = (string)v["value"]!;
            }
            string? evaluated = evaluate is null ? null : (string?)stop.Evaluate(evaluate, 1)["value"];
            var entry = new Seen(stop.Reason, stop.Text, stack, locals, evaluated);
            seen.Add(entry);
            return answer?.Invoke(entry) ?? DebugResume.Continue;
        };
        // Loaded before attaching, so running the source's own top-level lines cannot cause a
        // stop.
        lua.DoString(Source, "@" + Chunk);
        debugger.Attach();
        return (lua, debugger, seen);
    }

    private static int LineOf(Seen s) => (int)s.Stack[0]!["line"]!;

    [Fact]
    public void A_breakpoint_stops_with_the_frames_innermost_first_and_the_locals_of_the_line()
    {
        var (lua, debugger, seen) = Start();
        using (lua)
        using (debugger)
        {
            debugger.SetBreakpoints(Chunk, [new LuaBreakpoint(12)]);
            lua.DoString("Work.Loop(2)", "@Logic/Run.lua");
            Assert.Equal(2, seen.Count);
            Assert.All(seen, s => Assert.Equal("breakpoint", s.Reason));
            Assert.Equal(12, LineOf(seen[0]));
            Assert.Equal(["Twice", "Loop"], seen[0].Stack.Take(2).Select(f => (string)f!["name"]!));
            Assert.Equal("@" + Chunk, (string)seen[0].Stack[0]!["source"]!);
            // Behind Twice and Loop comes the calling chunk, with its own source name.
            Assert.Equal("@Logic/Run.lua", (string)seen[0].Stack[2]!["source"]!);
            Assert.Equal("1", seen[0].Locals["x"]);
            Assert.Equal("2", seen[1].Locals["x"]);
        }
    }

    [Fact]
    public void A_function_the_host_calls_by_name_is_named_by_its_module_and_name()
    {
        var (lua, debugger, seen) = Start();
        using (lua)
        using (debugger)
        {
            debugger.SetBreakpoints(Chunk, [new LuaBreakpoint(12)]);
            // Here the host calls Loop and no Lua call site can supply a name, so the frame reads
            // Work.Loop instead of plain Loop.
            Assert.True(lua.TryCall("Work", "Loop", [1.0]));
            Assert.Equal(["Twice", "Work.Loop"], Assert.Single(seen).Stack.Take(2).Select(f => (string)f!["name"]!));
        }
    }

    [Fact]
    public void A_condition_picks_the_pass_and_a_cleared_file_stops_no_more()
    {
        var (lua, debugger, seen) = Start(evaluate: "total * 10 + i");
        using (lua)
        using (debugger)
        {
            debugger.SetBreakpoints(Chunk, [new LuaBreakpoint(7, "i == 3")]);
            lua.DoString("Work.Loop(4)");
            Seen only = Assert.Single(seen);
            Assert.Equal("3", only.Locals["i"]);
            Assert.Equal("63", only.Evaluated);
            // An empty list replaces the file's earlier breakpoints, so the second run adds no
            // stop.
            debugger.SetBreakpoints(Chunk, []);
            lua.DoString("Work.Loop(4)");
            Assert.Single(seen);
        }
    }

    [Fact]
    public void Steps_go_into_the_callee_over_its_lines_and_out_to_the_caller()
    {
        var answers = new Queue<DebugResume>([DebugResume.StepIn, DebugResume.StepOver, DebugResume.StepOut, DebugResume.Continue]);
        var (lua, debugger, seen) = Start(_ => answers.Dequeue());
        using (lua)
        using (debugger)
        {
            // The condition keeps the second pass of the loop from stopping here again.
            debugger.SetBreakpoints(Chunk, [new LuaBreakpoint(7, "i == 1")]);
            lua.DoString("Work.Loop(2)");
            Assert.Equal(["breakpoint", "step", "step", "step"], seen.Select(s => s.Reason));
            // For the stop after StepOut only the function is checked, further down, and not its
            // line.
            Assert.Equal([7, 12, 13], seen.Take(3).Select(LineOf));
            Assert.Equal("Twice", (string)seen[1].Stack[0]!["name"]!);
            Assert.Equal("Loop", (string)seen[3].Stack[0]!["name"]!);
        }
    }

    [Fact]
    public void An_error_that_reaches_the_host_stops_where_it_was_raised()
    {
        var (lua, debugger, seen) = Start();
        using (lua)
        using (debugger)
        {
            debugger.BreakOnError = true;
            Assert.Throws<LuaScriptException>(() => lua.DoString("Work.Fail(7)"));
            Seen stop = Assert.Single(seen);
            Assert.Equal("exception", stop.Reason);
            Assert.Contains("fail 7", stop.Text);
            Assert.Equal("Fail", (string)stop.Stack[0]!["name"]!);
            Assert.Equal(17, LineOf(stop));
            Assert.Equal("\"fail 7\"", stop.Locals["why"]);
            // An error a script catches is its own business.
            lua.DoString("pcall(Work.Fail, 8)");
            Assert.Single(seen);
        }
    }

    [Fact]
    public void An_error_in_a_waiting_coroutine_stops_with_the_coroutines_own_frames()
    {
        var (lua, debugger, seen) = Start(evaluate: "why .. '!'");
        using (lua)
        using (debugger)
        {
            debugger.BreakOnError = true;
            // The error is raised on the coroutine's own stack, so the frames must be Fail and the
            // anonymous function that called it, which is named by its line for lack of a name.
            lua.DoString("coroutine.start(function() local step = 1 Work.Fail(3) end)", "@Logic/Starter.lua");
            Seen stop = Assert.Single(seen);
            Assert.Equal("exception", stop.Reason);
            Assert.Contains("fail 3", stop.Text);
            Assert.Equal(["Fail", "function at line 1"], stop.Stack.Take(2).Select(f => (string)f!["name"]!));
            Assert.Equal(17, LineOf(stop));
            Assert.Equal("\"fail 3\"", stop.Locals["why"]);
            // The expression sees the local of Fail inside the coroutine, not just globals.
            Assert.Equal("\"fail 3!\"", stop.Evaluated);
            Assert.Equal("@Logic/Starter.lua", (string)stop.Stack[1]!["source"]!);
        }
    }

    [Fact]
    public void Compiled_code_holding_a_breakpoint_stops_too()
    {
        var (lua, debugger, seen) = Start();
        using (lua)
        using (debugger)
        {
            // Detached first, so that the warm-up loop runs without the debugger.
            debugger.Detach();
            // Hot enough for LuaJIT to compile the loop before the debugger comes.
            lua.DoString("for k = 1, 200 do Work.Loop(100) end");
            debugger.Attach();
            // Code compiled by LuaJIT does not check debug hooks by default, so a loop that went
            // on running compiled would pass this line unnoticed. The condition picks one pass out
            // of 100.
            debugger.SetBreakpoints(Chunk, [new LuaBreakpoint(7, "i == 50")]);
            lua.DoString("Work.Loop(100)");
            Assert.Equal("50", Assert.Single(seen).Locals["i"]);
        }
    }

    [Fact]
    public void A_coroutine_made_before_the_debugger_attached_stops_at_its_breakpoints()
    {
        var (lua, debugger, seen) = Start();
        using (lua)
        using (debugger)
        {
            debugger.Detach();
            // The coroutine runs once up to its yield before the debugger is attached. In standard
            // Lua a hook belongs to a single coroutine, so one that already exists does not get it
            // by itself.
            lua.DoString("Waiter = coroutine.create(function() while true do coroutine.yield(Work.Loop(1)) end end) coroutine.resume(Waiter)");
            debugger.Attach();
            debugger.SetBreakpoints(Chunk, [new LuaBreakpoint(12)]);
            lua.DoString("coroutine.resume(Waiter)");
            Seen stop = Assert.Single(seen);
            Assert.Equal("1", stop.Locals["x"]);
            Assert.Equal(["Twice", "Loop"], stop.Stack.Take(2).Select(f => (string)f!["name"]!));
        }
    }

    [Fact]
    public void A_pause_stops_at_the_next_line_of_the_game()
    {
        var (lua, debugger, seen) = Start();
        using (lua)
        using (debugger)
        {
            // The request only sets a pending state, since no script is running yet; the stop that
            // follows clears it.
            debugger.RequestPause();
            Assert.True(debugger.PausePending);
            lua.DoString("Work.Loop(1)");
            Assert.Equal("pause", Assert.Single(seen).Reason);
            Assert.False(debugger.PausePending);
            // The stop is on the first line inside Loop, not on the one-line chunk that calls it.
            Assert.Equal(4, LineOf(seen[0]));
        }
    }

    [Fact]
    public void A_pause_asked_for_from_another_thread_stops_a_script_that_never_returns_by_itself()
    {
        // Evaluating this during the stop sets the global that the loop tests. It is what ends the
        // script; otherwise DoString would not return.
        var (lua, debugger, seen) = Start(evaluate: "Stop = true");
        using (lua)
        using (debugger)
        {
            var asker = new Thread(() =>
            {
                // Gives the script time to be inside its loop, so the request meets running code.
                Thread.Sleep(100);
                debugger.RequestPause();
            });
            asker.Start();
            lua.DoString("Stop = false\nwhile not Stop do\n  local x = 1\nend", "@Logic/Spin.lua");
            // The other thread must be done with the debugger before the using blocks dispose it.
            asker.Join();
            Seen stop = Assert.Single(seen);
            Assert.Equal("pause", stop.Reason);
            Assert.Equal("@Logic/Spin.lua", (string)stop.Stack[0]!["source"]!);
        }
    }

    [Fact]
    public void Without_a_debugger_attached_nothing_stops()
    {
        var (lua, debugger, seen) = Start();
        using (lua)
        using (debugger)
        {
            // The breakpoint and the error flag are both set and then left in place; detaching
            // alone must silence them. The error itself still reaches the host.
            debugger.SetBreakpoints(Chunk, [new LuaBreakpoint(12)]);
            debugger.BreakOnError = true;
            debugger.Detach();
            lua.DoString("Work.Loop(2)");
            Assert.Throws<LuaScriptException>(() => lua.DoString("Work.Fail(1)"));
            Assert.Empty(seen);
        }
    }
}

public class DebuggerThroughTheHostTests
{
    [Fact]
    public void An_error_that_crosses_a_bound_method_stops_once_where_it_was_raised()
    {
        using LuaState lua = Fixture.Bound();
        using var debugger = new LuaDebugger(lua);
        var reasons = new List<(string Reason, string Text, string Top)>();
        debugger.Stopped = stop =>
        {
            // Joins source and line of the innermost frame, so one text shows where the stop
            // happened.
            reasons.Add((stop.Reason, stop.Text, (string)stop.Stack()[0]!["source"]! + ":" + (int)stop.Stack()[0]!["line"]!));
            return DebugResume.Continue;
        };
        debugger.Attach();
        debugger.BreakOnError = true;
        lua.DoString("function Inner(x)\n  error('inner ' .. x)\nend", "@Logic/Inner.lua");
        Assert.Throws<LuaScriptException>(() => lua.DoString("Framework.Calculator.Apply(Inner, 3)", "@Logic/Outer.lua"));
        var only = Assert.Single(reasons);
        Assert.Equal("exception", only.Reason);
        Assert.Contains("inner 3", only.Text);
        Assert.Equal("@Logic/Inner.lua:2", only.Top);
        // The same error raised again, later, is a new stop.
        Assert.Throws<LuaScriptException>(() => lua.DoString("Framework.Calculator.Apply(Inner, 3)", "@Logic/Outer.lua"));
        Assert.Equal(2, reasons.Count);
        Assert.Equal("@Logic/Inner.lua:2", reasons[1].Top);
    }
}

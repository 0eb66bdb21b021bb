/*
 * Calls the bound ObjectFormatter, Profiler and DebuggerLog from Lua by their full names and
 * checks what comes back on the managed side. Bound prepares the state: it binds the three types,
 * then passes the state to LuaDiagnostics.Use. Profiler.IsRunning and DebuggerLog.Written are
 * static, so the tests read or subscribe to them through the type and not through a state.
 */
using Quenmoor.Lua.Binding;
using Quenmoor.Lua.Debugging;

namespace Quenmoor.Lua.Tests.Debugging;

/// <summary>The formatter, the profiler and the debugger's log as scripts call them.</summary>
public class ScriptDiagnosticsTests
{
    /// <summary>
    /// Without a list the state gets a null log callback. With one, each message is added as a
    /// (level, message) pair in the order it was written.
    /// </summary>
    private static LuaState Bound(List<(LuaLogLevel, string)>? log = null)
    {
        var lua = new LuaState(log is null ? null : (level, message) => log.Add((level, message)));
        lua.Bind(new LuaBindList().Add(typeof(ObjectFormatter)).Add(typeof(Profiler)).Add(typeof(DebuggerLog)));
        LuaDiagnostics.Use(lua);
        return lua;
    }

    /// <summary>
    /// Keys come out sorted, [1] before a before b, whatever order the script wrote them in. At
    /// depth 1 the inner table is cut to {...} with its entry count. A table reached twice side by
    /// side is printed in full both times; only one that contains itself is marked as a cycle.
    /// </summary>
    [Theory]
    [InlineData("return F.Format({ b = 2, a = 'x', [1] = true })", "{\n  [1] = true,\n  a = \"x\",\n  b = 2\n}")]
    [InlineData("return F.Format({ inner = { deeper = { 1 } } }, 1)", "{\n  inner = {...} (1 entries)\n}")]
    [InlineData("local t = { name = 'loop' } t.self = t return F.Format(t)", "{\n  name = \"loop\",\n  self = <cycle: TABLE>\n}")]
    [InlineData("local shared = { 1 } return F.Format({ a = shared, b = shared })", "{\n  a = {\n    [1] = 1\n  },\n  b = {\n    [1] = 1\n  }\n}")]
    [InlineData("return F.Format('line\\n\"q\"')", "\"line\\n\\\"q\\\"\"")]
    [InlineData("return F.Format(nil)", "nil")]
    [InlineData("return F.Format(2.5)", "2.5")]
    [InlineData("return F.Format({})", "{}")]
    public void The_formatter_nests_to_a_depth_orders_keys_and_marks_cycles(string script, string expected)
    {
        using LuaState lua = Bound();
        lua.DoString("F = Quenmoor.Lua.Debugging.ObjectFormatter");
        string text = lua.DoString<string>(script)!;
        int cycle = text.IndexOf("<cycle: ", StringComparison.Ordinal);
        // Replaces whatever stands between "<cycle: " (8 characters, hence the + 8) and the next
        // ">" with TABLE, so that a row can state the rest of the text exactly.
        if (cycle >= 0) text = text[..(cycle + 8)] + "TABLE" + text[text.IndexOf('>', cycle)..];
        Assert.Equal(expected, text);
    }

    [Fact]
    public void A_script_starts_and_stops_the_profiler_and_reads_its_report()
    {
        using LuaState lua = Bound();
        lua.DoString("""
            local P = Quenmoor.Lua.Debugging.Profiler
            function Spin() local s = 0 for i = 1, 3e5 do s = s + math.sqrt(i) end return s end
            P.Start()
            assert(P.IsRunning)
            local t = os.clock() + 0.15
            while os.clock() < t do Spin() end
            P.Stop()
            Report = P.Report(3)
            """, "@Logic/Spin.lua");
        string report = lua.Get<string>("Report")!;
        // Only the first line is checked, so Spin has to head the report and not merely appear in
        // it.
        Assert.Contains("Logic/Spin.lua:Spin", report.Split('\n')[0]);
        Assert.False(Profiler.IsRunning);
    }

    [Fact]
    public void Debugger_log_lines_reach_the_log_and_whoever_listens()
    {
        var log = new List<(LuaLogLevel, string)>();
        var heard = new List<(LuaLogLevel, string)>();
        // A named local function lets the -= below remove the same handler that += added; two
        // separately written lambdas would not compare equal.
        void Listen(LuaLogLevel level, string message) => heard.Add((level, message));
        DebuggerLog.Written += Listen;
        try
        {
            using LuaState lua = Bound(log);
            lua.DoString("local D = Quenmoor.Lua.Debugging.DebuggerLog D.Log('one') D.LogWarning('two') D.LogError('three')");
        }
        finally
        {
            // The event is static, so a handler left on after a failing script would go on
            // collecting messages from other tests.
            DebuggerLog.Written -= Listen;
        }
        (LuaLogLevel, string)[] expected = [(LuaLogLevel.Info, "one"), (LuaLogLevel.Warning, "two"), (LuaLogLevel.Error, "three")];
        Assert.Equal(expected, log);
        // The log list belongs to this state and is compared whole. The static event can also
        // carry lines written elsewhere, so those are filtered out before the order is compared.
        Assert.Equal(expected, heard.Where(h => expected.Contains(h)));
    }
}

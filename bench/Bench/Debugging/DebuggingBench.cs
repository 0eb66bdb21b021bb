using System.Diagnostics;
using Quenmoor.Lua;
using Quenmoor.Lua.Debugging;

namespace Quenmoor.Bench.Debugging;

/// <summary>
/// What the script-author tools cost a running game: the profiler at its default rate, and a debugger's port
/// open with no debugger attached (and, for scale, one attached with breakpoints elsewhere).
/// </summary>
public static class DebuggingBench
{
    // Calls, table and string work: what a game's frame logic does, all in Lua.
    private const string Workload = """
        local Game = {}
        local function vec(x, y) return { x = x, y = y } end
        local function add(a, b) return vec(a.x + b.x, a.y + b.y) end
        function Game.Frame(n)
          local p = vec(0, 0)
          local names = {}
          for i = 1, n do
            p = add(p, vec(i % 7, i % 3))
            if i % 50 == 0 then names[#names + 1] = "item" .. i end
          end
          return p.x + p.y + #table.concat(names, ",")
        end
        return Game
        """;

    public static int Run(bool quick)
    {
        int rounds = quick ? 3 : 7;
        int frames = quick ? 200 : 1000;
        using var lua = new LuaState();
        using LuaTable game = lua.DoString<LuaTable>(Workload, "@Logic/BenchGame.lua")!;
        using LuaFunction frame = game.Get<LuaFunction>("Frame")!;
        using var profiler = new LuaProfiler(lua);
        double RunFrames()
        {
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) frame.Call(2000);
            return clock.Elapsed.TotalMilliseconds * 1000 / frames;
        }
        RunFrames();
        double plain = double.MaxValue, profiled = double.MaxValue;
        // Side by side, best of each: the machine's load moves both the same way.
        for (int round = 0; round < rounds; round++)
        {
            plain = Math.Min(plain, RunFrames());
            profiler.Start();
            profiled = Math.Min(profiled, RunFrames());
            profiler.Stop();
        }
        BenchReport.Row($"Lua frame logic with the profiler sampling every {LuaProfiler.DefaultIntervalMicroseconds} us ({lua.Runtime}, {profiler.TotalSamples} samples)",
            profiled, "us/frame", "without the profiler", plain);
        RunDebugger(rounds, frames);
        return 0;
    }

    // Two states side by side: one as a game without --debug-port runs, one as with it (the debugger made at the
    // state's start, waiting for a client), then the same with a client attached and breakpoints in another file.
    private static void RunDebugger(int rounds, int frames)
    {
        using var plainState = new LuaState();
        using var debugState = new LuaState();
        using LuaTable plainGame = plainState.DoString<LuaTable>(Workload, "@Logic/BenchGame.lua")!;
        using LuaTable debugGame = debugState.DoString<LuaTable>(Workload, "@Logic/BenchGame.lua")!;
        using LuaFunction plainFrame = plainGame.Get<LuaFunction>("Frame")!;
        using LuaFunction debugFrame = debugGame.Get<LuaFunction>("Frame")!;
        using var debugger = new LuaDebugger(debugState);
        double RunFrames(LuaFunction frame)
        {
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) frame.Call(2000);
            return clock.Elapsed.TotalMilliseconds * 1000 / frames;
        }
        RunFrames(plainFrame);
        RunFrames(debugFrame);
        double plain = double.MaxValue, waiting = double.MaxValue;
        for (int round = 0; round < rounds; round++)
        {
            plain = Math.Min(plain, RunFrames(plainFrame));
            waiting = Math.Min(waiting, RunFrames(debugFrame));
        }
        BenchReport.Row($"Lua frame logic with the debug port open, no debugger attached ({debugState.Runtime})", waiting, "us/frame", "without a debug port", plain);
        debugger.Attach();
        debugger.SetBreakpoints("Logic/Other.lua", [new LuaBreakpoint(3), new LuaBreakpoint(5)]);
        double attached = double.MaxValue;
        for (int round = 0; round < rounds; round++)
        {
            plain = Math.Min(plain, RunFrames(plainFrame));
            attached = Math.Min(attached, RunFrames(debugFrame));
        }
        BenchReport.Row($"Lua frame logic with a debugger attached, breakpoints in another file ({debugState.Runtime}, JIT off)", attached, "us/frame", "without a debug port", plain);
    }
}

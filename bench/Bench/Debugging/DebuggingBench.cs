using System.Diagnostics;
using Quenmoor.Lua;
using Quenmoor.Lua.Debugging;

namespace Quenmoor.Bench.Debugging;

/// <summary>What the script-author tools cost a running game: the profiler at its default rate.</summary>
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
        return 0;
    }
}

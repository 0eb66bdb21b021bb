/*
 * Times the same Lua workloads in a LuaState of this process and in a plain interpreter run as a
 * child process. Run alternates RunPlain and RunHost, merges each round into the lowest time per
 * key with KeepBest, and reports the two minima side by side. The keys in _rows hold it together:
 * they name the functions of W, the sizes in the child's script, the lines it prints and the
 * dictionary entries. Both sides collect garbage before each timed run and report milliseconds.
 */
using System.Diagnostics;
using System.Globalization;
using Quenmoor.Lua;

namespace Quenmoor.Bench.Lua;

/// <summary>
/// The same pure-Lua workloads in a Lua state of the host and in plain luajit (or lua5.1 on that runtime), in one run:
/// whatever the host adds to a state (allocator, memory limit, runtime scripts) must not slow scripts down. Both sides
/// time the working thread's CPU, so a busy machine does not count against the host alone.
/// </summary>
public static class PureLuaBench
{
    /// <summary>
    /// W is local to its chunk, so each user must append code that reaches it: RunHost publishes it
    /// as a global, RunPlain adds the timing loop. The sort input is a fixed sequence, so both
    /// sides sort the same numbers; its products stay below about 3.7e13, which a double holds
    /// exactly.
    /// </summary>
    private const string Workloads = """
        local W = {}
        function W.loop(n) local s = 0 for i = 1, n * 100 do s = s + i % 7 end return s end
        function W.strings(n)
            local parts = {}
            for i = 1, n do parts[#parts + 1] = "item" .. i .. ";" end
            return #table.concat(parts)
        end
        function W.sort(n)
            local t, x = {}, 1
            for i = 1, n do x = (x * 16807) % 2147483647 t[i] = x end
            table.sort(t, function(a, b) return a > b end)
            return t[1]
        end
        function W.closures(n)
            local s = 0
            for i = 1, n do local f = function(y) return y + i end s = s + f(1) end
            return s
        end
        """;

    /// <summary>
    /// Size is the n handed to the workload before scaling; loop multiplies it by 100, so 200,000
    /// means 20,000,000 passes. A key must be a function of W and a valid Lua name, because
    /// RunPlain writes it bare into a table constructor.
    /// </summary>
    private static readonly (string Key, string Row, int Size)[] _rows =
    [
        ("loop", "pure Lua: numeric loop", 200_000),
        ("strings", "pure Lua: string building", 200_000),
        ("sort", "pure Lua: table.sort with a Lua comparator", 200_000),
        ("closures", "pure Lua: closures", 2_000_000),
    ];

    /// <summary>
    /// Each side runs every workload Repeats times in each round, so a reported figure is the best
    /// of 3 * 7 = 21 runs.
    /// </summary>
    private const int Repeats = 7;
    private const int Rounds = 3;

    /// <summary>
    /// Takes the minimum because disturbances only add time. A key not yet in best counts as the
    /// largest double, so its first value is always taken.
    /// </summary>
    private static void KeepBest(Dictionary<string, double> best, Dictionary<string, double> round)
    {
        foreach (var (key, value) in round)
            best[key] = Math.Min(best.GetValueOrDefault(key, double.MaxValue), value);
    }

    public static void Run(bool quick)
    {
        // A quick run divides the sizes by 4 on both sides, for example 200,000 to 50,000, so the
        // comparison stays even.
        int scale = quick ? 4 : 1;
        string plain = LuaRuntime.Kind == LuaRuntimeKind.LuaJit ? "luajit" : "lua5.1";
        // Rounds alternate between the two, so a change in the machine's load meets both alike.
        var baseline = new Dictionary<string, double>();
        var ours = new Dictionary<string, double>();
        for (int round = 0; round < Rounds; round++)
        {
            KeepBest(baseline, RunPlain(plain, scale));
            KeepBest(ours, RunHost(scale));
        }
        foreach (var (key, row, _) in _rows)
        {
            // A key the child did not print becomes NaN here, while RunHost fills in every key of
            // _rows, so the plain indexer is enough for ours.
            double b = baseline.GetValueOrDefault(key, double.NaN);
            BenchReport.Row(row + $" (best of {Rounds * Repeats})", ours[key], "ms", "plain " + plain, b);
        }
    }

    private static Dictionary<string, double> RunHost(int scale)
    {
        using var lua = new LuaState();
        // Set before any workload runs, so whatever the limit costs is part of the timings.
        lua.MemoryLimit = LuaState.DefaultMemoryLimit;
        lua.DoString(Workloads + " Workloads = W", "=bench");
        var result = new Dictionary<string, double>();
        foreach (var (key, _, size) in _rows)
        {
            using LuaFunction work = lua.GetFunction("Workloads." + key)!;
            double best = double.MaxValue;
            for (int i = 0; i < Repeats; i++)
            {
                // Done before the clock is read, so a run does not pay for the garbage of the one
                // before; the child's script calls collectgarbage() at the same point.
                lua.Collect();
                double start = ThreadCpuClock.NowMilliseconds();
                work.Call(size / scale);
                best = Math.Min(best, ThreadCpuClock.NowMilliseconds() - start);
            }
            result[key] = best;
        }
        return result;
    }

    // One child process for all rows; it prints "key=milliseconds" lines (os.clock: its only thread is the one working).
    private static Dictionary<string, double> RunPlain(string executable, int scale)
    {
        // With two dollar signs, single braces stay Lua tables and double braces insert C# values.
        // A quick run yields sizes such as loop = 50000 and closures = 500000. os.clock gives
        // seconds, hence the factor 1000.
        string script = Workloads + $$"""

            local sizes = { {{string.Join(", ", _rows.Select(r => $"{r.Key} = {r.Size / scale}"))}} }
            for _, key in ipairs({ {{string.Join(", ", _rows.Select(r => $"\"{r.Key}\""))}} }) do
                local best = math.huge
                for _ = 1, {{Repeats}} do
                    collectgarbage()
                    local t0 = os.clock()
                    W[key](sizes[key])
                    best = math.min(best, os.clock() - t0)
                end
                print(key .. "=" .. string.format("%.6f", best * 1000))
            end
            """;
        // The process id keeps benchmarks running at the same time from overwriting each other's
        // script. Later rounds reuse the name, after the finally block has deleted the file.
        string file = Path.Combine(Path.GetTempPath(), $"quenmoor-bench-{Environment.ProcessId}.lua");
        File.WriteAllText(file, script);
        try
        {
            var start = new ProcessStartInfo(executable) { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(file);
            using Process process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {executable}");
            // Drained before waiting, since a child blocked on a full pipe would never exit.
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var result = new Dictionary<string, double>();
            foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                string[] pair = line.Split('=');
                if (pair.Length == 2) result[pair[0]] = double.Parse(pair[1], CultureInfo.InvariantCulture);
            }
            return result;
        }
        finally
        {
            File.Delete(file);
        }
    }
}

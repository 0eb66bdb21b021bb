/*
 * Measures the time and managed bytes of calls between C# and Lua and prints each figure beside
 * NLua's. Run starts this executable again with the argument lua-nlua, reads the child's figures,
 * measures Quenmoor's own state in this process, and then joins the two sets by row text.
 * RunBaseline prints the lines that RunBaselineProcess parses, so their format has to change on
 * both ends at once. MeasureOurs and MeasureNLua load the same Script and pass their work through
 * Measure, which gives both sides the same warm-up and the same counting.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Lua;
using Quenmoor.Lua.Binding;

namespace Quenmoor.Bench.Lua;

/// <summary>
/// The bodies do next to nothing, so the time of a call is almost wholly the cost of crossing
/// between the two languages.
/// </summary>
public sealed class BenchApi
{
    public static double Add(double a, double b) => a + b;

    public static int Take(string s) => s.Length;

    /// <summary>
    /// Bound only in MeasureOurs. Its row has no NLua twin, so Run compares it with NLua's row for
    /// Take.
    /// </summary>
    public static int TakeInPlace(LuaString s) => s.Utf8Length;
}

public sealed class BenchObject
{
    public Vector3 Position { get; set; } = new(1, 2, 3);
}

/// <summary>
/// Calls across the Lua boundary, ours beside NLua 1.6 (Lua 5.4, reflection binding) on the same Lua code.
/// NLua's Lua 5.4 exports the same C symbol names as the Lua 5.1 that ours loads globally, so the
/// baseline runs in a child process of this benchmark.
/// </summary>
public static class LuaBench
{
    private const string Baseline = "NLua 1.6";

    /// <summary>
    /// The functions look up add and take as globals when they run, so each side must define those
    /// two before the first call. The text starts with a line break, which lets MeasureOurs append
    /// it straight after its own assignments. One pass of run_vector is a read and a write, yet it
    /// counts as one call.
    /// </summary>
    private const string Script = @"
        function run_static(n) local s = 0 for i = 1, n do s = add(s, 1) end return s end
        function run_vector(o, n) for i = 1, n do local v = o.Position o.Position = v end end
        function run_string(n, s) for i = 1, n do take(s) end end
        function target(a, b) return a end
        function take_string(s) end";

    /// <summary>
    /// Created once and shared, so making the C# string is not part of any row's bytes.
    /// </summary>
    private static readonly string _text = new('q', 100);

    /// <summary>
    /// Appended to a row label in MeasureOurs and cut off again in Run to find the baseline row, so
    /// both uses must share this text.
    /// </summary>
    private const string InPlace = ", read in place (LuaString)";

    /// <summary>
    /// The default value, two zeros, is what Run shows as the baseline of a row the child did not
    /// report.
    /// </summary>
    private record struct Figure(double NsPerCall, double BytesPerCall);

    private delegate void Work(int n);

    public static int Run(bool quick)
    {
        int n = quick ? 200_000 : 1_000_000;
        Log.WriteToConsole = false;
        // This returns only after the child has exited, so the two measurements do not compete for
        // the processor.
        var baseline = RunBaselineProcess(quick);
        var ours = MeasureOurs(n);
        Console.WriteLine($"# Lua runtime: {LuaRuntime.Kind}; {n:N0} calls per row");
        foreach (var (row, figure) in ours)
        {
            // NLua has one way to take a string: its row is the baseline of ours read in place too.
            baseline.TryGetValue(row.Replace(InPlace, string.Empty, StringComparison.Ordinal), out Figure other);
            Console.WriteLine(FormatRow(row, figure.NsPerCall, other.NsPerCall, "ns/call"));
            Console.WriteLine(FormatRow(row + " allocated", figure.BytesPerCall, other.BytesPerCall, "B/call"));
        }
        PureLuaBench.Run(quick);
        StringMemoryBench.Run();
        return 0;
    }

    /// <summary>Child-process entry: the baseline figures, one "row=ns;bytes" line each.</summary>
    public static int RunBaseline(bool quick)
    {
        // The same counts as in Run, so both sides average over equally many calls.
        int n = quick ? 200_000 : 1_000_000;
        foreach (var (row, figure) in MeasureNLua(n))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{row}={figure.NsPerCall};{figure.BytesPerCall}"));
        return 0;
    }

    private static List<(string, Figure)> MeasureOurs(int n)
    {
        using var lua = new LuaState();
        // Binding comes first because the next chunk reads BenchApi.Add and BenchApi.Take as it
        // runs.
        lua.Bind(new LuaBindList().Add<BenchApi>("BenchApi").Add<BenchObject>("BenchObject"));
        lua.DoString("add = BenchApi.Add take = BenchApi.Take" + Script);
        lua.Set("o", new BenchObject());
        using LuaFunction runStatic = lua.GetFunction("run_static")!;
        using LuaFunction runVector = lua.GetFunction("run_vector")!;
        using LuaFunction runString = lua.GetFunction("run_string")!;
        using LuaFunction target = lua.GetFunction("target")!;
        using LuaFunction takeString = lua.GetFunction("take_string")!;
        // Kept out of the shared Script because NLua has no counterpart of take_in_place.
        lua.DoString("take_in_place = BenchApi.TakeInPlace function run_in_place(n, s) for i = 1, n do take_in_place(s) end end");
        using LuaFunction runInPlace = lua.GetFunction("run_in_place")!;
        // Fetched once here, so looking up the global is not timed in the property row.
        object o = lua["o"]!;
        // In the Lua->C# rows a single Call carries k into Lua and the loop runs there, so the one
        // outer call vanishes in the average. In the C#->Lua rows the loop is in C#, and each pass
        // is one crossing.
        return
        [
            ("Lua->C# static method, 2 numbers", Measure(n, k => runStatic.Call(k))),
            ("Lua->C# Vector3 property read+write", Measure(n, k => runVector.Call(o, k))),
            ("C#->Lua function, 2 arguments", Measure(n, k => { for (int i = 0; i < k; i++) target.Call(i, 1.0); })),
            ("C#->Lua 100-char string", Measure(n, k => { for (int i = 0; i < k; i++) takeString.Call(_text); })),
            ("Lua->C# 100-char string", Measure(n, k => runString.Call(k, _text))),
            ("Lua->C# 100-char string" + InPlace, Measure(n, k => runInPlace.Call(k, _text))),
        ];
    }

    /// <summary>
    /// The labels must equal those of MeasureOurs character for character, since they are the keys
    /// by which Run pairs the figures.
    /// </summary>
    private static List<(string, Figure)> MeasureNLua(int n)
    {
        using var lua = new NLua.Lua();
        lua.RegisterFunction("add", typeof(BenchApi).GetMethod(nameof(BenchApi.Add)));
        lua.RegisterFunction("take", typeof(BenchApi).GetMethod(nameof(BenchApi.Take)));
        lua.DoString(Script);
        lua["o"] = new BenchObject();
        var runStatic = lua.GetFunction("run_static");
        var runVector = lua.GetFunction("run_vector");
        var runString = lua.GetFunction("run_string");
        var target = lua.GetFunction("target");
        var takeString = lua.GetFunction("take_string");
        object o = lua["o"];
        return
        [
            ("Lua->C# static method, 2 numbers", Measure(n, k => runStatic.Call(k))),
            ("Lua->C# Vector3 property read+write", Measure(n, k => runVector.Call(o, k))),
            ("C#->Lua function, 2 arguments", Measure(n, k => { for (int i = 0; i < k; i++) target.Call(i, 1.0); })),
            ("C#->Lua 100-char string", Measure(n, k => { for (int i = 0; i < k; i++) takeString.Call(_text); })),
            ("Lua->C# 100-char string", Measure(n, k => runString.Call(k, _text))),
        ];
    }

    /// <summary>
    /// Returns averages over n calls: 50 ms for 1,000,000 calls gives 50 ns per call. Work must
    /// make exactly as many calls as it is told, or the averages are wrong.
    /// </summary>
    private static Figure Measure(int n, Work work)
    {
        // A tenth of the calls run untimed first, so compilation and first-use allocations stay
        // mostly out of the figures. The lower bound of 1 keeps a warm-up call even when n is
        // below 10.
        work(Math.Max(1, n / 10));
        // Clears the warm-up's garbage, so that its collection is less likely to fall into the
        // timed part.
        GC.Collect();
        // Counts managed allocations of this thread only; memory that Lua takes natively does not
        // show. The Stopwatch made next is counted too, but spread over n calls it is far less
        // than a byte.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        work(n);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new Figure(watch.Elapsed.TotalNanoseconds / n, (double)bytes / n);
    }

    private static Dictionary<string, Figure> RunBaselineProcess(bool quick)
    {
        var figures = new Dictionary<string, Figure>();
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("lua-nlua");
        if (quick) info.ArgumentList.Add("--quick");
        using Process child = Process.Start(info) ?? throw new InvalidOperationException("cannot start the baseline process");
        // Read before waiting: a child that fills the pipe would block on its next write and never
        // exit.
        string output = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(TimeSpan.FromMinutes(3)) || child.ExitCode != 0)
            throw new InvalidOperationException("the NLua baseline process failed:\n" + output);
        foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // The label ends at the last equals sign, as the values hold none. "C#->Lua 100-char
            // string=85.5;0" becomes that label with 85.5 ns and 0 bytes; a line without the sign
            // is skipped.
            int eq = line.LastIndexOf('=');
            if (eq < 0) continue;
            string[] values = line[(eq + 1)..].Split(';');
            figures[line[..eq]] = new Figure(double.Parse(values[0], CultureInfo.InvariantCulture), double.Parse(values[1], CultureInfo.InvariantCulture));
        }
        return figures;
    }

    private static string FormatRow(string row, double ours, double baseline, string unit)
    {
        // Under half a byte per call is a warm-up leftover, not a per-call allocation.
        if (unit == "B/call" && ours < 0.5) ours = 0;
        // Baseline over ours, so above 1 means ours is cheaper: 120 against 40 gives 3.0. When
        // ours is zero there is no division: the ratio is 1 if the baseline is zero too, otherwise
        // inf.
        string ratio = ours <= 0 ? (baseline <= 0 ? "1" : "inf") : (baseline / ours).ToString("0.0", CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture, $"{row}: ours {ours:0.#} {unit}, {Baseline} {baseline:0.#} {unit}, ratio {ratio}");
    }
}

using Quenmoor.Bench.Delivery;
using Quenmoor.Bench.Lua;
using Quenmoor.Bench.Network;
using Quenmoor.Bench.Startup;
using Quenmoor.Bench.Render;
using Quenmoor.Bench.UI;

namespace Quenmoor.Bench;

public static class Program
{
    // Each topic returns its exit code; rows go through BenchReport and print at the end.
    private static readonly Dictionary<string, Func<bool, int>> _topics = new(StringComparer.Ordinal)
    {
        ["engine"] = quick => { EngineBench.Run(quick); return 0; },
        ["lua"] = LuaBench.Run,
        ["delivery"] = DeliveryBench.Run,
        ["network"] = NetworkBench.Run,
        ["pipeline"] = PipelineBench.Run,
        ["ui"] = UiBench.Run,
        ["startup"] = StartupBench.Run,
        ["render"] = RenderBench.Run,
        ["watch"] = Watch.WatchBench.Run,
        ["log"] = Diagnostics.LogBench.Run,
        ["debugging"] = Debugging.DebuggingBench.Run,
        ["packages"] = Packages.PlayerPackageBench.Run,
    };

    public static int Main(string[] args)
    {
        string? topic = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
        bool quick = args.Contains("--quick");
        // The NLua baseline runs in a child process: its Lua 5.4 cannot share a process with ours, nor with our
        // preloaded LuaJIT, whose C API names are the same.
        if (topic == "lua-nlua") return LuaBench.RunBaseline(quick);
        // The host's LuaJIT, preloaded as the app does it, so the Lua rows run with the app's JIT.
        Quenmoor.Lua.LuaJitPreload.Apply();
        // The pure-Lua rows of the lua topic alone.
        if (topic == "lua-pure") { PureLuaBench.Run(quick); BenchReport.Print(); return 0; }
        // Loopback figures differ from process to process, so each side runs in several fresh ones.
        if (topic == "network-child") return NetworkBench.RunChild(args[1], quick);
        // The new-glyph rows of the ui topic alone.
        if (topic == "ui-glyphs") { int done = UiBench.RunNewGlyphs(quick); BenchReport.Print(); return done; }
        if (topic == "startup-plain") return StartupBench.RunPlainWindow();
        if (topic == "all")
        {
            // Each topic in a process of its own: one topic's leftovers (Lua states, threads, heap) must not slow the next.
            int worst = 0;
            foreach (string each in _topics.Keys)
            {
                var info = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
                info.ArgumentList.Add(each);
                if (quick) info.ArgumentList.Add("--quick");
                using var child = System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException($"cannot start the {each} benchmarks");
                child.WaitForExit();
                worst = Math.Max(worst, child.ExitCode);
            }
            return worst;
        }
        if (topic is null || !_topics.ContainsKey(topic))
        {
            Console.Error.WriteLine($"usage: ./bench.sh TOPIC [--quick]; topics: {string.Join(", ", _topics.Keys)}, all");
            return 2;
        }
        return RunTopic(topic, quick);
    }

    private static int RunTopic(string topic, bool quick)
    {
        Console.Error.WriteLine($"bench {topic}{(quick ? " (quick)" : string.Empty)}");
        Console.WriteLine($"# {topic}");
        int code = _topics[topic](quick);
        BenchReport.Print();
        return code;
    }
}

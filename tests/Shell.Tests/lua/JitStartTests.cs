using Quenmoor.Shell.Tests.Content;

namespace Quenmoor.Shell.Tests.Lua;

/// <summary>
/// The real executable started many times on LuaJIT, headless and in a window, each with LuaJIT's own verbose JIT log:
/// the compiler always finds machine-code memory and the start-up log says so.
/// </summary>
public sealed class JitStartTests : DeliveryFixture
{
    private const string OnInit = "GameManager.OnInit: content ready";
    private readonly AppProcess _app;
    private readonly Uri _address;

    public JitStartTests()
    {
        _app = new AppProcess(Root.File("app"));
        string game = GameContent.CopyGame(Root.File("game"));
        // A loop hot enough to be compiled in every start, before the game's own code.
        string main = Path.Combine(game, "lua/Main.lua");
        File.WriteAllText(main, "local sum = 0 for i = 1, 100000 do sum = sum + i % 7 end\n" + File.ReadAllText(main));
        GameContent.Build(game, Packaged);
        GameContent.Publish(Packaged, ServerRoot);
        _address = StartServer();
        _app.Environment["QUENMOOR_LUA"] = "luajit";
    }

    [Theory]
    [InlineData(true, 30)]
    [InlineData(false, 10)]
    public void Every_start_compiles_its_traces_and_never_fails_to_allocate_machine_code(bool headless, int starts)
    {
        // A few at a time, as a developer's machine with other programs running would start them.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, starts, new ParallelOptions { MaxDegreeOfParallelism = 5 }, i =>
        {
            string jitLog = Root.File($"jit-{headless}-{i}.log");
            string data = Root.File($"data-{headless}-{i}");
            var app = new Dictionary<string, string>(_app.Environment) { ["QUENMOOR_JIT_LOG"] = jitLog };
            string[] args = ["--data-root", data, "--web-url", new Uri(_address, "public/resource/").ToString(), "--frames", "90", .. headless ? new[] { "--headless" } : []];
            // A window gets a private display of its own (searched from a number of its own, so starts side by side do
            // not race for one): on a shared display it would take other tests' pointer presses.
            string[] launcher = headless ? [] : ["xvfb-run", "-a", "-n", (420 + 7 * i).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24"];
            AppExit exit = RunWith(app, launcher, args);
            string report = File.Exists(jitLog) ? File.ReadAllText(jitLog) : string.Empty;
            if (exit.Code != 0 || !exit.Output.Contains(OnInit, StringComparison.Ordinal))
                failures.Add($"start {i}: exit {exit.Code}\n{exit.All}");
            else if (!exit.Output.Contains("JIT on", StringComparison.Ordinal) || !exit.Output.Contains("machine-code area of 64 MiB reserved", StringComparison.Ordinal))
                failures.Add($"start {i}: the start-up line does not report a working JIT:\n{exit.Output}");
            else if (!report.Contains("[TRACE", StringComparison.Ordinal))
                failures.Add($"start {i}: LuaJIT compiled nothing:\n{report}");
            else if (report.Contains("mcode", StringComparison.Ordinal))
                failures.Add($"start {i}: {report.Split('\n').Count(l => l.Contains("mcode", StringComparison.Ordinal))} failed machine-code allocations:\n{report[..Math.Min(report.Length, 2000)]}");
        });
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures));
    }

    private AppExit RunWith(Dictionary<string, string> environment, string[] launcher, string[] args)
    {
        var app = new AppProcess(_app.Folder, copy: false);
        app.Launcher.AddRange(launcher);
        foreach (var (name, value) in environment) app.Environment[name] = value;
        return app.Run(120, args);
    }
}

/*
 * Runs the built executable headless against servers on the loopback address and checks what it
 * prints, logs and returns. The constructor builds a copy of the sample game, publishes the result
 * for the content server, and starts a web service that is told the game server's port. The
 * executable learns the web service's address through an environment variable and the content
 * server's through `Args`, so both servers must be up before a test starts a run. Dispose shuts
 * the web service and the game server down before the base fixture cleans up.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Quenmoor.DevServer;

namespace Quenmoor.Shell.Tests.Content;

/// <summary>
/// The sample game in the real executable, its content served from 127.0.0.1 and its login and chat answered by a
/// web service and a game server of its own: how a newcomer's headless run behaves from start to quit.
/// </summary>
public sealed class GameProcessTests : DeliveryFixture
{
    /// <summary>
    /// Matched as a part of the console output and, behind "[info] ", as the end of a log line.
    /// </summary>
    private const string OnInit = "GameManager.OnInit: content ready";
    private const int SigInt = 2;
    private const int SigTerm = 15;

    private readonly AppProcess _app;
    /// <summary>
    /// A field initializer runs before the constructor body, so the port is known when the web
    /// service is started with it.
    /// </summary>
    private readonly GameServer _game = GameServer.Start();
    private readonly WebService _web;
    private readonly Uri _address;

    public GameProcessTests()
    {
        _app = new AppProcess(Root.File("app"));
        string game = GameContent.CopyGame(Root.File("game"));
        // Build fills the packaged folder and Publish reads it, so the two calls cannot change
        // places.
        GameContent.Build(game, Packaged);
        GameContent.Publish(Packaged, ServerRoot);
        _address = StartServer();
        _web = WebService.StartAsync(0, _game.Port).GetAwaiter().GetResult();
        // BaseUrl is known only once the service has started, and the variable has to be set
        // before a test starts the executable.
        _app.Environment["QUENMOOR_GAME_WEB_URL"] = _web.BaseUrl;
    }

    private string[] Args(params string[] more) =>
        ["--data-root", Root.File("data"), "--web-url", new Uri(_address, "public/resource/").ToString(), .. more];

    [Theory]
    [InlineData(SigTerm, "SIGTERM")]
    [InlineData(SigInt, "SIGINT")]
    public void A_headless_game_idles_at_its_frame_rate_prints_to_the_log_talks_to_its_own_servers_and_quits_on_a_signal(int signal, string name)
    {
        string log = Root.File("game.log");
        // A runner started in the background without job control hands SIGINT down ignored, and the game rightly
        // keeps it so; the test is about the game's own handling, so its run starts with the default disposition.
        _app.Launcher.AddRange(["env", "--default-signal=INT"]);
        using var run = _app.Start(Args("--headless", "--log", log));
        Assert.True(run.WaitForOutput(o => o.Contains(OnInit, StringComparison.Ordinal), 60), "the game did not start:\n" + run.Output + run.Errors);
        // The login goes to this test's web service, whose reply sends the game to this test's game server.
        Assert.True(run.WaitForOutput(o => o.Contains("chat: joined", StringComparison.Ordinal), 30), "no chat from our game server:\n" + run.Output);
        // Exactly one connection: the login reply led here, and the game did not connect a second
        // time.
        Assert.Equal(1, _game.AcceptedCount);

        double cpuBefore = run.CpuSeconds();
        Thread.Sleep(2000);
        // CPU seconds over the two seconds slept give the share of one core: 0.3 s used is 0.15,
        // printed as 15 %. The limit allows less than one CPU second.
        double cpuShare = (run.CpuSeconds() - cpuBefore) / 2.0;
        Assert.True(cpuShare < 0.5, $"an idle paced run used {cpuShare:P0} of a core");

        run.Signal(signal);
        bool ended = run.WaitForExit(20);
        // Arguments are evaluated before the assertion runs, so the conditional keeps the signal
        // state from being read for a run that has already ended.
        Assert.True(ended, ended ? "" : $"{name} did not end the run:\n{run.SignalState()}{run.Output}{run.Errors}");
        AppExit exit = run.Exit();
        Assert.Equal(0, exit.Code);
        Assert.Contains($"quenmoor: {name} received, quitting", exit.Output);
        Assert.Contains("GameManager.OnApplicationQuit", exit.Output);

        string[] lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.EndsWith("[info] GameManager.OnApplicationQuit", StringComparison.Ordinal));
        // Lua's print reaches the log file in its place among the other entries.
        int init = Array.FindIndex(lines, l => l.EndsWith("[info] " + OnInit, StringComparison.Ordinal));
        int chat = Array.FindIndex(lines, l => l.Contains("[info] chat: joined", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing chat line, which is below any possible lower bound, so
        // absence fails here as well as a wrong order.
        Assert.InRange(chat, init + 1, lines.Length - 1);
        var stamped = new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(info|warning|error|exception|assert)\] ");
        // Only lines that look like the start of an entry are held to the format; further lines of
        // a multi-line message carry no stamp.
        Assert.All(lines.Where(l => l.Contains("] ", StringComparison.Ordinal) && l.StartsWith("20", StringComparison.Ordinal)), l => Assert.Matches(stamped, l));
        // Assert.All passes on an empty sequence, so this count makes sure that stamped entries
        // exist.
        Assert.True(lines.Count(l => stamped.IsMatch(l)) > 20);
    }

    [Fact]
    public void Headless_frames_are_paced_like_the_window_so_the_game_starts_within_a_frame_count()
    {
        var clock = Stopwatch.StartNew();
        AppExit paced = _app.Run(60, Args("--headless", "--frames", "180"));
        double pacedSeconds = clock.Elapsed.TotalSeconds;
        Assert.Equal(0, paced.Code);
        Assert.Contains(OnInit, paced.Output);
        // At least 2.9 s for 180 frames means no more than about 62 frames a second, with the
        // process start counted in the time.
        Assert.True(pacedSeconds >= 2.9, $"180 paced frames took {pacedSeconds:F2} s");

        clock.Restart();
        AppExit unpaced = _app.Run(60, Args("--headless", "--unpaced", "--frames", "180"));
        Assert.Equal(0, unpaced.Code);
        // Measured against the paced run on the same machine, so start-up time, which both
        // include, largely cancels out.
        Assert.True(clock.Elapsed.TotalSeconds < pacedSeconds - 1, $"180 unpaced frames took {clock.Elapsed.TotalSeconds:F2} s");
    }

    [Fact]
    public void Help_lists_every_option_and_run_sh_answers_it_without_building()
    {
        AppExit help = _app.Run(30, "--help");
        Assert.Equal(0, help.Code);
        string text = File.ReadAllText(Path.Combine(GameContent.RepoRoot, "src/App/help.txt"));
        // The output is trimmed and given one line end, while the file's text is compared
        // untouched, so help.txt has to end in exactly one line end.
        Assert.Equal(text, help.Output.Replace("\n", Environment.NewLine, StringComparison.Ordinal).TrimEnd() + Environment.NewLine);
        foreach (string option in new[] { "--headless", "--unpaced", "--frames", "--screenshot", "--data-root", "--web-url", "--log", "--profile", "--language", "--accept-updates", "--log-console", "--help" })
            Assert.Contains("  " + option, text);

        var start = new ProcessStartInfo("bash", [Path.Combine(GameContent.RepoRoot, "run.sh"), "--help"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var script = Process.Start(start)!;
        // Read to the end before waiting, since a script blocked on a full output pipe would never
        // exit.
        string output = script.StandardOutput.ReadToEnd();
        Assert.True(script.WaitForExit(10_000), "run.sh --help did not answer within 10 s");
        Assert.Equal(0, script.ExitCode);
        Assert.Contains(text.TrimEnd(), output);
        Assert.DoesNotContain("setup:", output);
    }

    public override void Dispose()
    {
        // Each wait is limited to 10 s and its result ignored, so a server slow to close does not
        // hang the test run.
        _web.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        _game.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        base.Dispose();
    }
}

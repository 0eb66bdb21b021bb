/*
 * Starts the built game as a process of its own and checks its debugger from outside, through its
 * console output and its exit code. The constructor adds Lua functions to a copy of the game's
 * manager, notes the lines of their markers, then builds and publishes that copy and starts the
 * servers the game talks to. One test reads the announced port and hands it, with the script
 * folder and the line numbers, to a Node client by environment variables. The other occupies the
 * port first and expects the game to give up.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quenmoor.DevServer;
using Quenmoor.Shell.Tests.Content;

namespace Quenmoor.Shell.Tests.Debugging;

/// <summary>
/// The sample game in the real executable, waiting for a debugger on a port of its own, driven over the Debug
/// Adapter Protocol by the npm debug-adapter test client (tests/Debugger): a conditional breakpoint in the game's
/// file, locals, upvalues and a table, step in, over and out, evaluation in two frames, a stop on a Lua error
/// and a pause. A few functions are added to the game's manager so the lines and values are known.
/// </summary>
public sealed class DebuggerRunTests : DeliveryFixture
{
    /// <summary>
    /// The markers must stay at the ends of their lines, where the constructor looks for them.
    /// Probe(3) adds 2, 4 and 6 to a total of 12 and returns 24; Boom(7) raises "boom 7". Each flag
    /// is cleared before its call, so one request gives one run even when the call raises an error.
    /// ProbeNow is set on loading, while FailNow stays unset until something else sets it.
    /// </summary>
    private const string Fixture = """

        -- added by the debugger test: a loop with a callee, and an error on request
        local probeRuns = 0
        function GameManager.Probe(count)
            local settings = { scale = 2, tag = "probe" }
            local total = 0
            probeRuns = probeRuns + 1
            for i = 1, count do
                total = total + GameManager.Twice(i) -- @loop
            end
            return total * settings.scale
        end

        function GameManager.Twice(x)
            local doubled = x * 2 -- @twice
            return doubled
        end

        function GameManager.Boom(n)
            local reason = "boom " .. n
            error(reason) -- @boom
        end

        UpdateBeat:Add(function()
            if GameManager.ProbeNow then GameManager.ProbeNow = false GameManager.Probe(3) end
            if GameManager.FailNow then GameManager.FailNow = false GameManager.Boom(7) end
        end)
        GameManager.ProbeNow = true
        """;

    private readonly AppProcess _app;
    private readonly GameServer _game = GameServer.Start();
    private readonly WebService _web;
    private readonly Uri _address;
    private readonly string _luaRoot;
    /// <summary>
    /// Marker name, such as "loop", to its one-based line in the edited GameManager.lua.
    /// </summary>
    private readonly Dictionary<string, int> _lines = new();

    /// <summary>
    /// The script is edited before Build and Publish, so the content that the game runs and the
    /// folder in _luaRoot have the same line numbers. Breakpoints would miss their lines otherwise.
    /// </summary>
    public DebuggerRunTests()
    {
        _app = new AppProcess(Root.File("app"));
        string game = GameContent.CopyGame(Root.File("game"));
        _luaRoot = Path.Combine(game, "lua");
        string manager = Path.Combine(_luaRoot, "Logic/GameManager.lua");
        string text = File.ReadAllText(manager);
        // Lua allows return only as the last statement of a block, so the added code has to go in
        // front of the file's final one.
        int end = text.LastIndexOf("return GameManager", StringComparison.Ordinal);
        text = text[..end] + Fixture + "\n" + text[end..];
        File.WriteAllText(manager, text);
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Matches a marker only at the end of a line. The index counts from 0 and script lines
            // from 1, hence i + 1.
            Match marker = Regex.Match(lines[i], @"-- @(\w+)$");
            if (marker.Success) _lines[marker.Groups[1].Value] = i + 1;
        }
        GameContent.Build(game, Packaged);
        GameContent.Publish(Packaged, ServerRoot);
        _address = StartServer();
        // Port 0 lets the system choose a free port, and BaseUrl then tells the game where to
        // connect. The start is waited for here because a constructor cannot await.
        _web = WebService.StartAsync(0, _game.Port).GetAwaiter().GetResult();
        _app.Environment["QUENMOOR_GAME_WEB_URL"] = _web.BaseUrl;
    }

    [Fact]
    public async Task The_npm_debug_adapter_client_drives_breakpoints_steps_evaluation_and_a_break_on_error()
    {
        string tests = Path.Combine(GameContent.RepoRoot, "tests/Debugger");
        Assert.True(Directory.Exists(Path.Combine(tests, "node_modules/@vscode/debugadapter-testsupport")),
            "the npm test client is not installed in tests/Debugger (scripts/setup.sh installs it)");
        // Debug port 0 also leaves the choice to the system, so the real port has to be read from
        // the game's output below.
        using var run = _app.Start("--data-root", Root.File("data"), "--web-url", new Uri(_address, "public/resource/").ToString(),
            "--headless", "--debug-port", "0", "--debug-wait", "--debug-lua-root", Root.File("elsewhere"));
        Regex listening = new(@"debugger listening on 127\.0\.0\.1:(\d+)");
        Assert.True(run.WaitForOutput(o => listening.IsMatch(o), 60), "the debugger's port was not announced:\n" + run.Output + run.Errors);
        Assert.True(run.WaitForOutput(o => o.Contains("waiting for a debugger", StringComparison.Ordinal), 60), "the game did not wait:\n" + run.Output + run.Errors);
        // Nothing of the game's scripts has run while it waits.
        Assert.DoesNotContain("GameManager.OnInit", run.Output);
        int port = int.Parse(listening.Match(run.Output).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        var start = new ProcessStartInfo("node", ["--test", "--test-reporter=tap", "debugger.test.mjs"])
        {
            WorkingDirectory = tests,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["QUENMOOR_DEBUG_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The launch argument names the game's Lua folder: the command line's was a decoy.
        start.Environment["QUENMOOR_LUA_ROOT"] = _luaRoot;
        // The client gets the marker lines as JSON, so a change to the Lua above needs no line
        // numbers edited on its side.
        start.Environment["QUENMOOR_DEBUG_LINES"] = JsonSerializer.Serialize(_lines);
        using var node = Process.Start(start)!;
        // Both streams are read from the start, before waiting for the exit: a pipe that fills up
        // with nobody reading would block node and run into the limit.
        Task<string> output = node.StandardOutput.ReadToEndAsync();
        Task<string> errors = node.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        bool ended = true;
        try
        {
            await node.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            ended = false;
            // Ending the whole process tree also closes the output pipes, so the two reads awaited
            // next can finish and the report still shows how far the client got.
            node.Kill(entireProcessTree: true);
        }
        string report = await output + await errors;
        Assert.True(ended, "the debugger test did not end within 120 s:\n" + report + "\ngame:\n" + run.Output);
        Assert.True(node.ExitCode == 0, "the debugger test failed:\n" + report + "\ngame:\n" + run.Output + run.Errors);
        // Checks the stops from the game's side as well: it must have logged the breakpoint and
        // the error at the marked lines.
        Assert.Contains("paused in the debugger (breakpoint) at Logic/GameManager.lua:" + _lines["loop"], run.Output);
        Assert.Contains("paused in the debugger (exception) at Logic/GameManager.lua:" + _lines["boom"], run.Output);

        // The client gone, the game runs on by itself.
        Assert.True(run.WaitForOutput(o => o.Contains("GameManager.OnInit", StringComparison.Ordinal), 30), "the game did not go on:\n" + run.Output);
        run.Signal(15);
        Assert.True(run.WaitForExit(30), "SIGTERM did not end the run:\n" + run.Output + run.Errors);
    }

    /// <summary>
    /// The listener holds a loopback port until the test ends, and the game is told to use that
    /// same port. It must exit with code 2 within the 30 seconds given and name the address, not
    /// carry on without a debugger.
    /// </summary>
    [Fact]
    public void A_debug_port_already_taken_is_named_and_the_game_does_not_start()
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        AppExit exit = _app.Run(30, "--data-root", Root.File("data"), "--headless", "--debug-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(2, exit.Code);
        Assert.Contains($"quenmoor: cannot listen for a debugger on 127.0.0.1:{port}", exit.All);
        Assert.DoesNotContain("StartUp served", exit.All);
    }

    public override void Dispose()
    {
        // The web service was started with the game server's port, so it is stopped first. Each
        // wait gives up after ten seconds, so a server that hangs on closing does not keep the
        // base class from cleaning up.
        _web.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        _game.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        base.Dispose();
    }
}

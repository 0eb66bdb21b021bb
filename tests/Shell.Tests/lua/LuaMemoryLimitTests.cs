using System.Diagnostics;
using Quenmoor.ContentFormat;
using Quenmoor.Shell.Tests.Content;

namespace Quenmoor.Shell.Tests.Lua;

/// <summary>
/// The real executable with a script that allocates without end: with LuaMemoryLimitMB it gets Lua's "not enough
/// memory", the game goes on, and a SIGTERM still quits at once, on both runtimes. The same start shows the global
/// table without a metatable.
/// </summary>
public sealed class LuaMemoryLimitTests : DeliveryFixture
{
    private const string OnInit = "GameManager.OnInit: content ready";
    private const int SigTerm = 15;
    private readonly AppProcess _app;
    private readonly Uri _address;

    public LuaMemoryLimitTests()
    {
        _app = new AppProcess(Root.File("app"));
        string game = GameContent.CopyGame(Root.File("game"));
        string main = Path.Combine(game, "lua/Main.lua");
        File.WriteAllText(main, """
            local ok, e = pcall(function()
                local hoard = {}
                while true do hoard[#hoard + 1] = string.rep("x", 1000000) .. #hoard end
            end)
            print("hoarding ended: " .. tostring(e))
            -- Neither runtime collects in an emergency: the hoard is garbage now but holds the limit until a cycle runs,
            -- and the game's next allocations would meet it. A game recovering from the error collects, as here.
            collectgarbage("collect")
            print("the global table's metatable: " .. tostring(getmetatable(_G)))
            """ + "\n" + File.ReadAllText(main));
        GameContent.Build(game, Packaged);
        GameContent.Publish(Packaged, ServerRoot);
        _address = StartServer();
        string settings = Path.Combine(_app.Folder, ShellSettings.FileName);
        (ShellSettings.Load(settings) with { LuaMemoryLimitMB = 64 }).Save(settings);
    }

    [Theory]
    [InlineData("luajit")]
    [InlineData("lua51")]
    public void A_script_past_the_limit_gets_not_enough_memory_the_game_goes_on_and_SIGTERM_quits_at_once(string runtime)
    {
        _app.Environment["QUENMOOR_LUA"] = runtime;
        using AppProcess.Running run = _app.Start("--headless", "--data-root", Root.File("data"), "--web-url", new Uri(_address, "public/resource/").ToString());
        Assert.True(run.WaitForOutput(o => o.Contains(OnInit, StringComparison.Ordinal), 60), "the game did not go on:\n" + run.Output + run.Errors);
        Assert.Contains("hoarding ended: not enough memory", run.Output);
        Assert.Contains("Lua memory limit 64 MiB (LuaMemoryLimitMB)", run.Output);
        // The game's state, its whole surface bound, leaves the global table as Lua does.
        Assert.Contains("the global table's metatable: nil", run.Output);
        Assert.True(run.PeakResidentBytes < 1024L * 1024 * 1024, $"the process peaked at {run.PeakResidentBytes >> 20} MiB");

        var clock = Stopwatch.StartNew();
        run.Signal(SigTerm);
        Assert.True(run.WaitForExit(5), "SIGTERM did not end the run within 5 s");
        Assert.True(clock.Elapsed.TotalSeconds < 5);
        AppExit exit = run.Exit();
        Assert.True(exit.Code == 0, $"exit code {exit.Code}:\n{exit.Output}{exit.Errors}");
    }
}

/*
 * Adds a deliberately slow function to a copy of the sample game, runs the packaged result with
 * profiling on and checks which function the profile blames. The constructor does the slow work in
 * a fixed order: copy, edit, build, publish, then start the servers the app will talk to. The test
 * starts the app, lets it run, ends it with a signal and passes the written file to the Hottest
 * reader for its format.
 */
using Quenmoor.DevServer;
using Quenmoor.Lua.Debugging;
using Quenmoor.Shell.Tests.Content;

namespace Quenmoor.Shell.Tests.Debugging;

/// <summary>
/// The sample game in the real executable with --profile, one busy function added to its frame beat: the profile
/// written at the end opens as a profile and names that function as the hottest.
/// </summary>
public sealed class ProfileRunTests : DeliveryFixture
{
    private const string BusyBeat = """

        -- added by the profile test: the one function that runs long every frame, long enough even compiled to
        -- outweigh the rest of the frame on a busy machine
        function GameManager.Busy()
            local s = 0
            for i = 1, 200000 do s = s + math.sin(i) * math.cos(i) end
            return s
        end
        UpdateBeat:Add(function() GameManager.Busy() end)
        """;

    private readonly AppProcess _app;
    private readonly GameServer _game = GameServer.Start();
    private readonly WebService _web;
    private readonly Uri _address;

    public ProfileRunTests()
    {
        _app = new AppProcess(Root.File("app"));
        string game = GameContent.CopyGame(Root.File("game"));
        string manager = Path.Combine(game, "lua/Logic/GameManager.lua");
        string text = File.ReadAllText(manager);
        // Lua allows return only as the last statement of a block, so the busy code is spliced in
        // just before the module's final return instead of being appended. If the text were
        // missing, the index of -1 would make the slicing throw.
        int end = text.LastIndexOf("return GameManager", StringComparison.Ordinal);
        File.WriteAllText(manager, text[..end] + BusyBeat + "\n" + text[end..]);
        // The build reads the edited copy, so the script must be changed before this call.
        GameContent.Build(game, Packaged);
        GameContent.Publish(Packaged, ServerRoot);
        _address = StartServer();
        _web = WebService.StartAsync(0, _game.Port).GetAwaiter().GetResult();
        _app.Environment["QUENMOOR_GAME_WEB_URL"] = _web.BaseUrl;
    }

    /// <summary>
    /// The file extension selects the format to read back; the constructor runs again for each
    /// case, so each has its own game copy and servers.
    /// </summary>
    [Theory]
    [InlineData("profile.json")]
    [InlineData("profile.folded")]
    public void A_profiled_run_writes_a_profile_whose_hottest_function_is_the_busy_one(string name)
    {
        string profile = Root.File("out/" + name);
        AppExit run;
        using (var running = _app.Start("--data-root", Root.File("data"), "--web-url", new Uri(_address, "public/resource/").ToString(),
            "--headless", "--profile", profile))
        {
            Assert.True(running.WaitForOutput(o => o.Contains("GameManager.OnInit", StringComparison.Ordinal), 60), "the game did not start:\n" + running.Output + running.Errors);
            // Leaves time for many frames after start-up, so that the per-frame function outweighs
            // the one-time loading work.
            Thread.Sleep(1500);
            // Signal 15 is SIGTERM. The run must end in an orderly way with code 0, because the
            // profile is written at the end.
            running.Signal(15);
            Assert.True(running.WaitForExit(30), "SIGTERM did not end the run:\n" + running.Output + running.Errors);
            run = running.Exit();
        }
        Assert.True(run.Code == 0, run.All);
        Assert.Contains($"quenmoor: wrote the Lua profile \"{profile}\"", run.Output);
        string hottest = name.EndsWith(".json", StringComparison.Ordinal) ? Hottest.InSpeedscope(profile) : Hottest.InFolded(profile);
        // The name may come with or without the .lua extension, so the short form is brought to
        // the long one before comparing.
        Assert.Equal("Logic/GameManager.lua:Busy", hottest.Replace("Logic/GameManager:", "Logic/GameManager.lua:", StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        _web.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        _game.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        base.Dispose();
    }
}

/// <summary>Reads the hottest function (most time of its own) back from the two profile formats.</summary>
internal static class Hottest
{
    /// <summary>
    /// Each line is a stack, a space and a count, and the count is credited to the leaf alone. With
    /// "a;b 3", "b 2" and "a 4", b has 5 and a has 4, so b wins. An empty file makes MaxBy throw.
    /// </summary>
    public static string InFolded(string path)
    {
        var self = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (string line in File.ReadAllLines(path))
        {
            int space = line.LastIndexOf(' ');
            string leaf = LuaProfiler.Leaf(line[..space]);
            self[leaf] = self.GetValueOrDefault(leaf) + long.Parse(line[(space + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
        return self.MaxBy(p => p.Value).Key;
    }

    /// <summary>
    /// Each sample lists frame indices with the leaf last, and weights runs parallel to samples.
    /// Samples [0,1] and [0] with weights 3 and 2 give frame 1 a self time of 3 and frame 0 one of
    /// 2.
    /// </summary>
    public static string InSpeedscope(string path)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var frames = doc.RootElement.GetProperty("shared").GetProperty("frames");
        var profile = doc.RootElement.GetProperty("profiles")[0];
        Assert.Equal("sampled", profile.GetProperty("type").GetString());
        var weights = profile.GetProperty("weights");
        var self = new Dictionary<string, double>(StringComparer.Ordinal);
        int i = 0;
        foreach (var sample in profile.GetProperty("samples").EnumerateArray())
        {
            string leaf = frames[sample[sample.GetArrayLength() - 1].GetInt32()].GetProperty("name").GetString()!;
            self[leaf] = self.GetValueOrDefault(leaf) + weights[i++].GetDouble();
        }
        return self.MaxBy(p => p.Value).Key;
    }
}

/*
 * Runs a busy Lua workload under LuaProfiler and checks what the samples say: which function is
 * hottest, how stacks are ordered, what a time window keeps, and what restarting, saving or
 * closing the state does to the totals. Profiled loads the workload, samples one timed run and
 * returns a stopped profiler. The checks rest on sampling in real time, so they compare ranks and
 * lower bounds where an exact count can't be known. The two HottestIn helpers rebuild self time
 * from a saved file by crediting each stack's weight to its last frame.
 */
using System.Text.Json;
using Quenmoor.Lua.Debugging;

namespace Quenmoor.Lua.Tests.Debugging;

public class ProfilerTests
{
    // Hot is called by Warm, which is called by the chunk; Hot does nearly all the work.
    private const string Workload = """
        Work = {}
        function Work.Hot(n) local s = 0 for i = 1, n do s = s + math.sin(i) * math.cos(i) end return s end
        function Work.Cold(n) local s = 0 for i = 1, n do s = s + i end return s end
        function Work.Warm(seconds)
          local t = os.clock() + seconds
          local total = 0
          while os.clock() < t do
            total = total + Work.Hot(20000)
            total = total + Work.Cold(200)
          end
          return total
        end
        """;

    /// <summary>
    /// Loads the workload before sampling starts, so compiling it is not part of the profile. The
    /// timed run uses a second chunk name, which lets a test tell the root frame (Logic/Run.lua)
    /// from the work frames (Logic/Work.lua). The caller owns the profiler and must dispose it.
    /// </summary>
    private static LuaProfiler Profiled(LuaState lua, double seconds)
    {
        lua.DoString(Workload, "@Logic/Work.lua");
        var profiler = new LuaProfiler(lua);
        profiler.Start();
        // The invariant culture keeps the decimal point. With a decimal comma, 0.3 would be
        // written 0,3, and Lua would read two arguments and run for 0 seconds.
        lua.DoString($"Work.Warm({seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)})", "@Logic/Run.lua");
        profiler.Stop();
        return profiler;
    }

    [Fact]
    public void The_hottest_function_has_the_most_self_samples_and_its_stack_runs_root_first()
    {
        using var lua = new LuaState();
        using LuaProfiler profiler = Profiled(lua, 0.3);
        IReadOnlyList<FunctionTime> top = profiler.TopBySelfTime(3);
        Assert.NotEmpty(top);
        Assert.Equal("Logic/Work.lua:Hot", top[0].Function);
        // Fifty samples in 0.3 s means one in Hot at least every 6 ms on average.
        Assert.True(top[0].Samples >= 50, $"only {top[0].Samples} samples in 0.3 s");
        string hottest = profiler.Stacks.MaxBy(p => p.Value).Key;
        // Frames are joined by semicolons with the leaf last, so the heaviest stack has to end in
        // Warm;Hot and begin in the chunk that called them.
        Assert.EndsWith(";Logic/Work.lua:Warm;Logic/Work.lua:Hot", hottest);
        Assert.StartsWith("Logic/Run.lua:", hottest);
    }

    [Fact]
    public void A_stopped_profiler_takes_no_samples_and_a_restart_adds_to_the_totals()
    {
        using var lua = new LuaState();
        using LuaProfiler profiler = Profiled(lua, 0.1);
        long first = profiler.TotalSamples;
        // The same work again with the profiler stopped: the total must not move at all.
        lua.DoString("Work.Warm(0.1)");
        Assert.Equal(first, profiler.TotalSamples);
        profiler.Start();
        lua.DoString("Work.Warm(0.1)");
        profiler.Stop();
        Assert.True(profiler.TotalSamples > first);
    }

    [Fact]
    public void The_recent_window_holds_only_the_last_samples()
    {
        using var lua = new LuaState();
        using LuaProfiler profiler = Profiled(lua, 0.1);
        Assert.NotEmpty(profiler.TopBySelfTime(5, TimeSpan.FromSeconds(10)));
        // The pause of 300 ms is longer than the 100 ms window asked for next, so the run's
        // samples have aged out of it, while the 10 s window above still reached them.
        Thread.Sleep(300);
        Assert.Empty(profiler.TopBySelfTime(5, TimeSpan.FromMilliseconds(100)));
    }

    [Theory]
    [InlineData("profile.json")]
    [InlineData("profile.folded")]
    public void The_saved_profile_parses_and_names_the_hottest_function(string name)
    {
        using var lua = new LuaState();
        using LuaProfiler profiler = Profiled(lua, 0.2);
        // Nothing here creates this folder, so Save has to. The GUID keeps parallel runs from
        // sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"quenmoor-profile-{Guid.NewGuid():N}", name);
        try
        {
            profiler.Save(path);
            string hottest = name.EndsWith(".json") ? HottestInSpeedscope(path) : HottestInFolded(path);
            Assert.Equal("Logic/Work.lua:Hot", hottest);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void A_coroutine_made_before_profiling_began_is_sampled()
    {
        using var lua = new LuaState();
        lua.DoString(Workload, "@Logic/Work.lua");
        // The coroutine exists before the profiler is even constructed, so sampling has to reach a
        // Lua thread that was not created under it.
        lua.DoString("Worker = coroutine.create(function() while true do Work.Warm(0.05) coroutine.yield() end end)", "@Logic/Worker.lua");
        using var profiler = new LuaProfiler(lua);
        profiler.Start();
        // Each resume runs Warm for 0.05 s and then yields, so four give about 0.2 s of work, all
        // inside the coroutine.
        for (int i = 0; i < 4; i++) lua.DoString("coroutine.resume(Worker)");
        profiler.Stop();
        Assert.Equal("Logic/Work.lua:Hot", profiler.TopBySelfTime(1)[0].Function);
    }

    [Fact]
    public void Samples_survive_the_state_closing_while_profiling()
    {
        var lua = new LuaState();
        lua.DoString(Workload, "@Logic/Work.lua");
        var profiler = new LuaProfiler(lua);
        profiler.Start();
        lua.DoString("Work.Warm(0.1)");
        // The state closes while sampling is still on. That has to stop the profiler yet keep its
        // samples, and the profiler's own Dispose then runs after its state is gone.
        lua.Dispose();
        Assert.False(profiler.IsRunning);
        Assert.True(profiler.TotalSamples > 0);
        profiler.Dispose();
    }

    /// <summary>
    /// Expects one stack per line, with its count after the last space. Different stacks can end in
    /// the same function, so counts are summed per leaf.
    /// </summary>
    internal static string HottestInFolded(string path)
    {
        var self = new Dictionary<string, long>();
        foreach (string line in File.ReadAllLines(path))
        {
            // Cutting at the last space keeps spaces within frame names: "a;b c 12" gives the
            // stack "a;b c" and the count 12.
            int space = line.LastIndexOf(' ');
            string leaf = LuaProfiler.Leaf(line[..space]);
            self[leaf] = self.GetValueOrDefault(leaf) + long.Parse(line[(space + 1)..]);
        }
        return self.MaxBy(p => p.Value).Key;
    }

    /// <summary>
    /// Names are stored once in shared.frames, and each sample is a list of indexes into that
    /// table, root first. The weights array runs parallel to the samples.
    /// </summary>
    internal static string HottestInSpeedscope(string path)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
        JsonElement frames = doc.RootElement.GetProperty("shared").GetProperty("frames");
        JsonElement profile = doc.RootElement.GetProperty("profiles")[0];
        Assert.Equal("sampled", profile.GetProperty("type").GetString());
        var self = new Dictionary<string, double>();
        JsonElement weights = profile.GetProperty("weights");
        int i = 0;
        foreach (JsonElement sample in profile.GetProperty("samples").EnumerateArray())
        {
            // The last index is the leaf. An empty sample would make the index -1 and throw.
            int leaf = sample[sample.GetArrayLength() - 1].GetInt32();
            string frame = frames[leaf].GetProperty("name").GetString()!;
            self[frame] = self.GetValueOrDefault(frame) + weights[i++].GetDouble();
        }
        return self.MaxBy(p => p.Value).Key;
    }
}

/*
 * Times how long an edit to a Lua script takes to show up in the running game's log. Run copies
 * the game into a temporary folder, edits the copy, and polls the log for a tag that the edited
 * script prints. The first half keeps one watching process alive over all rounds; the second
 * starts a new process for each round. RunSh starts the script, WaitFor blocks until the text
 * appears or fails, and Stop ends the process. The medians of both halves go into one report row.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quenmoor.Bench.Watch;

/// <summary>
/// From saving a Lua file of the game to the changed script running: `./run.sh --watch` (pack, publish, restart into
/// the update) beside doing it by hand, stopping `./run.sh` and starting it again.
/// </summary>
public static class WatchBench
{
    /// <summary>
    /// Serves twice: as the log text that shows the game is up, and as the place in the script
    /// where Save puts its tag.
    /// </summary>
    private const string Marker = "content ready";
    /// <summary>
    /// What each started script has printed, added by RunSh and read by WaitFor for its error
    /// message. Each builder is also the lock for its own text.
    /// </summary>
    private static readonly Dictionary<Process, System.Text.StringBuilder> _output = new();

    public static int Run(bool quick)
    {
        int rounds = quick ? 3 : 7;
        string repo = Environment.GetEnvironmentVariable("QUENMOOR_REPO_ROOT") ?? throw new InvalidOperationException("QUENMOOR_REPO_ROOT is not set (run through ./bench.sh)");
        string root = Directory.CreateTempSubdirectory("quenmoor-bench-watch-").FullName;
        try
        {
            string game = Path.Combine(root, "game");
            foreach (string file in Directory.EnumerateFiles(Path.Combine(repo, "game"), "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(game, Path.GetRelativePath(Path.Combine(repo, "game"), file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            string manager = Path.Combine(game, "lua", "Logic", "GameManager.lua");
            string original = File.ReadAllText(manager);
            // Each save starts from the original text, so tags replace one another and do not pile
            // up: content ready") becomes content ready, watched 0"). The script must contain the
            // marker followed by a quote and a bracket, or the tag never reaches the log.
            void Save(string tag) => File.WriteAllText(manager, original.Replace(Marker + "\")", Marker + ", " + tag + "\")", StringComparison.Ordinal));

            var watched = new List<double>();
            string log = Path.Combine(root, "watch.log");
            using (Process watch = RunSh(repo, root, game, log, "--watch"))
            {
                // The first edit must wait until the game is up, or start-up time would be counted
                // in the first round.
                WaitFor(log, Marker, watch, 120);
                for (int r = 0; r < rounds; r++)
                {
                    // All watched rounds share one log that is searched from its beginning, so
                    // each tag has to be new; a repeated one would match at once.
                    string tag = "watched " + r.ToString(CultureInfo.InvariantCulture);
                    var clock = Stopwatch.StartNew();
                    Save(tag);
                    WaitFor(log, tag, watch, 60);
                    watched.Add(clock.Elapsed.TotalSeconds);
                }
                Stop(watch);
            }

            var restarted = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                string tag = "restarted " + r.ToString(CultureInfo.InvariantCulture);
                // Each restart writes its own log, so an earlier run's lines cannot satisfy the
                // wait.
                string restartLog = Path.Combine(root, $"restart{r}.log");
                var clock = Stopwatch.StartNew();
                Save(tag);
                using Process run = RunSh(repo, root, game, restartLog);
                WaitFor(restartLog, tag, run, 120);
                restarted.Add(clock.Elapsed.TotalSeconds);
                Stop(run);
            }
            BenchReport.Row($"a saved Lua change running in the game, headless (median of {rounds})", Median(watched), "s",
                "stopping ./run.sh and starting it again, builds skipped", Median(restarted));
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static Process RunSh(string repo, string root, string game, string log, params string[] extra)
    {
        var info = new ProcessStartInfo("bash") { WorkingDirectory = repo, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "run.sh" }.Concat(extra).Concat(new[] { "--headless", "--data-root", Path.Combine(root, "data"), "--log", log })) info.ArgumentList.Add(a);
        info.Environment["QUENMOOR_GAME"] = game;
        info.Environment["QUENMOOR_OUT"] = Path.Combine(root, "out");
        info.Environment["QUENMOOR_NO_BUILD"] = "1";
        Process process = Process.Start(info)!;
        var output = new System.Text.StringBuilder();
        // Both streams must be drained, or the script could block on a full pipe. The handlers run
        // on other threads, hence the lock, and null Data marks the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        _output[process] = output;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void WaitFor(string log, string text, Process run, int seconds)
    {
        var clock = Stopwatch.StartNew();
        // The log may not exist yet, so that is checked first. The whole file is read on every
        // pass, and the 10 ms sleep limits how finely a time can be resolved.
        while (!(File.Exists(log) && File.ReadAllText(log).Contains(text, StringComparison.Ordinal)))
        {
            if (run.HasExited)
            {
                // WaitForExit without a timeout also waits for the redirected output to be fully
                // delivered, so the message below holds the script's last lines.
                run.WaitForExit();
                string said; lock (_output[run]) said = _output[run].ToString();
                string tail = File.Exists(log) ? string.Join('\n', File.ReadAllLines(log).TakeLast(30)) : "(no log)";
                throw new InvalidOperationException($"run.sh ended ({run.ExitCode}) before \"{text}\" was logged; it said:\n{said}\ngame log tail:\n{tail}");
            }
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"\"{text}\" was not logged within {seconds} s");
            Thread.Sleep(10);
        }
    }

    private static void Stop(Process run)
    {
        // SIGTERM lets the script shut down in its own way, which Process.Kill would not. If it is
        // still there after 20 s, it is killed together with its children.
        using (Process.Start("kill", ["-TERM", run.Id.ToString(CultureInfo.InvariantCulture)])) { }
        if (!run.WaitForExit(20_000)) run.Kill(entireProcessTree: true);
    }

    private static double Median(List<double> values)
    {
        // Sorts the caller's list in place and needs at least one value. With 3 or 7 rounds, the
        // index 1 or 3 is the exact middle.
        values.Sort();
        return values[values.Count / 2];
    }
}

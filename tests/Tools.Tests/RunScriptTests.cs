/*
 * Runs the repository's run.sh through bash in headless mode and checks which run.* folders and
 * data folders it leaves on disk. Play does one complete run: it starts the script, polls the
 * game's log for the OnInit line, sends TERM and returns the finished log. The tests call it in
 * sequence against the same Out folder, so each run sees what the earlier ones left there. They
 * then judge the result by the log text and by the folders RunFolders lists.
 */
using System.Diagnostics;
using Quenmoor.Testing;

namespace Quenmoor.Tools.Tests;

/// <summary>./run.sh's run folders: each run's data folder is its own, one option carries the last one over, old folders go.</summary>
public sealed class RunScriptTests : TestHost
{
    private const string OnInit = "GameManager.OnInit: content ready";

    /// <summary>
    /// xUnit builds a new instance for each test method, so the tests don't see each other's run
    /// folders.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("quenmoor-runs-").FullName;

    private string Out => Path.Combine(_root, "out");

    private string Home => Path.Combine(_root, "home");

    private static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "quenmoor.sln"))) return dir.FullName;
            throw new DirectoryNotFoundException("quenmoor.sln not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// The ordinal sort gives a fixed order, which the pruning test relies on when it compares this
    /// list with its own.
    /// </summary>
    private List<string> RunFolders() => Directory.GetDirectories(Out, "run.*").Order(StringComparer.Ordinal).ToList();

    /// <summary>Plays the game headless until it is running, then ends run.sh with TERM; returns the game's log.</summary>
    private string Play(string name, params string[] extra)
    {
        // Each call needs its own name: a log left by an earlier run would already hold the OnInit
        // line and end the wait at once.
        string log = Path.Combine(_root, name + ".log");
        var info = new ProcessStartInfo("bash") { WorkingDirectory = RepoRoot, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "run.sh", "--headless", "--log", log }.Concat(extra)) info.ArgumentList.Add(a);
        info.Environment["QUENMOOR_GAME"] = Path.Combine(RepoRoot, "game");
        info.Environment["QUENMOOR_OUT"] = Out;
        info.Environment["QUENMOOR_NO_BUILD"] = "1";
        // With HOME moved under the temp root and XDG_DATA_HOME removed, a game falling back to
        // the per-user data folder would write to Home/.local/share, where the first test looks
        // for it.
        info.Environment["HOME"] = Home;
        info.Environment.Remove("XDG_DATA_HOME");
        using Process run = Process.Start(info)!;
        var said = new System.Text.StringBuilder();
        run.OutputDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
        run.ErrorDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
        // Both streams are drained while the script runs, because a full pipe would block it.
        run.BeginOutputReadLine();
        run.BeginErrorReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            while (!(File.Exists(log) && File.ReadAllText(log).Contains(OnInit, StringComparison.Ordinal)))
            {
                if (run.HasExited || clock.Elapsed.TotalSeconds > 90)
                {
                    lock (said) throw new Xunit.Sdk.XunitException($"the game did not start; run.sh said:\n{said}");
                }
                Thread.Sleep(50);
            }
        }
        finally
        {
            using (Process.Start("kill", ["-TERM", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) { }
            // The script gets 20 seconds to end on TERM before its whole process tree is killed.
            // This also happens when the wait above has thrown.
            if (!run.WaitForExit(20_000)) run.Kill(entireProcessTree: true);
        }
        return File.ReadAllText(log);
    }

    [Fact]
    public void Each_run_has_a_data_folder_of_its_own_and_keep_data_carries_the_last_one_over()
    {
        string first = Play("first");
        string firstRun = Assert.Single(RunFolders());
        Assert.Contains("解包完成!!!", first);
        Assert.True(File.Exists(Path.Combine(firstRun, "data", "quenmoor", "version.bytes")), "the content is not in the run's data folder");
        Assert.False(Directory.Exists(Path.Combine(Home, ".local", "share", "quenmoor")), "the run used the shared data folder");

        string second = Play("second");
        Assert.Equal(2, RunFolders().Count);
        Assert.Contains("解包完成!!!", second);

        // Carried over from the newest run: nothing to unpack, the content is where the last run left it.
        string secondRun = RunFolders().Single(f => f != firstRun);
        string third = Play("third", "--keep-data");
        Assert.DoesNotContain("解包完成!!!", third);
        // The data folder is moved rather than copied, so the second run has none left, while the
        // first run's folder is untouched.
        Assert.False(Directory.Exists(Path.Combine(secondRun, "data")));
        string thirdRun = RunFolders().Single(f => f != firstRun && f != secondRun);
        Assert.True(File.Exists(Path.Combine(thirdRun, "data", "quenmoor", "version.bytes")));
        Assert.True(Directory.Exists(Path.Combine(firstRun, "data")));
    }

    [Fact]
    public void Old_run_folders_are_removed_but_the_last_five_and_one_in_use_stay()
    {
        Directory.CreateDirectory(Out);
        var old = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            string folder = Path.Combine(Out, $"run.old{i}");
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            // Ages rise with the index: run.old0 is 10 hours old and run.old6 is 4 hours old.
            Directory.SetLastWriteTime(folder, DateTime.Now.AddHours(-10 + i));
            old.Add(folder);
        }
        // The oldest is still in use by a run that has not ended.
        using (var inUse = new FileStream(Path.Combine(old[0], ".in-use"), FileMode.Create, FileAccess.ReadWrite, FileShare.None))
        {
            // Creating the file inside the folder refreshed its write time, so it is set back to
            // make this the oldest folder again.
            Directory.SetLastWriteTime(old[0], DateTime.Now.AddHours(-11));
            Play("pruned");
        }

        List<string> left = RunFolders();
        // Six is the locked run.old0, the folder of the run just played, and the four newest old
        // ones, run.old3 to run.old6. run.old1 and run.old2 are gone.
        Assert.Equal(6, left.Count);
        Assert.Contains(old[0], left);
        Assert.Equal(old.Skip(3), left.Where(f => old.Contains(f) && f != old[0]));
    }

    public override void Dispose()
    {
        base.Dispose();
        // A temp folder that can't be deleted because of an IOException doesn't fail the test.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/*
 * Plays a real game through run.sh and checks, from outside the process, how it reacts to saved
 * Lua files and to TERM. Each test copies the game folder into its own temp root, starts the
 * script on that copy and collects both output streams in one locked StringBuilder. WaitFor then
 * polls either the game's log or that output until an expected line appears. The two watch tests
 * edit GameManager.lua so that its ready message changes, which shows in the log that the new code
 * is running. Whatever happens, a finally block ends the script before Dispose deletes the folder.
 */
using System.Diagnostics;
using Quenmoor.Testing;

namespace Quenmoor.Tools.Tests;

/// <summary>./run.sh --watch end to end: a Lua file saved on disk reaches the running game through its update.</summary>
public sealed class WatchTests : TestHost
{
    private readonly string _root = Directory.CreateTempSubdirectory("quenmoor-watch-").FullName;

    private static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "quenmoor.sln"))) return dir.FullName;
            throw new DirectoryNotFoundException("quenmoor.sln not found above " + AppContext.BaseDirectory);
        }
    }

    private string GameLog => Path.Combine(_root, "game.log");

    /// <summary>
    /// An absent log reads as empty text, so the waits can start polling before the game has
    /// created it.
    /// </summary>
    private string LogText => File.Exists(GameLog) ? File.ReadAllText(GameLog) : string.Empty;

    [Fact]
    public void A_saved_Lua_file_is_packed_published_and_downloaded_by_the_restarted_game()
    {
        string game = Path.Combine(_root, "game");
        // The test edits a Lua file, so it works on a copy and leaves the repository's game folder
        // unchanged.
        CopyFolder(Path.Combine(RepoRoot, "game"), game);
        using Process run = Start(game, "--watch");
        var output = new System.Text.StringBuilder();
        run.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        run.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        run.BeginOutputReadLine();
        run.BeginErrorReadLine();
        try
        {
            WaitFor(() => LogText.Contains("GameManager.OnInit: content ready"), 90, run, output);
            // Taken before the edit, so that the downloads of the first start can be subtracted
            // below.
            int downloadsBefore = Count(LogText, "Downloading>>");

            string manager = Path.Combine(game, "lua", "Logic", "GameManager.lua");
            // The replaced text includes the closing quote and bracket, so the message grows from
            // "content ready" to "content ready, watched". The longer text can't match the line
            // logged by the first start.
            File.WriteAllText(manager, File.ReadAllText(manager).Replace("content ready\")", "content ready, watched\")", StringComparison.Ordinal));
            WaitFor(() => LogText.Contains("GameManager.OnInit: content ready, watched"), 60, run, output);

            // Cuts the log at the last "StartUp served", so the checks below read the restarted
            // game's lines and not those of the first start.
            string after = LogText[LogText.LastIndexOf("StartUp served", StringComparison.Ordinal)..];
            Assert.Contains("lua/lua_logic?v=", after);
            Assert.Contains("更新完成!!", after);
            // Exactly one more download: the changed Lua bundle is fetched and the rest of the
            // content is not fetched again.
            Assert.Equal(downloadsBefore + 1, Count(LogText, "Downloading>>"));
        }
        finally
        {
            // TERM lets run.sh shut down by itself; the tree is killed only if it is still running
            // after 20 seconds.
            using (Process.Start("kill", ["-TERM", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) { }
            if (!run.WaitForExit(20_000)) run.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void A_save_that_does_not_compile_is_reported_with_its_line_and_publishes_nothing_until_it_builds_again()
    {
        string game = Path.Combine(_root, "game");
        CopyFolder(Path.Combine(RepoRoot, "game"), game);
        using Process run = Start(game, "--watch");
        var output = new System.Text.StringBuilder();
        run.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        run.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        run.BeginOutputReadLine();
        run.BeginErrorReadLine();
        try
        {
            WaitFor(() => LogText.Contains("GameManager.OnInit: content ready"), 90, run, output);
            string manager = Path.Combine(game, "lua", "Logic", "GameManager.lua");
            string good = File.ReadAllText(manager);
            // The surplus "end end" leaves the parser with text after the chunk is complete, which
            // gives the "'<eof>' expected" error matched below.
            File.WriteAllText(manager, good + "\nend end\n");
            // The error and the verdict come on stderr and stdout, whose readers race: wait for both.
            var compileError = new System.Text.RegularExpressions.Regex(@"Logic/GameManager\.lua:\d+: '<eof>' expected");
            WaitFor(() => Said(output).Contains("nothing was published") && compileError.IsMatch(Said(output)), 60, run, output);

            string said = Said(output);
            Assert.DoesNotContain("published the change", said);
            // The game was not restarted: it still runs its first start, on the content it had.
            Thread.Sleep(1500);
            Assert.False(run.HasExited, $"run.sh ended:\n{Said(output)}");
            Assert.Equal(1, Count(LogText, "StartUp served"));

            // Starts from the text read before the break, so this save both removes the syntax
            // error and changes the message.
            File.WriteAllText(manager, good.Replace("content ready\")", "content ready, fixed\")", StringComparison.Ordinal));
            WaitFor(() => LogText.Contains("GameManager.OnInit: content ready, fixed"), 60, run, output);
            said = Said(output);
            int again = said.IndexOf("the game builds again", StringComparison.Ordinal);
            Assert.True(again >= 0, said);
            // The search begins at the "builds again" line, so the publish must be reported after
            // it; a missing publish gives -1 and fails too.
            Assert.True(said.IndexOf("published the change", again, StringComparison.Ordinal) > again, said);
        }
        finally
        {
            using (Process.Start("kill", ["-TERM", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) { }
            if (!run.WaitForExit(20_000)) run.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void A_TERM_to_run_sh_ends_the_game_it_plays_and_its_servers()
    {
        string game = Path.Combine(_root, "game");
        CopyFolder(Path.Combine(RepoRoot, "game"), game);
        using Process run = Start(game);
        var output = new System.Text.StringBuilder();
        run.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        run.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        run.BeginOutputReadLine();
        run.BeginErrorReadLine();
        try
        {
            WaitFor(() => LogText.Contains("GameManager.OnInit: content ready"), 90, run, output);
            using (Process.Start("kill", ["-TERM", run.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) { }
            bool ended = run.WaitForExit(10_000);
            Assert.True(ended, $"run.sh still runs 10 s after TERM; it said:\n{Said(output)}");
            // The overload with a timeout can return before the redirected output has been fully
            // handled; this one also waits for both streams to reach their end.
            run.WaitForExit();
            Assert.Contains("~GameManager was destroyed", LogText);
            // Single also requires that this one start made exactly one run folder.
            Assert.False(Directory.Exists(Path.Combine(Directory.GetDirectories(Path.Combine(_root, "out"), "run.*").Single(), "server")), "the served tree is left behind");
        }
        finally
        {
            // The test has normally ended the script itself, so this kill is for a failed wait or
            // an ignored TERM.
            if (!run.HasExited) run.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Starts run.sh with the extra options ahead of the common ones. Data, output and log all lie
    /// under the temp root, and the caller owns the returned process and must attach its output
    /// readers.
    /// </summary>
    private Process Start(string game, params string[] extra)
    {
        var info = new ProcessStartInfo("bash") { WorkingDirectory = RepoRoot, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "run.sh" }.Concat(extra).Concat(["--headless", "--data-root", Path.Combine(_root, "data"), "--log", GameLog])) info.ArgumentList.Add(a);
        info.Environment["QUENMOOR_GAME"] = game;
        info.Environment["QUENMOOR_OUT"] = Path.Combine(_root, "out");
        info.Environment["QUENMOOR_NO_BUILD"] = "1";
        return Process.Start(info)!;
    }

    /// <summary>
    /// Counts matches that don't overlap, since the search resumes after the whole match: "aa" is
    /// found once in "aaa". The searched text must not be empty, or the position would not advance.
    /// </summary>
    private static int Count(string text, string what)
    {
        int n = 0;
        for (int at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    // The reader threads still append while a message is built; read under their lock.
    private static string Said(System.Text.StringBuilder output)
    {
        lock (output) return output.ToString();
    }

    /// <summary>
    /// Polls every 50 ms until the condition holds. The condition is tested first, so a line
    /// already logged counts even if the script has ended since. An early exit fails at once with
    /// the exit code and output instead of using up the timeout.
    /// </summary>
    private static void WaitFor(Func<bool> done, int seconds, Process run, System.Text.StringBuilder output)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (run.HasExited) throw new Xunit.Sdk.XunitException($"run.sh ended with {run.ExitCode}:\n{Said(output)}");
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"not reached within {seconds} s; run.sh said:\n{Said(output)}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Copies files with their relative paths, creating parent folders as needed; empty folders are
    /// not carried over. File.Copy without overwrite throws if a target exists, so the destination
    /// should be new.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        // An IOException during cleanup is swallowed so that a leftover temp folder doesn't turn a
        // passed test into a failure.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

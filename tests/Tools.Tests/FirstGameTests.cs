/*
 * Uses the README as test data. A regular expression cuts it into fenced blocks, each with its
 * label and language, and both tests pick what they need from that list. One compares the blocks
 * labelled with a path under the example folder with the files on disk. The other runs the shell
 * block that names the folder through bash, then looks for the lines of the block right after it
 * in the output. That run is pointed at a temporary folder for its output and data, which Dispose
 * deletes.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quenmoor.Tools.Tests;

/// <summary>
/// The README's smallest game: the files it prints are the ones in examples/first-game, and its command runs them
/// as printed, with what it says the log shows.
/// </summary>
public sealed partial class FirstGameTests : IDisposable
{
    private const string Folder = "examples/first-game";
    private readonly string _root = Directory.CreateTempSubdirectory("quenmoor-first-game-").FullName;

    private static string Readme => File.ReadAllText(Path.Combine(CommittedFile.RepoRoot, "README.md"));

    /// <summary>The fenced blocks of the README, each with the line above its fence.</summary>
    private static List<(string Label, string Language, string Text)> Blocks()
    {
        var blocks = new List<(string, string, string)>();
        // Document order is kept, because the run test takes the block after the command as its
        // expected output.
        foreach (Match m in Fenced().Matches(Readme)) blocks.Add((m.Groups["label"].Value.Trim(), m.Groups["lang"].Value, m.Groups["body"].Value));
        return blocks;
    }

    [Fact]
    public void The_README_shows_every_file_of_the_first_game_as_it_is()
    {
        // A label such as "`examples/first-game/a.lua`:" is trimmed to the bare path. Two blocks
        // with the same label make ToDictionary throw.
        var shown = Blocks().Where(b => b.Label.StartsWith("`" + Folder + "/", StringComparison.Ordinal))
            .ToDictionary(b => b.Label.Trim('`', ':'), b => b.Text);
        string root = Path.Combine(CommittedFile.RepoRoot, Folder);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Folder + "/" + Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        // Comparing the whole lists catches a file the README leaves out as well as one it shows
        // that does not exist.
        Assert.Equal(files, shown.Keys.Order(StringComparer.Ordinal).ToList());
        foreach (string file in files)
            Assert.True(shown[file] == File.ReadAllText(Path.Combine(CommittedFile.RepoRoot, file)), $"the README shows {file} otherwise than the repository has it");
    }

    [Fact]
    public async Task The_first_game_runs_as_the_README_says()
    {
        var blocks = Blocks();
        int run = blocks.FindIndex(b => b.Language == "sh" && b.Text.Contains("QUENMOOR_GAME=" + Folder, StringComparison.Ordinal));
        Assert.True(run >= 0, "the README shows no command that runs " + Folder);
        string command = blocks[run].Text.Trim();
        (string Label, string Language, string Text) said = blocks[run + 1];
        Assert.Equal("text", said.Language);

        var info = new ProcessStartInfo("bash") { WorkingDirectory = CommittedFile.RepoRoot, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(command);
        // The built app, this test's own output folder and data folder: what a new user's checkout has, kept apart.
        info.Environment["QUENMOOR_NO_BUILD"] = "1";
        info.Environment["QUENMOOR_OUT"] = Path.Combine(_root, "out");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "data");
        using Process bash = Process.Start(info)!;
        // Both pipes are drained while bash runs; a full one would block it until the time limit.
        Task<string> errors = bash.StandardError.ReadToEndAsync();
        Task<string> output = bash.StandardOutput.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await bash.WaitForExitAsync(bound.Token);
        }
        catch (OperationCanceledException)
        {
            // The game is a child of bash, so killing bash alone could leave it running.
            bash.Kill(entireProcessTree: true);
            Assert.Fail("the first game still runs after 120 s");
        }
        string all = await output + await errors;
        Assert.True(bash.ExitCode == 0, $"`{command}` ended with {bash.ExitCode}:\n{all}");
        var lines = all.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int at = -1;
        foreach (string expected in said.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // FindIndex gives -1 on no match, which is not above "at", even at its start of -1.
            // Matches at 4 and then 9 pass; a line found only before 4 fails.
            int found = lines.FindIndex(at + 1, l => l == expected);
            Assert.True(found > at, $"the run did not print \"{expected}\" after the lines before it:\n{all}");
            at = found;
        }
        Assert.DoesNotContain("[error]", all);
        Assert.DoesNotContain("[warning] Lua function", all);
    }

    /// <summary>
    /// One blank line may stand between label and fence. The body keeps its last newline, so a file
    /// must end with one to match.
    /// </summary>
    [GeneratedRegex(@"(?<label>[^\n]*)\n\n?```(?<lang>\w*)\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex Fenced();

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

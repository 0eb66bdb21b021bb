/*
 * Checks which data folders the program accepts, mostly by running the executable in a process of
 * its own with --data-root and looking at its exit code, its error text and the folder afterwards.
 * A refused folder gives exit code 2 and must be left as it was; an accepted one gets past that
 * check, so another exit code is expected. What decides is the file named DataFolderMark.FileName:
 * a folder that has it is accepted whatever else it holds. The last test calls the cache clean-up
 * inside the test process, where the same mark decides whether anything may be removed.
 */
using Framework;
using Framework.Utility;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Platform;

namespace Quenmoor.Shell.Tests.Startup;

/// <summary>The executable started on careless data folders: what is not quenmoor's is refused and left whole.</summary>
public sealed class DataFolderTests : ShellStateTest
{
    private readonly TempFolder _root = new();
    private readonly AppProcess _app;

    public DataFolderTests()
    {
        _app = new AppProcess(_root.File("app"));
    }

    /// <summary>
    /// Lists files and folders at every depth as relative paths. Sorting makes two listings
    /// comparable, because the order of enumeration is not guaranteed. It compares names and not
    /// contents.
    /// </summary>
    private static string[] Tree(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(e => Path.GetRelativePath(folder, e)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// One stray file is enough for a refusal. The row with "quenmoor/versionCode.bytes" shows that
    /// the game's own content folder does not excuse a foreign "cache" folder beside it.
    /// </summary>
    [Theory]
    [InlineData("Documents/letter.txt", "photos/cat.jpg")]
    [InlineData("src/App/Program.cs", "tests/a.cs", ".git/HEAD", "README.md")]
    [InlineData("quenmoor/versionCode.bytes", "cache/x")]
    [InlineData("notes.txt")]
    public void A_folder_holding_anything_without_the_mark_is_refused_and_nothing_is_deleted(params string[] files)
    {
        string data = _root.File("data");
        foreach (string file in files)
        {
            // The names contain subfolders, and WriteAllText does not create missing folders.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(data, file))!);
            File.WriteAllText(Path.Combine(data, file), file);
        }
        string[] before = Tree(data);

        AppExit exit = _app.Run(60, "--headless", "--frames", "5", "--data-root", data);

        Assert.Equal(2, exit.Code);
        Assert.Contains($"the data folder \"{data}\" already holds", exit.Errors);
        Assert.Contains("give --data-root a new or empty folder", exit.Errors);
        Assert.Equal(before, Tree(data));
    }

    [Fact]
    public void The_executables_own_folder_is_refused_and_the_install_keeps_working()
    {
        string[] before = Tree(_app.Folder);

        AppExit exit = _app.Run(60, "--headless", "--frames", "5", "--data-root", _app.Folder);

        Assert.Equal(2, exit.Code);
        Assert.Contains("is not quenmoor's", exit.Errors);
        Assert.Equal(before, Tree(_app.Folder));
        // The comparison above would also hold if "resources" had been missing both before and
        // after, so its presence is checked separately.
        Assert.True(Directory.Exists(Path.Combine(_app.Folder, "resources")));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused_by_name()
    {
        string data = _root.File("data");
        File.WriteAllText(data, "not a folder");

        AppExit exit = _app.Run(60, "--headless", "--frames", "5", "--data-root", data);

        Assert.Equal(2, exit.Code);
        Assert.Contains($"the data folder \"{data}\" is a file, not a folder", exit.Errors);
        // The content is read back to show that the file was neither replaced by a folder nor
        // overwritten.
        Assert.Equal("not a folder", File.ReadAllText(data));
    }

    [Theory]
    [InlineData("new")]
    [InlineData("empty")]
    [InlineData("content root only")]
    public void A_new_or_empty_folder_or_one_from_before_the_mark_is_marked_and_used(string state)
    {
        string data = _root.File("fresh/data");
        // In the "new" row the test does not create the folder, yet the mark must be in it after
        // the run. A folder holding nothing but GameConst.GameName is accepted without a mark, and
        // it is marked as well.
        if (state != "new") Directory.CreateDirectory(data);
        if (state == "content root only") Directory.CreateDirectory(Path.Combine(data, GameConst.GameName));

        AppExit exit = _app.Run(60, "--headless", "--frames", "5", "--data-root", data);

        // This app folder ships no content, so the start-up goes on to fail; the folder itself was taken.
        Assert.NotEqual(2, exit.Code);
        Assert.DoesNotContain("the data folder", exit.Errors);
        Assert.True(File.Exists(Path.Combine(data, DataFolderMark.FileName)));
    }

    [Fact]
    public void A_marked_folder_is_used_again_whatever_it_holds()
    {
        string data = _root.File("data");
        Directory.CreateDirectory(Path.Combine(data, "quenmoor"));
        // An empty file will do as the mark: its presence counts, not its content. The foreign
        // save.txt would lead to a refusal without it.
        File.WriteAllText(Path.Combine(data, DataFolderMark.FileName), "");
        File.WriteAllText(Path.Combine(data, "save.txt"), "mine");

        AppExit exit = _app.Run(60, "--headless", "--frames", "5", "--data-root", data);

        // This app folder ships no content, so the start-up goes on to fail; the folder itself was taken.
        Assert.NotEqual(2, exit.Code);
        Assert.DoesNotContain("the data folder", exit.Errors);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(data, "save.txt")));
    }

    [Fact]
    public void The_clean_up_leaves_an_unmarked_folder_alone_and_logs_each_removal_in_a_marked_one()
    {
        var logged = new List<string>();
        void OnLog(LogEntry e) => logged.Add(e.Message);
        Log.MessageReceived += OnLog;
        try
        {
            string data = _root.File("data");
            PlatformFacts.WritableDataFolder = data;
            Directory.CreateDirectory(Path.Combine(data, "photos"));
            // The same call runs twice on the same "photos" folder. Without the mark it removes
            // nothing and logs why, naming the mark file.
            Util.DeleteCache(true);
            Assert.True(Directory.Exists(Path.Combine(data, "photos")));
            Assert.Contains(logged, m => m.StartsWith("cache clean-up skipped:", StringComparison.Ordinal) && m.Contains(DataFolderMark.FileName));

            File.WriteAllText(Path.Combine(data, DataFolderMark.FileName), "");
            Directory.CreateDirectory(Path.Combine(data, GameConst.GameName));
            // With the mark in place "photos" is removed and logged by its full path, while the
            // content folder GameConst.GameName is kept.
            Util.DeleteCache(true);
            Assert.False(Directory.Exists(Path.Combine(data, "photos")));
            Assert.True(Directory.Exists(Path.Combine(data, GameConst.GameName)));
            Assert.Contains($"cache clean-up removes \"{Path.Combine(data, "photos")}\"", logged);
        }
        finally
        {
            // The event is static, so the handler is detached even when an assertion fails;
            // otherwise it would go on receiving the messages of later tests.
            Log.MessageReceived -= OnLog;
        }
    }

    public override void Dispose()
    {
        _root.Dispose();
        base.Dispose();
    }
}

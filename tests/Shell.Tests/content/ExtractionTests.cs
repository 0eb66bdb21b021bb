/*
 * Starts the shell on packaged content and checks when that content is copied to the data folder,
 * in what order, and with which reports. Most tests write a tree with WriteContent, call StartApp
 * and step frames until the OnLoadAsset line is logged, then compare files, log and what Probe
 * heard. Platform, settings and any earlier local content are put in place before StartApp. The
 * GetTotalBytes tests instead call the GameManager's check of listed files against the disk.
 */
using Framework;
using Framework.Core;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Platform;

namespace Quenmoor.Shell.Tests.Content;

public sealed class ExtractionTests : DeliveryFixture
{
    /// <summary>
    /// The sizes are 5, 6 and 15 bytes, 26 in all, and the byte totals expected below rest on them.
    /// The order is also the order of the list and so of the reports.
    /// </summary>
    private static readonly (string, string)[] _threeFiles =
    {
        ("a.txt", "alpha"), ("sub/deeper/b.txt", "bravo!"), ("lua/c", "charlie-charlie"),
    };

    /// <summary>
    /// Runs after the base constructors, so their reset cannot undo it; with updates off, a start
    /// needs no content server.
    /// </summary>
    public ExtractionTests() => GameConst.UpdateMode = false;

    /// <summary>
    /// With updates off, a start that unpacks nothing sends no DownloadState, so hearing one stands
    /// for an extraction.
    /// </summary>
    private bool Extracted => Probe.NamesHeard(NotifyName.DownloadState).Count > 0;

    [Theory]
    [InlineData(PlatformId.LinuxPlayer)]
    [InlineData(PlatformId.Android)]
    public void First_start_copies_every_file_and_reports_in_order(PlatformId platform)
    {
        PlatformFacts.Platform = platform;
        WriteContent(Packaged, 3, _threeFiles);
        StartApp();
        StepUntil(() => Logs("OnLoadAsset--->>>assets_dir"), "content initialisation after extraction");

        // ResourceInited belongs to the initialisation after the copy. What remains must match
        // exactly: state, total bytes, total count, then a counter from 1 for each file.
        var heard = Probe.Heard.Where(h => h.Name != NotifyName.ResourceInited).ToList();
        Assert.Equal(
            new (string, object?)[]
            {
                (NotifyName.DownloadState, DownloadView.EStatus.Unpack), (NotifyName.UnpackTotolBytes, 5f + 6f + 15f),
                (NotifyName.UnpackTotolCount, 3), (NotifyName.UnpackUpdate, 1), (NotifyName.UnpackUpdate, 2), (NotifyName.UnpackUpdate, 3),
            },
            heard);
        foreach (var (path, text) in _threeFiles) Assert.Equal(text, File.ReadAllText(Path.Combine(DataPath, path)));
        // DataPath ends with a slash, so file names are appended to it directly.
        Assert.Equal("3", File.ReadAllText(DataPath + GameConst.VersionCode));
        Assert.Equal(File.ReadAllText(Path.Combine(Packaged, GameConst.VersionBytes)), File.ReadAllText(DataPath + GameConst.VersionBytes));
        Assert.Contains("解包完成!!!", Messages(LogLevel.Info));
        Assert.Empty(Directory.EnumerateFiles(DataPath, "*" + ContentFiles.PartialSuffix, SearchOption.AllDirectories));
    }

    /// <summary>
    /// A budget of 0 ms is spent after a single file, so seven files take seven frames; 1000 ms is
    /// ample for seven tiny copies in one frame.
    /// </summary>
    [Theory]
    [InlineData(0, 7)]
    [InlineData(1000, 1)]
    public void A_frame_budget_copies_files_until_it_is_spent_in_the_same_order_with_the_same_reports(int budgetMs, int frames)
    {
        GameConst.Apply(GameConst.Settings with { ExtractFrameBudgetMs = budgetMs });
        var seven = Enumerable.Range(0, 7).Select(i => ($"f{i}.txt", new string('x', i + 1))).ToArray();
        WriteContent(Packaged, 3, seven);
        StartApp();
        StepUntil(() => Logs("OnLoadAsset--->>>assets_dir"), "content initialisation after extraction");

        Assert.Equal(new object?[] { 1, 2, 3, 4, 5, 6, 7 }, Probe.Bodies(NotifyName.UnpackUpdate));
        // Updates heard in the same frame collapse to one here, which gives the number of frames
        // that copied something.
        Assert.Equal(frames, Probe.UnpackFrames.Distinct().Count());
        Assert.Equal(seven.Select(f => "正在解包文件:>" + f.Item1), Messages(LogLevel.Info).Where(m => m.StartsWith("正在解包文件:>f", StringComparison.Ordinal)));
        foreach (var (path, text) in seven) Assert.Equal(text, File.ReadAllText(Path.Combine(DataPath, path)));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r")]
    public void A_packaged_list_with_LF_or_CR_line_ends_is_read_line_by_line(string lineEnd)
    {
        WriteContent(Packaged, 3, _threeFiles);
        string list = Path.Combine(Packaged, GameConst.VersionBytes);
        // WriteContent ends lines with CRLF, so the list is rewritten. A reader that missed a lone
        // CR would see one line and report a count of 1, not 3.
        File.WriteAllText(list, File.ReadAllText(list).Replace("\r\n", lineEnd, StringComparison.Ordinal));
        StartApp();
        StepUntil(() => Logs("OnLoadAsset--->>>assets_dir"), "content initialisation after extraction");

        Assert.Equal(26f, Probe.Bodies(NotifyName.UnpackTotolBytes).Single());
        Assert.Equal(3, Probe.Bodies(NotifyName.UnpackTotolCount).Single());
        Assert.Equal(new object?[] { 1, 2, 3 }, Probe.Bodies(NotifyName.UnpackUpdate));
        foreach (var (path, text) in _threeFiles) Assert.Equal(text, File.ReadAllText(Path.Combine(DataPath, path)));
    }

    [Fact]
    public void GetTotalBytes_takes_the_lines_of_a_list_and_skips_empty_ones()
    {
        WriteContent(Packaged, 3, _threeFiles);
        StartApp();
        StepUntil(() => Logs("OnLoadAsset--->>>assets_dir"), "content initialisation after extraction");
        string[] lines = File.ReadAllText(DataPath + GameConst.VersionBytes).Split("\r\n");

        // Every file matches its digest right after extraction, so nothing is owed. The list ends
        // with CRLF, so lines already holds one empty entry.
        Assert.Equal(0f, Game.GetTotalBytes(DataPath, lines));
        Directory.Delete(Path.Combine(DataPath, "sub"), recursive: true);
        File.WriteAllText(Path.Combine(DataPath, "lua/c"), "changed");
        // The missing b.txt counts 6 and the altered lua/c 15, making 21; a.txt still matches.
        // Sizes come from the list, not the disk, where "changed" is 7 bytes long.
        Assert.Equal(21f, Game.GetTotalBytes(DataPath, ["", .. lines, null]));
        // The folder was deleted above, so GetTotalBytes itself creates the folders of the files
        // it finds missing.
        Assert.True(Directory.Exists(Path.Combine(DataPath, "sub/deeper")));
    }

    /// <summary>
    /// Trimming happens after the field is joined to the folder. A leading blank then sits in the
    /// middle of the path and names a file that does not exist, so its 5 bytes count; a trailing
    /// one is cut and a.txt is found.
    /// </summary>
    [Theory]
    [InlineData("a.txt", 0f)]
    [InlineData("a.txt \t", 0f)]
    [InlineData(" a.txt", 5f)]
    [InlineData("\ta.txt", 5f)]
    public void GetTotalBytes_trims_the_joined_path_so_only_white_space_after_the_name_falls_away(string field, float expected)
    {
        Directory.CreateDirectory(DataPath);
        File.WriteAllText(DataPath + "a.txt", "alpha");
        string line = field + "|" + Md5(System.Text.Encoding.UTF8.GetBytes("alpha")) + "|5";

        Assert.Equal(expected, Game.GetTotalBytes(DataPath, [line]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_content_root_that_is_a_link_the_user_made_is_followed_and_kept(bool earlierContent)
    {
        string elsewhere = Root.File("elsewhere/content");
        Directory.CreateDirectory(elsewhere);
        if (earlierContent) WriteContent(elsewhere, 1, ("stale.txt", "from an earlier update"));
        Directory.CreateDirectory(PlatformFacts.WritableDataFolder);
        // The link needs its parent folder to exist, and its own path must carry no trailing
        // slash.
        Directory.CreateSymbolicLink(DataPath.TrimEnd('/'), elsewhere);
        WriteContent(Packaged, 3, _threeFiles);

        StartApp();
        StepUntil(() => Logs("OnLoadAsset--->>>assets_dir"), "content initialisation after extraction");

        // An unchanged target shows that the old content was cleared through the link, without
        // replacing the link by a real folder.
        Assert.Equal(elsewhere, new DirectoryInfo(DataPath.TrimEnd('/')).LinkTarget);
        foreach (var (path, text) in _threeFiles) Assert.Equal(text, File.ReadAllText(Path.Combine(elsewhere, path)));
        Assert.False(File.Exists(Path.Combine(elsewhere, "stale.txt")));
        Assert.Empty(Messages(LogLevel.Exception));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Partial_files_left_by_a_killed_run_are_removed_at_start(int packagedCode)
    {
        // A kill during the copy of the last listed file used to leave its partial copy for good.
        WriteContent(Packaged, packagedCode, _threeFiles);
        // The local code is 3, so a packaged 3 starts without extracting and a packaged 4
        // extracts. The partial files must go in both cases.
        WriteContent(DataPath, 3, _threeFiles);
        string[] partials = [DataPath + GameConst.VersionCode + ContentFiles.PartialSuffix, DataPath + "sub/deeper/b.txt" + ContentFiles.PartialSuffix];
        foreach (string partial in partials) File.WriteAllText(partial, "half");

        StartApp();
        StepUntil(() => Logs("OnLoadAsset--->>>assets_dir"), "content initialisation");

        Assert.All(partials, p => Assert.False(File.Exists(p)));
        Assert.All(partials, p => Assert.Contains("removed a file left half-written: " + p, Messages(LogLevel.Info)));
    }

    /// <summary>
    /// Extraction needs a packaged code above the local one or a missing local list. Equal codes
    /// with a list copy nothing, and local 9 against packaged 8 is not rolled back.
    /// </summary>
    [Theory]
    [InlineData(7, 8, true, true)]
    [InlineData(8, 8, true, false)]
    [InlineData(8, 8, false, true)]
    [InlineData(9, 8, true, false)]
    public void The_version_codes_and_the_local_list_decide(int local, int packaged, bool localList, bool extract)
    {
        WriteContent(Packaged, packaged, _threeFiles);
        WriteContent(DataPath, local, ("stale.txt", "from an earlier update"));
        if (!localList) File.Delete(DataPath + GameConst.VersionBytes);
        StartApp();
        StepUntil(() => Logs("OnLoadAsset--->>>assets_dir"), "content initialisation");

        Assert.Equal(extract, Extracted);
        // Extraction replaces the old content, not merges with it: stale.txt disappears exactly
        // when a.txt arrives.
        Assert.Equal(!extract, File.Exists(DataPath + "stale.txt"));
        Assert.Equal(extract, File.Exists(DataPath + "a.txt"));
    }

    [Fact]
    public void DebugMode_never_extracts()
    {
        GameConst.DebugMode = true;
        // With an empty data folder this content would be unpacked on a normal first start, so
        // only DebugMode holds it back.
        WriteContent(Packaged, 3, _threeFiles);
        StartApp();
        StepUntil(() => Logs("OnLoadAsset--->>>assets_dir"), "content initialisation");
        Assert.False(Extracted);
        Assert.False(File.Exists(DataPath + "a.txt"));
    }

    [Fact]
    public void An_entry_leaving_the_content_root_is_refused_and_still_counted()
    {
        WriteContent(Packaged, 3, ("a.txt", "alpha"));
        // The file really exists beside the packaged folder, so its absence later comes from the
        // refusal and not from a missing source.
        File.WriteAllText(Root.File("app/outside.txt"), "secret");
        // Six bad entries join a.txt: parent steps, an absolute path, a drive letter, backslashes,
        // a dot segment and an empty segment. The last two would stay inside the root and are
        // refused all the same.
        File.AppendAllText(Path.Combine(Packaged, GameConst.VersionBytes), "../outside.txt|00|6\r\n/etc/hostname|00|6\r\nC:/x.txt|00|1\r\nsub\\..\\..\\x|00|1\r\n./a.txt|00|1\r\nsub//x.txt|00|1\r\n");
        StartApp();
        StepUntil(() => Logs("OnLoadAsset--->>>assets_dir"), "content initialisation");

        Assert.Equal(7, Probe.Bodies(NotifyName.UnpackTotolCount).Single());
        Assert.Equal(new object?[] { 1, 2, 3, 4, 5, 6, 7 }, Probe.Bodies(NotifyName.UnpackUpdate));
        // Refused entries still advance the counter to 7 but add no bytes; counting them would
        // give 21 instead of 5.
        Assert.Equal(5f, Probe.Bodies(NotifyName.UnpackTotolBytes).Single());
        var errors = Messages(LogLevel.Error);
        foreach (string path in new[] { "../outside.txt", "/etc/hostname", "C:/x.txt", "sub\\..\\..\\x", "./a.txt", "sub//x.txt" })
            Assert.Contains(errors, e => e.Contains('"' + path + '"', StringComparison.Ordinal));
        Assert.False(File.Exists(Root.File("data/outside.txt")));
        Assert.Equal(["a.txt", GameConst.VersionBytes, GameConst.VersionCode], Directory.GetFiles(DataPath).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_missing_packaged_file_ends_the_extraction_and_the_next_start_updates_instead()
    {
        WriteContent(Packaged, 3, _threeFiles);
        File.Delete(Path.Combine(Packaged, "sub/deeper/b.txt"));
        StartApp();
        // This start never reaches the usual log line, so the wait is for the logged exception.
        StepUntil(() => Messages(LogLevel.Exception).Any(m => m.Contains("b.txt", StringComparison.Ordinal)), "the copy error");
        // The extra frames would expose a copy that carried on after the error; the counter has to
        // stay at 1, for a.txt.
        Frames(10);
        Assert.Equal(new object?[] { 1 }, Probe.Bodies(NotifyName.UnpackUpdate));
        Assert.False(File.Exists(DataPath + "sub/deeper/b.txt"));
        Assert.Empty(Directory.EnumerateFiles(DataPath, "*" + ContentFiles.PartialSuffix, SearchOption.AllDirectories));

        ResetProcess();
        StartApp();
        StepUntil(() => Logs("OnLoadAsset--->>>assets_dir"), "content initialisation on the next start");
        // The data folder survives ResetProcess. By the version rule tested above, skipping
        // extraction means that the local code and list were already in place when the copy
        // failed.
        Assert.False(Extracted);
    }
}

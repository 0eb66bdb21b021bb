/*
 * Takes the app through unpacking, comparing lists and downloading against a local server, and
 * checks the files on disk, the requests made and the notifications heard. A test writes packaged
 * and published content, may set a fault on the server, starts the app and steps frames until a
 * log line marks success or failure. The log and the server's requests outlive ResetProcess, so
 * tests with several starts clear the first where an old line would mislead and count the second
 * from a saved number. The probe's record begins anew with the next start.
 */
using Framework;
using Framework.Core;
using Quenmoor.Engine.Diagnostics;

namespace Quenmoor.Shell.Tests.Content;

public sealed class UpdateTests : DeliveryFixture
{
    private static readonly (string, string)[] _packed =
    {
        ("keep.txt", "unchanged"), ("assets_dir/ui/main", "old main"), ("lua/lua_logic", "old logic"),
    };

    /// <summary>
    /// Against _packed, one file has changed (100 bytes), one is new (250 bytes) and two are the
    /// same. Hence the total of 350 and the two downloads that the tests expect.
    /// </summary>
    private static readonly (string, string)[] _published =
    {
        ("keep.txt", "unchanged"), ("assets_dir/ui/main", new string('m', 100)), ("lua/lua_logic", "old logic"),
        ("assets_dir/new/thing", new string('n', 250)),
    };

    /// <summary>
    /// Writes no content: each test lays out its own before it starts the app.
    /// </summary>
    public UpdateTests() => StartServer();

    private bool Initialised => Logs("OnLoadAsset--->>>assets_dir");

    private string PublishedList => Path.Combine(ServerFolder, GameConst.VersionBytes);

    [Fact]
    public void Changed_and_missing_files_are_downloaded_in_list_order_one_at_a_time()
    {
        WriteContent(Packaged, 1, _packed);
        WriteContent(ServerFolder, 1, _published);
        StartApp();
        StepUntil(() => Initialised, "content initialisation after the update");

        Assert.Equal(new object?[] { DownloadView.EStatus.Unpack, DownloadView.EStatus.Update, DownloadView.EStatus.Download }, Probe.Bodies(NotifyName.DownloadState));
        // 100 for the changed file plus 250 for the new one; unchanged files add nothing.
        Assert.Equal(350f, Probe.Bodies(NotifyName.DownloadTotolBytes).Single());
        Assert.Equal(["assets_dir/ui/main", "assets_dir/new/thing"], Downloaded());
        // Each file is asked for only after the one before has finished.
        Assert.Equal(
            [NotifyName.DownloadFile, NotifyName.DownloadUpdate, NotifyName.DownloadFile, NotifyName.DownloadUpdate, NotifyName.ResourceInited],
            Probe.NamesHeard(NotifyName.DownloadFile, NotifyName.DownloadUpdate, NotifyName.ResourceInited));
        Assert.Equal(new object?[] { "100", "250" }, Probe.Bodies(NotifyName.DownloadUpdate));
        // Covers the whole published list, so the files kept from the package are checked along
        // with the two downloaded ones.
        foreach (var (path, md5, _) in ReadList(PublishedList)) Assert.Equal(md5, Md5File(DataPath + path));
        Assert.Equal(File.ReadAllText(PublishedList), File.ReadAllText(DataPath + GameConst.VersionBytes));
        Assert.Contains("更新完成!!", Messages(LogLevel.Info));
    }

    /// <summary>
    /// Eight new files of 100 to 107 bytes, each filled with its own letter, so sizes and checksums
    /// tell them apart and a mix-up of order or content shows. The unchanged keep.txt comes first
    /// and must not be fetched.
    /// </summary>
    private static readonly (string, string)[] _publishedMany = Enumerable.Range(0, 8)
        .Select(i => ($"assets_dir/many/file{i}", new string((char)('a' + i), 100 + i)))
        .Prepend(("keep.txt", "unchanged")).ToArray();

    [Fact]
    public void With_parallel_downloads_several_are_in_flight_and_their_completions_arrive_in_list_order()
    {
        GameConst.Apply(GameConst.Settings with { ParallelDownloads = 3 });
        WriteContent(Packaged, 1, _packed);
        WriteContent(ServerFolder, 1, _publishedMany);
        // The first file is slow, so the others finish before it and must wait their turn.
        Server.Faults.Slow("/public/resource/0.8.9/StandaloneWindows/assets_dir/many/file0", 400);
        StartApp();
        StepUntil(() => Initialised, "content initialisation after the parallel update");

        // 8 times 100 plus 0 to 7 gives 828 bytes.
        Assert.Equal(Enumerable.Range(0, 8).Sum(i => 100f + i), Probe.Bodies(NotifyName.DownloadTotolBytes).Single());
        // The sizes rise with the list position, so 100 to 107 in this order shows that
        // completions were reported in list order although file0 finished late.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (object?)(100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)), Probe.Bodies(NotifyName.DownloadUpdate));
        // All asked for in list order before the slow first one finished, at most three at once on the wire.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"assets_dir/many/file{i}"),
            Probe.Bodies(NotifyName.DownloadFile).Cast<string[]>().Select(r => r[0][(r[0].IndexOf("/StandaloneWindows/", StringComparison.Ordinal) + 19)..r[0].IndexOf('?')]));
        // The eight DownloadFile notices take indexes 0 to 7, so the first DownloadUpdate is
        // expected at index 8.
        Assert.Equal(NotifyName.DownloadUpdate, Probe.NamesHeard(NotifyName.DownloadFile, NotifyName.DownloadUpdate)[8]);
        var manager = Quenmoor.Engine.Scene.SceneObject.Find("GameManager")!.GetComponent<DownloadManager>()!;
        // Equality checks both sides: the limit of 3 was reached and was not exceeded.
        Assert.Equal(3, manager.MostInFlight);
        foreach (var (path, md5, _) in ReadList(PublishedList)) Assert.Equal(md5, Md5File(DataPath + path));
        Assert.Contains("更新完成!!", Messages(LogLevel.Info));
    }

    /// <summary>
    /// The failing file is neither first nor last, so others are before and after it in the queue
    /// when the 404 arrives. The extra 30 frames let those finish, and the game must still not
    /// start.
    /// </summary>
    [Fact]
    public void With_parallel_downloads_a_failed_file_still_ends_the_update_naming_it_and_keeps_the_game_from_starting()
    {
        GameConst.Apply(GameConst.Settings with { ParallelDownloads = 4 });
        WriteContent(Packaged, 1, _packed);
        WriteContent(ServerFolder, 1, _publishedMany);
        Server.Faults.Fail("/public/resource/0.8.9/StandaloneWindows/assets_dir/many/file2", 404);
        StartApp();
        StepUntil(() => Messages(LogLevel.Warning).Contains("更新失败!>assets_dir/many/file2"), "the update failing on the third file");
        Frames(30);

        Assert.False(Initialised);
        Assert.DoesNotContain("更新完成!!", Messages(LogLevel.Info));
        Assert.Contains(Messages(LogLevel.Error), m => m.Contains("assets_dir/many/file2 was not downloaded", StringComparison.Ordinal));
        Assert.False(File.Exists(DataPath + "assets_dir/many/file2"));
    }

    [Fact]
    public void Every_request_of_one_update_carries_the_same_stamp()
    {
        WriteContent(Packaged, 1, _packed);
        WriteContent(ServerFolder, 1, _published);
        StartApp();
        StepUntil(() => Initialised, "content initialisation");
        // Keeps what follows the three characters "?v=" of each request; after Distinct a single
        // stamp may remain.
        var stamps = Requests.Select(r => r.Split(' ')[1]).Select(p => p[(p.IndexOf("?v=", StringComparison.Ordinal) + 3)..]).Distinct().ToList();
        Assert.Matches("^[0-9]{14}$", Assert.Single(stamps));
        // The list itself and the two files that differ.
        Assert.Equal(3, Requests.Count);
    }

    /// <summary>
    /// Three starts over one data folder: the first updates, the second finds everything current,
    /// the third meets a publication with one changed file.
    /// </summary>
    [Fact]
    public void A_second_start_downloads_nothing_and_a_new_publication_only_what_changed()
    {
        WriteContent(Packaged, 1, _packed);
        WriteContent(ServerFolder, 1, _published);
        StartApp();
        StepUntil(() => Initialised, "first start");

        ResetProcess();
        // The first start's initialisation line would otherwise satisfy the next wait at once,
        // before the second start had done anything.
        lock (Logged) Logged.Clear();
        // Downloaded() keeps counting across starts, so later checks compare with this number or
        // skip that many entries.
        int before = Downloaded().Count;
        StartApp();
        StepUntil(() => Initialised, "second start");
        Assert.DoesNotContain(DownloadView.EStatus.Unpack, Probe.Bodies(NotifyName.DownloadState));
        Assert.DoesNotContain(DownloadView.EStatus.Download, Probe.Bodies(NotifyName.DownloadState));
        // The total is still announced when nothing is to be fetched, as zero; Unpack and Download
        // are not entered.
        Assert.Equal(0f, Probe.Bodies(NotifyName.DownloadTotolBytes).Single());
        Assert.Empty(Probe.Bodies(NotifyName.DownloadFile));
        Assert.Equal(before, Downloaded().Count);

        WriteContent(ServerFolder, 1, _published.Select(f => f.Item1 == "keep.txt" ? (f.Item1, "changed at last") : f).ToArray());
        ResetProcess();
        lock (Logged) Logged.Clear();
        StartApp();
        StepUntil(() => Initialised, "start after a new publication");
        Assert.Equal(["keep.txt"], Downloaded().Skip(before));
        Assert.Equal("changed at last", File.ReadAllText(DataPath + "keep.txt"));
    }

    /// <summary>
    /// The server is stopped before the app starts, so the request for the list fails to connect.
    /// Unpacking has already happened by then, which is why the old file is in the data folder
    /// while no total was announced.
    /// </summary>
    [Fact]
    public void An_unreachable_FilesList_ends_the_update_with_the_warning()
    {
        WriteContent(Packaged, 1, _packed);
        StopServer();
        StartApp();
        StepUntil(() => Messages(LogLevel.Warning).Contains("更新失败!>"), "the update failure");
        Frames(30);
        Assert.Contains(Messages(LogLevel.Info), m => m.StartsWith("error:Cannot connect to destination host", StringComparison.Ordinal));
        Assert.False(Initialised);
        Assert.Empty(Probe.Bodies(NotifyName.DownloadTotolBytes));
        Assert.Equal("old main", File.ReadAllText(DataPath + "assets_dir/ui/main"));
    }

    /// <summary>
    /// The server does answer here, but a 503 must not be read as a list: the local list has to
    /// stay equal to the packaged one.
    /// </summary>
    [Fact]
    public void An_error_status_for_the_list_is_a_failure_too()
    {
        WriteContent(Packaged, 1, _packed);
        WriteContent(ServerFolder, 1, _published);
        Server.Faults.Fail("/public/resource/0.8.9/StandaloneWindows/version.bytes", 503);
        StartApp();
        StepUntil(() => Messages(LogLevel.Warning).Contains("更新失败!>"), "the update failure");
        Assert.Contains(Messages(LogLevel.Info), m => m.StartsWith("error:HTTP/1.1 503", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllText(Path.Combine(Packaged, GameConst.VersionBytes)), File.ReadAllText(DataPath + GameConst.VersionBytes));
    }

    /// <summary>
    /// The same file is refused with a 404, cut off in transit or delivered with wrong content. All
    /// three must end alike: the old file stays, no partial file is left, and the next start
    /// fetches what is missing.
    /// </summary>
    [Theory]
    [InlineData("fail")]
    [InlineData("drop")]
    [InlineData("corrupt")]
    public void A_file_that_fails_ends_the_update_naming_it_keeps_the_installed_file_and_is_fetched_next_start(string fault)
    {
        WriteContent(Packaged, 1, _packed);
        WriteContent(ServerFolder, 1, _published);
        const string failing = "/public/resource/0.8.9/StandaloneWindows/assets_dir/ui/main";
        if (fault == "fail") Server.Faults.Fail(failing, 404);
        else if (fault == "drop") Server.Faults.Drop(failing, 40);
        else Server.Faults.Hostile(failing, Quenmoor.DevServer.HostileBody.Corrupt);
        StartApp();
        StepUntil(() => Messages(LogLevel.Warning).Contains("更新失败!>assets_dir/ui/main"), "the update failing on the file");
        Frames(30);

        Assert.False(Initialised);
        Assert.DoesNotContain("更新完成!!", Messages());
        Assert.Contains(Messages(LogLevel.Error), m => m.StartsWith("start-up failed: the update stopped, assets_dir/ui/main was not downloaded: ", StringComparison.Ordinal));
        Assert.Equal("old main", File.ReadAllText(DataPath + "assets_dir/ui/main"));
        // The update stops at the failed file: nothing after it is fetched, and the error pop-up offers another try.
        Assert.Equal(["assets_dir/ui/main"], Downloaded());
        Assert.Contains(NotifyName.NetWorkError, Probe.NamesHeard());
        Assert.NotNull(Game.StartUpFailure);
        AssertNothingCorrupted(PublishedList, Path.Combine(Packaged, GameConst.VersionBytes));
        // A download broken off midway must not leave its temporary file behind in any folder.
        Assert.Empty(Directory.EnumerateFiles(DataPath, "*" + ContentFiles.PartialSuffix, SearchOption.AllDirectories));

        // The log is left as it is: the failed start logged no initialisation, so the wait below
        // can end only on the new start.
        Server.Faults.Clear();
        ResetProcess();
        StartApp();
        StepUntil(() => Initialised, "the next start");
        // Again the full 350: the first file failed and the second was never asked for, so both
        // are still due.
        Assert.Equal(350f, Probe.Bodies(NotifyName.DownloadTotolBytes).Single());
        foreach (var (path, md5, _) in ReadList(PublishedList)) Assert.Equal(md5, Md5File(DataPath + path));
    }

    /// <summary>
    /// ResourceInited is heard although the last file failed, so that notification alone does not
    /// prove that the content is complete. The game's start has to depend on the update's own
    /// result, and the warning says why it did not happen.
    /// </summary>
    [Fact]
    public void A_failed_last_file_does_not_start_the_game_though_the_progress_view_counts_it_done()
    {
        WriteContent(Packaged, 1, _packed);
        WriteContent(ServerFolder, 1, _published);
        Server.Faults.Fail("/public/resource/0.8.9/StandaloneWindows/assets_dir/new/thing", 404);
        StartApp();
        StepUntil(() => Messages(LogLevel.Warning).Contains("更新失败!>assets_dir/new/thing"), "the update failing on the last file");
        Frames(30);

        Assert.Contains(NotifyName.ResourceInited, Probe.NamesHeard());
        Assert.False(Initialised);
        Assert.DoesNotContain("OnLoadAsset--->>>assets_dir", Messages());
        Assert.Contains(Messages(LogLevel.Warning), m => m.StartsWith("the content is incomplete, the game does not start: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Tries again within the same process, with no ResetProcess, so the probe hears the totals of
    /// both tries and Downloaded() lists the failed file twice.
    /// </summary>
    [Fact]
    public void The_error_pop_up_tries_the_update_again_and_the_game_starts_once_it_succeeds()
    {
        WriteContent(Packaged, 1, _packed);
        WriteContent(ServerFolder, 1, _published);
        Server.Faults.Fail("/public/resource/0.8.9/StandaloneWindows/assets_dir/new/thing", 503);
        StartApp();
        StepUntil(() => Messages(LogLevel.Warning).Contains("更新失败!>assets_dir/new/thing"), "the first failure");
        Frames(10);
        Assert.False(Initialised);

        Server.Faults.Clear();
        // Answers the error pop-up, which starts the second try; the fault has to be cleared first
        // or that try would fail as well.
        ProgressProbe.Confirm();
        StepUntil(() => Initialised, "content initialisation after the second try");
        Frames(10);
        Assert.Null(Game.StartUpFailure);
        // The second try finds the first file current and fetches only the one that failed; the view counts it alone.
        Assert.Equal(new object?[] { 350f, 250f }, Probe.Bodies(NotifyName.DownloadTotolBytes));
        Assert.Equal(["assets_dir/ui/main", "assets_dir/new/thing", "assets_dir/new/thing"], Downloaded());
        // Two tries must still lead to one initialisation.
        Assert.Equal(1, Count("OnLoadAsset--->>>assets_dir"));
    }

    public static TheoryData<string> ListsThatAreNoLists => new() { "html page", "partial answer" };

    /// <summary>
    /// The html page is served as an ordinary file and fails when its first line is parsed; the
    /// partial answer is refused for its 206 status. In both cases the local list must stay as
    /// unpacked, or the next start would compare against rubbish.
    /// </summary>
    [Theory]
    [MemberData(nameof(ListsThatAreNoLists))]
    public void An_answer_that_is_not_the_whole_files_list_never_replaces_the_local_one(string answer)
    {
        WriteContent(Packaged, 1, _packed);
        WriteContent(ServerFolder, 1, _published);
        if (answer == "html page") File.WriteAllText(PublishedList, "<html><body>502 Bad Gateway</body></html>\r\n");
        else Server.Faults.Hostile("/public/resource/0.8.9/StandaloneWindows/version.bytes", Quenmoor.DevServer.HostileBody.Partial, 40);
        StartApp();
        StepUntil(() => Messages(LogLevel.Warning).Contains("更新失败!>"), "the update failure");
        Frames(10);

        Assert.Equal(File.ReadAllText(Path.Combine(Packaged, GameConst.VersionBytes)), File.ReadAllText(DataPath + GameConst.VersionBytes));
        Assert.Contains(Messages(LogLevel.Info), m => m.StartsWith(answer == "html page" ? "error:files list line 1 needs path|md5|size" : "error:HTTP/1.1 206 Partial Content", StringComparison.Ordinal));
        Assert.Empty(Downloaded());
        Assert.False(Initialised);
    }

    [Fact]
    public void A_line_longer_than_any_path_makes_the_list_malformed_and_nothing_is_fetched()
    {
        WriteContent(Packaged, 1, _packed);
        WriteContent(ServerFolder, 1, _published);
        string huge = new string('p', 10 * 1024 * 1024);
        File.AppendAllText(PublishedList, huge + "|0123456789abcdef0123456789abcdef|5\r\n");
        StartApp();
        StepUntil(() => Messages(LogLevel.Warning).Contains("更新失败!>"), "the update failure");
        Frames(10);

        string refusal = Assert.Single(Messages(LogLevel.Info), m => m.StartsWith("error:", StringComparison.Ordinal));
        // The 35 bytes after the path are two separators, 32 checksum digits and the one digit of
        // the size; the line end is not counted.
        Assert.Equal($"error:line 5 is {huge.Length + 35} bytes long; a line naming a content file has at most {FilesList.MaxLineBytes}", refusal);
        Assert.Empty(Downloaded());
        Assert.Empty(Probe.Bodies(NotifyName.DownloadTotolBytes));
        // Shows that the long path never went out in a request.
        Assert.All(Requests, r => Assert.True(r.Length < 1000, "a request for a path as long as the line"));
        Assert.Equal(File.ReadAllText(Path.Combine(Packaged, GameConst.VersionBytes)), File.ReadAllText(DataPath + GameConst.VersionBytes));
    }

    /// <summary>
    /// Unlike a malformed line, a path that climbs out of the root does not stop the update. The
    /// entry is skipped with an error and its 999 bytes stay out of the total, which remains 350.
    /// </summary>
    [Fact]
    public void A_listed_path_leaving_the_content_root_is_neither_counted_nor_fetched()
    {
        WriteContent(Packaged, 1, _packed);
        WriteContent(ServerFolder, 1, _published);
        File.AppendAllText(PublishedList, "../../escape.txt|0123|999\r\n");
        StartApp();
        StepUntil(() => Initialised, "content initialisation");
        Assert.Equal(350f, Probe.Bodies(NotifyName.DownloadTotolBytes).Single());
        Assert.Equal(["assets_dir/ui/main", "assets_dir/new/thing"], Downloaded());
        Assert.Contains(Messages(LogLevel.Error), m => m.Contains("\"../../escape.txt\"", StringComparison.Ordinal));
        Assert.False(File.Exists(Root.File("escape.txt")));
    }

    /// <summary>
    /// Several of these are accepted by a floating-point parser: a negative, a fraction, NaN,
    /// Infinity. 1e400 is beyond the range of a double, and the long run of digits is beyond a
    /// 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData("-250")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("12.5")]
    [InlineData("1e400")]
    [InlineData("12345678901234567890123456789012345678901234567890")]
    public void A_size_that_is_not_a_whole_number_of_bytes_is_a_malformed_line(string size)
    {
        WriteContent(Packaged, 1, _packed);
        WriteContent(ServerFolder, 1, _published);
        // A negative size placed after a positive one used to cancel it out and start the game without either file.
        File.WriteAllText(PublishedList, File.ReadAllText(PublishedList).Replace("|250\r\n", "|" + size + "\r\n", StringComparison.Ordinal));
        StartApp();
        StepUntil(() => Messages().Any(m => m.Contains($"size \"{size}\" is not a whole number of bytes", StringComparison.Ordinal)), "the malformed line");
        Frames(30);
        Assert.Empty(Probe.Bodies(NotifyName.DownloadTotolBytes));
        Assert.Empty(Downloaded());
        Assert.False(Initialised);
    }

    [Fact]
    public void A_server_list_with_bare_LF_line_ends_reads_as_one_malformed_entry_and_fetches_nothing()
    {
        WriteContent(Packaged, 1, _packed);
        // "changed!!" is 9 bytes long, which is the 9 in the message awaited below. Entries end at
        // CR LF, so with bare LF the third field runs on to the next separator and becomes "9", a
        // line feed and the second path.
        WriteContent(ServerFolder, 1, _published.Select(f => f.Item1 == "keep.txt" ? (f.Item1, "changed!!") : f).ToArray());
        File.WriteAllText(PublishedList, File.ReadAllText(PublishedList).Replace("\r\n", "\n", StringComparison.Ordinal));
        StartApp();
        // The first entry's size field runs into the second line.
        StepUntil(() => Messages().Any(m => m.Contains("size \"9\nassets_dir/ui/main\" is not a whole number of bytes", StringComparison.Ordinal)), "the malformed list");
        Frames(30);
        Assert.Empty(Probe.Bodies(NotifyName.DownloadTotolBytes));
        Assert.Empty(Probe.Bodies(NotifyName.DownloadFile));
        Assert.Empty(Downloaded());
        Assert.False(Initialised);
    }

    /// <summary>
    /// The server is running but has no content, so an empty request log means the app did not even
    /// ask for the list.
    /// </summary>
    [Fact]
    public void With_UpdateMode_off_nothing_is_requested()
    {
        GameConst.UpdateMode = false;
        WriteContent(Packaged, 1, _packed);
        StartApp();
        StepUntil(() => Initialised, "content initialisation");
        Assert.Empty(Requests);
        Assert.DoesNotContain(DownloadView.EStatus.Update, Probe.Bodies(NotifyName.DownloadState));
    }

    /// <summary>
    /// Once the total is known the update holds until it is confirmed. The 20 frames give a
    /// download that did not wait time to show itself.
    /// </summary>
    [Fact]
    public void The_download_waits_for_the_confirmation()
    {
        WriteContent(Packaged, 1, _packed);
        WriteContent(ServerFolder, 1, _published);
        StartApp(autoConfirm: false);
        StepUntil(() => Probe.Bodies(NotifyName.DownloadTotolBytes).Any(), "the total");
        Frames(20);
        Assert.Empty(Probe.Bodies(NotifyName.DownloadFile));
        ProgressProbe.Confirm();
        StepUntil(() => Initialised, "content initialisation after the confirmation");
    }

    /// <summary>
    /// For 5 March 2024, 15:07:09, the digits read 2024, 07 (minutes), 05 (day), 03 (15 h on a
    /// twelve-hour clock), 07 (minutes), 09 (seconds).
    /// </summary>
    [Fact]
    public void The_stamp_puts_minutes_where_the_month_would_be() =>
        Assert.Equal("20240705030709", RequestStamp.Format(new DateTime(2024, 3, 5, 15, 7, 9)));

    /// <summary>
    /// Here the address of the files list answers with JSON instead, and the Review value in it has
    /// to end up in AppStoreReview.
    /// </summary>
    [Theory]
    [InlineData("{\"Review\":true}", true)]
    [InlineData("{\"Review\":false}", false)]
    public void The_store_review_check_sets_the_flag(string answer, bool review)
    {
        Directory.CreateDirectory(ServerFolder);
        File.WriteAllText(PublishedList, answer);
        WriteContent(DataPath, 1, ("keep.txt", "unchanged"));
        WriteContent(Packaged, 1, ("keep.txt", "unchanged"));
        // With updating on, the manager's own start-up would fetch the JSON and try to read it as
        // a files list.
        GameConst.UpdateMode = false;
        var manager = new Quenmoor.Engine.Scene.SceneObject("Review").AddComponent<GameManager>();
        Frames(3);
        lock (Logged) Logged.Clear();
        manager.StartTask(manager.CheckAppStoreReview());
        // The manager's own start-up chain also reaches content initialisation; wait for the review's answer first.
        StepUntil(() => Messages(LogLevel.Info).Any(m => m.StartsWith("---- GameConst.AppStoreReview -- :", StringComparison.Ordinal)), "the review answer");
        // Drops an initialisation line that the start-up chain may have logged already, so the
        // next wait needs one logged after the review's answer.
        lock (Logged) Logged.Clear();
        StepUntil(() => Logs("OnLoadAsset--->>>assets_dir"), "content initialisation");
        Assert.Equal(review, GameConst.AppStoreReview);
    }
}

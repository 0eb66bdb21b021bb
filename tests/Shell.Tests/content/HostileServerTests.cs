/*
 * Runs the real executable against a content server that misbehaves on one chosen path, and judges
 * it by its output, exit code, files and resource counters. The constructor packages only a.txt
 * and lists one more file on the server, so a normal start has a single file to fetch. A test that
 * needs a fault sets it after StartServer and before `Launch`; changes made through `Settings`
 * must also precede the launch. Runs within one test share a data root, so a second start meets
 * whatever the first one left there.
 */
using System.Text.Json.Nodes;
using Framework;
using Quenmoor.DevServer;

namespace Quenmoor.Shell.Tests.Content;

/// <summary>
/// The real executable against a content server on 127.0.0.1 that lies, floods or goes silent: each ends as a failed
/// download or a failed update, with nothing placed at a content path and memory and disk bounded.
/// </summary>
public sealed class HostileServerTests : DeliveryFixture
{
    /// <summary>
    /// Relative to the resource folder on the server and to the content root on disk alike.
    /// </summary>
    private const string Listed = "big/listed.bin";
    /// <summary>
    /// 65536 bytes, a number that the expected message for a short body spells out; a new size
    /// needs a new text there.
    /// </summary>
    private const int ListedBytes = 64 * 1024;
    /// <summary>
    /// The app's own progress texts, "update complete" here and "update failed" below, the latter
    /// followed by the path of the file. They must match its output character for character.
    /// </summary>
    private const string Finished = "更新完成!!";
    private const string FailedOnListed = "更新失败!>" + Listed;

    private readonly AppProcess _app;
    private readonly byte[] _served = new byte[ListedBytes];

    public HostileServerTests()
    {
        _app = new AppProcess(Root.File("app"));
        // A fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(_served);
        WriteContent(Packaged, 1, ("a.txt", "packaged"));
        // The same a.txt as in the package, so it counts as current and only the listed file
        // differs.
        WriteContent(ServerFolder, 1, [("a.txt", "packaged"u8.ToArray()), (Listed, _served)]);
    }

    private string Url(string relative) => "/public/resource/0.8.9/StandaloneWindows/" + relative;

    private string DataRoot => Root.File("data");

    /// <summary>
    /// Where the file lands once it is accepted; its absence shows that a rejected body never
    /// reached the content path.
    /// </summary>
    private string Placed => Path.Combine(DataRoot, GameConst.GameName, Listed);

    /// <summary>Changes settings of the copied executable.</summary>
    private void Settings(Action<JsonObject> change)
    {
        // Edits the file in this test's own app folder, so other tests keep their settings.
        string file = Path.Combine(_app.Folder, ShellSettings.FileName);
        var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        change(json);
        File.WriteAllText(file, json.ToJsonString());
    }

    private AppProcess.Running Launch(Uri address) =>
        _app.Start("--headless", "--data-root", DataRoot, "--web-url", new Uri(address, "public/resource/").ToString(), "--log", Root.File("run.log"));

    private static bool Within(AppProcess.Running run, string text, double seconds) =>
        run.WaitForOutput(o => o.Contains(text, StringComparison.Ordinal), seconds);

    /// <summary>
    /// The overlong body is set to 10 GiB for a file listed at 64 KiB. The L suffix keeps the shift
    /// in 64 bits, as the value does not fit an int.
    /// </summary>
    public static TheoryData<HostileBody, long> FloodingBodies => new()
    {
        { HostileBody.Endless, 0 },
        { HostileBody.Overlong, 10L << 30 },
    };

    [Theory]
    [MemberData(nameof(FloodingBodies))]
    public void A_download_stops_at_the_listed_size_and_places_nothing(HostileBody body, long bytes)
    {
        Uri address = StartServer();
        Server.Faults.Hostile(Url(Listed), body, bytes);

        using var run = Launch(address);
        AssertFailsOnListed(run);

        // The address ends in a slash and Url begins with one, so the first character is dropped
        // to avoid a double slash.
        Assert.Contains("download of " + address + Url(Listed)[1..], run.Output + run.Errors);
        Assert.False(File.Exists(Placed));
        Assert.Empty(Directory.EnumerateFiles(DataRoot, "*" + ContentFiles.PartialSuffix, SearchOption.AllDirectories));
        // 4 MiB is 64 times the listed size: room for the log and other small files, yet far below
        // what either flood would write if it were stored.
        Assert.True(run.WrittenBytes < 4 * 1024 * 1024, $"{run.WrittenBytes} bytes written for a file listed at {ListedBytes}");
    }

    /// <summary>
    /// The byte count and the reason belong together: a body cut at 30,000 bytes has to be reported
    /// as 30000 of 65536.
    /// </summary>
    public static TheoryData<HostileBody, long, string> LyingBodies => new()
    {
        { HostileBody.Short, 30_000, "connection closed after 30000 of the listed 65536 bytes" },
        { HostileBody.Corrupt, 0, "the files list says" },
    };

    [Theory]
    [MemberData(nameof(LyingBodies))]
    public void A_body_of_the_wrong_length_or_digest_is_a_failed_download_fetched_again_next_start(HostileBody body, long bytes, string reason)
    {
        Uri address = StartServer();
        Server.Faults.Hostile(Url(Listed), body, bytes);

        using (var run = Launch(address))
        {
            AssertFailsOnListed(run);
            Assert.Contains(reason, run.Output + run.Errors);
        }
        Assert.False(File.Exists(Placed));

        // The server keeps its address and files and only the fault goes, so the second start can
        // fetch the file that was never placed.
        Server.Faults.Clear();
        using (var again = Launch(address))
        {
            Assert.True(Within(again, Finished, 30), "the second update did not finish:\n" + again.Output + again.Errors);
        }
        Assert.Equal(_served, File.ReadAllBytes(Placed));
    }

    /// <summary>
    /// Silence is tried on a content file and on the files list itself, both with part of the body
    /// sent and with none.
    /// </summary>
    public static TheoryData<string, HostileBody, long> Stalls => new()
    {
        { Listed, HostileBody.Stall, 20_000 },
        { Listed, HostileBody.Hang, 0 },
        { GameConst.VersionBytes, HostileBody.Hang, 0 },
        { GameConst.VersionBytes, HostileBody.Stall, 10 },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_silent_server_fails_the_request_after_the_stall_time(string path, HostileBody body, long bytes)
    {
        // A timeout of one second keeps the test short and is the number the expected message
        // quotes.
        Settings(s => s["StallTimeoutSeconds"] = 1);
        Uri address = StartServer();
        Server.Faults.Hostile(Url(path), body, bytes);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var run = Launch(address);
        bool list = path == GameConst.VersionBytes;
        // When the list itself fails no content file is named, so only the prefix is expected.
        Assert.True(Within(run, list ? "更新失败!>" : FailedOnListed, 20), "the stall did not end:\n" + run.Output + run.Errors);
        // The lower bound shows that the request was not given up before the timeout; the upper
        // one leaves room for the process to start.
        Assert.InRange(clock.Elapsed.TotalSeconds, 1, 15);
        Assert.Contains("the server sent nothing for 1 s", run.Output + run.Errors);
        if (list) Assert.Contains("[info] error:the server sent nothing for 1 s", run.Output);
        Assert.False(File.Exists(Placed));
    }

    public static TheoryData<HostileBody, long> FloodingLists => new()
    {
        { HostileBody.Endless, 0 },
        { HostileBody.GzipBomb, 8L << 30 },
    };

    [Theory]
    [MemberData(nameof(FloodingLists))]
    public void A_flooding_files_list_fails_the_update_at_the_limit_with_memory_bounded(HostileBody body, long bytes)
    {
        Uri address = StartServer();
        Server.Faults.Hostile(Url(GameConst.VersionBytes), body, bytes);

        using var run = Launch(address);
        Assert.True(Within(run, "更新失败!>", 60), "the update did not fail:\n" + run.Output + run.Errors);

        Assert.Contains($"[info] error:the response is larger than the limit of {ShellSettings.DefaultMaxFilesListBytes} bytes", run.Output);
        // 600 MiB is far below the 8 GiB set for the gzip case, so a run that held the whole body
        // in memory would exceed it.
        Assert.True(run.PeakResidentBytes < 600L << 20, $"peak resident memory {run.PeakResidentBytes >> 20} MiB");
        Assert.False(File.Exists(Placed));
    }

    /// <summary>A headless run whose download failed ends through the update's failure, naming the file, with exit code 1.</summary>
    private static void AssertFailsOnListed(AppProcess.Running run)
    {
        // Waits for the exit first, so that the texts that must be absent are looked for in a
        // finished run.
        Assert.True(run.WaitForExit(60), "the run did not end:\n" + run.Output + run.Errors);
        string all = run.Output + run.Errors;
        Assert.Equal(1, run.Exit().Code);
        // The line end pins the path as the last thing on the line.
        Assert.Contains("[warning] " + FailedOnListed + "\n", all);
        Assert.Contains("quenmoor: the headless run ends, its start-up failed: the update stopped, " + Listed + " was not downloaded: ", all);
        Assert.DoesNotContain(Finished, all);
        Assert.DoesNotContain("Initialize OK!!!", all);
    }

    public static TheoryData<bool> SignedOrNot => new() { false, true };

    [Theory]
    [MemberData(nameof(SignedOrNot))]
    public void Wrong_bytes_for_a_changed_file_leave_the_installed_file_intact_and_the_headless_run_exits_1(bool signed)
    {
        byte[] installed = new byte[ListedBytes];
        // Another seed than the served bytes, so the installed file differs from the listed one
        // and an update is due.
        new Random(8).NextBytes(installed);
        // Replaces the constructor's package, so the first start has an installed version of the
        // file to keep.
        WriteContent(Packaged, 1, [("a.txt", "packaged"u8.ToArray()), (Listed, installed)]);
        if (signed)
        {
            // A validly signed list whose file was swapped on the server (or rotted on a mirror) afterwards.
            using var key = ContentKeys.Create();
            Settings(s => s["ContentPublicKey"] = ContentKeys.PublicKeyText(key));
            // The signature covers the exact bytes of the list, so it is made from the file as
            // published. The fault alters only the served body, which leaves the list's digest of
            // the file as the check that has to catch it.
            byte[] list = File.ReadAllBytes(Path.Combine(ServerFolder, GameConst.VersionBytes));
            File.WriteAllBytes(Path.Combine(ServerFolder, ContentSignature.FileName), ContentSignature.For(list, 1, DateTimeOffset.UtcNow.AddDays(1)).Sign([key]));
        }
        Uri address = StartServer();
        Server.Faults.Hostile(Url(Listed), HostileBody.Corrupt);

        using (var run = Launch(address))
        {
            AssertFailsOnListed(run);
            Assert.Contains("the files list says", run.Output + run.Errors);
        }
        Assert.Equal(installed, File.ReadAllBytes(Placed));
        Assert.Equal("packaged", File.ReadAllText(Path.Combine(DataRoot, GameConst.GameName, "a.txt")));

        // Every start while the server is wrong fails the same way and keeps the same file.
        using (var again = Launch(address)) AssertFailsOnListed(again);
        // The installed file must survive repeated failures, not just the first.
        Assert.Equal(installed, File.ReadAllBytes(Placed));
    }

    [Fact]
    public void A_files_list_near_the_limit_is_read_in_at_most_four_times_its_size()
    {
        // Every line names the one packaged file, current, so nothing is fetched and only the reading costs.
        byte[] line = System.Text.Encoding.ASCII.GetBytes($"a.txt|{Md5("packaged"u8.ToArray())}|8\r\n");
        const int ListBytes = 40 << 20;
        // Integer division rounds down to whole lines, so the list never ends in a cut entry.
        byte[] big = new byte[ListBytes / line.Length * line.Length];
        for (int at = 0; at < big.Length; at += line.Length) line.CopyTo(big, at);
        string list = Path.Combine(ServerFolder, GameConst.VersionBytes);
        // A one-line list is measured first; its peak is the executable's own cost, which is
        // subtracted below.
        File.WriteAllBytes(list, line);
        Uri address = StartServer();

        long small = PeakUntilChecked(address);
        File.WriteAllBytes(list, big);
        long large = PeakUntilChecked(address);

        // For a list of about 40 MiB the rise has to stay under about 160 MiB.
        Assert.True(large - small < 4L * big.Length, $"a files list of {big.Length >> 20} MiB raised the peak resident memory from {small >> 20} MiB to {large >> 20} MiB");
    }

    /// <summary>Peak resident memory of a run up to the point where the list has been checked against the content root.</summary>
    private long PeakUntilChecked(Uri address)
    {
        using var run = Launch(address);
        Assert.True(Within(run, "OnLoadAsset--->>>" + GameConst.AssetsDir, 60), "the list was not checked:\n" + run.Output + run.Errors);
        // Read while the run is still alive; leaving the method disposes of it.
        return run.PeakResidentBytes;
    }

    public override void Dispose()
    {
        base.Dispose();
    }
}

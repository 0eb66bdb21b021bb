/*
 * Sends download requests over the bus to a real DownloadManager, which fetches from a local
 * content server while a probe records what is reported. The constructor sets up server, probe,
 * manager and data folder; a test then steps a frame, sends its requests and waits with StepUntil,
 * because the reports come from another thread. A DownloadUpdate carries the size given in the
 * request whether the transfer succeeded or failed, so the tests look at the target file or the
 * log to tell the two apart.
 */
using Framework;
using Framework.Core;
using Framework.Utility;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Shell.Tests.Content;

public sealed class DownloadManagerTests : DeliveryFixture
{
    private readonly Uri _address;
    private readonly DownloadManager _manager;

    public DownloadManagerTests()
    {
        _address = StartServer();
        // StartApp is not used here, so Probe stays null until this line, and Updates and Request
        // both depend on it.
        Probe = new SceneObject("ProgressProbe").AddComponent<ProgressProbe>();
        _manager = Singleton.GetInstance<DownloadManager>()!;
        Directory.CreateDirectory(DataPath);
    }

    private string Url(string path) => new Uri(_address, path).ToString();

    /// <summary>
    /// Bodies of the completion reports in the order heard. They are the strings passed in the
    /// requests, not numbers.
    /// </summary>
    private List<object?> Updates => Probe.Bodies(NotifyName.DownloadUpdate).ToList();

    private void Request(params string[] request) => Probe.SendNotification(NotifyName.DownloadFile, request);

    [Fact]
    public void A_successful_download_reports_once_with_the_SizeText_after_the_file_IsComplete()
    {
        byte[] bytes = new byte[300_000];
        Random.Shared.NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(ServerRoot, "blob"), bytes);
        // The name is appended without a separator, so DataPath has to end with one for the file
        // to land inside the folder.
        string target = DataPath + "blob";
        string? seenAtReport = null;
        Probe.Heard.Clear();
        // Records the file's digest at the moment of the report. A report sent before the file was
        // in place would leave "missing" or another digest here, which a check made later could
        // not reveal.
        _manager.SceneObject.AddComponent<ReportWatcher>().OnReport = () => seenAtReport = File.Exists(target) ? Md5File(target) : "missing";
        Frames(1);
        Request(Url("blob?v=1"), target, "300000");
        // The watcher hears the report on the download thread, after the probe does.
        StepUntil(() => Volatile.Read(ref seenAtReport) is not null, "the completion report");
        Assert.Equal(new object?[] { "300000" }, Updates);
        Assert.Equal(Md5(bytes), Volatile.Read(ref seenAtReport));
        Assert.Empty(Directory.EnumerateFiles(DataPath, "*" + ContentFiles.PartialSuffix));
    }

    [Fact]
    public void An_error_status_still_reports_the_ListedSize_and_writes_nothing()
    {
        Frames(1);
        // The server has no such file, so 77 can come from nowhere but the request. Progress that
        // adds up listed sizes can thus still reach its total when a file fails.
        Request(Url("missing?v=1"), DataPath + "missing", "77");
        StepUntil(() => Updates.Count > 0, "the completion report");
        Assert.Equal(new object?[] { "77" }, Updates);
        Assert.False(File.Exists(DataPath + "missing"));
        Assert.Contains(Messages(LogLevel.Warning), m => m.Contains("HTTP 404", StringComparison.Ordinal));
    }

    [Fact]
    public void A_BadRequest_is_logged_and_the_worker_carries_on()
    {
        File.WriteAllText(Path.Combine(ServerRoot, "ok"), "fine");
        Frames(1);
        // Neither this request nor the next produces a report, so the first update heard must be
        // the "4" of the valid one, sent last.
        Request("only one element");
        Request("not a url", DataPath + "x", "1");
        Request(Url("ok"), DataPath + "ok", "4");
        StepUntil(() => Updates.Count > 0, "the good request's report");
        Assert.Equal(new object?[] { "4" }, Updates);
        var errors = Messages(LogLevel.Error);
        Assert.Contains(errors, m => m.Contains("download request needs", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("URI", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The body is cast to a string array during the send, so the exception reaches the sender
    /// instead of ending up in the worker's log.
    /// </summary>
    [Fact]
    public void A_body_of_another_type_is_a_type_error_before_anything_is_queued() =>
        Assert.Throws<InvalidCastException>(() => Probe.SendNotification(NotifyName.DownloadFile, 42));

    [Fact]
    public void Requests_queued_before_the_worker_runs_are_all_started()
    {
        File.WriteAllText(Path.Combine(ServerRoot, "one"), "1");
        File.WriteAllText(Path.Combine(ServerRoot, "two"), "22");
        // Both requests go out before any frame has been stepped, unlike in the other tests, so
        // they must wait in the queue until the worker starts.
        Request(Url("one"), DataPath + "one", "1");
        Request(Url("two"), DataPath + "two", "2");
        Frames(1);
        StepUntil(() => Updates.Count == 2, "both reports");
        Assert.Equal("22", File.ReadAllText(DataPath + "two"));
    }

    [Fact]
    public void Destroying_the_manager_stops_the_worker_and_cancels_the_transfer()
    {
        File.WriteAllBytes(Path.Combine(ServerRoot, "slow"), new byte[200_000]);
        // The transfer is slowed so that it is still running when the manager is destroyed; the
        // speed report awaited below shows that it has begun.
        Server.Faults.Slow("/slow", 20_000);
        Frames(1);
        Request(Url("slow"), DataPath + "slow", "200000");
        StepUntil(() => Probe.Bodies(NotifyName.DownloadSpeed).Any(), "a speed report");
        // The private field is found by name, so renaming m_Thread breaks this test at run time
        // and not at compile time. The thread is fetched before the destruction so that its state
        // can be checked afterwards.
        var worker = typeof(DownloadManager).GetField("m_Thread", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var thread = (Thread)worker.GetValue(_manager)!;
        SceneObject.DestroyComponent(_manager);
        // No frame or wait comes between, so destroying the component must itself see the worker
        // to its end.
        Assert.False(thread.IsAlive);
        // A cancelled transfer still reports once, but leaves no file at the target.
        StepUntil(() => Updates.Count == 1, "the cancelled transfer's report");
        Assert.False(File.Exists(DataPath + "slow"));
        Assert.Matches("^[0-9]+\\.[0-9]{2} kb/s$", (string)Probe.Bodies(NotifyName.DownloadSpeed).First()!);
    }

    [Fact]
    public void A_receiver_of_the_speed_that_throws_still_lets_the_end_be_reported()
    {
        File.WriteAllBytes(Path.Combine(ServerRoot, "slow"), new byte[60_000]);
        Server.Faults.Slow("/slow", 100_000);
        // The exception thrown by this receiver fails the transfer: a warning is logged and no
        // file is kept, yet the listed size is still reported.
        _manager.SceneObject.AddComponent<ThrowingSpeedReceiver>();
        Frames(1);
        Request(Url("slow"), DataPath + "slow", "60000");
        StepUntil(() => Updates.Count == 1, "the report after a failing speed receiver");
        Assert.Equal(new object?[] { "60000" }, Updates);
        Assert.False(File.Exists(DataPath + "slow"));
        Assert.Contains(Messages(LogLevel.Warning), m => m.Contains("speed receiver failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// A kilobyte is 1024 bytes: 51200 / 1024 / 2 gives 25.00, and 1000 / 1024 / 3 gives 0.3255,
    /// shown as 0.33. Zero seconds yields null in place of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(51200, 2.0, "25.00 kb/s")]
    [InlineData(1000, 3.0, "0.33 kb/s")]
    [InlineData(1000, 0.0, null)]
    public void SpeedText_is_kilobytes_a_second_with_two_decimals_and_none_for_no_time(long bytes, double seconds, string? expected) =>
        Assert.Equal(expected, DownloadManager.SpeedText(bytes, seconds));

    /// <summary>Looks at the target when "DownloadUpdate" arrives, on the reporting thread.</summary>
    public sealed class ReportWatcher : View
    {
        /// <summary>
        /// Set after AddComponent returns; a report arriving before that is ignored.
        /// </summary>
        public Action? OnReport;

        protected override void Awake() => RegisterMessage(this, new[] { NotifyName.DownloadUpdate });

        public override void OnMessage(Framework.Interfaces.INotification message) => OnReport?.Invoke();
    }

    /// <summary>
    /// Fails on each speed report. The warning check looks for this exception's text, so the two
    /// must change together.
    /// </summary>
    public sealed class ThrowingSpeedReceiver : View
    {
        protected override void Awake() => RegisterMessage(this, new[] { NotifyName.DownloadSpeed });

        public override void OnMessage(Framework.Interfaces.INotification message) =>
            throw new InvalidOperationException("speed receiver failed");
    }
}

/*
 * Checks how log lines reach subscribers of the main-thread event: in what order, on which thread
 * and in what batches. The constructor subscribes a recorder that keeps the text, type and thread
 * of each line, and the tests compare that list after logging from workers or from the test's own
 * thread. Worker lines wait until a frame is stepped or the main thread logs, so the tests join
 * their workers before doing either.
 */
using Quenmoor.Engine.Diagnostics;

namespace Quenmoor.Engine.Tests;

public sealed class MainThreadLogTests : EngineFixture
{
    private readonly List<(string Text, LogType Type, int Thread)> _received = new();

    public MainThreadLogTests() => Log.MessageReceivedOnMainThread += OnMainThread;

    private void OnMainThread(string text, string trace, LogType type) => _received.Add((text, type, Environment.CurrentManagedThreadId));

    public override void Dispose()
    {
        // The event is static and would otherwise keep calling this instance after its test.
        Log.MessageReceivedOnMainThread -= OnMainThread;
        base.Dispose();
    }

    [Fact]
    public void Ten_thousand_lines_from_four_threads_all_arrive_on_the_main_thread_in_order_per_thread()
    {
        const int perThread = 2500;
        int main = Environment.CurrentManagedThreadId;
        // Select's t is a fresh parameter per thread, so each writer keeps its own number in its
        // prefix.
        Thread[] writers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++) Log.Info($"w{t}:{i}");
        })).ToArray();
        foreach (Thread w in writers) w.Start();
        foreach (Thread w in writers) Assert.True(w.Join(TimeSpan.FromSeconds(20)));
        // The writers have finished, yet nothing has arrived: worker lines stay queued until the
        // single frame below delivers all 10,000.
        Assert.Empty(_received);
        Frames(1);

        Assert.Equal(4 * perThread, _received.Count);
        Assert.All(_received, r => Assert.Equal(main, r.Thread));
        for (int t = 0; t < 4; t++)
        {
            // Lines of different writers may interleave, so order is checked per writer. The
            // prefix "w0:" is three characters long, hence Text[3..]; that holds while t has one
            // digit.
            int[] order = _received.Where(r => r.Text.StartsWith($"w{t}:", StringComparison.Ordinal)).Select(r => int.Parse(r.Text[3..])).ToArray();
            Assert.Equal(Enumerable.Range(0, perThread), order);
        }
    }

    [Fact]
    public void A_main_thread_line_comes_at_once_after_the_lines_queued_before_it()
    {
        var worker = new Thread(() => Log.Warning("from a worker"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // No frame is stepped here: the main-thread log call itself first delivers the queued
        // worker line and then its own.
        Log.Error("from the main thread");
        Assert.Equal([("from a worker", LogType.Warning), ("from the main thread", LogType.Error)], _received.Select(r => (r.Text, r.Type)));
    }

    [Fact]
    public void A_subscriber_that_logs_adds_to_the_end_without_recursion()
    {
        int depth = 0, maxDepth = 0;
        LogCallback echo = (text, _, _) =>
        {
            // Logging "one" enters echo at depth 1, which logs "echo one" from inside the
            // callback. Delivered on the spot, that line would enter echo again at depth 2;
            // because it is queued, maxDepth stays 1.
            maxDepth = Math.Max(maxDepth, ++depth);
            if (!text.StartsWith("echo", StringComparison.Ordinal)) Log.Info("echo " + text);
            depth--;
        };
        Log.MessageReceivedOnMainThread += echo;
        try
        {
            Log.Info("one");
        }
        finally
        {
            Log.MessageReceivedOnMainThread -= echo;
        }
        Assert.Equal(["one", "echo one"], _received.Select(r => r.Text));
        Assert.Equal(1, maxDepth);
    }

    [Fact]
    public void A_burst_from_another_thread_ends_in_one_batch_end_after_its_last_line()
    {
        var seen = new List<string>();
        // Records how many lines had arrived when the batch ended. The three burst lines share one
        // end at 3, and the single main-thread line forms its own batch, ending at 4.
        Action ended = () => seen.Add("end after " + _received.Count);
        Log.MainThreadBatchEnded += ended;
        try
        {
            var worker = new Thread(() =>
            {
                for (int i = 0; i < 3; i++) Log.Info("burst " + i);
            });
            worker.Start();
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
            Frames(1);
            Log.Info("single");
        }
        finally
        {
            Log.MainThreadBatchEnded -= ended;
        }
        Assert.Equal(["end after 3", "end after 4"], seen);
    }
}

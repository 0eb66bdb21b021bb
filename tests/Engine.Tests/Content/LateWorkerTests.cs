/*
 * Holds a worker at a gate until the host has been reset, then checks that its late result stays
 * with the old run.
 */
using Quenmoor.Engine.Content;

namespace Quenmoor.Engine.Tests.Content;

/// <summary>Work a run started on a worker, finishing after the host was reset.</summary>
public class LateWorkerTests : EngineFixture
{
    private sealed class Gated : WorkerOperation<string>;

    [Fact]
    public void A_result_that_comes_after_a_reset_is_dropped_with_its_run_not_handed_to_the_next()
    {
        using var release = new ManualResetEventSlim();
        var operation = new Gated();
        bool completed = false;
        operation.Completed += _ => completed = true;
        // Taken before Restart, which gives the host another state; the late result must land in
        // this one.
        MainThreadState started = GameHost.Current.MainThreadWork;
        operation.Start(() => release.Wait(TimeSpan.FromSeconds(10)) ? "late" : null);

        Restart();
        release.Set();
        // Counting both queues ends the wait wherever the result lands.
        Assert.True(SpinWait.SpinUntil(() => started.Queue.Count + MainThread.Pending > 0, TimeSpan.FromSeconds(10)), "the worker did not finish");
        Frames(2);

        Assert.Equal((1, 0), (started.Queue.Count, MainThread.Pending));
        Assert.False(completed);
        Assert.False(operation.IsDone);
    }
}

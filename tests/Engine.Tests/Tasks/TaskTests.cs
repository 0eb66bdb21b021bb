/*
 * Checks tasks, which are IEnumerator routines started on a ScriptComponent and resumed by the
 * engine's frames. Most tests start Routine on the shared _runner, advance with Frames and compare
 * _steps, where an entry such as a1@4 means that step 1 of a ran in frame 4. The TaskHandle
 * returned by StartTask tells whether the task is over and whether it was stopped. TaskStopTests
 * covers tasks that end an object while tasks are being run.
 */
using System.Collections;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.Tasks;

namespace Quenmoor.Engine.Tests;

public class TaskTests : EngineFixture
{
    private readonly List<string> _steps = new();
    private readonly Runner _runner;

    /// <summary>
    /// Runs before each test, as xUnit creates a new instance per case, so the runner exists before
    /// the first frame and early steps carry frame 0.
    /// </summary>
    public TaskTests() => _runner = new SceneObject("runner").AddComponent<Runner>();

    /// <summary>
    /// Yields the given values in turn and logs one step before the first and one after each, so n
    /// yields give n + 1 steps. The body runs only when the task advances it, so the frame number
    /// is that of the resumption.
    /// </summary>
    private IEnumerator Routine(string name, params object?[] yields)
    {
        _steps.Add($"{name}0@{EngineTime.FrameCount}");
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            _steps.Add($"{name}{i + 1}@{EngineTime.FrameCount}");
        }
    }

    [Fact]
    public void A_task_runs_synchronously_up_to_its_first_yield()
    {
        TaskHandle h = _runner.StartTask(Routine("a", null, null));
        Assert.Equal(["a0@0"], _steps);
        Assert.False(h.IsDone);
        Frames(2);
        // The second yield is followed by one last step, so the task ends in frame 2 and not when
        // that yield is reached.
        Assert.Equal(["a0@0", "a1@1", "a2@2"], _steps);
        Assert.True(h.IsDone);
    }

    [Fact]
    public void A_task_without_yields_is_done_at_once()
    {
        Assert.True(_runner.StartTask(Routine("a")).IsDone);
        Assert.Equal(["a0@0"], _steps);
    }

    [Fact]
    public void Null_yields_resume_after_update_in_the_next_frame()
    {
        var probe = new SceneObject("u").AddComponent<Probe>();
        Frames(1);
        // Drops the entries of the first frame, so the journal holds just the two frames under
        // test.
        Probe.Journal.Clear();
        probe.OnUpdate = _ =>
        {
            probe.OnUpdate = null;
            _runner.StartTask(Journal());
        };
        Frames(2);
        // t0 sits inside the first Update because starting runs the routine at once; t1 falls
        // between Update and LateUpdate of the next frame.
        Assert.Equal("u:Update t0 u:LateUpdate u:Update t1 u:LateUpdate", string.Join(' ', Probe.Journal));

        static IEnumerator Journal()
        {
            Probe.Journal.Add("t0");
            yield return null;
            Probe.Journal.Add("t1");
        }
    }

    [Fact]
    public void Waits_for_seconds_use_scaled_time_and_realtime_ignores_the_scale()
    {
        EngineTime.TimeScale = 0.5f;
        TaskHandle scaled = _runner.StartTask(Routine("s", new WaitForSeconds(0.5f)));
        TaskHandle real = _runner.StartTask(Routine("r", new WaitForSecondsRealtime(0.5f)));
        // At half speed each 0.1 s frame adds 0.05 s of scaled time. After 5 frames the realtime
        // wait has its 0.5 s, but the scaled one has 0.25 s and needs 10 frames.
        Frames(5, 0.1f);
        Assert.False(scaled.IsDone);
        Assert.True(real.IsDone);
        Frames(5, 0.1f);
        Assert.True(scaled.IsDone);
        Assert.Contains("r1@5", _steps);
        Assert.Contains("s1@10", _steps);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_in_the_same_frame()
    {
        var probe = new SceneObject("u").AddComponent<Probe>();
        probe.OnUpdate = _ =>
        {
            probe.OnUpdate = null;
            _runner.StartTask(Routine("e", new WaitForEndOfFrame(), new WaitForEndOfFrame()));
        };
        Frames(2);
        // The first wait, begun during Update, ends in the same frame. The second begins once that
        // frame's waits are being served, so it ends in frame 2.
        Assert.Equal(["e0@1", "e1@1", "e2@2"], _steps);
    }

    [Fact]
    public void Waits_for_an_operation_and_for_another_task()
    {
        var op = new ManualAsyncOperation();
        TaskHandle first = _runner.StartTask(Routine("a", op));
        TaskHandle second = _runner.StartTask(Routine("b", first));
        Frames(3);
        Assert.False(second.IsDone);
        op.Complete();
        Frames(1);
        Assert.True(first.IsDone);
        Frames(1);
        Assert.True(second.IsDone);
        // Both finish in frame 4: a resumes when the operation is complete, and b, which waits on
        // a's handle, follows in the same frame.
        Assert.Equal(["a0@0", "b0@0", "a1@4", "b1@4"], _steps);
    }

    [Fact]
    public void An_exception_ends_only_that_task_and_is_logged()
    {
        TaskHandle bad = _runner.StartTask(Failing());
        TaskHandle good = _runner.StartTask(Routine("g", null, null));
        Frames(3);
        Assert.True(bad.IsDone);
        Assert.True(good.IsDone);
        Assert.Equal(["g0@0", "g1@1", "g2@2"], _steps);
        Assert.Contains(Logged, e => e.Level == Diagnostics.LogLevel.Exception && e.Message.Contains("task failed"));

        static IEnumerator Failing()
        {
            // Yielding first moves the throw out of StartTask and into a frame, where the other
            // task is being run as well.
            yield return null;
            throw new InvalidOperationException("task failed");
        }
    }

    [Theory]
    [InlineData("stop-task")]
    [InlineData("stop-all")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void Tasks_stop_when_asked_or_when_their_object_goes(string how)
    {
        TaskHandle h = _runner.StartTask(Routine("a", null, null, null));
        // One frame takes the task to a1 with two yields left, so a task that was not stopped
        // would log more steps in the frames below.
        Frames(1);
        switch (how)
        {
            case "stop-task": _runner.StopTask(h); break;
            case "stop-all": _runner.StopAllTasks(); break;
            case "destroy": SceneObject.Destroy(_runner.SceneObject); break;
            case "deactivate": _runner.SceneObject.SetActive(false); break;
        }
        Frames(3);
        Assert.True(h.IsDone);
        Assert.True(h.WasStopped);
        Assert.Equal(["a0@0", "a1@1"], _steps);
    }

    [Fact]
    public void Disabling_the_component_keeps_its_tasks_running()
    {
        TaskHandle h = _runner.StartTask(Routine("a", null, null));
        // Disabling the component differs from deactivating its object, which stops the tasks in
        // the theory above.
        _runner.Enabled = false;
        Frames(2);
        Assert.True(h.IsDone);
        Assert.False(h.WasStopped);
    }

    [Fact]
    public void A_task_cannot_start_on_an_inactive_object()
    {
        _runner.SceneObject.SetActive(false);
        // The brackets make an array holding one null; a bare null would be passed as the array
        // itself, and yields.Length would fail.
        TaskHandle h = _runner.StartTask(Routine("a", [null]));
        Assert.True(h.IsDone);
        Assert.Empty(_steps);
        Assert.Contains(Logged, e => e.Level == Diagnostics.LogLevel.Error && e.Message.Contains("runner"));
    }

    [Fact]
    public void A_task_that_stops_itself_is_not_resumed()
    {
        TaskHandle? self = null;
        self = _runner.StartTask(StopsItself());
        Frames(3);
        Assert.Equal(["before"], _steps);

        IEnumerator StopsItself()
        {
            // The routine runs inside StartTask until its first yield, so self is still null until
            // then. This yield makes sure the handle is assigned before StopTask uses it.
            yield return null;
            _steps.Add("before");
            _runner.StopTask(self);
            yield return null;
            _steps.Add("after");
        }
    }

    /// <summary>
    /// Overrides no hook and only serves as an owner for tasks, also in TaskStopTests.
    /// </summary>
    public sealed class Runner : ScriptComponent
    {
    }
}

public class TaskStopTests : EngineFixture
{
    [Fact]
    public void A_task_whose_owner_is_destroyed_by_an_earlier_task_in_the_same_pass_does_not_resume()
    {
        var killer = new SceneObject("killer").AddComponent<TaskTests.Runner>();
        var victim = new SceneObject("victim").AddComponent<TaskTests.Runner>();
        bool resumed = false;
        // The order of starting matters: Kill has to resume before Wait in the same pass, so that
        // the victim goes while its own task is due.
        killer.StartTask(Kill());
        victim.StartTask(Wait());
        Frames(3);
        Assert.False(resumed);

        System.Collections.IEnumerator Kill()
        {
            yield return null;
            SceneObject.Destroy(victim.SceneObject);
        }

        System.Collections.IEnumerator Wait()
        {
            yield return null;
            resumed = true;
        }
    }

    [Fact]
    public void A_task_that_deactivates_its_own_object_stops_there()
    {
        var runner = new SceneObject("runner").AddComponent<TaskTests.Runner>();
        var steps = new List<int>();
        var h = runner.StartTask(Hide());
        Frames(3);
        Assert.Equal([1], steps);
        Assert.True(h.WasStopped);

        System.Collections.IEnumerator Hide()
        {
            steps.Add(1);
            // This happens inside StartTask, before the routine has yielded at all, so the handle
            // must come back for a task that is already stopped.
            runner.SceneObject.SetActive(false);
            yield return null;
            steps.Add(2);
        }
    }
}

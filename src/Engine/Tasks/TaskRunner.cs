using System.Diagnostics;
using System.Collections;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Net;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Tasks;

/// <summary>
/// Runs step-wise tasks: each runs synchronously up to its first yield, then resumes in the frame loop after
/// Update (or after drawing for <see cref="WaitForEndOfFrame"/>). An exception ends only the task that threw it.
/// </summary>
internal static class TaskRunner
{
    private static TaskState S => GameHost.Current.Tasks;

    public static int WaitingCount => S.Waiting.Count + S.EndOfFrame.Count;

    public static TaskHandle Start(ScriptComponent? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new TaskHandle(owner, routine);
        // A refused start still returns a handle, already finished but with neither Error nor
        // WasStopped set. A task that yields it is simply resumed by a later RunWaiting.
        if (owner is not null && (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy))
        {
            string name = owner.IsAlive ? owner.SceneObject.Name : "a destroyed object";
            Log.Error($"task {TaskHandle.NameOf(routine)} could not start: \"{name}\" is not active");
            handle.Finish();
            return handle;
        }
        Advance(handle);
        return handle;
    }

    public static void StopAll(ScriptComponent owner)
    {
        StopIn(S.Waiting, owner);
        StopIn(S.WaitingSpare, owner);
        StopIn(S.EndOfFrame, owner);
        StopIn(S.EndOfFrameSpare, owner);
        StopIn(S.Running, owner);
    }

    /// <summary>Resumes every task whose wait is over; tasks that yield again wait for a later pass.</summary>
    public static void RunWaiting()
    {
        if (S.Waiting.Count == 0) return;
        // The list being walked stays the spare so StopAll can still reach tasks not yet visited.
        (S.Waiting, S.WaitingSpare) = (S.WaitingSpare, S.Waiting);
        List<TaskHandle> current = S.WaitingSpare;
        for (int i = 0; i < current.Count; i++)
        {
            TaskHandle h = current[i];
            if (h.IsDone) continue;
            if (IsReady(h)) Advance(h);
            else S.Waiting.Add(h);
        }
        current.Clear();
    }

    /// <summary>
    /// Tasks waiting for a web request that ends within a few milliseconds continue in this frame rather than the
    /// next: the main thread takes the completions as they are posted, for at most
    /// <paramref name="budget"/> and only while one arrives within <paramref name="quiet"/> of the last.
    /// </summary>
    public static void RunOperationsEndingSoon(TimeSpan budget, TimeSpan quiet)
    {
        long start = Stopwatch.GetTimestamp();
        long progress = start;
        while (HasOperationWaiter())
        {
            if (Stopwatch.GetElapsedTime(start) >= budget || Stopwatch.GetElapsedTime(progress) >= quiet) return;
            MainThread.WaitForPost(TimeSpan.FromMilliseconds(0.5));
            MainThread.Drain();
            if (ResumeFinishedOperations()) progress = Stopwatch.GetTimestamp();
        }
    }

    // Only web requests: a bundle or an asset finishing early would let its task overtake others of the same frame.
    private static bool WaitsForRequest(TaskHandle h) => h.Wait == TaskWait.Operation && h.WaitOperation is WebRequestOperation;

    private static bool HasOperationWaiter()
    {
        for (int i = 0; i < S.Waiting.Count; i++)
        {
            TaskHandle h = S.Waiting[i];
            if (!h.IsDone && WaitsForRequest(h)) return true;
        }
        return false;
    }

    private static bool ResumeFinishedOperations()
    {
        bool resumed = false;
        (S.Waiting, S.WaitingSpare) = (S.WaitingSpare, S.Waiting);
        List<TaskHandle> current = S.WaitingSpare;
        for (int i = 0; i < current.Count; i++)
        {
            TaskHandle h = current[i];
            if (h.IsDone) continue;
            if (WaitsForRequest(h) && IsReady(h))
            {
                Advance(h);
                resumed = true;
            }
            else
            {
                S.Waiting.Add(h);
            }
        }
        current.Clear();
        return resumed;
    }

    public static void RunEndOfFrame()
    {
        if (S.EndOfFrame.Count == 0) return;
        (S.EndOfFrame, S.EndOfFrameSpare) = (S.EndOfFrameSpare, S.EndOfFrame);
        List<TaskHandle> current = S.EndOfFrameSpare;
        for (int i = 0; i < current.Count; i++)
        {
            TaskHandle h = current[i];
            if (!h.IsDone) Advance(h);
        }
        current.Clear();
    }
    private static void StopIn(List<TaskHandle> list, ScriptComponent owner)
    {
        foreach (TaskHandle h in list)
        {
            if (h.Owner == owner) h.Stop();
        }
    }

    /// <summary>
    /// Only a frame wait is tied to the frame number: yielded in frame 10, it is ready from frame
    /// 11, even if RunWaiting runs later in frame 10. The other waits can end in the frame they
    /// began.
    /// </summary>
    private static bool IsReady(TaskHandle h) => h.Wait switch
    {
        TaskWait.Frame => EngineTime.FrameCount > h.WaitFrame,
        TaskWait.GameTime => EngineTime.Time >= h.WaitUntil,
        TaskWait.RealTime => EngineTime.RealtimeSinceStartup >= h.WaitUntil,
        TaskWait.Operation => h.WaitOperation!.IsDone,
        TaskWait.Task => h.WaitTask!.IsDone,
        _ => true,
    };

    private static void Advance(TaskHandle h)
    {
        bool more;
        S.Running.Add(h);
        try
        {
            more = h.Routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Exception, $"task {h.Name} failed: {e.GetType().Name}: {e.Message}", e.StackTrace ?? string.Empty);
            h.Error = e;
            h.Finish();
            TaskHandle.RaiseFailed(h);
            return;
        }
        finally
        {
            S.Running.RemoveAt(S.Running.Count - 1);
        }
        if (h.IsDone) return;
        if (!more)
        {
            h.Finish();
            return;
        }
        Schedule(h, h.Routine.Current);
    }

    private static void Schedule(TaskHandle h, object? yielded)
    {
        h.WaitOperation = null;
        h.WaitTask = null;
        switch (yielded)
        {
            case WaitForEndOfFrame:
                h.Wait = TaskWait.EndOfFrame;
                S.EndOfFrame.Add(h);
                return;
            case WaitForSeconds s:
                h.Wait = TaskWait.GameTime;
                h.WaitUntil = EngineTime.Time + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                h.Wait = TaskWait.RealTime;
                h.WaitUntil = EngineTime.RealtimeSinceStartup + r.Seconds;
                break;
            case AsyncOperation op:
                h.Wait = TaskWait.Operation;
                h.WaitOperation = op;
                break;
            case WebRequest request:
                h.Wait = TaskWait.Operation;
                h.WaitOperation = request.Send();
                break;
            case TaskHandle other when other != h:
                h.Wait = TaskWait.Task;
                h.WaitTask = other;
                break;
            default:
                h.Wait = TaskWait.Frame;
                h.WaitFrame = EngineTime.FrameCount;
                break;
        }
        S.Waiting.Add(h);
    }
}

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
    private static List<TaskHandle> s_waiting = new();
    private static List<TaskHandle> s_waitingSpare = new();
    private static List<TaskHandle> s_endOfFrame = new();
    private static List<TaskHandle> s_endOfFrameSpare = new();
    private static readonly List<TaskHandle> s_running = new();

    public static int WaitingCount => s_waiting.Count + s_endOfFrame.Count;

    public static TaskHandle Start(ScriptComponent? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new TaskHandle(owner, routine);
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
        StopIn(s_waiting, owner);
        StopIn(s_waitingSpare, owner);
        StopIn(s_endOfFrame, owner);
        StopIn(s_endOfFrameSpare, owner);
        StopIn(s_running, owner);
    }

    /// <summary>Resumes every task whose wait is over; tasks that yield again wait for a later pass.</summary>
    public static void RunWaiting()
    {
        if (s_waiting.Count == 0) return;
        // The list being walked stays the spare so StopAll can still reach tasks not yet visited.
        (s_waiting, s_waitingSpare) = (s_waitingSpare, s_waiting);
        List<TaskHandle> current = s_waitingSpare;
        for (int i = 0; i < current.Count; i++)
        {
            TaskHandle h = current[i];
            if (h.IsDone) continue;
            if (IsReady(h)) Advance(h);
            else s_waiting.Add(h);
        }
        current.Clear();
    }

    public static void RunEndOfFrame()
    {
        if (s_endOfFrame.Count == 0) return;
        (s_endOfFrame, s_endOfFrameSpare) = (s_endOfFrameSpare, s_endOfFrame);
        List<TaskHandle> current = s_endOfFrameSpare;
        for (int i = 0; i < current.Count; i++)
        {
            TaskHandle h = current[i];
            if (!h.IsDone) Advance(h);
        }
        current.Clear();
    }

    public static void Reset()
    {
        s_waiting.Clear();
        s_waitingSpare.Clear();
        s_endOfFrame.Clear();
        s_endOfFrameSpare.Clear();
        s_running.Clear();
    }

    private static void StopIn(List<TaskHandle> list, ScriptComponent owner)
    {
        foreach (TaskHandle h in list)
        {
            if (h.Owner == owner) h.Stop();
        }
    }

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
        s_running.Add(h);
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
            s_running.RemoveAt(s_running.Count - 1);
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
                s_endOfFrame.Add(h);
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
        s_waiting.Add(h);
    }
}

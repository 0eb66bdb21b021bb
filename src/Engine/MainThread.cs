using System.Collections.Concurrent;
using Quenmoor.Engine.Diagnostics;

namespace Quenmoor.Engine;

/// <summary>
/// Work handed to the main thread from anywhere; drained once per frame by the frame loop. The queue and the main
/// thread's identity belong to the host (<see cref="MainThreadState"/>): work queued for a run that was reset is dropped.
/// </summary>
public static class MainThread
{
    private static MainThreadState State => GameHost.Current.MainThreadWork;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == State.ThreadId;

    public static int Pending => State.Queue.Count;

    public static void Post(Action action) => Enqueue(State, action);

    /// <summary>
    /// Posts, whenever it is called, to the run going now: a worker started in one run that finishes after a reset
    /// would otherwise hand its result, and the callbacks of the run that ended, to the next run.
    /// </summary>
    public static Action<Action> PosterForThisRun()
    {
        MainThreadState state = State;
        return action => Enqueue(state, action);
    }

    private static void Enqueue(MainThreadState state, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        state.Queue.Enqueue(action);
        state.Posted.Set();
    }

    /// <summary>Waits until something is posted (true) or <paramref name="timeout"/> has passed (false).</summary>
    internal static bool WaitForPost(TimeSpan timeout) => State.Posted.Wait(timeout) && Reset();

    private static bool Reset()
    {
        State.Posted.Reset();
        return true;
    }

    /// <summary>Runs what was queued before the call; work queued meanwhile waits for the next frame.</summary>
    public static void Drain()
    {
        ConcurrentQueue<Action> queue = State.Queue;
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Makes the calling thread the main thread; the frame loop claims its thread, since a worker may touch this class first.</summary>
    internal static void Claim() => State.ThreadId = Environment.CurrentManagedThreadId;
}

/// <summary>The running game's main-thread queue and the thread that drains it, owned by the host.</summary>
internal sealed class MainThreadState
{
    public readonly ConcurrentQueue<Action> Queue = new();
    public readonly ManualResetEventSlim Posted = new(false);
    public volatile int ThreadId = Environment.CurrentManagedThreadId;
}

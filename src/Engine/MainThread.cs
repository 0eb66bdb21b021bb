using System.Collections.Concurrent;
using Quenmoor.Engine.Diagnostics;

namespace Quenmoor.Engine;

/// <summary>Work handed to the main thread from anywhere; drained once per frame by the frame loop.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> _queue = new();
    private static volatile int _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static int Pending => _queue.Count;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs what was queued before the call; work queued meanwhile waits for the next frame.</summary>
    public static void Drain()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out Action? action); i++)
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
    internal static void Claim() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Makes the calling thread the main thread and forgets queued work.</summary>
    internal static void Reset()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _queue.Clear();
    }
}

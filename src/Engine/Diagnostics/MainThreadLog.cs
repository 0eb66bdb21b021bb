using System.Collections.Concurrent;

namespace Quenmoor.Engine.Diagnostics;

/// <summary>
/// Hands log entries to main-thread subscribers in the order they were logged. An entry logged on the main
/// thread is delivered at once, after any that other threads queued before it; the rest wait for
/// <see cref="Deliver"/>, which the frame loop calls once per frame.
/// </summary>
internal static class MainThreadLog
{
    private static readonly ConcurrentQueue<LogEntry> s_queue = new();
    private static readonly object s_subscriberLock = new();
    private static volatile LogCallback? s_subscribers;
    private static volatile Action? s_batchEnded;
    private static bool s_delivering;

    public static int Pending => s_queue.Count;

    public static void Subscribe(LogCallback? callback)
    {
        if (callback is null) return;
        lock (s_subscriberLock) s_subscribers += callback;
    }

    public static void Unsubscribe(LogCallback? callback)
    {
        if (callback is null) return;
        lock (s_subscriberLock) s_subscribers -= callback;
    }

    public static void SubscribeBatchEnd(Action? callback)
    {
        if (callback is null) return;
        lock (s_subscriberLock) s_batchEnded += callback;
    }

    public static void UnsubscribeBatchEnd(Action? callback)
    {
        if (callback is null) return;
        lock (s_subscriberLock) s_batchEnded -= callback;
    }

    public static void Accept(LogEntry entry)
    {
        // Without a subscriber nothing is kept, so an app without a console does not grow a queue.
        if (s_subscribers is null) return;
        s_queue.Enqueue(entry);
        if (MainThread.IsMainThread) Deliver();
    }

    /// <summary>Delivers every queued entry; a subscriber that logs adds to the end of this same delivery.</summary>
    public static void Deliver()
    {
        if (s_delivering || !MainThread.IsMainThread) return;
        s_delivering = true;
        bool delivered = false;
        try
        {
            while (s_queue.TryDequeue(out LogEntry entry))
            {
                delivered = true;
                LogCallback? subscribers = s_subscribers;
                if (subscribers is null) continue;
                foreach (LogCallback callback in subscribers.GetInvocationList().Cast<LogCallback>())
                {
                    try
                    {
                        callback(entry.Message, entry.StackTrace, entry.Type);
                    }
                    catch (Exception e)
                    {
                        // Logging the failure would feed the subscriber that failed; standard error is enough.
                        Console.Error.WriteLine($"[exception] a log subscriber failed: {e}");
                    }
                }
            }
        }
        finally
        {
            s_delivering = false;
        }
        if (delivered) EndBatch();
    }

    private static void EndBatch()
    {
        try
        {
            s_batchEnded?.Invoke();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[exception] a log subscriber failed: {e}");
        }
        // What the batch's end logged is delivered now, not a frame later.
        if (!s_queue.IsEmpty) Deliver();
    }

    public static void Reset()
    {
        lock (s_subscriberLock)
        {
            s_subscribers = null;
            s_batchEnded = null;
        }
        s_queue.Clear();
        s_delivering = false;
    }
}

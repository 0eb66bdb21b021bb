using System.Collections.Concurrent;

namespace Quenmoor.Engine.Diagnostics;

/// <summary>
/// Hands log entries to main-thread subscribers in the order they were logged. An entry logged on the main
/// thread is delivered at once, after any that other threads queued before it; the rest wait for
/// <see cref="Deliver"/>, which the frame loop calls once per frame.
/// </summary>
internal static class MainThreadLog
{
    private static MainThreadLogState S => GameHost.Current.LogDelivery;

    public static int Pending => S.Queue.Count;

    public static void Subscribe(LogCallback? callback)
    {
        if (callback is null) return;
        lock (S.SubscriberLock) S.Subscribers += callback;
    }

    public static void Unsubscribe(LogCallback? callback)
    {
        if (callback is null) return;
        lock (S.SubscriberLock) S.Subscribers -= callback;
    }

    public static void SubscribeBatchEnd(Action? callback)
    {
        if (callback is null) return;
        lock (S.SubscriberLock) S.BatchEnded += callback;
    }

    public static void UnsubscribeBatchEnd(Action? callback)
    {
        if (callback is null) return;
        lock (S.SubscriberLock) S.BatchEnded -= callback;
    }

    public static void Accept(LogEntry entry)
    {
        // Without a subscriber nothing is kept, so an app without a console does not grow a queue.
        if (S.Subscribers is null) return;
        S.Queue.Enqueue(entry);
        if (MainThread.IsMainThread) Deliver();
    }

    /// <summary>Delivers every queued entry; a subscriber that logs adds to the end of this same delivery.</summary>
    public static void Deliver()
    {
        if (S.Delivering || !MainThread.IsMainThread) return;
        S.Delivering = true;
        bool delivered = false;
        try
        {
            while (S.Queue.TryDequeue(out LogEntry entry))
            {
                delivered = true;
                LogCallback? subscribers = S.Subscribers;
                if (subscribers is null) continue;
                if (!ReferenceEquals(subscribers, S.ListedFor))
                {
                    S.Listed = subscribers.GetInvocationList();
                    S.ListedFor = subscribers;
                }
                foreach (Delegate callback in S.Listed)
                {
                    try
                    {
                        ((LogCallback)callback)(entry.Message, entry.StackTrace, entry.Type);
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
            S.Delivering = false;
        }
        if (delivered) EndBatch();
    }

    private static void EndBatch()
    {
        try
        {
            S.BatchEnded?.Invoke();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[exception] a log subscriber failed: {e}");
        }
        // What the batch's end logged is delivered now, not a frame later.
        if (!S.Queue.IsEmpty) Deliver();
    }
}

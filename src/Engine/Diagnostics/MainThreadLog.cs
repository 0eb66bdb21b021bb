using System.Collections.Concurrent;

namespace Quenmoor.Engine.Diagnostics;

/// <summary>
/// Hands log entries to main-thread subscribers in the order they were logged. An entry logged on the main
/// thread is delivered at once, after any that other threads queued before it; the rest wait for
/// <see cref="Deliver"/>, which the frame loop calls once per frame.
/// </summary>
internal static class MainThreadLog
{
    private static readonly ConcurrentQueue<LogEntry> _queue = new();
    private static readonly object _subscriberLock = new();
    private static volatile LogCallback? _subscribers;
    private static volatile Action? _batchEnded;
    private static bool _delivering;
    // Main thread only: the subscriber list is split once per change, not once per entry.
    private static LogCallback? _listedFor;
    private static Delegate[] _listed = [];

    public static int Pending => _queue.Count;

    public static void Subscribe(LogCallback? callback)
    {
        if (callback is null) return;
        lock (_subscriberLock) _subscribers += callback;
    }

    public static void Unsubscribe(LogCallback? callback)
    {
        if (callback is null) return;
        lock (_subscriberLock) _subscribers -= callback;
    }

    public static void SubscribeBatchEnd(Action? callback)
    {
        if (callback is null) return;
        lock (_subscriberLock) _batchEnded += callback;
    }

    public static void UnsubscribeBatchEnd(Action? callback)
    {
        if (callback is null) return;
        lock (_subscriberLock) _batchEnded -= callback;
    }

    public static void Accept(LogEntry entry)
    {
        // Without a subscriber nothing is kept, so an app without a console does not grow a queue.
        if (_subscribers is null) return;
        _queue.Enqueue(entry);
        if (MainThread.IsMainThread) Deliver();
    }

    /// <summary>Delivers every queued entry; a subscriber that logs adds to the end of this same delivery.</summary>
    public static void Deliver()
    {
        if (_delivering || !MainThread.IsMainThread) return;
        _delivering = true;
        bool delivered = false;
        try
        {
            while (_queue.TryDequeue(out LogEntry entry))
            {
                delivered = true;
                LogCallback? subscribers = _subscribers;
                if (subscribers is null) continue;
                if (!ReferenceEquals(subscribers, _listedFor))
                {
                    _listed = subscribers.GetInvocationList();
                    _listedFor = subscribers;
                }
                foreach (Delegate callback in _listed)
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
            _delivering = false;
        }
        if (delivered) EndBatch();
    }

    private static void EndBatch()
    {
        try
        {
            _batchEnded?.Invoke();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[exception] a log subscriber failed: {e}");
        }
        // What the batch's end logged is delivered now, not a frame later.
        if (!_queue.IsEmpty) Deliver();
    }

    public static void Reset()
    {
        lock (_subscriberLock)
        {
            _subscribers = null;
            _batchEnded = null;
        }
        _listedFor = null;
        _listed = [];
        _queue.Clear();
        _delivering = false;
    }
}

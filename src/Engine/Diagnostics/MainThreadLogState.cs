using System.Collections.Concurrent;

namespace Quenmoor.Engine.Diagnostics;

/// <summary>The running game's log delivery to main-thread subscribers, owned by the host: the queue other threads fill, the subscribers and the delivery under way.</summary>
internal sealed class MainThreadLogState
{
    public readonly ConcurrentQueue<LogEntry> Queue = new();
    public readonly object SubscriberLock = new();
    public volatile LogCallback? Subscribers;
    public volatile Action? BatchEnded;
    public bool Delivering;
    // Main thread only: the subscriber list is split once per change, not once per entry.
    public LogCallback? ListedFor;
    public Delegate[] Listed = [];
}

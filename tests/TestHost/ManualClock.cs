/*
 * Gives tests a TimeProvider whose time is a tick count changed by Advance. CreateTimer hands out
 * ManualTimer objects that enter themselves in the clock's list through Change; Advance picks the
 * earliest due one, sets the time to its due moment, fires it on the calling thread and looks
 * again until none is due by the target. The list, the tick count and the timers' due times are
 * guarded by one lock, which is released before a callback runs.
 */
namespace Quenmoor.Testing;

/// <summary>A clock that moves only when told; timers made from it fire inside <see cref="Advance"/>.</summary>
public sealed class ManualClock : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = new();
    private readonly DateTimeOffset _start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private long _elapsedTicks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (_gate) return _elapsedTicks;
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _start.AddTicks(_elapsedTicks);
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock on by <paramref name="by"/>, firing every timer that falls due on the way, in due order.</summary>
    public void Advance(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        long target;
        lock (_gate) target = _elapsedTicks + by.Ticks;
        while (true)
        {
            ManualTimer? next;
            lock (_gate)
            {
                // The search is repeated after each callback, since a callback may add, change or
                // dispose timers that also fall due before the target.
                next = _timers.Where(t => t.DueTicks <= target).MinBy(t => t.DueTicks);
                if (next is null)
                {
                    _elapsedTicks = target;
                    return;
                }
                _elapsedTicks = Math.Max(_elapsedTicks, next.DueTicks);
                // Rescheduling comes before firing, so a callback can still change or dispose its
                // own timer. With a period of 2 s, advancing 5 s fires at 2 and 4 and leaves 6
                // pending.
                if (next.PeriodTicks > 0) next.DueTicks += next.PeriodTicks;
                else _timers.Remove(next);
            }
            next.Fire();
        }
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        public long DueTicks;
        public long PeriodTicks;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._gate)
            {
                // Removing first keeps a timer from being listed twice; an infinite due time then
                // leaves it idle until the next Change.
                clock._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                DueTicks = clock._elapsedTicks + dueTime.Ticks;
                // A period of 0 marks a one-shot timer, which Advance drops when it fires.
                PeriodTicks = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
                clock._timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (clock._gate) clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

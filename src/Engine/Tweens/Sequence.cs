namespace Quenmoor.Engine.Tweens;

/// <summary>
/// A timeline of tweens: appended ones play one after another, joined ones beside the last appended,
/// inserted ones at a given time; gaps and callbacks take their places on the same timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private double _lastAppendStart;
    private double _played = -1;

    internal Sequence() : base(0f)
    {
    }

    public int Count => _entries.Count;

    public Sequence Append(Tween tween)
    {
        _lastAppendStart = Duration;
        return Insert(Duration, tween);
    }

    /// <summary>Plays <paramref name="tween"/> from where the last appended one starts.</summary>
    public Sequence Join(Tween tween) => Insert((float)_lastAppendStart, tween);

    public Sequence Insert(float atPosition, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.Parent is not null) throw new InvalidOperationException("a tween can be placed in one sequence only, once");
        if (tween.Loops < 0) throw new ArgumentException("an endlessly looping tween cannot be placed in a sequence", nameof(tween));
        tween.Parent = this;
        double start = Math.Max(0f, atPosition);
        _entries.Add(new Entry(start, tween, null));
        Duration = (float)Math.Max(Duration, start + tween.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _entries.Add(new Entry(Math.Max(0f, atPosition), null, callback));
        return this;
    }

    internal override void Apply(float local)
    {
        double previous = _played;
        // A new pass of a restarting loop runs its callbacks again.
        if (local < previous && LoopType == LoopType.Restart) previous = -1;
        _played = local;
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (e.Tween is { } tween)
            {
                if (local >= e.Start) tween.ApplyInSequence(local - e.Start);
                else if (e.Started) tween.ApplyInSequence(0);
                if (local >= e.Start && !e.Started) _entries[i] = e with { Started = true };
            }
            else if (e.Start <= local && e.Start > previous)
            {
                e.Callback!();
            }
        }
    }

    private readonly record struct Entry(double Start, Tween? Tween, Action? Callback, bool Started = false);
}

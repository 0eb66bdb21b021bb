namespace Quenmoor.Engine.Tweens;

/// <summary>
/// A timeline of tweens: appended ones play one after another, joined ones beside the last appended,
/// inserted ones at a given time; gaps and callbacks take their places on the same timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> m_Entries = new();
    private double m_LastAppendStart;
    private double m_Played = -1;

    internal Sequence() : base(0f)
    {
    }

    public int Count => m_Entries.Count;

    public Sequence Append(Tween tween)
    {
        m_LastAppendStart = Duration;
        return Insert(Duration, tween);
    }

    /// <summary>Plays <paramref name="tween"/> from where the last appended one starts.</summary>
    public Sequence Join(Tween tween) => Insert((float)m_LastAppendStart, tween);

    public Sequence Insert(float atPosition, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.Parent is not null) throw new InvalidOperationException("a tween can be placed in one sequence only, once");
        if (tween.Loops < 0) throw new ArgumentException("an endlessly looping tween cannot be placed in a sequence", nameof(tween));
        tween.Parent = this;
        double start = Math.Max(0f, atPosition);
        m_Entries.Add(new Entry(start, tween, null));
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
        m_Entries.Add(new Entry(Math.Max(0f, atPosition), null, callback));
        return this;
    }

    internal override void Apply(float local)
    {
        double previous = m_Played;
        // A new pass of a restarting loop runs its callbacks again.
        if (local < previous && LoopType == LoopType.Restart) previous = -1;
        m_Played = local;
        for (int i = 0; i < m_Entries.Count; i++)
        {
            Entry e = m_Entries[i];
            if (e.Tween is { } tween)
            {
                if (local >= e.Start) tween.ApplyInSequence(local - e.Start);
                else if (e.Started) tween.ApplyInSequence(0);
                if (local >= e.Start && !e.Started) m_Entries[i] = e with { Started = true };
            }
            else if (e.Start <= local && e.Start > previous)
            {
                e.Callback!();
            }
        }
    }

    private readonly record struct Entry(double Start, Tween? Tween, Action? Callback, bool Started = false);
}

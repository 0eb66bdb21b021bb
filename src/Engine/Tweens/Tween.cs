namespace Quenmoor.Engine.Tweens;

/// <summary>
/// Something that changes over time once made: a single value (<see cref="Tweener"/>) or a timeline of them
/// (<see cref="Sequence"/>). It plays from the frame it is made until it completes or is killed; a tween
/// placed into a sequence is played by the sequence instead.
/// </summary>
public abstract class Tween
{
    private Action? m_OnComplete;
    private double m_Elapsed;
    private int m_Loops = 1;

    internal Sequence? Parent;
    internal int BornFrame;

    protected Tween(float duration)
    {
        Duration = MathF.Max(0f, duration);
    }

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; protected set; }

    /// <summary>Passes to play; -1 plays for ever.</summary>
    public int Loops => m_Loops;

    public LoopType LoopType { get; private set; }

    /// <summary>Driven by real frame time, not by the time scale.</summary>
    public bool IgnoreTimeScale { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Neither completed nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Seconds played over all passes.</summary>
    public float Elapsed => (float)m_Elapsed;

    /// <summary>Seconds of all passes; infinite for endless loops.</summary>
    public float TotalDuration => m_Loops < 0 ? float.PositiveInfinity : Duration * m_Loops;

    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        m_Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        LoopType = loopType;
        return this;
    }

    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Called once when the last pass ends (not when killed without completing).</summary>
    public Tween OnComplete(Action? action)
    {
        m_OnComplete = action;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && m_Loops > 0)
        {
            Advance(double.PositiveInfinity);
            return;
        }
        IsActive = false;
    }

    /// <summary>Moves the tween on by <paramref name="seconds"/>; answers false once it has ended.</summary>
    internal bool Advance(double seconds)
    {
        if (!IsActive) return false;
        if (IsPaused) return true;
        double total = m_Loops < 0 ? double.PositiveInfinity : (double)Duration * m_Loops;
        m_Elapsed = Math.Min(m_Elapsed + seconds, total);
        if (Duration <= 0f)
        {
            Apply(m_Loops > 0 && LoopType == LoopType.Yoyo && m_Loops % 2 == 0 ? 0f : Duration);
            Finish();
            return false;
        }
        if (m_Elapsed >= total)
        {
            bool backAtStart = LoopType == LoopType.Yoyo && m_Loops % 2 == 0;
            Apply(backAtStart ? 0f : Duration);
            Finish();
            return false;
        }
        long pass = (long)Math.Floor(m_Elapsed / Duration);
        double local = m_Elapsed - pass * (double)Duration;
        if (LoopType == LoopType.Yoyo && (pass & 1) == 1) local = Duration - local;
        Apply((float)local);
        return true;
    }

    /// <summary>Plays this tween inside a sequence: <paramref name="time"/> seconds from its own start.</summary>
    internal void ApplyInSequence(double time)
    {
        if (Duration <= 0f)
        {
            Apply(Duration);
            return;
        }
        double total = m_Loops < 0 ? double.PositiveInfinity : (double)Duration * m_Loops;
        double t = Math.Clamp(time, 0, total);
        long pass = t >= total ? m_Loops - 1 : (long)Math.Floor(t / Duration);
        double local = t - pass * (double)Duration;
        if (LoopType == LoopType.Yoyo && (pass & 1) == 1) local = Duration - local;
        Apply((float)local);
    }

    /// <summary>Sets the values for <paramref name="local"/> seconds into a pass.</summary>
    internal abstract void Apply(float local);

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        m_OnComplete?.Invoke();
    }
}

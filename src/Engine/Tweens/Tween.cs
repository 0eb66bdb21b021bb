namespace Quenmoor.Engine.Tweens;

/// <summary>
/// Something that changes over time once made: a single value (<see cref="Tweener"/>) or a timeline of them
/// (<see cref="Sequence"/>). It plays from the frame it is made until it completes or is killed; a tween
/// placed into a sequence is played by the sequence instead.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private double _elapsed;
    private int _loops = 1;

    internal Sequence? Parent;

    protected Tween(float duration)
    {
        Duration = MathF.Max(0f, duration);
    }

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; protected set; }

    /// <summary>Passes to play; -1 plays for ever.</summary>
    public int Loops => _loops;

    public LoopType LoopType { get; private set; }

    /// <summary>Driven by real frame time, not by the time scale.</summary>
    public bool IgnoreTimeScale { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Neither completed nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Seconds played over all passes.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>Seconds of all passes; infinite for endless loops.</summary>
    public float TotalDuration => _loops < 0 ? float.PositiveInfinity : Duration * _loops;

    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        _loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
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
        _onComplete = action;
        return this;
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && _loops > 0)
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
        double total = _loops < 0 ? double.PositiveInfinity : (double)Duration * _loops;
        _elapsed = Math.Min(_elapsed + seconds, total);
        if (Duration <= 0f)
        {
            Apply(_loops > 0 && LoopType == LoopType.Yoyo && _loops % 2 == 0 ? 0f : Duration);
            Finish();
            return false;
        }
        if (_elapsed >= total)
        {
            bool backAtStart = LoopType == LoopType.Yoyo && _loops % 2 == 0;
            Apply(backAtStart ? 0f : Duration);
            Finish();
            return false;
        }
        double local = _elapsed;
        if (local >= Duration)
        {
            long pass = (long)Math.Floor(local / Duration);
            local -= pass * (double)Duration;
            if (LoopType == LoopType.Yoyo && (pass & 1) == 1) local = Duration - local;
        }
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
        double total = _loops < 0 ? double.PositiveInfinity : (double)Duration * _loops;
        double t = Math.Clamp(time, 0, total);
        long pass = t >= total ? _loops - 1 : (long)Math.Floor(t / Duration);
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
        _onComplete?.Invoke();
    }
}

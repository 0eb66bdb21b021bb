namespace Quenmoor.Engine;

/// <summary>The running game's frame time, owned by the host; <see cref="EngineTime"/> is its front to the scripts.</summary>
internal sealed class FrameTime
{
    private long _clockStart;
    private double _clockBase;
    private bool _manualClock;
    private double _manualRealtime;
    private float _timeScale = 1f;

    public FrameTime(TimeProvider clock) => _clockStart = clock.GetTimestamp();

    public float ScaledDelta;
    public float UnscaledDelta;
    public double Time;
    public double UnscaledTime;
    public int FrameCount;
    public float FixedDeltaTime = EngineTime.DefaultFixedDeltaTime;
    public float MaximumDeltaTime = 1f / 3f;
    public bool InFixedStep;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or more") : value;
    }

    public double RealtimeSinceStartup => _manualClock ? _manualRealtime : WallClock;

    /// <summary>Seconds on the host's clock since this frame time began, regardless of frames stepped by hand.</summary>
    public double WallClock => _clockBase + GameHost.Current.Clock.GetElapsedTime(_clockStart).TotalSeconds;

    /// <summary>Counts real time by <paramref name="clock"/> from now on, without a jump; the host installs the clock after.</summary>
    public void Rebase(TimeProvider clock)
    {
        _clockBase = WallClock;
        _clockStart = clock.GetTimestamp();
    }

    /// <summary>Begins a frame of <paramref name="unscaledDelta"/> seconds; frames of a given length also drive real time.</summary>
    public void BeginFrame(float unscaledDelta, bool manualClock)
    {
        if (manualClock && !_manualClock)
        {
            _manualRealtime = RealtimeSinceStartup;
            _manualClock = true;
        }
        if (_manualClock) _manualRealtime += unscaledDelta;
        FrameCount++;
        UnscaledDelta = unscaledDelta;
        UnscaledTime += unscaledDelta;
        ScaledDelta = MathF.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        Time += ScaledDelta;
    }
}

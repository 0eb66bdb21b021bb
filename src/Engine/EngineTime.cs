namespace Quenmoor.Engine;

/// <summary>Frame time as the frame loop sets it. Frames stepped with an explicit delta also drive the real-time clock.</summary>
public static class EngineTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static long _clockStart = TimeProvider.System.GetTimestamp();
    private static double _clockBase;
    private static bool _manualClock;
    private static double _manualRealtime;
    private static float _deltaTime;
    private static float _timeScale = 1f;
    private static bool _inFixedStep;

    /// <summary>Scaled seconds of the current frame; the fixed step while FixedUpdate runs.</summary>
    public static float DeltaTime => _inFixedStep ? FixedDeltaTime : _deltaTime;

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time at the start of the frame.</summary>
    public static double Time { get; private set; }

    public static double UnscaledTime { get; private set; }

    public static double RealtimeSinceStartup => _manualClock ? _manualRealtime : WallClock;

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or more") : value;
    }

    /// <summary>Frames begun so far; 0 before the first frame.</summary>
    public static int FrameCount { get; private set; }

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>A frame longer than this (a stall) advances game time by this much only.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static bool InFixedStep
    {
        get => _inFixedStep;
        set => _inFixedStep = value;
    }

    /// <summary>Begins a frame of <paramref name="unscaledDelta"/> seconds.</summary>
    internal static void BeginFrame(float unscaledDelta, bool manualClock)
    {
        if (manualClock && !_manualClock)
        {
            _manualRealtime = RealtimeSinceStartup;
            _manualClock = true;
        }
        if (_manualClock) _manualRealtime += unscaledDelta;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        _deltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        Time += _deltaTime;
    }

    /// <summary>Seconds on the host's clock since the last reset, regardless of frames stepped by hand.</summary>
    internal static double WallClock => _clockBase + GameHost.Current.Clock.GetElapsedTime(_clockStart).TotalSeconds;

    /// <summary>Switches the host's clock (through <paramref name="install"/>) so that real time runs on without a jump.</summary>
    internal static void Rebase(TimeProvider clock, Action install)
    {
        _clockBase = WallClock;
        _clockStart = clock.GetTimestamp();
        install();
    }

    internal static void Reset()
    {
        _clockStart = GameHost.Current.Clock.GetTimestamp();
        _clockBase = 0;
        _manualClock = false;
        _manualRealtime = 0;
        _deltaTime = 0f;
        _timeScale = 1f;
        _inFixedStep = false;
        UnscaledDeltaTime = 0f;
        Time = 0;
        UnscaledTime = 0;
        FrameCount = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = 1f / 3f;
    }
}

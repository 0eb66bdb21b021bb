namespace Quenmoor.Engine;

/// <summary>Frame time as the frame loop sets it. Frames stepped with an explicit delta also drive the real-time clock.</summary>
public static class EngineTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static long s_clockStart = TimeProvider.System.GetTimestamp();
    private static double s_clockBase;
    private static bool s_manualClock;
    private static double s_manualRealtime;
    private static float s_deltaTime;
    private static float s_timeScale = 1f;
    private static bool s_inFixedStep;

    /// <summary>Scaled seconds of the current frame; the fixed step while FixedUpdate runs.</summary>
    public static float DeltaTime => s_inFixedStep ? FixedDeltaTime : s_deltaTime;

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time at the start of the frame.</summary>
    public static double Time { get; private set; }

    public static double UnscaledTime { get; private set; }

    public static double RealtimeSinceStartup => s_manualClock ? s_manualRealtime : WallClock;

    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or more") : value;
    }

    /// <summary>Frames begun so far; 0 before the first frame.</summary>
    public static int FrameCount { get; private set; }

    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>A frame longer than this (a stall) advances game time by this much only.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static bool InFixedStep
    {
        get => s_inFixedStep;
        set => s_inFixedStep = value;
    }

    /// <summary>Begins a frame of <paramref name="unscaledDelta"/> seconds.</summary>
    internal static void BeginFrame(float unscaledDelta, bool manualClock)
    {
        if (manualClock && !s_manualClock)
        {
            s_manualRealtime = RealtimeSinceStartup;
            s_manualClock = true;
        }
        if (s_manualClock) s_manualRealtime += unscaledDelta;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        s_deltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime) * s_timeScale;
        Time += s_deltaTime;
    }

    /// <summary>Seconds on the host's clock since the last reset, regardless of frames stepped by hand.</summary>
    internal static double WallClock => s_clockBase + GameHost.Current.Clock.GetElapsedTime(s_clockStart).TotalSeconds;

    /// <summary>Switches the host's clock (through <paramref name="install"/>) so that real time runs on without a jump.</summary>
    internal static void Rebase(TimeProvider clock, Action install)
    {
        s_clockBase = WallClock;
        s_clockStart = clock.GetTimestamp();
        install();
    }

    internal static void Reset()
    {
        s_clockStart = GameHost.Current.Clock.GetTimestamp();
        s_clockBase = 0;
        s_manualClock = false;
        s_manualRealtime = 0;
        s_deltaTime = 0f;
        s_timeScale = 1f;
        s_inFixedStep = false;
        UnscaledDeltaTime = 0f;
        Time = 0;
        UnscaledTime = 0;
        FrameCount = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        MaximumDeltaTime = 1f / 3f;
    }
}

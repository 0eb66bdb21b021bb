namespace Quenmoor.Engine;

/// <summary>
/// Frame time as the frame loop sets it, answered from the host's <see cref="FrameTime"/>. Frames stepped with an
/// explicit delta also drive the real-time clock.
/// </summary>
public static class EngineTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static FrameTime State => GameHost.Current.Time;

    /// <summary>Scaled seconds of the current frame; the fixed step while FixedUpdate runs.</summary>
    public static float DeltaTime => State.InFixedStep ? State.FixedDeltaTime : State.ScaledDelta;

    public static float UnscaledDeltaTime => State.UnscaledDelta;

    /// <summary>Scaled game time at the start of the frame.</summary>
    public static double Time => State.Time;

    public static double UnscaledTime => State.UnscaledTime;

    public static double RealtimeSinceStartup => State.RealtimeSinceStartup;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    /// <summary>Frames begun so far; 0 before the first frame.</summary>
    public static int FrameCount => State.FrameCount;

    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    /// <summary>A frame longer than this (a stall) advances game time by this much only.</summary>
    public static float MaximumDeltaTime
    {
        get => State.MaximumDeltaTime;
        set => State.MaximumDeltaTime = value;
    }

    internal static bool InFixedStep
    {
        get => State.InFixedStep;
        set => State.InFixedStep = value;
    }

    /// <summary>Begins a frame of <paramref name="unscaledDelta"/> seconds.</summary>
    internal static void BeginFrame(float unscaledDelta, bool manualClock) => State.BeginFrame(unscaledDelta, manualClock);

    /// <summary>Seconds on the host's clock since the last reset, regardless of frames stepped by hand.</summary>
    internal static double WallClock => State.WallClock;
}

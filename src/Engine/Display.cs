/*
 * Properties here read and write one ScreenState held by the host, and setting one only stores the
 * value. Size travels in a loop: SetResolution queues a request, EngineLoop passes it to the
 * backend early in its next Step, and after polling input it copies the backend's own size back
 * through SetActualSize. Width and Height therefore keep their old values right after a request.
 */
namespace Quenmoor.Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>Values for <see cref="Display.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The screen: size as the backend reports it, orientation rules, resolution requests, sleep; answered from the host's <see cref="ScreenState"/>.</summary>
public static class Display
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>
    /// Looked up on every access because GameHost.Reset swaps in a new ScreenState; a cached
    /// reference would keep serving the old one.
    /// </summary>
    private static ScreenState State => GameHost.Current.Screen;

    public static int Width => State.Width;

    public static int Height => State.Height;

    public static bool FullScreen => State.FullScreen;

    public static ScreenOrientation Orientation
    {
        get => State.Orientation;
        set => State.Orientation = value;
    }

    public static bool AutorotateToLandscapeLeft
    {
        get => State.AutorotateToLandscapeLeft;
        set => State.AutorotateToLandscapeLeft = value;
    }

    public static bool AutorotateToLandscapeRight
    {
        get => State.AutorotateToLandscapeRight;
        set => State.AutorotateToLandscapeRight = value;
    }

    public static bool AutorotateToPortrait
    {
        get => State.AutorotateToPortrait;
        set => State.AutorotateToPortrait = value;
    }

    public static bool AutorotateToPortraitUpsideDown
    {
        get => State.AutorotateToPortraitUpsideDown;
        set => State.AutorotateToPortraitUpsideDown = value;
    }

    public static int SleepTimeout
    {
        get => State.SleepTimeout;
        set => State.SleepTimeout = value;
    }

    public static float Dpi
    {
        get => State.Dpi;
        internal set => State.Dpi = value;
    }

    /// <summary>A requested size the backend has not applied yet.</summary>
    internal static (int Width, int Height, bool FullScreen)? PendingResolution
    {
        // EngineLoop sets this to null before calling the backend, so each request is applied
        // once.
        get => State.PendingResolution;
        set => State.PendingResolution = value;
    }

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"resolution {width}x{height} is not positive");
        // Only one request is held: asking for 800x600 and then 1024x768 within a frame applies
        // just 1024x768.
        State.PendingResolution = (width, height, fullScreen);
    }

    /// <summary>
    /// Runs when a loop is constructed and in each Step, overwriting all three values but leaving a
    /// pending request alone.
    /// </summary>
    internal static void SetActualSize(int width, int height, bool fullScreen)
    {
        State.Width = width;
        State.Height = height;
        State.FullScreen = fullScreen;
    }
}

/// <summary>The running game's screen, owned by the host.</summary>
internal sealed class ScreenState
{
    public int Width = Display.DefaultWidth;
    public int Height = Display.DefaultHeight;
    public bool FullScreen;
    public ScreenOrientation Orientation = ScreenOrientation.LandscapeLeft;
    public bool AutorotateToLandscapeLeft = true;
    public bool AutorotateToLandscapeRight = true;
    public bool AutorotateToPortrait;
    public bool AutorotateToPortraitUpsideDown;
    /// <summary>
    /// The Engine qualifier is needed because this field hides the class of the same name.
    /// </summary>
    public int SleepTimeout = Engine.SleepTimeout.SystemSetting;
    public float Dpi = 96f;
    public (int Width, int Height, bool FullScreen)? PendingResolution;
}

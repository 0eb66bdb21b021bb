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

/// <summary>The screen: size as the backend reports it, orientation rules, resolution requests, sleep.</summary>
public static class Display
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    public static bool FullScreen { get; private set; }

    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static bool AutorotateToLandscapeLeft { get; set; } = true;

    public static bool AutorotateToLandscapeRight { get; set; } = true;

    public static bool AutorotateToPortrait { get; set; }

    public static bool AutorotateToPortraitUpsideDown { get; set; }

    public static int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;

    public static float Dpi { get; internal set; } = 96f;

    /// <summary>A requested size the backend has not applied yet.</summary>
    internal static (int Width, int Height, bool FullScreen)? PendingResolution { get; set; }

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"resolution {width}x{height} is not positive");
        PendingResolution = (width, height, fullScreen);
    }

    internal static void SetActualSize(int width, int height, bool fullScreen)
    {
        Width = width;
        Height = height;
        FullScreen = fullScreen;
    }

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        FullScreen = false;
        Orientation = ScreenOrientation.LandscapeLeft;
        AutorotateToLandscapeLeft = AutorotateToLandscapeRight = true;
        AutorotateToPortrait = AutorotateToPortraitUpsideDown = false;
        SleepTimeout = Engine.SleepTimeout.SystemSetting;
        PendingResolution = null;
    }
}

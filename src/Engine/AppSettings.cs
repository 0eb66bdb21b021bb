namespace Quenmoor.Engine;

/// <summary>Application-wide switches and state.</summary>
public static class AppSettings
{
    /// <summary>Frames per second the window backend paces to; -1 means as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static bool RunInBackground { get; set; }

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPaused { get; internal set; }

    private static volatile bool _quitRequested;

    public static bool QuitRequested => _quitRequested;

    /// <summary>Asks the frame loop to stop after the current frame; any thread may ask (a signal handler does).</summary>
    public static void Quit() => _quitRequested = true;

    internal static void Reset()
    {
        TargetFrameRate = -1;
        RunInBackground = false;
        IsFocused = true;
        IsPaused = false;
        _quitRequested = false;
    }
}

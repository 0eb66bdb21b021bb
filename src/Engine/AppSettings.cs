namespace Quenmoor.Engine;

/// <summary>Application-wide switches and state, answered from the host's <see cref="AppState"/>.</summary>
public static class AppSettings
{
    private static AppState State => GameHost.Current.App;

    /// <summary>Frames per second the window backend paces to; -1 means as fast as the display allows.</summary>
    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    public static bool RunInBackground
    {
        get => State.RunInBackground;
        set => State.RunInBackground = value;
    }

    public static bool IsFocused
    {
        get => State.IsFocused;
        internal set => State.IsFocused = value;
    }

    public static bool IsPaused
    {
        get => State.IsPaused;
        internal set => State.IsPaused = value;
    }

    public static bool QuitRequested => State.QuitRequested;

    /// <summary>Asks the frame loop to stop after the current frame; any thread may ask (a signal handler does).</summary>
    public static void Quit() => State.QuitRequested = true;
}

/// <summary>The running game's application switches, owned by the host.</summary>
internal sealed class AppState
{
    public int TargetFrameRate = -1;
    public bool RunInBackground;
    public bool IsFocused = true;
    public bool IsPaused;
    public volatile bool QuitRequested;
}

namespace Quenmoor.Engine.Gestures;

/// <summary>What the gestures know of the device: the screen's size and density and its fingers.</summary>
public static class DeviceInfo
{
    /// <summary>Density assumed when the platform reports none (a desktop monitor).</summary>
    public const float DefaultDpi = 96f;

    public static int ScreenWidth => Display.Width;

    public static int ScreenHeight => Display.Height;

    /// <summary>Pixels per inch of the screen.</summary>
    public static float PixelsPerInch => Display.Dpi > 0f ? Display.Dpi : DefaultDpi;

    /// <summary>Whether the window reports fingers; without them the mouse is the finger.</summary>
    public static bool IsTouchSupported => Input.TouchSupported;

    /// <summary>How many fingers are on the screen this frame (those lifted this frame not counted).</summary>
    public static int TouchCount => Input.ActiveTouchCount;

    /// <summary>Centimetres of screen as pixels, for distances that should feel the same on every screen.</summary>
    public static float CentimetersToPixels(float centimeters) => centimeters / 2.54f * PixelsPerInch;

    public static float PixelsToCentimeters(float pixels) => pixels / PixelsPerInch * 2.54f;
}

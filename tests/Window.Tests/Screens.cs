/*
 * Stops a test at once when neither display variable is set, and reads single pixels out of
 * screenshots.
 */
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Window.Tests;

/// <summary>What every window test needs: a display, and pixels of a screenshot.</summary>
internal static class Screens
{
    public static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Assert.Fail("no display: the window tests need one; run them under xvfb-run (./test.sh does)");
    }

    public static Color PixelAt(Texture shot, int x, int y)
    {
        // Rows are stored top down at four bytes a pixel: with width 1280, (20, 20) starts at byte
        // 102480.
        int i = (y * shot.Width + x) * 4;
        return Color.FromBytes(shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2], shot.Pixels[i + 3]);
    }
}

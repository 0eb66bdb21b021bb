using Quenmoor.Engine.Rendering;

namespace Quenmoor.Ship.Tests;

/// <summary>
/// What a screenshot of the sample game's main window shows: its background, the orange bag button, and dark glyphs on
/// the button's left half, where its Chinese name "背包" is written (a font without Chinese leaves it bare).
/// </summary>
internal static class MainWindowShot
{
    private static readonly (int R, int G, int B) _background = (31, 36, 46);
    private static readonly (int R, int G, int B) _bagButton = (242, 140, 38);

    public static void Check(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        Texture shot = Texture.FromPng("shot", File.ReadAllBytes(path));
        Assert.True(Near(At(shot, 20, 20), _background, 6), $"the main window's background is not at (20, 20) of {path}: {At(shot, 20, 20)}");

        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1, orange = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                if (!Near(At(shot, x, y), _bagButton, 10)) continue;
                orange++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }
        Assert.True(orange > 10000, $"the bag button is not drawn in {path} ({orange} orange pixels)");
        int ink = 0;
        for (int y = top; y <= bottom; y++)
        {
            for (int x = left; x < left + (right - left) * 45 / 100; x++)
            {
                var (r, g, b) = At(shot, x, y);
                if (r < 80 && g < 80 && b < 80) ink++;
            }
        }
        Assert.True(ink > 150, $"no Chinese glyphs on the bag button's left half in {path} ({ink} dark pixels)");
    }

    private static (int R, int G, int B) At(Texture shot, int x, int y)
    {
        int i = (y * shot.Width + x) * 4;
        return (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
    }

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}

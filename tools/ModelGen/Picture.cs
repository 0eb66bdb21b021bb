/*
 * Holds a pixel buffer that Fill and Disc paint through Set. Nothing blends, so a later shape
 * replaces what lies under it and the order of calls matters.
 */
namespace Quenmoor.ModelGen;

/// <summary>An RGBA picture, rows from the top, painted with plain shapes.</summary>
public sealed class Picture
{
    public Picture(int width, int height)
    {
        Width = width;
        Height = height;
        // Starts as zeros, so unpainted pixels are fully transparent.
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>
    /// Clips to the picture: x = -2 with width 5 paints columns 0 to 2.
    /// </summary>
    public void Fill(int x, int y, int width, int height, (byte R, byte G, byte B) colour)
    {
        for (int py = Math.Max(0, y); py < Math.Min(Height, y + height); py++)
        {
            for (int px = Math.Max(0, x); px < Math.Min(Width, x + width); px++) Set(px, py, colour);
        }
    }

    /// <summary>Every pixel whose centre lies within <paramref name="radius"/> of (cx, cy).</summary>
    public void Disc(float cx, float cy, float radius, (byte R, byte G, byte B) colour)
    {
        for (int py = 0; py < Height; py++)
        {
            for (int px = 0; px < Width; px++)
            {
                // Half a pixel is added to reach the centre: pixel 31 against cx = 32 gives dx =
                // -0.5.
                float dx = px + 0.5f - cx, dy = py + 0.5f - cy;
                if (dx * dx + dy * dy <= radius * radius) Set(px, py, colour);
            }
        }
    }

    /// <summary>
    /// Checks no bounds; callers must clip first, or a large x would land in the next row.
    /// </summary>
    private void Set(int x, int y, (byte R, byte G, byte B) colour)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = colour.R;
        Pixels[i + 1] = colour.G;
        Pixels[i + 2] = colour.B;
        Pixels[i + 3] = 255;
    }
}

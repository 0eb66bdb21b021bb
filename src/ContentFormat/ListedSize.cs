using System.Globalization;

namespace Quenmoor.ContentFormat;

/// <summary>The size field of a files list: a finite whole number of bytes, at least 0.</summary>
public static class ListedSize
{
    /// <summary>Above this a double no longer holds every whole number, and no content file is that large.</summary>
    public const long Largest = 1L << 53;

    public static bool TryParse(string? text, out long bytes)
    {
        bytes = 0;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double size)) return false;
        if (!double.IsFinite(size) || size < 0 || size != Math.Floor(size) || size > Largest) return false;
        bytes = (long)size;
        return true;
    }
}

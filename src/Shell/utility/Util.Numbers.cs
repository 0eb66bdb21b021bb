using System.Globalization;
using System.Numerics;

namespace Framework.Utility;

/// <summary>Number conversions and size text.</summary>
public static partial class Util
{
    private static readonly string[] m_ByteUnits = ["Byte", "KB", "MB", "GB", "TB"];

    /// <summary>A number (fractions to the nearest integer, halves to even) or integer text as a 32-bit integer.</summary>
    public static int Int(object obj) => checked((int)Long(obj));

    /// <summary>As <see cref="Int"/>, 64-bit.</summary>
    public static long Long(object obj) => obj switch
    {
        long l => l,
        int i => i,
        short s => s,
        byte b => b,
        uint u => u,
        ulong ul => checked((long)ul),
        string text => long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture),
        // Rounds halves to even and refuses what lies outside the range (and NaN) instead of saturating.
        _ => Convert.ToInt64(obj, CultureInfo.InvariantCulture),
    };

    /// <summary>A 32-bit float rounded to two decimals, halves to even.</summary>
    public static float Float(object obj)
    {
        float f = obj is string text ? float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture) : Convert.ToSingle(obj, CultureInfo.InvariantCulture);
        // Through double, not decimal: a float cast to decimal keeps only 7 digits, and overflows past 7.9e28.
        return (float)Math.Round((double)f, 2, MidpointRounding.ToEven);
    }

    public static float Random(float min, float max) => min + (float)System.Random.Shared.NextDouble() * (max - min);

    /// <summary>"0Byte", "1.5KB", "4.77MB": at most two decimals, unit right after the number.</summary>
    public static string FormatBytes(long bytes)
    {
        int index = 0;
        double value = bytes;
        if (bytes > 1024)
        {
            long n = bytes, last;
            do
            {
                last = n;
                n /= 1024;
                index++;
            }
            while (last >= 1048576);
            value = last / 1024.0;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:0.##}{1}", value, m_ByteUnits[Math.Min(index, m_ByteUnits.Length - 1)]);
    }

    /// <summary>False for null or empty text; otherwise whether every character is a Unicode number.</summary>
    public static bool IsNumeric(string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        foreach (char c in str)
        {
            if (!char.IsNumber(c)) return false;
        }
        return true;
    }

    /// <summary>True when no character lies outside "0" to "9" (so also for empty text).</summary>
    public static bool IsNumber(string? strNumber)
    {
        if (strNumber is null) return true;
        foreach (char c in strNumber)
        {
            if (c is < '0' or > '9') return false;
        }
        return true;
    }

#pragma warning disable IDE1006 // the parameter's name as callers spell it
    public static bool IsOutofBounds(Vector2 pointPos, Vector2 minVec, Vector2 MaxVec) =>
        pointPos.X < minVec.X || pointPos.Y < minVec.Y || pointPos.X > MaxVec.X || pointPos.Y > MaxVec.Y;
#pragma warning restore IDE1006
}

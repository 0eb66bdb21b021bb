using System.Buffers.Binary;

namespace Quenmoor.Engine.Rendering;

/// <summary>
/// A font's advance widths at one pixel height, read from its cmap, hhea and hmtx tables the way stb_truetype reads
/// them (the same subtable, the same scale, the same truncation), so a text can be measured and laid out before its
/// glyphs are rasterised. Only a few table lookups a character; the glyph outlines are never touched.
/// </summary>
internal sealed class FontMetrics
{
    private readonly byte[] _data;
    private readonly int _map, _format, _hmtx, _longMetrics;
    private readonly float _scale;

    private FontMetrics(byte[] data, int map, int hmtx, int longMetrics, float scale)
    {
        _data = data;
        _map = map;
        _format = U16(map);
        _hmtx = hmtx;
        _longMetrics = longMetrics;
        _scale = scale;
    }

    /// <summary>The metrics of a TTF/OTF font starting at offset 0, or null when its tables cannot be read.</summary>
    public static FontMetrics? TryRead(byte[] data, int pixelHeight)
    {
        try
        {
            int cmap = 0, hhea = 0, hmtx = 0;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            for (int i = 0; i < tables; i++)
            {
                int record = 12 + 16 * i;
                int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8)));
                switch (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record)))
                {
                    case 0x636D6170: cmap = offset; break; // "cmap"
                    case 0x68686561: hhea = offset; break; // "hhea"
                    case 0x686D7478: hmtx = offset; break; // "hmtx"
                }
            }
            if (cmap == 0 || hhea == 0 || hmtx == 0) return null;
            // stb_truetype keeps the last Unicode subtable it knows: Unicode platform, or Windows BMP or full repertoire.
            int map = 0;
            int subtables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
            for (int i = 0; i < subtables; i++)
            {
                int record = cmap + 4 + 8 * i;
                int platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record));
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record + 2));
                if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                    map = checked(cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4)));
            }
            int height = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4)) - BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
            int longMetrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
            if (map == 0 || height == 0 || longMetrics == 0 || hmtx + 4 * longMetrics > data.Length) return null;
            var metrics = new FontMetrics(data, map, hmtx, longMetrics, (float)pixelHeight / height);
            return metrics._format is 0 or 4 or 6 or 12 or 13 ? metrics : null;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>
    /// The advance of <paramref name="codepoint"/> in whole pixels: 0 with <paramref name="inFont"/> false when the
    /// font has no glyph for it; false when only rasterising can tell (a glyph whose advance is 0 is measured by its
    /// bitmap, as raylib does, or a broken table).
    /// </summary>
    public bool TryAdvance(int codepoint, out int advance, out bool inFont)
    {
        advance = 0;
        inFont = false;
        try
        {
            int glyph = GlyphIndex(codepoint);
            if (glyph == 0) return true;
            inFont = true;
            int record = _hmtx + 4 * Math.Min(glyph, _longMetrics - 1);
            advance = (int)(BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(record)) * _scale);
            return advance != 0;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException or IndexOutOfRangeException)
        {
            return false;
        }
    }

    private int GlyphIndex(int c)
    {
        switch (_format)
        {
            case 0:
                return c < U16(_map + 2) - 6 ? _data[_map + 6 + c] : 0;
            case 6:
            {
                int first = U16(_map + 6), count = U16(_map + 8);
                return c >= first && c < first + count ? U16(_map + 10 + (c - first) * 2) : 0;
            }
            case 4:
            {
                if (c > 0xFFFF) return 0;
                int segments = U16(_map + 6) >> 1;
                int ends = _map + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
                int low = 0, high = segments;
                while (low < high)
                {
                    int mid = (low + high) >> 1;
                    if (U16(ends + 2 * mid) < c) low = mid + 1;
                    else high = mid;
                }
                if (low == segments || c < U16(starts + 2 * low)) return 0;
                int rangeOffset = U16(ranges + 2 * low);
                if (rangeOffset == 0) return (c + BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(deltas + 2 * low))) & 0xFFFF;
                // As stb_truetype reads it: the array's entry as it stands.
                return U16(ranges + 2 * low + rangeOffset + 2 * (c - U16(starts + 2 * low)));
            }
            default: // 12 and 13
            {
                long low = 0, high = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(_map + 12));
                while (low < high)
                {
                    long mid = (low + high) >> 1;
                    int group = checked(_map + 16 + (int)mid * 12);
                    uint start = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(group));
                    uint end = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(group + 4));
                    if ((uint)c < start) high = mid;
                    else if ((uint)c > end) low = mid + 1;
                    else
                    {
                        uint glyph = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(group + 8));
                        return (int)(_format == 12 ? glyph + ((uint)c - start) : glyph);
                    }
                }
                return 0;
            }
        }
    }

    private int U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(offset));
}

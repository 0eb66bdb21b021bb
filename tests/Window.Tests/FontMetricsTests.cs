using Quenmoor.Engine.Rendering;
using Raylib_cs;

namespace Quenmoor.Window.Tests;

/// <summary>Advances read from the font's tables against the ones raylib's rasteriser gives for the same glyphs.</summary>
public sealed unsafe class FontMetricsTests
{
    private static byte[] FontBytes()
    {
        var found = FontFiles.FindCjkFont();
        Assert.True(found is not null, "no CJK font on this machine (set QUENMOOR_FONT)");
        return FontFiles.ReadFace(found.Value.Path, found.Value.Face);
    }

    [Theory]
    [InlineData(0x20, 95)] // ASCII
    [InlineData(0xA0, 96)] // Latin-1
    [InlineData(0x3000, 64)] // CJK punctuation
    [InlineData(0x4E00, 3000)] // ideographs
    [InlineData(0x9F00, 200)] // the end of the ideographs
    [InlineData(0xFF00, 240)] // full-width forms
    [InlineData(0x20000, 300)] // beyond the BMP
    public void Every_glyph_raylib_rasterises_has_the_advance_the_tables_give(int first, int count)
    {
        byte[] bytes = FontBytes();
        FontMetrics metrics = FontMetrics.TryRead(bytes, GlyphAtlas.GlyphSize) ?? throw new InvalidOperationException("the font's tables could not be read");
        int[] codepoints = Enumerable.Range(first, count).ToArray();
        GlyphInfo* infos;
        fixed (byte* data = bytes)
        fixed (int* points = codepoints)
        {
            infos = Raylib.LoadFontData(data, bytes.Length, GlyphAtlas.GlyphSize, points, codepoints.Length, FontType.Default);
        }
        Assert.True(infos != null, "raylib could not read the font");
        try
        {
            int inked = 0;
            var wrong = new List<string>();
            for (int i = 0; i < codepoints.Length; i++)
            {
                int c = codepoints[i];
                bool known = metrics.TryAdvance(c, out int advance, out bool inFont);
                // raylib gives an advance only to glyphs with ink, and to the space.
                if (infos[i].Image.Data == null && c != ' ') continue;
                inked++;
                // A mark without advance is measured by its bitmap, as raylib does: the tables leave it to the rasteriser.
                if (infos[i].AdvanceX == 0 ? known || !inFont : !known || !inFont || advance != infos[i].AdvanceX) wrong.Add($"U+{c:X4}: ours {(known ? advance : "unknown")}, raylib {infos[i].AdvanceX}");
            }
            Assert.True(wrong.Count == 0, $"{wrong.Count} of {inked} glyphs differ: {string.Join("; ", wrong.Take(10))}");
            if (first < 0x10000) Assert.True(inked > count / 2, $"only {inked} of {count} glyphs have ink");
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }

    [Fact]
    public void A_character_the_font_lacks_is_known_to_be_missing()
    {
        FontMetrics metrics = FontMetrics.TryRead(FontBytes(), GlyphAtlas.GlyphSize)!;
        Assert.True(metrics.TryAdvance(0x10FFFD, out int advance, out bool inFont));
        Assert.Equal((0, false), (advance, inFont));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0x63, 0x6D, 0x61, 0x70, 0, 0, 0, 0, 0x7F, 0xFF, 0xFF, 0xFF, 0, 0, 0, 4 })]
    public void Broken_tables_give_no_metrics_rather_than_an_exception(byte[] data)
    {
        Assert.Null(FontMetrics.TryRead(data, GlyphAtlas.GlyphSize));
    }
}

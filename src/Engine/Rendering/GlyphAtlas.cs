using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quenmoor.Engine.Rendering;

/// <summary>
/// One font's glyphs in GPU pages that only grow: a character met for the first time is rasterised alone and
/// copied into free space of the current page (a new page when it is full); glyphs already there never move.
/// Drawing and measuring follow raylib's own text functions, so text looks and measures as with a raylib font.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int GlyphSize = 48;

    /// <summary>Room for about 1,500 glyphs of 48 pixels a page; a game's Chinese texts fill two or three.</summary>
    internal const int PageSize = 2048;

    private const int Padding = 2;

    // raylib's spacing between lines of one text.
    private const int LineSpacing = 2;

    private readonly byte[] _fontBytes;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly List<Texture2D> _pages = new();
    private readonly List<int> _missing = new();
    private byte[] _upload = new byte[GlyphSize * GlyphSize * 8];
    private int _penX = PageSize, _penY = PageSize, _shelf;

    public GlyphAtlas(byte[] fontBytes)
    {
        _fontBytes = fontBytes;
        Add(" !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~");
    }

    /// <summary>False when the font gave no glyphs at all (not a font raylib can read).</summary>
    public bool IsValid => _glyphs.Count > 0 && _pages.Count > 0;

    public int GlyphCount => _glyphs.Count;

    public int PageCount => _pages.Count;

    /// <summary>Rasterises, in one pass, every character of <paramref name="text"/> not yet in the atlas.</summary>
    public void Add(string text)
    {
        _missing.Clear();
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value >= 32 && !_glyphs.ContainsKey(r.Value) && !_missing.Contains(r.Value)) _missing.Add(r.Value);
        }
        if (_missing.Count == 0) return;
        int count = _missing.Count;
        int[] codepoints = System.Buffers.ArrayPool<int>.Shared.Rent(count);
        try
        {
            _missing.CopyTo(codepoints);
            GlyphInfo* infos;
            fixed (byte* font = _fontBytes)
            fixed (int* points = codepoints)
            {
                infos = Raylib.LoadFontData(font, _fontBytes.Length, GlyphSize, points, count, FontType.Default);
            }
            if (infos == null)
            {
                // Unreadable glyphs stay unknown and draw as nothing rather than failing every frame.
                foreach (int c in _missing) _glyphs[c] = default;
                return;
            }
            try
            {
                for (int i = 0; i < count; i++) Place(codepoints[i], infos[i]);
            }
            finally
            {
                Raylib.UnloadFontData(infos, count);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<int>.Shared.Return(codepoints);
        }
    }

    public void Draw(string text, Vector2 position, float size, RlColor tint)
    {
        Add(text);
        float scale = size / GlyphSize;
        float x = 0f, y = 0f;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                y += size + LineSpacing;
                x = 0f;
                continue;
            }
            if (!_glyphs.TryGetValue(r.Value, out Glyph g)) continue;
            if (r.Value != ' ' && r.Value != '\t' && g.Width > 0)
            {
                var source = new Rectangle(g.X - Padding, g.Y - Padding, g.Width + 2 * Padding, g.Height + 2 * Padding);
                var target = new Rectangle(position.X + x + (g.OffsetX - Padding) * scale, position.Y + y + (g.OffsetY - Padding) * scale,
                    (g.Width + 2 * Padding) * scale, (g.Height + 2 * Padding) * scale);
                Raylib.DrawTexturePro(_pages[g.Page], source, target, Vector2.Zero, 0f, tint);
            }
            x += (g.AdvanceX == 0 ? g.Width : g.AdvanceX) * scale;
        }
    }

    public Vector2 Measure(string text, float size)
    {
        Add(text);
        float scale = size / GlyphSize;
        float width = 0f, widest = 0f, height = size;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0f;
                height += size + LineSpacing;
                continue;
            }
            if (!_glyphs.TryGetValue(r.Value, out Glyph g)) continue;
            width += g.AdvanceX != 0 ? g.AdvanceX : g.Width + g.OffsetX;
        }
        return new Vector2(MathF.Max(widest, width) * scale, height);
    }

    public void Dispose()
    {
        foreach (Texture2D page in _pages) Raylib.UnloadTexture(page);
        _pages.Clear();
        _glyphs.Clear();
    }

    /// <summary>Puts one rasterised glyph on the current shelf, a new shelf or a new page, and uploads just its rectangle.</summary>
    private void Place(int codepoint, in GlyphInfo info)
    {
        int w = info.Image.Data == null ? 0 : info.Image.Width;
        int h = info.Image.Data == null ? 0 : info.Image.Height;
        var glyph = new Glyph { OffsetX = info.OffsetX, OffsetY = info.OffsetY, AdvanceX = info.AdvanceX, Width = w, Height = h };
        if (w == 0 || h == 0 || codepoint == ' ')
        {
            glyph.Width = codepoint == ' ' ? 0 : w;
            _glyphs[codepoint] = glyph;
            return;
        }
        int cellW = w + 2 * Padding, cellH = h + 2 * Padding;
        if (_penX + cellW > PageSize)
        {
            _penX = 0;
            _penY += _shelf;
            _shelf = 0;
        }
        if (_penY + cellH > PageSize) NewPage();
        glyph.Page = _pages.Count - 1;
        glyph.X = _penX + Padding;
        glyph.Y = _penY + Padding;
        _penX += cellW;
        _shelf = Math.Max(_shelf, cellH);

        // Pages hold white with the glyph's coverage as alpha, as raylib's own font atlases do.
        int bytes = w * h * 2;
        if (_upload.Length < bytes) _upload = new byte[bytes];
        byte* gray = (byte*)info.Image.Data;
        for (int i = 0; i < w * h; i++)
        {
            _upload[2 * i] = 255;
            _upload[2 * i + 1] = gray[i];
        }
        fixed (byte* pixels = _upload)
        {
            Raylib.UpdateTextureRec(_pages[glyph.Page], new Rectangle(glyph.X, glyph.Y, w, h), pixels);
        }
        _glyphs[codepoint] = glyph;
    }

    private void NewPage()
    {
        // Draws already batched with the previous page must not see a texture change under them.
        Rlgl.DrawRenderBatchActive();
        void* zero = NativeMemory.AllocZeroed((nuint)(PageSize * PageSize * 2));
        try
        {
            var image = new Image { Data = zero, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            Texture2D page = Raylib.LoadTextureFromImage(image);
            if (page.Id == 0) throw new InvalidOperationException($"the GPU refused a {PageSize}x{PageSize} glyph page");
            Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
            _pages.Add(page);
        }
        finally
        {
            NativeMemory.Free(zero);
        }
        _penX = 0;
        _penY = 0;
        _shelf = 0;
    }

    private struct Glyph
    {
        public int Page, X, Y, Width, Height, OffsetX, OffsetY, AdvanceX;
    }
}

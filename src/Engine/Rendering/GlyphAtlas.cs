using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quenmoor.Engine.Rendering;

/// <summary>
/// One font's glyphs in GPU pages that only grow: characters met for the first time are rasterised on worker
/// threads, in parallel, as soon as a text asks for them (ideally when it is set, before it is drawn), then copied
/// into free space of the current page (a new page when it is full); glyphs already there never move. A page holds
/// a copy of its pixels, and what was added to it is uploaded in one piece before it is next drawn from.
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

    // Fewer glyphs than this are not worth a worker of their own.
    private const int SmallestBatch = 8;

    private static readonly int _workers = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    private readonly byte[] _fontBytes;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly List<Page> _pages = new();
    private readonly List<int> _missing = new();
    // Characters being rasterised, each with the batch that will bring it.
    private readonly Dictionary<int, Task<Rasterised[]>> _pending = new();
    private readonly List<Task<Rasterised[]>> _batches = new();
    private byte[] _upload = Array.Empty<byte>();
    private int _penX = PageSize, _penY = PageSize, _shelf;

    public GlyphAtlas(byte[] fontBytes)
    {
        _fontBytes = fontBytes;
        Add(" !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~");
        foreach (Page page in _pages) Upload(page);
    }

    /// <summary>False when the font gave no glyphs at all (not a font raylib can read).</summary>
    public bool IsValid => _glyphs.Count > 0 && _pages.Count > 0;

    public int GlyphCount => _glyphs.Count;

    public int PageCount => _pages.Count;

    /// <summary>Texture uploads so far (one per page that gained glyphs before it was drawn from).</summary>
    public int Uploads { get; private set; }

    /// <summary>Starts rasterising every character of <paramref name="text"/> not yet in the atlas, without waiting.</summary>
    public void Request(string text)
    {
        _missing.Clear();
        foreach (Rune r in text.EnumerateRunes())
        {
            int c = r.Value;
            if (c >= 32 && !_glyphs.ContainsKey(c) && !_pending.ContainsKey(c) && !_missing.Contains(c)) _missing.Add(c);
        }
        if (_missing.Count == 0) return;
        int batches = Math.Clamp(_missing.Count / SmallestBatch, 1, _workers);
        int per = (_missing.Count + batches - 1) / batches;
        for (int first = 0; first < _missing.Count; first += per)
        {
            int[] codepoints = _missing.GetRange(first, Math.Min(per, _missing.Count - first)).ToArray();
            Task<Rasterised[]> batch = Task.Run(() => Rasterise(_fontBytes, codepoints));
            _batches.Add(batch);
            foreach (int c in codepoints) _pending[c] = batch;
        }
    }

    /// <summary>Every character of <paramref name="text"/> in the atlas: asked for now if it was not, waited for if it is on its way.</summary>
    public void Add(string text)
    {
        // Drawn and measured every frame: a text whose glyphs are all placed costs one lookup a character.
        if (AllPlaced(text)) return;
        Request(text);
        if (_pending.Count == 0) return;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (_pending.TryGetValue(r.Value, out Task<Rasterised[]>? batch)) batch.Wait();
        }
        PlaceFinished();
    }

    private bool AllPlaced(string text)
    {
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value >= 32 && !_glyphs.ContainsKey(r.Value)) return false;
        }
        return true;
    }

    public void Draw(string text, Vector2 position, float size, RlColor tint)
    {
        Add(text);
        foreach (Page page in _pages) Upload(page);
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
                Raylib.DrawTexturePro(_pages[g.Page].Texture, source, target, Vector2.Zero, 0f, tint);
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
        foreach (Page page in _pages) Raylib.UnloadTexture(page.Texture);
        _pages.Clear();
        _glyphs.Clear();
        // Batches still running finish on their own; what they bring is dropped.
        _pending.Clear();
        _batches.Clear();
    }

    /// <summary>Worker side: the glyphs' metrics and their coverage as white with alpha, as raylib's own font atlases hold them.</summary>
    private static Rasterised[] Rasterise(byte[] fontBytes, int[] codepoints)
    {
        var result = new Rasterised[codepoints.Length];
        GlyphInfo* infos;
        fixed (byte* font = fontBytes)
        fixed (int* points = codepoints)
        {
            infos = Raylib.LoadFontData(font, fontBytes.Length, GlyphSize, points, codepoints.Length, FontType.Default);
        }
        if (infos == null)
        {
            // Unreadable glyphs stay unknown and draw as nothing rather than failing every frame.
            for (int i = 0; i < codepoints.Length; i++) result[i] = new Rasterised(codepoints[i], default, null);
            return result;
        }
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                GlyphInfo info = infos[i];
                int w = info.Image.Data == null ? 0 : info.Image.Width;
                int h = info.Image.Data == null ? 0 : info.Image.Height;
                var glyph = new Glyph { OffsetX = info.OffsetX, OffsetY = info.OffsetY, AdvanceX = info.AdvanceX, Width = w, Height = h };
                byte[]? pixels = null;
                if (w > 0 && h > 0 && codepoints[i] != ' ')
                {
                    pixels = new byte[w * h * 2];
                    byte* gray = (byte*)info.Image.Data;
                    for (int p = 0; p < w * h; p++)
                    {
                        pixels[2 * p] = 255;
                        pixels[2 * p + 1] = gray[p];
                    }
                }
                result[i] = new Rasterised(codepoints[i], glyph, pixels);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
        return result;
    }

    /// <summary>Places the glyphs of every batch that has finished.</summary>
    private void PlaceFinished()
    {
        for (int b = 0; b < _batches.Count; b++)
        {
            Task<Rasterised[]> batch = _batches[b];
            if (!batch.IsCompleted) continue;
            _batches.RemoveAt(b--);
            if (batch.IsCompletedSuccessfully)
            {
                foreach (Rasterised r in batch.Result)
                {
                    if (_pending.Remove(r.Codepoint)) Place(r);
                }
                continue;
            }
            Diagnostics.Log.Warning($"glyphs could not be rasterised: {batch.Exception?.GetBaseException().Message}");
            foreach ((int c, Task<Rasterised[]> t) in _pending.ToArray())
            {
                if (!ReferenceEquals(t, batch)) continue;
                _pending.Remove(c);
                _glyphs[c] = default;
            }
        }
    }

    /// <summary>Puts one rasterised glyph on the current shelf, a new shelf or a new page, in the page's copy of its pixels.</summary>
    private void Place(in Rasterised r)
    {
        Glyph glyph = r.Glyph;
        if (r.Pixels is null)
        {
            if (r.Codepoint == ' ') glyph.Width = 0;
            _glyphs[r.Codepoint] = glyph;
            return;
        }
        int w = glyph.Width, h = glyph.Height;
        int cellW = w + 2 * Padding, cellH = h + 2 * Padding;
        if (_penX + cellW > PageSize)
        {
            _penX = 0;
            _penY += _shelf;
            _shelf = 0;
        }
        if (_penY + cellH > PageSize) NewPage();
        Page page = _pages[^1];
        glyph.Page = _pages.Count - 1;
        glyph.X = _penX + Padding;
        glyph.Y = _penY + Padding;
        _penX += cellW;
        _shelf = Math.Max(_shelf, cellH);
        for (int row = 0; row < h; row++)
        {
            Buffer.BlockCopy(r.Pixels, row * w * 2, page.Pixels, ((glyph.Y + row) * PageSize + glyph.X) * 2, w * 2);
        }
        page.Grow(glyph.X, glyph.Y, w, h);
        _glyphs[r.Codepoint] = glyph;
    }

    /// <summary>What was added to <paramref name="page"/> since its last upload, in one piece.</summary>
    private void Upload(Page page)
    {
        if (!page.IsDirty) return;
        int x = page.DirtyX0, y = page.DirtyY0, w = page.DirtyX1 - x, h = page.DirtyY1 - y;
        int bytes = w * h * 2;
        if (_upload.Length < bytes) _upload = new byte[bytes];
        for (int row = 0; row < h; row++) Buffer.BlockCopy(page.Pixels, ((y + row) * PageSize + x) * 2, _upload, row * w * 2, w * 2);
        fixed (byte* pixels = _upload)
        {
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, w, h), pixels);
        }
        page.Clean();
        Uploads++;
    }

    private void NewPage()
    {
        // Draws already batched with the previous page must not see a texture change under them.
        Rlgl.DrawRenderBatchActive();
        var page = new Page(new byte[PageSize * PageSize * 2]);
        fixed (byte* zero = page.Pixels)
        {
            var image = new Image { Data = zero, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            page.Texture = Raylib.LoadTextureFromImage(image);
        }
        if (page.Texture.Id == 0) throw new InvalidOperationException($"the GPU refused a {PageSize}x{PageSize} glyph page");
        Raylib.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
        _pages.Add(page);
        _penX = 0;
        _penY = 0;
        _shelf = 0;
    }

    private struct Glyph
    {
        public int Page, X, Y, Width, Height, OffsetX, OffsetY, AdvanceX;
    }

    private readonly record struct Rasterised(int Codepoint, Glyph Glyph, byte[]? Pixels);

    /// <summary>A page's texture, the copy of its pixels, and the rectangle added to since its last upload.</summary>
    private sealed class Page(byte[] pixels)
    {
        public Texture2D Texture;
        public readonly byte[] Pixels = pixels;
        public int DirtyX0 = PageSize, DirtyY0 = PageSize, DirtyX1, DirtyY1;

        public bool IsDirty => DirtyX1 > DirtyX0;

        public void Grow(int x, int y, int w, int h)
        {
            DirtyX0 = Math.Min(DirtyX0, x);
            DirtyY0 = Math.Min(DirtyY0, y);
            DirtyX1 = Math.Max(DirtyX1, x + w);
            DirtyY1 = Math.Max(DirtyY1, y + h);
        }

        public void Clean()
        {
            DirtyX0 = DirtyY0 = PageSize;
            DirtyX1 = DirtyY1 = 0;
        }
    }
}

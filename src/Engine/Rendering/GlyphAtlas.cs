using System.Buffers;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quenmoor.Engine.Rendering;

/// <summary>
/// One font's glyphs in GPU pages that only grow; glyphs already there never move.
/// A character met for the first time (ideally when a text is set) takes its advance from the font's tables at once,
/// so texts measure and lay out without waiting, and is rasterised on worker threads in small batches. Finished
/// batches are placed on the current page (the next one when it is full) between frames, and, once a frame, when a
/// draw meets glyphs still on their way. A page's new rows reach the GPU in one upload, between frames or before
/// anything is drawn from it that frame: writing to a texture already drawn from in the frame makes the driver finish
/// those draws first. Batches asked for in the frame are waited for only briefly, batches from an earlier frame
/// wholly (rasterised by the drawing thread itself when no worker has taken them yet, the pool being busy): a text is
/// whole no later than the frame after it was set, and meanwhile glyphs not yet there keep their place without ink.
/// The next page is readied ahead, in frames without new glyphs, so opening it costs little in the frame that fills
/// the last one.
/// Drawing and measuring follow raylib's own text functions, so text looks and measures as with a raylib font, except
/// that a glyph without ink (U+3000, the ideographic space) keeps its advance where raylib gives it none.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public const int GlyphSize = 48;

    /// <summary>Room for about 3,000 Chinese glyphs of 48 pixels a page; a game's texts fill one or two.</summary>
    internal const int PageSize = 2048;

    private const int Padding = 2;

    // raylib's spacing between lines of one text.
    private const int LineSpacing = 2;

    // Fewer glyphs than this are not worth a batch of their own.
    private const int SmallestBatch = 8;

    // Rows of the next page written each frame while it is readied (half a megabyte).
    private const int ReadyRowsPerFrame = 128;

    // Frames without new glyphs before the next page's texture is made or written to (a few milliseconds in a
    // software renderer), so neither the frame that shows new text nor the one after it pays for that.
    private const int QuietFrames = 3;

    private const int Pending = -1, NoInk = -2;

    private static readonly int _workers = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    // All of one frame's draws together wait this long for glyphs asked for in that same frame: a sixth of the
    // 3 ms a frame may spend on new text, for a text that is more often whole at once.
    private static readonly long _sameFrameWait = Stopwatch.Frequency / 2000;

    private static readonly TimeSpan _disposeWait = TimeSpan.FromSeconds(10);

    // Workers read these bytes pinned for the length of each call and hold a reference to them; nothing frees them.
    private readonly byte[] _fontBytes;
    private readonly FontMetrics? _metrics;
    private readonly Dictionary<int, Glyph> _glyphs = new(4096);
    private readonly List<Page> _pages = new();
    private readonly List<Batch> _running = new();
    private readonly List<int> _fresh = new();
    private readonly StrongBox<int> _rasterising = new();
    private Task<byte[]>? _nextPixels;
    private Page? _next;
    private int _pending;
    private int _frame, _harvested = -1, _placedFrame;
    private int _penX = PageSize, _penY = PageSize, _shelf;

    public GlyphAtlas(byte[] fontBytes)
    {
        _fontBytes = fontBytes;
        _metrics = FontMetrics.TryRead(fontBytes, GlyphSize);
        Add(" !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~");
    }

    /// <summary>False when the font gave no glyphs at all (not a font raylib can read).</summary>
    public bool IsValid => _glyphs.Count > _pending && _pages.Count > 0;

    /// <summary>Glyphs rasterised (or known to have no ink), not counting those still on their way.</summary>
    public int GlyphCount => _glyphs.Count - _pending;

    public int PageCount => _pages.Count;

    /// <summary>
    /// Texture uploads of new glyphs so far: at most one a frame for each page that gained glyphs, a second only when a
    /// worker was more than a frame late and its glyphs must show.
    /// </summary>
    public int Uploads { get; private set; }

    /// <summary>Characters drawn without ink so far because their glyph was not there yet.</summary>
    public int Skipped { get; private set; }

    /// <summary>Times the calling thread waited for a worker.</summary>
    public int Waits { get; private set; }

    /// <summary>Batches the calling thread rasterised itself because no worker had taken them when they were needed.</summary>
    public int RasterisedHere { get; private set; }

    /// <summary>Batches asked for and not finished yet.</summary>
    internal int Unfinished => _running.Count(b => !b.Done);

    /// <summary>This atlas's batches being rasterised right now.</summary>
    internal int Rasterising => Volatile.Read(ref _rasterising.Value);

    /// <summary>
    /// The frame is shown and nothing draws from the pages until the next: what the workers finished is placed and
    /// uploaded, and the next page readied a little further. Glyphs asked for until now are waited for when next drawn.
    /// </summary>
    public void EndFrame()
    {
        _frame++;
        PlaceFinished(wait: false);
        foreach (Page page in _pages) Upload(page);
        ReadyNextPage();
    }

    /// <summary>Starts rasterising every character of <paramref name="text"/> not yet known, without waiting.</summary>
    public void Request(string text)
    {
        _fresh.Clear();
        foreach (Rune r in text.EnumerateRunes())
        {
            int c = r.Value;
            if (c < 32 || _glyphs.ContainsKey(c)) continue;
            var glyph = new Glyph { Page = Pending };
            if (_metrics is not null && _metrics.TryAdvance(c, out int advance, out bool inFont))
            {
                if (!inFont)
                {
                    // Not in the font: nothing to rasterise, and it draws and measures as nothing.
                    _glyphs[c] = new Glyph { Page = NoInk };
                    continue;
                }
                glyph.AdvanceX = advance;
                glyph.Measured = true;
            }
            _glyphs[c] = glyph;
            _pending++;
            _fresh.Add(c);
        }
        if (_fresh.Count == 0) return;
        // Several small batches a worker: the first to finish can be drawn while the rest still run.
        int batches = Math.Clamp(_fresh.Count / SmallestBatch, 1, 2 * _workers);
        int per = (_fresh.Count + batches - 1) / batches;
        byte[] font = _fontBytes;
        for (int first = 0; first < _fresh.Count; first += per)
        {
            var batch = new Batch(_fresh.GetRange(first, Math.Min(per, _fresh.Count - first)).ToArray(), _frame, _rasterising);
            batch.Task = Task.Run(() => batch.TryRun(font));
            _running.Add(batch);
        }
    }

    /// <summary>Every character of <paramref name="text"/> on the GPU now: asked for if it was not, waited for if it is on its way.</summary>
    public void Add(string text)
    {
        Request(text);
        if (!Known(text, ink: true))
        {
            Waits++;
            PlaceFinished(wait: true);
        }
        foreach (Page page in _pages) Upload(page);
    }

    public void Draw(string text, Vector2 position, float size, RlColor tint)
    {
        // Drawn every frame: a text whose glyphs are all placed costs one lookup a character.
        if (!Known(text, ink: true))
        {
            Request(text);
            if (_harvested != _frame) Harvest();
            // Without the font's own metrics a missing glyph's advance is unknown; the text must not jump.
            if (!Known(text, ink: false)) Add(text);
        }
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
            if (g.Page == Pending) Skipped++;
            else if (g.Page >= 0 && r.Value != ' ' && r.Value != '\t' && g.Width > 0)
            {
                Page page = _pages[g.Page];
                if (g.Sequence < page.Uploaded)
                {
                    page.DrawnFrame = _frame;
                    var source = new Rectangle(g.X - Padding, g.Y - Padding, g.Width + 2 * Padding, g.Height + 2 * Padding);
                    var target = new Rectangle(position.X + x + (g.OffsetX - Padding) * scale, position.Y + y + (g.OffsetY - Padding) * scale,
                        (g.Width + 2 * Padding) * scale, (g.Height + 2 * Padding) * scale);
                    Raylib.DrawTexturePro(page.Texture, source, target, Vector2.Zero, 0f, tint);
                }
                else
                {
                    Skipped++;
                }
            }
            x += (g.AdvanceX == 0 ? g.Width : g.AdvanceX) * scale;
        }
    }

    public Vector2 Measure(string text, float size)
    {
        if (!Known(text, ink: false))
        {
            Request(text);
            if (!Known(text, ink: false)) Add(text);
        }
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
        // No worker may outlive the atlas, nor run while the window closes.
        foreach (Batch batch in _running)
        {
            // A batch no worker has taken yet is dropped; one being rasterised is waited for.
            if (batch.TryClaim() || batch.Task.Wait(_disposeWait)) batch.Release();
            else Diagnostics.Log.Warning($"glyphs were still being rasterised {_disposeWait.TotalSeconds:0} s after their font was closed");
        }
        _running.Clear();
        TakeNextPixels();
        if (_next is not null) _pages.Add(_next);
        _next = null;
        foreach (Page page in _pages) Raylib.UnloadTexture(page.Texture);
        _pages.Clear();
        _glyphs.Clear();
        _pending = 0;
    }

    /// <summary>True when every character of <paramref name="text"/> is known and, with <paramref name="ink"/>, rasterised.</summary>
    private bool Known(string text, bool ink)
    {
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value < 32) continue;
            if (!_glyphs.TryGetValue(r.Value, out Glyph g)) return false;
            if (g.Page == Pending && (ink || !g.Measured)) return false;
        }
        return true;
    }

    /// <summary>
    /// A draw's one look at the workers in a frame: waits for batches from earlier frames, gives this frame's a moment,
    /// places what has finished, and uploads the pages nothing was drawn from yet this frame (all of them when a glyph
    /// from an earlier frame had to be waited for: it must show now).
    /// </summary>
    private void Harvest()
    {
        _harvested = _frame;
        long deadline = Stopwatch.GetTimestamp() + _sameFrameWait;
        // Glyphs that would land on a page already drawn from (or uploaded) this frame cannot show before the next: no use waiting.
        Page? current = _pages.Count > 0 ? _pages[^1] : null;
        bool showable = current is null || (current.DrawnFrame != _frame && current.UploadedFrame != _frame);
        bool late = false;
        for (int b = 0; b < _running.Count; b++)
        {
            Batch batch = _running[b];
            if (!batch.Done)
            {
                if (batch.Frame < _frame)
                {
                    Waits++;
                    late = true;
                    Finish(batch);
                }
                else if (showable && Stopwatch.GetTimestamp() < deadline)
                {
                    // Spun, not slept: a timed wait rounds to whole milliseconds and could sleep past the frame's share.
                    Waits++;
                    var spin = new SpinWait();
                    while (!batch.Done && Stopwatch.GetTimestamp() < deadline) spin.SpinOnce(sleep1Threshold: -1);
                }
                if (!batch.Done) continue;
            }
            _running.RemoveAt(b--);
            Place(batch);
        }
        foreach (Page page in _pages)
        {
            if (late || (page.DrawnFrame != _frame && page.UploadedFrame != _frame)) Upload(page);
        }
    }

    private void PlaceFinished(bool wait)
    {
        for (int b = 0; b < _running.Count; b++)
        {
            Batch batch = _running[b];
            if (wait) Finish(batch);
            else if (!batch.Done) continue;
            _running.RemoveAt(b--);
            Place(batch);
        }
    }

    /// <summary>
    /// A batch that must be there now: rasterised here if no worker has taken it yet (the pool may be busy with
    /// other work), else waited for.
    /// </summary>
    private void Finish(Batch batch)
    {
        if (batch.TryRun(_fontBytes)) RasterisedHere++;
        else batch.Task.Wait();
    }

    /// <summary>Puts a finished batch's glyphs on shelves of the current page (or the next), in the pages' copies of their pixels.</summary>
    private void Place(Batch batch)
    {
        _placedFrame = _frame;
        if (batch.Error is not null) Diagnostics.Log.Warning($"glyphs could not be rasterised: {batch.Error}");
        for (int i = 0; i < batch.Codepoints.Length; i++)
        {
            int c = batch.Codepoints[i];
            Glyph glyph = _glyphs[c];
            _pending--;
            // Unreadable glyphs stay without ink and draw as nothing rather than failing every frame.
            Box box = batch.Boxes is { } boxes ? boxes[i] : new Box { PixelOffset = -1 };
            if (!glyph.Measured) glyph.AdvanceX = box.AdvanceX;
            glyph.OffsetX = box.OffsetX;
            glyph.OffsetY = box.OffsetY;
            glyph.Width = box.Width;
            glyph.Height = box.Height;
            if (box.PixelOffset < 0)
            {
                if (c == ' ') glyph.Width = 0;
                glyph.Page = NoInk;
                _glyphs[c] = glyph;
                continue;
            }
            int w = glyph.Width, h = glyph.Height;
            int cellW = w + 2 * Padding, cellH = h + 2 * Padding;
            if (_penX + cellW > PageSize)
            {
                _penX = 0;
                _penY += _shelf;
                _shelf = 0;
            }
            if (_penY + cellH > PageSize) OpenPage();
            Page page = _pages[^1];
            glyph.Page = _pages.Count - 1;
            glyph.Sequence = page.Placed++;
            glyph.X = _penX + Padding;
            glyph.Y = _penY + Padding;
            _penX += cellW;
            _shelf = Math.Max(_shelf, cellH);
            for (int row = 0; row < h; row++)
            {
                Buffer.BlockCopy(batch.Pixels!, box.PixelOffset + row * w * 2, page.Pixels, ((glyph.Y + row) * PageSize + glyph.X) * 2, w * 2);
            }
            page.Grow(glyph.Y, h);
            _glyphs[c] = glyph;
        }
        batch.Release();
    }

    /// <summary>A page's rows added to since its last upload, in one piece straight from its copy (whole rows are contiguous).</summary>
    private void Upload(Page page)
    {
        if (!page.IsDirty) return;
        WriteRows(page, page.DirtyTop, page.DirtyBottom - page.DirtyTop);
        page.Clean();
        page.Uploaded = page.Placed;
        page.UploadedFrame = _frame;
        Uploads++;
    }

    private static void WriteRows(Page page, int top, int rows)
    {
        fixed (byte* pixels = page.Pixels)
        {
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(0, top, PageSize, rows), pixels + (long)top * PageSize * 2);
        }
    }

    /// <summary>
    /// Readies the page after the current one once that is a quarter full, in frames that placed no glyphs: its copy
    /// of pixels, allocated and first touched on a worker, then its texture, then (for drivers that map a texture's
    /// memory on first write) a few of its rows a frame.
    /// </summary>
    private void ReadyNextPage()
    {
        if (_next is null && _nextPixels is null && _pages.Count > 0 && _penY >= PageSize / 4) _nextPixels = Task.Run(TouchedPixels);
        if (_frame - _placedFrame < QuietFrames) return;
        if (_next is null && _nextPixels is { IsCompleted: true } && TakeNextPixels() is { } pixels)
        {
            _next = new Page(pixels) { Texture = NewTexture(null) };
            return;
        }
        if (_next is { Written: < PageSize } next)
        {
            int rows = Math.Min(ReadyRowsPerFrame, PageSize - next.Written);
            WriteRows(next, next.Written, rows);
            next.Written += rows;
        }
    }

    /// <summary>The next page's copy of its pixels, waited for, or null (none asked for, or it failed: made again when needed).</summary>
    private byte[]? TakeNextPixels()
    {
        Task<byte[]>? task = _nextPixels;
        _nextPixels = null;
        if (task is null) return null;
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (OutOfMemoryException e)
        {
            Diagnostics.Log.Warning($"the next glyph page could not be readied: {e.Message}");
            return null;
        }
    }

    /// <summary>A page's copy of its pixels, zero, every memory page of it written once so that placing glyphs takes no page faults.</summary>
    private static byte[] TouchedPixels()
    {
        byte[] pixels = GC.AllocateUninitializedArray<byte>(PageSize * PageSize * 2);
        pixels.AsSpan().Clear();
        return pixels;
    }

    /// <summary>Makes the next page current: the one readied ahead, finished now if need be, or a new one.</summary>
    private void OpenPage()
    {
        Page page;
        if (_next is not null)
        {
            page = _next;
            _next = null;
            if (page.Written < PageSize) WriteRows(page, page.Written, PageSize - page.Written);
        }
        else
        {
            byte[] pixels = TakeNextPixels() ?? TouchedPixels();
            // Draws already batched with the previous page must not see a texture change under them.
            Rlgl.DrawRenderBatchActive();
            fixed (byte* zero = pixels)
            {
                page = new Page(pixels) { Texture = NewTexture(zero) };
            }
        }
        page.Written = PageSize;
        _pages.Add(page);
        _penX = 0;
        _penY = 0;
        _shelf = 0;
    }

    /// <summary>A page's texture, from <paramref name="zero"/> (PageSize squared of zeros), or left unwritten for now with null.</summary>
    private static Texture2D NewTexture(byte* zero)
    {
        uint id = Rlgl.LoadTexture(zero, PageSize, PageSize, PixelFormat.UncompressedGrayAlpha, 1);
        if (id == 0) throw new InvalidOperationException($"the GPU refused a {PageSize}x{PageSize} glyph page");
        var texture = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private struct Glyph
    {
        // Sequence: the glyph's place in its page's order of placing; it draws once the page's upload has passed it.
        public int Page, Sequence, X, Y, Width, Height, OffsetX, OffsetY, AdvanceX;

        // The advance came from the font's tables and holds before the glyph is rasterised.
        public bool Measured;
    }

    /// <summary>A rasterised glyph's metrics and where its pixels start in the batch's buffer (-1: no ink).</summary>
    private struct Box
    {
        public int Width, Height, OffsetX, OffsetY, AdvanceX, PixelOffset;
    }

    /// <summary>
    /// Characters rasterised together, by whichever thread takes them first: a worker, or the main thread when it
    /// cannot wait. That thread writes the boxes and the pixels, then sets <see cref="Done"/>; the main thread reads
    /// them only after seeing it set, so nothing is locked.
    /// </summary>
    private sealed class Batch(int[] codepoints, int frame, StrongBox<int> rasterising)
    {
        public readonly int[] Codepoints = codepoints;
        public readonly int Frame = frame;
        public Task Task = Task.CompletedTask;
        public Box[]? Boxes;
        // Coverage as white with alpha, as raylib's own font atlases hold it, all glyphs in one pooled buffer.
        public byte[]? Pixels;
        public string? Error;
        private volatile bool _done;
        private int _taken;

        public bool Done => _done;

        /// <summary>Takes the batch without rasterising it (false when a thread already has).</summary>
        public bool TryClaim() => Interlocked.Exchange(ref _taken, 1) == 0;

        /// <summary>Rasterises the batch unless another thread has taken it; true when this call did.</summary>
        public bool TryRun(byte[] font)
        {
            if (!TryClaim()) return false;
            Rasterise(font);
            _done = true;
            return true;
        }

        /// <summary>stb_truetype through raylib: pure computation on the font's bytes and on memory it allocates and frees itself.</summary>
        private void Rasterise(byte[] font)
        {
            Interlocked.Increment(ref rasterising.Value);
            try
            {
                GlyphInfo* infos;
                fixed (byte* data = font)
                fixed (int* points = Codepoints)
                {
                    infos = Raylib.LoadFontData(data, font.Length, GlyphSize, points, Codepoints.Length, FontType.Default);
                }
                var boxes = new Box[Codepoints.Length];
                if (infos == null)
                {
                    for (int i = 0; i < boxes.Length; i++) boxes[i].PixelOffset = -1;
                    Boxes = boxes;
                    return;
                }
                try
                {
                    int total = 0;
                    for (int i = 0; i < boxes.Length; i++)
                    {
                        if (HasInk(infos[i], Codepoints[i])) total += infos[i].Image.Width * infos[i].Image.Height * 2;
                    }
                    byte[]? pixels = total > 0 ? ArrayPool<byte>.Shared.Rent(total) : null;
                    int at = 0;
                    for (int i = 0; i < boxes.Length; i++)
                    {
                        GlyphInfo info = infos[i];
                        bool ink = HasInk(info, Codepoints[i]);
                        boxes[i] = new Box
                        {
                            OffsetX = info.OffsetX, OffsetY = info.OffsetY, AdvanceX = info.AdvanceX, PixelOffset = ink ? at : -1,
                            Width = info.Image.Data == null ? 0 : info.Image.Width, Height = info.Image.Data == null ? 0 : info.Image.Height,
                        };
                        if (!ink) continue;
                        int count = info.Image.Width * info.Image.Height;
                        var gray = new ReadOnlySpan<byte>(info.Image.Data, count);
                        Span<ushort> whiteAlpha = MemoryMarshal.Cast<byte, ushort>(pixels.AsSpan(at, count * 2));
                        for (int p = 0; p < count; p++) whiteAlpha[p] = (ushort)(BitConverter.IsLittleEndian ? 0xFF | gray[p] << 8 : 0xFF00 | gray[p]);
                        at += count * 2;
                    }
                    Pixels = pixels;
                    Boxes = boxes;
                }
                finally
                {
                    Raylib.UnloadFontData(infos, Codepoints.Length);
                }
            }
            catch (Exception e)
            {
                Error = e.Message;
            }
            finally
            {
                Interlocked.Decrement(ref rasterising.Value);
            }
        }

        public void Release()
        {
            if (Pixels is not null) ArrayPool<byte>.Shared.Return(Pixels);
            Pixels = null;
        }

        private static bool HasInk(in GlyphInfo info, int codepoint) =>
            info.Image.Data != null && info.Image.Width > 0 && info.Image.Height > 0 && codepoint != ' ';
    }

    /// <summary>A page's texture, the copy of its pixels, the band of rows added to since its last upload, and what is on the GPU.</summary>
    private sealed class Page(byte[] pixels)
    {
        public Texture2D Texture;
        public readonly byte[] Pixels = pixels;
        public int DirtyTop = PageSize, DirtyBottom;
        // Glyphs placed, and uploaded, so far; texture rows written at least once, from the top.
        public int Placed, Uploaded, Written;
        public int DrawnFrame = -1, UploadedFrame = -1;

        public bool IsDirty => DirtyBottom > DirtyTop;

        public void Grow(int y, int h)
        {
            DirtyTop = Math.Min(DirtyTop, y);
            DirtyBottom = Math.Max(DirtyBottom, y + h);
        }

        public void Clean()
        {
            DirtyTop = PageSize;
            DirtyBottom = 0;
        }
    }
}

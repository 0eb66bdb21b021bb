using System.Numerics;
using System.Text;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>
/// A label. Lines wrap at the rectangle's width (between words for Latin text, between any two CJK
/// characters); rich-text colour tags colour their runs. The laid-out lines are kept until text, size,
/// font or width change.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = string.Empty;
    private readonly TextLayout _layout = new();

    public string Content
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            // The glyphs a new text needs are rasterised meanwhile, before the text is drawn.
            if (_text.Length > 0 && GameHost.Current.Backend is { } backend) backend.PrepareText(UIFonts.Get(backend, FontPath), _text);
        }
    }

    /// <summary>A font file; empty for the backend's default font (CJK-capable when one is installed).</summary>
    public string? FontPath { get; set; }

    public int FontSize { get; set; } = 24;

    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public bool SupportRichText { get; set; } = true;

    /// <summary>The lines as last drawn (for tests and measuring).</summary>
    public IReadOnlyList<TextLine> Lines => _layout.Lines;

    protected internal override void DrawInto(IRenderBackend backend, Rect screen, Color tint)
    {
        _layout.Draw(backend, screen, Color * tint, _text, FontPath, FontSize, LineSpacing, Alignment,
            HorizontalOverflow == HorizontalWrapMode.Wrap, SupportRichText, RectTransform.Rect.Width);
    }
}

/// <summary>
/// Lays out and draws a label's text; the lines are kept until text, size, font or width change, and where their
/// runs go on screen until the box, colour, spacing or alignment change.
/// </summary>
internal sealed class TextLayout
{
    private TextLines? _lines;
    private LayoutKey _key;
    private PlacedRun[] _placed = [];
    private int _placedCount = -1;
    private PlaceKey _placedFor;
    private float _placedSize;

    public IReadOnlyList<TextLine> Lines => _lines?.Lines ?? [];

    public void Draw(IRenderBackend backend, Rect screen, Color baseColor, string text, string? fontPath, int fontSize, float lineSpacing,
        TextAnchor alignment, bool wrap, bool rich, float rectWidth)
    {
        if (text.Length == 0 || fontSize <= 0) return;
        FontHandle font = UIFonts.Get(backend, fontPath);
        // Lines are laid out in the rectangle's own units, so scaling the element (a swelling tip) keeps them.
        var key = new LayoutKey(text, fontSize, wrap ? rectWidth : float.PositiveInfinity, font.Id, rich, backend);
        if (_lines is null || !key.Equals(_key))
        {
            _key = key;
            _lines = TextLines.Build(backend, font, text, fontSize, key.Width, rich);
            _placedCount = -1;
        }
        var place = new PlaceKey(screen, baseColor, lineSpacing, rectWidth, alignment);
        if (_placedCount < 0 || place != _placedFor) Place(screen, baseColor, fontSize, lineSpacing, alignment, rectWidth, place);
        for (int i = 0; i < _placedCount; i++)
        {
            ref PlacedRun run = ref _placed[i];
            backend.DrawText(font, run.Text, run.Position, _placedSize, run.Color);
        }
    }

    private void Place(Rect screen, Color baseColor, int fontSize, float lineSpacing, TextAnchor alignment, float rectWidth, PlaceKey place)
    {
        float scale = screen.Width > 0f && rectWidth > 0f ? screen.Width / rectWidth : 1f;
        float size = fontSize * scale;
        float lineHeight = size * 1.2f * lineSpacing;
        List<TextLine> lines = _lines!.Lines;
        float total = lineHeight * lines.Count;
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float y = row == 0 ? screen.Y : row == 1 ? screen.Y + (screen.Height - total) / 2f : screen.Bottom - total;
        int count = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            TextLine line = lines[l];
            float lineWidth = line.Width * scale;
            float x = column == 0 ? screen.X : column == 1 ? screen.X + (screen.Width - lineWidth) / 2f : screen.Right - lineWidth;
            for (int r = 0; r < line.Runs.Count; r++)
            {
                (string piece, Color? color, float width) = line.Runs[r];
                Color c = color is { } rc ? rc.WithAlpha(rc.A * baseColor.A) : baseColor;
                if (count == _placed.Length) Array.Resize(ref _placed, Math.Max(4, count * 2));
                _placed[count++] = new PlacedRun(piece, new Vector2(x, y + (lineHeight - size) / 2f), c);
                x += width * scale;
            }
            y += lineHeight;
        }
        _placedCount = count;
        _placedSize = size;
        _placedFor = place;
    }

    private readonly record struct LayoutKey(string Text, int Size, float Width, int Font, bool Rich, IRenderBackend? Backend);

    /// <summary>The floats bit for bit: a box moved from 0 to -0 is drawn at -0, as it would be if placed again.</summary>
    private readonly record struct PlaceKey(int X, int Y, int Width, int Height, int R, int G, int B, int A, int Spacing, int RectWidth, TextAnchor Alignment)
    {
        public PlaceKey(Rect screen, Color color, float spacing, float rectWidth, TextAnchor alignment)
            : this(Bits(screen.X), Bits(screen.Y), Bits(screen.Width), Bits(screen.Height), Bits(color.R), Bits(color.G), Bits(color.B), Bits(color.A),
                Bits(spacing), Bits(rectWidth), alignment)
        {
        }

        private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
    }

    private record struct PlacedRun(string Text, Vector2 Position, Color Color);
}

/// <summary>One laid-out line: runs of (text, colour or null, width in the rectangle's units).</summary>
public sealed record TextLine(List<(string Text, Color? Color, float Width)> Runs, float Width);

internal sealed class TextLines
{
    public readonly List<TextLine> Lines = new();

    public static TextLines Build(IRenderBackend backend, FontHandle font, string text, float size, float maxWidth, bool rich)
    {
        var result = new TextLines();
        backend.PrepareText(font, text);
        List<TextRun> runs = rich ? RichText.Parse(text) : [new TextRun(text, null)];
        var line = new List<(string, Color?, float)>();
        var piece = new StringBuilder();
        float lineWidth = 0f, pieceWidth = 0f;
        Color? pieceColor = null;

        void EndPiece()
        {
            if (piece.Length == 0) return;
            line.Add((piece.ToString(), pieceColor, pieceWidth));
            lineWidth += pieceWidth;
            piece.Clear();
            pieceWidth = 0f;
        }

        void EndLine()
        {
            EndPiece();
            result.Lines.Add(new TextLine(line, lineWidth));
            line = new List<(string, Color?, float)>();
            lineWidth = 0f;
        }

        foreach (TextRun run in runs)
        {
            EndPiece();
            pieceColor = run.Color;
            foreach (string word in Words(run.Text))
            {
                if (word == "\n")
                {
                    EndLine();
                    continue;
                }
                float w = backend.MeasureText(font, word, size).X;
                if (lineWidth + pieceWidth + w > maxWidth && lineWidth + pieceWidth > 0f)
                {
                    EndLine();
                    if (word == " ") continue;
                }
                piece.Append(word);
                pieceWidth += w;
            }
        }
        EndLine();
        return result;
    }

    /// <summary>Break units: a Latin word, one space, one CJK character, or a line break.</summary>
    private static IEnumerable<string> Words(string s)
    {
        var word = new StringBuilder();
        foreach (Rune r in s.EnumerateRunes())
        {
            bool cjk = r.Value >= 0x2E80;
            if (r.Value == '\n' || r.Value == ' ' || cjk)
            {
                if (word.Length > 0) yield return word.ToString();
                word.Clear();
                yield return r.ToString();
                continue;
            }
            word.Append(r.ToString());
        }
        if (word.Length > 0) yield return word.ToString();
    }
}

/// <summary>Fonts loaded per backend, by file path.</summary>
public static class UIFonts
{
    private static readonly Dictionary<(IRenderBackend, string), FontHandle> _loaded = new();

    public static FontHandle Get(IRenderBackend backend, string? path)
    {
        if (string.IsNullOrEmpty(path)) return backend.DefaultFont;
        if (_loaded.TryGetValue((backend, path), out FontHandle f)) return f;
        try
        {
            f = backend.LoadFont(path);
        }
        catch (Exception e) when (e is IOException or FormatException or ArgumentException)
        {
            Diagnostics.Log.Warning($"font \"{path}\" could not be loaded ({e.Message}); using the default font");
            f = backend.DefaultFont;
        }
        _loaded[(backend, path)] = f;
        return f;
    }

    internal static void Reset() => _loaded.Clear();
}

using System.Numerics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.ImmediateGui;

/// <summary>
/// A text cut into lines of coloured runs, measured once. A text that extends the one laid out before is laid
/// out only from where the old one ended, so a growing log costs its new lines, and drawing visits only the
/// lines inside the clip.
/// </summary>
internal sealed class GuiTextLayout
{
    private readonly List<Line> _lines = new();
    private readonly IRenderBackend _backend;
    private readonly FontHandle _font;

    public GuiTextLayout(IRenderBackend backend, FontHandle font, int size, bool rich)
    {
        _backend = backend;
        _font = font;
        Size = size;
        Rich = rich;
        LineHeight = MathF.Ceiling(size * 1.2f);
    }

    public string Text { get; private set; } = string.Empty;

    public int Size { get; }

    public bool Rich { get; }

    public float LineHeight { get; }

    public int LineCount => _lines.Count;

    public float Width { get; private set; }

    public float Height => _lines.Count * LineHeight;

    /// <summary>Frame of the last pass that used this layout, for eviction.</summary>
    public int LastUsed { get; set; }

    public bool CanExtendTo(string text) =>
        Text.Length > 0 && text.Length > Text.Length && Text[^1] == '\n' && string.CompareOrdinal(text, 0, Text, 0, Text.Length) == 0;

    public void Set(string text)
    {
        if (CanExtendTo(text))
        {
            // The last line is the empty one after the old text's final line feed: the new text continues it.
            _lines.RemoveAt(_lines.Count - 1);
            Append(text, Text.Length);
        }
        else
        {
            _lines.Clear();
            Width = 0f;
            Append(text, 0);
        }
        Text = text;
    }

    public IEnumerable<string> PlainLines()
    {
        foreach (Line line in _lines) yield return line.Plain;
    }

    /// <summary>Draws the lines that cross <paramref name="clip"/>, the text's top-left corner at <paramref name="origin"/>.</summary>
    public void Draw(Vector2 origin, Rect clip, Color color)
    {
        if (_lines.Count == 0) return;
        int first = Math.Max(0, (int)MathF.Floor((clip.Y - origin.Y) / LineHeight));
        int last = Math.Min(_lines.Count - 1, (int)MathF.Floor((clip.Bottom - origin.Y) / LineHeight));
        for (int i = first; i <= last; i++)
        {
            Line line = _lines[i];
            float y = origin.Y + i * LineHeight;
            for (int r = 0; r < line.Runs.Length; r++)
            {
                Run run = line.Runs[r];
                float x = origin.X + run.X;
                if (x > clip.Right || x + run.Width < clip.X) continue;
                _backend.DrawText(_font, run.Text, new Vector2(x, y), Size, run.Color ?? color);
            }
        }
    }

    private void Append(string text, int start)
    {
        string chunk = start == 0 ? text : text[start..];
        List<TextRun> runs = Rich ? RichText.Parse(chunk) : [new TextRun(chunk, null)];
        var current = new List<Run>();
        var plain = new System.Text.StringBuilder();
        float x = 0f;
        foreach (TextRun run in runs)
        {
            int from = 0;
            while (true)
            {
                int feed = run.Text.IndexOf('\n', from);
                string piece = (feed < 0 ? run.Text[from..] : run.Text[from..feed]).Replace("\t", "    ", StringComparison.Ordinal);
                if (piece.Length > 0)
                {
                    float width = _backend.MeasureText(_font, piece, Size).X;
                    // Blank runs (the tabs that end console lines) take room but draw nothing.
                    if (!string.IsNullOrWhiteSpace(piece)) current.Add(new Run(piece, run.Color, x, width));
                    plain.Append(piece);
                    x += width;
                }
                if (feed < 0) break;
                EndLine(current, plain, x);
                x = 0f;
                from = feed + 1;
            }
        }
        EndLine(current, plain, x);
    }

    private void EndLine(List<Run> runs, System.Text.StringBuilder plain, float width)
    {
        _lines.Add(new Line([.. runs], plain.ToString().TrimEnd()));
        runs.Clear();
        plain.Clear();
        if (width > Width) Width = width;
    }

    private readonly record struct Run(string Text, Color? Color, float X, float Width);

    private sealed record Line(Run[] Runs, string Plain);
}

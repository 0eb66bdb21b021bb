using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.UI;

/// <summary>
/// A rich label: always reads colour tags, fades with its colour's alpha (tags' alphas are multiplied by it)
/// and by default does not wrap. Tips and other floating captions use it; forms use <see cref="Text"/>.
/// </summary>
public sealed class TextLabel : Graphic
{
    private readonly TextLayout _layout = new();
    private string _text = string.Empty;

    public string Content
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>A font file; empty for the backend's default font.</summary>
    public string? FontPath { get; set; }

    public int FontSize { get; set; } = 36;

    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool WordWrapping { get; set; }

    public IReadOnlyList<TextLine> Lines => _layout.Lines;

    protected internal override void DrawInto(IRenderBackend backend, Rect screen, Color tint) =>
        _layout.Draw(backend, screen, Color * tint, _text, FontPath, FontSize, LineSpacing, Alignment, WordWrapping, true, RectTransform.Rect.Width);
}

using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.UI;

/// <summary>
/// A rich label: always reads colour tags, fades with its colour's alpha (tags' alphas are multiplied by it)
/// and by default does not wrap. Tips and other floating captions use it; forms use <see cref="Text"/>.
/// </summary>
public sealed class TextLabel : Graphic
{
    private readonly TextLayout m_Layout = new();
    private string m_Text = string.Empty;

    public string Content
    {
        get => m_Text;
        set => m_Text = value ?? string.Empty;
    }

    /// <summary>A font file; empty for the backend's default font.</summary>
    public string? FontPath { get; set; }

    public int FontSize { get; set; } = 36;

    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool WordWrapping { get; set; }

    public IReadOnlyList<TextLine> Lines => m_Layout.Lines;

    protected internal override void DrawInto(IRenderBackend backend, Rect screen, Color tint) =>
        m_Layout.Draw(backend, screen, Color * tint, m_Text, FontPath, FontSize, LineSpacing, Alignment, WordWrapping, true, RectTransform.Rect.Width);
}

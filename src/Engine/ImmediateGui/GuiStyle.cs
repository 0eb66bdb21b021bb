using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.ImmediateGui;

public enum GuiTextAlignment
{
    UpperLeft,
    MiddleLeft,
    MiddleCenter,
}

/// <summary>How one kind of control looks. A fixed width or height of 0 means the control's rectangle decides.</summary>
public sealed class GuiStyle
{
    public GuiStyle(string name) => Name = name;

    public string Name { get; }

    /// <summary>Text size in pixels; 0 takes the skin's default.</summary>
    public int FontSize { get; set; }

    public float FixedWidth { get; set; }

    public float FixedHeight { get; set; }

    public Color TextColor { get; set; } = Color.White;

    public Color Background { get; set; } = Color.Clear;

    /// <summary>Background under the pointer; for scroll bars, the thumb.</summary>
    public Color Hover { get; set; } = Color.Clear;

    /// <summary>Background while pressed or focused.</summary>
    public Color Active { get; set; } = Color.Clear;

    public float Padding { get; set; } = 4f;

    public bool RichText { get; set; }

    public GuiTextAlignment Alignment { get; set; } = GuiTextAlignment.UpperLeft;

    public GuiStyle Clone(string name) => new(name)
    {
        FontSize = FontSize,
        FixedWidth = FixedWidth,
        FixedHeight = FixedHeight,
        TextColor = TextColor,
        Background = Background,
        Hover = Hover,
        Active = Active,
        Padding = Padding,
        RichText = RichText,
        Alignment = Alignment,
    };
}

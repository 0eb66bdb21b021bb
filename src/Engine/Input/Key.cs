namespace Quenmoor.Engine;

/// <summary>The keys the app listens to (the phone's back button arrives as Escape).</summary>
public enum Key
{
    Space,
    Return,
    KeypadEnter,
    Escape,
    Backspace,
    Tab,
    Up,
    Down,
    Left,
    Right,
    BackQuote,
    F1,
    /// <summary>Either shift key; held with a drag it turns a pan into a rotation.</summary>
    Shift,
    Delete,
    Home,
    End,
}

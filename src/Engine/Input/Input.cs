using System.Numerics;

namespace Quenmoor.Engine;

/// <summary>
/// Input of the current frame, filled by the render backend at the start of each frame.
/// Pointer positions are window pixels with the origin at the top left.
/// </summary>
public static class Input
{
    private static ulong _keysHeld;
    private static ulong _keysDown;
    private static ulong _keysUp;
    private static ulong _keysRepeated;
    private static readonly System.Text.StringBuilder _typed = new();
    private static string _typedText = string.Empty;

    public static Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer (mouse button or first touch) went down this frame.</summary>
    public static bool PointerDown { get; private set; }

    public static bool PointerUp { get; private set; }

    public static bool PointerHeld { get; private set; }

    public static float ScrollDelta { get; private set; }

    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The characters typed this frame, in order (the window's character queue).</summary>
    public static string InputString => _typedText.Length == _typed.Length ? _typedText : _typedText = _typed.ToString();

    public static bool GetKey(Key key) => (_keysHeld & Bit(key)) != 0;

    public static bool GetKeyDown(Key key) => (_keysDown & Bit(key)) != 0;

    /// <summary>The key went down this frame or is held long enough to repeat, as a text box sees it.</summary>
    public static bool GetKeyTyped(Key key) => ((_keysDown | _keysRepeated) & Bit(key)) != 0;

    /// <summary>The key was released this frame.</summary>
    public static bool GetKeyUp(Key key) => (_keysUp & Bit(key)) != 0;

    /// <summary>Starts a frame's input: what happened last frame is forgotten, held state is kept.</summary>
    internal static void BeginFrame()
    {
        _keysDown = 0;
        _keysUp = 0;
        _keysRepeated = 0;
        PointerDown = false;
        PointerUp = false;
        ScrollDelta = 0f;
        if (_typed.Length > 0)
        {
            _typed.Clear();
            _typedText = string.Empty;
        }
    }

    /// <summary>A typed character; control characters are left to the keys.</summary>
    internal static void AddCharacter(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127 || !System.Text.Rune.IsValid(codepoint)) return;
        _typed.Append(new System.Text.Rune(codepoint).ToString());
    }

    internal static void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld) PointerDown = true;
        if (!held && PointerHeld) PointerUp = true;
        PointerHeld = held;
    }

    internal static void AddScroll(float delta) => ScrollDelta += delta;

    internal static void SetKey(Key key, bool held)
    {
        ulong bit = Bit(key);
        bool was = (_keysHeld & bit) != 0;
        if (held && !was) _keysDown |= bit;
        if (!held && was) _keysUp |= bit;
        _keysHeld = held ? _keysHeld | bit : _keysHeld & ~bit;
    }

    internal static void RepeatKey(Key key) => _keysRepeated |= Bit(key);

    internal static void Reset()
    {
        _keysHeld = _keysDown = _keysUp = _keysRepeated = 0;
        PointerPosition = Vector2.Zero;
        PointerDown = PointerUp = PointerHeld = false;
        ScrollDelta = 0f;
        _typed.Clear();
        _typedText = string.Empty;
        MultiTouchEnabled = true;
    }

    private static ulong Bit(Key key) => 1UL << (int)key;
}

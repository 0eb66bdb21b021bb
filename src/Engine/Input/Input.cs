using System.Numerics;

namespace Quenmoor.Engine;

/// <summary>
/// Input of the current frame, filled by the render backend at the start of each frame.
/// Pointer positions are window pixels with the origin at the top left.
/// </summary>
public static class Input
{
    private static ulong s_keysHeld;
    private static ulong s_keysDown;
    private static ulong s_keysUp;
    private static ulong s_keysRepeated;
    private static readonly System.Text.StringBuilder s_typed = new();
    private static string s_typedText = string.Empty;

    public static Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer (mouse button or first touch) went down this frame.</summary>
    public static bool PointerDown { get; private set; }

    public static bool PointerUp { get; private set; }

    public static bool PointerHeld { get; private set; }

    public static float ScrollDelta { get; private set; }

    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The characters typed this frame, in order (the window's character queue).</summary>
    public static string InputString => s_typedText.Length == s_typed.Length ? s_typedText : s_typedText = s_typed.ToString();

    public static bool GetKey(Key key) => (s_keysHeld & Bit(key)) != 0;

    public static bool GetKeyDown(Key key) => (s_keysDown & Bit(key)) != 0;

    /// <summary>The key went down this frame or is held long enough to repeat, as a text box sees it.</summary>
    public static bool GetKeyTyped(Key key) => ((s_keysDown | s_keysRepeated) & Bit(key)) != 0;

    /// <summary>The key was released this frame.</summary>
    public static bool GetKeyUp(Key key) => (s_keysUp & Bit(key)) != 0;

    /// <summary>Starts a frame's input: what happened last frame is forgotten, held state is kept.</summary>
    internal static void BeginFrame()
    {
        s_keysDown = 0;
        s_keysUp = 0;
        s_keysRepeated = 0;
        PointerDown = false;
        PointerUp = false;
        ScrollDelta = 0f;
        if (s_typed.Length > 0)
        {
            s_typed.Clear();
            s_typedText = string.Empty;
        }
    }

    /// <summary>A typed character; control characters are left to the keys.</summary>
    internal static void AddCharacter(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127 || !System.Text.Rune.IsValid(codepoint)) return;
        s_typed.Append(new System.Text.Rune(codepoint).ToString());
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
        bool was = (s_keysHeld & bit) != 0;
        if (held && !was) s_keysDown |= bit;
        if (!held && was) s_keysUp |= bit;
        s_keysHeld = held ? s_keysHeld | bit : s_keysHeld & ~bit;
    }

    internal static void RepeatKey(Key key) => s_keysRepeated |= Bit(key);

    internal static void Reset()
    {
        s_keysHeld = s_keysDown = s_keysUp = s_keysRepeated = 0;
        PointerPosition = Vector2.Zero;
        PointerDown = PointerUp = PointerHeld = false;
        ScrollDelta = 0f;
        s_typed.Clear();
        s_typedText = string.Empty;
        MultiTouchEnabled = true;
    }

    private static ulong Bit(Key key) => 1UL << (int)key;
}

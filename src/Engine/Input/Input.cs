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

    public static Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer (mouse button or first touch) went down this frame.</summary>
    public static bool PointerDown { get; private set; }

    public static bool PointerUp { get; private set; }

    public static bool PointerHeld { get; private set; }

    public static float ScrollDelta { get; private set; }

    public static bool MultiTouchEnabled { get; set; } = true;

    public static bool GetKey(Key key) => (s_keysHeld & Bit(key)) != 0;

    public static bool GetKeyDown(Key key) => (s_keysDown & Bit(key)) != 0;

    /// <summary>The key was released this frame.</summary>
    public static bool GetKeyUp(Key key) => (s_keysUp & Bit(key)) != 0;

    /// <summary>Starts a frame's input: what happened last frame is forgotten, held state is kept.</summary>
    internal static void BeginFrame()
    {
        s_keysDown = 0;
        s_keysUp = 0;
        PointerDown = false;
        PointerUp = false;
        ScrollDelta = 0f;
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

    internal static void Reset()
    {
        s_keysHeld = s_keysDown = s_keysUp = 0;
        PointerPosition = Vector2.Zero;
        PointerDown = PointerUp = PointerHeld = false;
        ScrollDelta = 0f;
        MultiTouchEnabled = true;
    }

    private static ulong Bit(Key key) => 1UL << (int)key;
}

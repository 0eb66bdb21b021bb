using System.Numerics;

namespace Quenmoor.Engine;

/// <summary>
/// Input of the current frame, filled by the render backend at the start of each frame and answered from the host's
/// <see cref="InputState"/>. Pointer positions are window pixels with the origin at the top left.
/// </summary>
public static class Input
{
    private static InputState State => GameHost.Current.Input;

    public static Vector2 PointerPosition => State.PointerPosition;

    /// <summary>The pointer (mouse button or first touch) went down this frame.</summary>
    public static bool PointerDown => State.PointerDown;

    public static bool PointerUp => State.PointerUp;

    public static bool PointerHeld => State.PointerHeld;

    /// <summary>
    /// The presses and releases of this frame, in the order they happened, each where it happened. A press and release
    /// inside one frame are both here (and <see cref="PointerDown"/> and <see cref="PointerUp"/> both hold).
    /// </summary>
    public static IReadOnlyList<PointerEvent> PointerEvents => State.PointerEvents;

    public static float ScrollDelta => State.ScrollDelta;

    /// <summary>Fingers reported this frame, those lifted since the last frame included (their phase is Ended).</summary>
    public static int TouchCount => State.Touches.Count;

    /// <summary>Fingers on the screen this frame.</summary>
    public static int ActiveTouchCount
    {
        get
        {
            TouchState t = State.Touches;
            int n = 0;
            for (int i = 0; i < t.Count; i++)
            {
                if (t[i].Phase != TouchPhase.Ended) n++;
            }
            return n;
        }
    }

    /// <summary>Whether the window has reported fingers; a desktop without a touch screen never does.</summary>
    public static bool TouchSupported => State.Touches.Supported;

    public static Touch GetTouch(int index) =>
        (uint)index < (uint)State.Touches.Count ? State.Touches[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {State.Touches.Count} touches this frame");

    public static bool MultiTouchEnabled
    {
        get => State.MultiTouchEnabled;
        set => State.MultiTouchEnabled = value;
    }

    /// <summary>The characters typed this frame, in order (the window's character queue).</summary>
    public static string InputString => State.TypedText;

    public static bool GetKey(Key key) => (State.KeysHeld & Bit(key)) != 0;

    public static bool GetKeyDown(Key key) => (State.KeysDown & Bit(key)) != 0;

    /// <summary>The key went down this frame or is held long enough to repeat, as a text box sees it.</summary>
    public static bool GetKeyTyped(Key key) => ((State.KeysDown | State.KeysRepeated) & Bit(key)) != 0;

    /// <summary>The key was released this frame.</summary>
    public static bool GetKeyUp(Key key) => (State.KeysUp & Bit(key)) != 0;

    /// <summary>Starts a frame's input: what happened last frame is forgotten, held state is kept.</summary>
    internal static void BeginFrame() => State.BeginFrame();

    /// <summary>A typed character; control characters are left to the keys.</summary>
    internal static void AddCharacter(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127 || !System.Text.Rune.IsValid(codepoint)) return;
        State.Type(new System.Text.Rune(codepoint).ToString());
    }

    /// <summary>The pointer at <paramref name="position"/>, held or not; a change of held is a press or a release event.</summary>
    internal static void SetPointer(Vector2 position, bool held)
    {
        InputState s = State;
        s.PointerPosition = position;
        if (held != s.PointerHeld) s.PointerEvents.Add(new PointerEvent(held, position));
        if (held && !s.PointerHeld) s.PointerDown = true;
        if (!held && s.PointerHeld) s.PointerUp = true;
        s.PointerHeld = held;
    }

    /// <summary>The fingers on the screen now, by id and window position.</summary>
    internal static void SetTouches(ReadOnlySpan<(int Id, Vector2 Position)> points) => State.Touches.Set(points);

    internal static void AddScroll(float delta) => State.ScrollDelta += delta;

    internal static void SetKey(Key key, bool held)
    {
        InputState s = State;
        ulong bit = Bit(key);
        bool was = (s.KeysHeld & bit) != 0;
        if (held && !was) s.KeysDown |= bit;
        if (!held && was) s.KeysUp |= bit;
        s.KeysHeld = held ? s.KeysHeld | bit : s.KeysHeld & ~bit;
    }

    internal static void RepeatKey(Key key) => State.KeysRepeated |= Bit(key);

    private static ulong Bit(Key key) => 1UL << (int)key;
}

/// <summary>A press (<see cref="Down"/>) or release of the pointer, at a window position.</summary>
public readonly record struct PointerEvent(bool Down, Vector2 Position);

/// <summary>The running game's input, owned by the host.</summary>
internal sealed class InputState
{
    private readonly System.Text.StringBuilder _typed = new();
    private string _typedText = string.Empty;

    public ulong KeysHeld;
    public ulong KeysDown;
    public ulong KeysUp;
    public ulong KeysRepeated;
    public Vector2 PointerPosition;
    public bool PointerDown;
    public bool PointerUp;
    public bool PointerHeld;
    public float ScrollDelta;
    public bool MultiTouchEnabled = true;
    public readonly List<PointerEvent> PointerEvents = new();
    public readonly TouchState Touches = new();

    public string TypedText => _typedText.Length == _typed.Length ? _typedText : _typedText = _typed.ToString();

    public void Type(string text) => _typed.Append(text);

    public void BeginFrame()
    {
        KeysDown = 0;
        KeysUp = 0;
        KeysRepeated = 0;
        PointerDown = false;
        PointerUp = false;
        PointerEvents.Clear();
        ScrollDelta = 0f;
        if (_typed.Length > 0)
        {
            _typed.Clear();
            _typedText = string.Empty;
        }
    }
}

using System.Numerics;

namespace Quenmoor.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    /// <summary>The finger lifted; reported for the one frame after it was last seen.</summary>
    Ended,
}

/// <summary>One finger on the screen this frame; <see cref="Position"/> in window pixels, origin top left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>The fingers the window reported, frame by frame, each with its phase against the frame before.</summary>
internal sealed class TouchState
{
    public const int MaxTouches = 10;

    private readonly Touch[] _touches = new Touch[MaxTouches * 2];
    private readonly Touch[] _previous = new Touch[MaxTouches * 2];
    private int _previousCount;

    public int Count { get; private set; }

    /// <summary>Whether the window has ever reported a finger (a desktop without a touch screen never does).</summary>
    public bool Supported { get; set; }

    public Touch this[int index] => _touches[index];

    /// <summary>This frame's fingers: new ones begin, known ones move or stay, vanished ones end for this frame.</summary>
    public void Set(ReadOnlySpan<(int Id, Vector2 Position)> points)
    {
        Array.Copy(_touches, _previous, Count);
        _previousCount = Count;
        int n = 0;
        foreach ((int id, Vector2 position) in points)
        {
            if (n >= MaxTouches) break;
            TouchPhase phase = TouchPhase.Began;
            for (int i = 0; i < _previousCount; i++)
            {
                Touch p = _previous[i];
                if (p.FingerId != id || p.Phase == TouchPhase.Ended) continue;
                phase = p.Position == position ? TouchPhase.Stationary : TouchPhase.Moved;
                break;
            }
            _touches[n++] = new Touch(id, position, phase);
        }
        if (n > 0) Supported = true;
        for (int i = 0; i < _previousCount; i++)
        {
            Touch p = _previous[i];
            if (p.Phase == TouchPhase.Ended || Contains(points, p.FingerId)) continue;
            _touches[n++] = p with { Phase = TouchPhase.Ended };
        }
        Count = n;
    }

    private static bool Contains(ReadOnlySpan<(int Id, Vector2 Position)> points, int id)
    {
        foreach ((int i, _) in points)
        {
            if (i == id) return true;
        }
        return false;
    }
}

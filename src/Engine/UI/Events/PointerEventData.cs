using System.Numerics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

/// <summary>Data of an event that is not tied to the pointer (selection).</summary>
public class BaseEventData
{
    /// <summary>The object that currently has the selection.</summary>
    public SceneObject? SelectedObject { get; internal set; }

    /// <summary>Set by a handler to mark the event as dealt with.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>The pointer's state for one event. Positions are UI screen points (pixels, y up).</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerButton Button { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The topmost element under the pointer.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The element that the press hit.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that received the press (a down or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that receives drag events.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The object the pointer is over, as the last enter event told it.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; internal set; }

    public float ClickTime { get; internal set; }

    public int ClickCount { get; internal set; }

    /// <summary>The camera of the canvas that the press hit; null for overlay canvases.</summary>
    public Camera? PressEventCamera { get; internal set; }

    public Camera? EnterEventCamera { get; internal set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
}

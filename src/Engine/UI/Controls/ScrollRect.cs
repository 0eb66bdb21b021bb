/*
 * Scrolls by changing the content's anchored position; that position is the scroll state.
 * Dragging, the wheel and writes to the normalised position all end in MoveContent, which holds
 * disabled axes, clamps if the mode asks for it and raises the change event. Clamping and
 * normalising both work from Bounds, which puts viewport and content in one space. OnDrag has no
 * effect until OnBeginDrag has recorded where the pointer and content started.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

public enum MovementType
{
    /// <summary>
    /// The content may leave the viewport, so the normalised position can fall outside 0 to 1.
    /// </summary>
    Unrestricted,
    Clamped,
}

/// <summary>
/// A content rectangle moved inside a viewport by dragging or the scroll wheel, clipped to the viewport.
/// The normalised position is (0, 0) with the content's lower-left corner at the viewport's, (1, 1) at the upper-right.
/// </summary>
public sealed class ScrollRect : ScriptComponent, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private bool _dragging;
    /// <summary>
    /// NaN equals nothing, so the first MoveContent raises OnValueChanged even if the content did
    /// not move.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN);

    [JsonIgnore]
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; this object's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>
    /// Turning an axis off holds it against drags, the wheel and normalised writes, but clamping
    /// can still shift it.
    /// </summary>
    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Clamped;

    public float ScrollSensitivity { get; set; } = 20f;

    [JsonIgnore]
    public bool IsDragging => _dragging;

    /// <summary>
    /// Reading this can add a RectTransform to the object when it has none and no viewport is set.
    /// </summary>
    [JsonIgnore]
    public RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    [JsonIgnore]
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            (Rect2 view, Rect2 content) = Bounds();
            return new Vector2(Normalized(view.XMin, content.XMin, content.Width, view.Width), Normalized(view.YMin, content.YMin, content.Height, view.Height));
        }
        set
        {
            if (Content is null) return;
            (Rect2 view, Rect2 content) = Bounds();
            // An axis where the content does not exceed the viewport keeps a zero offset, so
            // writes to it are ignored. Otherwise, with a view from 0 to 100 and content from -50
            // to 250, writing 0.5 gives 0 - 0.5 * 200 + 50 = -50, which puts the content's edge at
            // -100.
            Vector2 offset = Vector2.Zero;
            if (content.Width > view.Width) offset.X = view.XMin - value.X * (content.Width - view.Width) - content.XMin;
            if (content.Height > view.Height) offset.Y = view.YMin - value.Y * (content.Height - view.Height) - content.YMin;
            MoveContent(Content.AnchoredPosition + offset);
        }
    }

    [JsonIgnore]
    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        // Reads both axes and writes both back, so the other axis keeps its place.
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    [JsonIgnore]
    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    protected override void Awake()
    {
        _ = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        RectTransform view = ViewRect;
        // Tested at each enable, so enabling again does not add a second mask.
        if (view.SceneObject.GetComponent<RectMask>() is null) view.SceneObject.AddComponent<RectMask>();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // A drag with another button leaves the flag unset, and OnDrag then ignores it.
        if (Content is null || eventData.Button != PointerButton.Left) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStart);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out Vector2 now)) return;
        // Measured from the start of the drag, not from the last event, so rounding does not build
        // up. After the pointer overshoots a clamped edge, the content stays put until the pointer
        // has come back by the same distance.
        MoveContent(_contentStart + (now - _pointerStart));
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null) return;
        // Wheel up is positive and should reveal what lies above, which moves the content down.
        Vector2 delta = new(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        // With one axis enabled, either wheel direction drives it, the vertical one first. For a
        // vertical-only view, a wheel delta of (2, 0) becomes (0, 2).
        if (Vertical && !Horizontal) delta = new Vector2(0f, delta.Y != 0f ? delta.Y : delta.X);
        if (Horizontal && !Vertical) delta = new Vector2(delta.Y != 0f ? delta.Y : delta.X, 0f);
        MoveContent(Content.AnchoredPosition + delta * ScrollSensitivity);
    }

    /// <summary>
    /// Callers must have checked that Content is not null.
    /// </summary>
    private void MoveContent(Vector2 position)
    {
        RectTransform content = Content!;
        Vector2 old = content.AnchoredPosition;
        if (!Horizontal) position.X = old.X;
        if (!Vertical) position.Y = old.Y;
        // Applied before clamping because ClampOffset measures the content where it now stands.
        content.AnchoredPosition = position;
        if (MovementType == MovementType.Clamped) content.AnchoredPosition = position + ClampOffset();
        Vector2 n = NormalizedPosition;
        if (n != _lastNormalized)
        {
            // Stored before the event, so a handler that moves the content again is compared with
            // the current value.
            _lastNormalized = n;
            OnValueChanged.Invoke(n);
        }
    }

    /// <summary>How far the content must move so it covers the viewport (or, when smaller, sits at its top left).</summary>
    private Vector2 ClampOffset()
    {
        (Rect2 view, Rect2 content) = Bounds();
        Vector2 offset = Vector2.Zero;
        if (content.Width <= view.Width) offset.X = view.XMin - content.XMin;
        else if (content.XMin > view.XMin) offset.X = view.XMin - content.XMin;
        else if (content.XMax < view.XMax) offset.X = view.XMax - content.XMax;
        // Smaller content is aligned by its top edge, unlike X, which uses the minimum edge. For a
        // view from 0 to 100, content from 0 to 40 moves up 60, content from 20 to 300 moves down
        // 20 to close the gap below, and content from -300 to 80 moves up 20.
        if (content.Height <= view.Height) offset.Y = view.YMax - content.YMax;
        else if (content.YMin > view.YMin) offset.Y = view.YMin - content.YMin;
        else if (content.YMax < view.YMax) offset.Y = view.YMax - content.YMax;
        return offset;
    }

    /// <summary>The viewport's rectangle and the content's bounds, both in the viewport's local space.</summary>
    private (Rect2 View, Rect2 Content) Bounds()
    {
        RectTransform view = ViewRect;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content!.GetWorldCorners(corners);
        // Starting from the opposite extremes lets the first corner replace all four values.
        // Taking minimum and maximum over every corner gives an upright box even when the content
        // is rotated relative to the viewport.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = view.Node.InverseTransformPoint(corners[i]);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return (view.Rect, new Rect2(x0, y0, x1 - x0, y1 - y0));
    }

    /// <summary>
    /// The share of the overflow hidden before the viewport's minimum edge: view from 0 to 100 and
    /// content from -50 to 250 give 50 / 200 = 0.25. Content that fits reports 0, which also avoids
    /// dividing by zero when the sizes are equal.
    /// </summary>
    private static float Normalized(float viewMin, float contentMin, float contentSize, float viewSize) =>
        contentSize <= viewSize ? 0f : (viewMin - contentMin) / (contentSize - viewSize);
}

using System.Numerics;
using System.Text.Json.Serialization;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

/// <summary>
/// A UI layout rectangle. UI space is y-up with the origin at the lower-left of the screen; the rectangle is
/// placed inside its parent's rectangle by anchors and pivot, and the node's local position follows from it.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;

    // Layout results, valid for UILayout.Version == m_LayoutStamp.
    private Rect2 _rect;
    private Vector2 _writtenPosition;
    private bool _hasWritten;
    internal int LayoutStamp = -1;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            AdoptMovedPosition();
            return _anchoredPosition;
        }
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    [JsonIgnore]
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            UILayout.Invalidate();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    [JsonIgnore]
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            UILayout.Invalidate();
        }
    }

    /// <summary>The rectangle in its own local space (the pivot at the origin).</summary>
    [JsonIgnore]
    public Rect2 Rect
    {
        get
        {
            UILayout.Ensure(this);
            return _rect;
        }
    }

    internal Rect2 RectNoEnsure => _rect;

    [JsonIgnore]
    public RectTransform? ParentRect => Node.Parent?.SceneObject.GetComponent<RectTransform>();

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        Vector2 parentSize = ParentRect?.Rect.Size ?? Vector2.Zero;
        Vector2 sd = _sizeDelta;
        if (horizontal) sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        Rect2 r = Rect;
        corners[0] = Node.TransformPoint(new Vector3(r.XMin, r.YMin, 0f));
        corners[1] = Node.TransformPoint(new Vector3(r.XMin, r.YMax, 0f));
        corners[2] = Node.TransformPoint(new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = Node.TransformPoint(new Vector3(r.XMax, r.YMin, 0f));
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The axis-aligned screen box (UI space) around the world corners.</summary>
    public Rect2 GetScreenBounds()
    {
        Rect2 r = Rect;
        // Drawn and hit-tested every frame; unchanged until a placement anywhere or this rectangle changes.
        long version = Node.PlacementVersion;
        if (version == _boundsVersion && r == _boundsRect) return _bounds;
        _bounds = ScreenBoundsOf(r);
        _boundsRect = r;
        _boundsVersion = version;
        return _bounds;
    }

    /// <summary>
    /// A box in UI space round every point <see cref="RectTransformUtility.RectangleContainsScreenPoint"/> accepts,
    /// or false when there is none to give: tilted out of the screen's plane or flattened to a line, the test
    /// accepts points beyond the rectangle's screen box.
    /// </summary>
    internal bool TryGetHitBox(out Rect2 box)
    {
        box = GetScreenBounds();
        Node.GetWorldPlacement(out _, out Quaternion rotation, out Vector3 scale);
        if (rotation.X != 0f || rotation.Y != 0f || scale.X == 0f || scale.Y == 0f) return false;
        float reach = MathF.Max(MathF.Max(MathF.Abs(box.X), MathF.Abs(box.XMax)), MathF.Max(MathF.Abs(box.Y), MathF.Abs(box.YMax)));
        // The test maps the point back instead of the corners forth: room for the rounding of either way.
        float slack = 1e-3f + reach * 1e-5f;
        box = new Rect2(box.X - slack, box.Y - slack, box.Width + 2f * slack, box.Height + 2f * slack);
        return float.IsFinite(box.X) && float.IsFinite(box.Y) && float.IsFinite(box.Width) && float.IsFinite(box.Height);
    }

    private long _boundsVersion = -1;
    private Rect2 _boundsRect;
    private Rect2 _bounds;

    private Rect2 ScreenBoundsOf(Rect2 r)
    {
        Node.GetWorldPlacement(out Vector3 position, out Quaternion rotation, out Vector3 scale);
        Span<Vector3> c = stackalloc Vector3[4];
        c[0] = position + Vector3.Transform(scale * new Vector3(r.XMin, r.YMin, 0f), rotation);
        c[1] = position + Vector3.Transform(scale * new Vector3(r.XMin, r.YMax, 0f), rotation);
        c[2] = position + Vector3.Transform(scale * new Vector3(r.XMax, r.YMax, 0f), rotation);
        c[3] = position + Vector3.Transform(scale * new Vector3(r.XMax, r.YMin, 0f), rotation);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Rect2(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Places this rectangle inside <paramref name="parentRect"/> (the parent's local rectangle).</summary>
    internal void ApplyLayout(Rect2 parentRect)
    {
        AdoptMovedPosition();
        Vector2 size = parentRect.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        Vector2 before = _rect.Size;
        _rect = new Rect2(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (before != size) DimensionsChanged();
        Vector2 anchorMinPos = parentRect.Min + parentRect.Size * _anchorMin;
        Vector2 anchorMaxPos = parentRect.Min + parentRect.Size * _anchorMax;
        Vector2 reference = Vector2.Lerp(anchorMinPos, anchorMaxPos, _pivot);
        WritePosition(reference + _anchoredPosition);
        _reference = reference;
    }

    /// <summary>A root rectangle whose size and position are given (canvases).</summary>
    internal void ApplyRoot(Vector2 size, Vector2 position)
    {
        _sizeDelta = size;
        _anchorMin = _anchorMax = Vector2.Zero;
        _anchoredPosition = position;
        _reference = Vector2.Zero;
        _rect = new Rect2(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        WritePosition(position);
    }

    private Vector2 _reference;

    private void DimensionsChanged()
    {
        IReadOnlyList<Component> components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsAlive: true } g) g.RunDimensionsChanged();
        }
    }

    private void WritePosition(Vector2 p)
    {
        Vector3 local = Node.LocalPosition;
        Node.LocalPosition = new Vector3(p.X, p.Y, local.Z);
        _writtenPosition = p;
        _hasWritten = true;
    }

    /// <summary>Code that moved the node directly (tweens) moves the anchored position with it.</summary>
    private void AdoptMovedPosition()
    {
        if (!_hasWritten) return;
        Vector3 local = Node.LocalPosition;
        if (local.X == _writtenPosition.X && local.Y == _writtenPosition.Y) return;
        _anchoredPosition = new Vector2(local.X, local.Y) - _reference;
        _writtenPosition = new Vector2(local.X, local.Y);
    }

    private static void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        UILayout.Invalidate();
    }

    internal override void SyncActivation() => UILayout.Invalidate();
}

/// <summary>A rectangle in UI space (y up): <see cref="X"/>, <see cref="Y"/> is the lower-left corner.</summary>
public readonly record struct Rect2(float X, float Y, float Width, float Height)
{
    public float XMin => X;

    public float YMin => Y;

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/*
 * Builds a disc as a fan of triangles around the pivot, with the texture mapped across the
 * rectangle's size. OnPopulateMesh walks the rim in equal angles and Corner turns each point into
 * a vertex; changing segments marks the mesh for a rebuild.
 */
using System.Numerics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>Draws its texture as a filled disc of radius pivot x × width around the pivot.</summary>
public class UICircle : RawImage
{
    public const int FILL_PERCENT = 100;

    public float thickness = 5f;

    public int _segments = 36;

#pragma warning disable IDE1006 // the name templates know
    public int segments
#pragma warning restore IDE1006
    {
        get => _segments;
        set
        {
            // Code that writes _segments directly skips the SetVerticesDirty call.
            if (_segments == value) return;
            _segments = value;
            SetVerticesDirty();
        }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        // Not Math.Clamp: a rectangle squeezed past zero width has no range, and a layout pass must not throw.
        thickness = MathF.Max(0f, MathF.Min(thickness, RectTransform.Rect.Width / 2f));
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        RectTransform rt = RectTransform;
        Rect2 rect = rt.Rect;
        float w = rect.Width, h = rect.Height;
        float r = -(rt.Pivot.X * w);
        int n = _segments;
        if (n <= 0) return;
        float step = 2f * MathF.PI / n;
        Vector2 p = Vector2.Zero;
        Color c = Color;
        // Each quad has two corners at the centre, so it is a triangle. With 36 segments the step
        // is 10 degrees and 37 quads are added: the first has no area, as p starts at the centre,
        // and the last closes the circle.
        for (int i = 0; i <= n; i++)
        {
            float angle = i * step;
            var q = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
            mesh.AddQuad(Corner(p, w, h, c), Corner(q, w, h, c), Corner(Vector2.Zero, w, h, c), Corner(Vector2.Zero, w, h, c));
            p = q;
        }
    }

    /// <summary>
    /// The pivot maps to the texture's middle: at width 100, x = -50 gives 0 and x = 50 gives 1. A
    /// zero side takes 0.5 to avoid dividing by zero.
    /// </summary>
    private static Vertex2D Corner(Vector2 at, float w, float h, Color c) =>
        new(at, new Vector2(w == 0f ? 0.5f : at.X / w + 0.5f, h == 0f ? 0.5f : at.Y / h + 0.5f), c);
}

/*
 * Draws one layer parents first, so children cover their parent, and hit tests it in the opposite
 * order, so the topmost element answers first. Both walks recurse from the layer's root node and
 * leave out inactive subtrees and nested canvases that are sorting layers themselves. DrawGraphic,
 * Hits and ToWindow are shared with the cached lists, which keeps both paths giving the same
 * result.
 */
using System.Numerics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

/// <summary>
/// Drawing and hit testing of one layer by walking its hierarchy as it is now. It defines the order the kept
/// lists of <see cref="UILayerCache"/> reproduce, and runs when those are switched off.
/// </summary>
internal static class UIFullWalk
{
    public static void Draw(IRenderBackend backend, Node node, bool layerRoot, ref int drawn)
    {
        SceneObject so = node.SceneObject;
        if (!so.ActiveInHierarchy) return;
        // The layer's own root may be such a canvas, so layerRoot exempts it; the recursion passes
        // false.
        if (!layerRoot && so.GetComponent<Canvas>() is { IsSortingLayer: true }) return;
        bool clipped = false;
        IReadOnlyList<Component> components = so.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is Graphic g && g.IsActiveAndEnabled)
            {
                DrawGraphic(backend, g, so, ToWindow(g.RectTransform.GetScreenBounds()), g.DrawsTransformed(node), true);
                drawn++;
            }
            else if (c is RectMask m && m.IsActiveAndEnabled && !clipped)
            {
                // Components run in list order, so graphics listed before the mask are drawn
                // unclipped, while later ones and the children are clipped. Further masks on the
                // same object are ignored, leaving one push for the single pop below.
                backend.PushClip(ToWindow(m.RectTransform.GetScreenBounds()));
                clipped = true;
            }
        }
        for (int i = 0; i < node.ChildCount; i++) Draw(backend, node.GetChild(i), false, ref drawn);
        if (clipped) backend.PopClip();
    }

    /// <summary>
    /// With a null list the first hit ends the walk. With a list, hits are appended topmost first
    /// and the result is null, which also keeps the loop over the children going.
    /// </summary>
    public static SceneObject? Raycast(Node node, Vector2 p, Camera? cam, bool layerRoot, List<SceneObject>? all)
    {
        SceneObject so = node.SceneObject;
        if (!so.ActiveInHierarchy) return null;
        if (!layerRoot && so.GetComponent<Canvas>() is { IsSortingLayer: true }) return null;
        if (so.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask && !mask.RectTransform.GetScreenBounds().Contains(p)) return null;
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            if (Raycast(node.GetChild(i), p, cam, false, all) is { } hit) return hit;
        }
        IReadOnlyList<Component> components = so.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && Hits(g, so, p, cam))
            {
                if (all is null) return so;
                all.Add(so);
                // An object with several graphics under the point is listed once.
                break;
            }
        }
        return null;
    }

    public static void DrawGraphic(IRenderBackend backend, Graphic g, SceneObject so, Rect screen, bool transformed, bool mayHaveOutline)
    {
        // Drawn before the material begins, so the frame stays outside its effect.
        if (mayHaveOutline && Outline.Of(so) is { } outline) DrawFrame(backend, screen, outline.Color, outline.Width);
        if (g.HasCustomMaterial && g.Material is not null)
        {
            DrawWithMaterial(backend, g, screen, transformed);
            return;
        }
        if (transformed) g.DrawMesh(backend, g.StateTint);
        else g.DrawInto(backend, screen, g.StateTint);
    }

    private static void DrawWithMaterial(IRenderBackend backend, Graphic g, Rect screen, bool transformed)
    {
        backend.BeginMaterial(g.Material!, screen);
        try
        {
            if (transformed) g.DrawMesh(backend, g.StateTint);
            else g.DrawInto(backend, screen, g.StateTint);
        }
        finally
        {
            // Runs even when drawing throws, so the material does not stay open for later
            // elements.
            backend.EndMaterial();
        }
    }

    public static bool Hits(Graphic g, SceneObject so, Vector2 p, Camera? cam) =>
        g is { IsActiveAndEnabled: true, RaycastTarget: true } && g.Raycast(p, cam) && FiltersAllow(so, p, cam);

    /// <summary>Raycast filters on the element and its ancestors up to its canvas may refuse the point.</summary>
    private static bool FiltersAllow(SceneObject so, Vector2 p, Camera? cam)
    {
        for (Node? n = so.Node; n is not null; n = n.Parent)
        {
            IReadOnlyList<Component> components = n.SceneObject.Components;
            bool isCanvas = false;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c is Canvas) isCanvas = true;
                // Script components must be active and enabled for their filter to count; others
                // need only be alive.
                if (c is ICanvasRaycastFilter f && c.IsAlive && (c is not ScriptComponent sc || sc.IsActiveAndEnabled) && !f.IsRaycastLocationValid(p, cam))
                    return false;
            }
            // Tested after the component loop, so the canvas's own filters are heard too.
            if (isCanvas) return true;
        }
        return true;
    }

    /// <summary>A frame <paramref name="width"/> pixels wide just outside <paramref name="r"/>.</summary>
    private static void DrawFrame(IRenderBackend backend, Rect r, Color color, float width)
    {
        // The top and bottom strips include the corners and the side strips do not, so a
        // translucent colour is not blended twice there.
        backend.FillRect(new Rect(r.X - width, r.Y - width, r.Width + 2f * width, width), color);
        backend.FillRect(new Rect(r.X - width, r.Y + r.Height, r.Width + 2f * width, width), color);
        backend.FillRect(new Rect(r.X - width, r.Y, width, r.Height), color);
        backend.FillRect(new Rect(r.X + r.Width, r.Y, width, r.Height), color);
    }

    /// <summary>
    /// Flips y from up to down: at height 1080, a box from y 100 to 300 starts at 780.
    /// </summary>
    public static Rect ToWindow(Rect2 b) => new(b.X, Display.Height - b.YMax, b.Width, b.Height);
}

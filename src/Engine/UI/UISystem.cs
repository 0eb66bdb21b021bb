using System.Numerics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

/// <summary>
/// The UI's part of each frame: layout and pointer events before the scripts' Update, drawing after the scene.
/// Canvases draw in sorting order (ties in the order they were enabled); inside a canvas, parents before
/// children and siblings by sibling index, so later siblings are drawn above and hit first.
/// </summary>
public static class UISystem
{
    private static UIState S => GameHost.Current.UserInterface;

    public static IReadOnlyList<Canvas> Canvases => S.Canvases;

    /// <summary>Drawing calls submitted by the last <see cref="Draw"/> (graphics, clips excluded).</summary>
    public static int LastDrawnGraphics
    {
        get => S.LastDrawnGraphics;
        private set => S.LastDrawnGraphics = value;
    }

    internal static void Register(Canvas canvas)
    {
        if (S.Canvases.Contains(canvas)) return;
        canvas.RegistrationOrder = ++S.NextOrder;
        S.Canvases.Add(canvas);
    }

    internal static void Unregister(Canvas canvas) => S.Canvases.Remove(canvas);

    internal static void CanvasOrderChanged()
    {
    }

    /// <summary>Layout, then the pointer events of this frame.</summary>
    public static void Update()
    {
        UILayout.BeginPhase();
        EventSystem.Current.Process();
    }

    public static void Draw(IRenderBackend backend)
    {
        UILayout.BeginPhase();
        RebuildLayers();
        int drawn = 0;
        for (int i = 0; i < S.Layers.Count; i++)
        {
            Canvas c = S.Layers[i];
            if (c.IsAlive && c.IsActiveAndEnabled) DrawNode(backend, c.Node, true, ref drawn);
        }
        LastDrawnGraphics = drawn;
    }

    /// <summary>The topmost element under a UI screen point, or null; <paramref name="eventCamera"/> is its canvas's camera.</summary>
    public static SceneObject? RaycastTop(Vector2 screenPoint, out Camera? eventCamera)
    {
        UILayout.Update();
        RebuildLayers();
        for (int i = S.Layers.Count - 1; i >= 0; i--)
        {
            Canvas c = S.Layers[i];
            if (!c.IsAlive || !c.IsActiveAndEnabled) continue;
            Camera? cam = c.EventCamera;
            if (RaycastNode(c.Node, screenPoint, cam, true, null) is { } hit)
            {
                eventCamera = cam;
                return hit;
            }
        }
        eventCamera = null;
        return null;
    }

    /// <summary>Every element under the point, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<SceneObject> results)
    {
        UILayout.Update();
        RebuildLayers();
        for (int i = S.Layers.Count - 1; i >= 0; i--)
        {
            Canvas c = S.Layers[i];
            if (c.IsAlive && c.IsActiveAndEnabled) RaycastNode(c.Node, screenPoint, c.EventCamera, true, results);
        }
    }

    internal static void Reset() => UIFonts.Reset();

    private static void RebuildLayers()
    {
        S.Layers.Clear();
        for (int i = 0; i < S.Canvases.Count; i++)
        {
            Canvas c = S.Canvases[i];
            if (!c.IsSortingLayer) continue;
            int at = S.Layers.Count;
            while (at > 0 && Before(c, S.Layers[at - 1])) at--;
            S.Layers.Insert(at, c);
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.RegistrationOrder < b.RegistrationOrder);

    private static void DrawNode(IRenderBackend backend, Node node, bool layerRoot, ref int drawn)
    {
        SceneObject so = node.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (!layerRoot && so.GetComponent<Canvas>() is { IsSortingLayer: true }) return;
        bool clipped = false;
        IReadOnlyList<Component> components = so.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c is Graphic g && g.IsActiveAndEnabled)
            {
                Rect screen = ToWindow(g.RectTransform.GetScreenBounds());
                if (Outline.Of(so) is { } outline) DrawFrame(backend, screen, outline.Color, outline.Width);
                bool custom = g.HasCustomMaterial && g.Material is not null;
                if (custom) backend.BeginMaterial(g.Material!, screen);
                try
                {
                    if (g.DrawsTransformed(node)) g.DrawMesh(backend, g.StateTint);
                    else g.DrawInto(backend, screen, g.StateTint);
                }
                finally
                {
                    if (custom) backend.EndMaterial();
                }
                drawn++;
            }
            else if (c is RectMask m && m.IsActiveAndEnabled && !clipped)
            {
                backend.PushClip(ToWindow(m.RectTransform.GetScreenBounds()));
                clipped = true;
            }
        }
        for (int i = 0; i < node.ChildCount; i++) DrawNode(backend, node.GetChild(i), false, ref drawn);
        if (clipped) backend.PopClip();
    }

    private static SceneObject? RaycastNode(Node node, Vector2 p, Camera? cam, bool layerRoot, List<SceneObject>? all)
    {
        SceneObject so = node.SceneObject;
        if (!so.ActiveInHierarchy) return null;
        if (!layerRoot && so.GetComponent<Canvas>() is { IsSortingLayer: true }) return null;
        if (so.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask && !mask.RectTransform.GetScreenBounds().Contains(p)) return null;
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            if (RaycastNode(node.GetChild(i), p, cam, false, all) is { } hit) return hit;
        }
        IReadOnlyList<Component> components = so.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g && g.Raycast(p, cam) && FiltersAllow(so, p, cam))
            {
                if (all is null) return so;
                all.Add(so);
                break;
            }
        }
        return null;
    }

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
                if (c is ICanvasRaycastFilter f && c.IsAlive && (c is not ScriptComponent sc || sc.IsActiveAndEnabled) && !f.IsRaycastLocationValid(p, cam))
                    return false;
            }
            if (isCanvas) return true;
        }
        return true;
    }

    /// <summary>A frame <paramref name="width"/> pixels wide just outside <paramref name="r"/>.</summary>
    private static void DrawFrame(IRenderBackend backend, Rect r, Color color, float width)
    {
        backend.FillRect(new Rect(r.X - width, r.Y - width, r.Width + 2f * width, width), color);
        backend.FillRect(new Rect(r.X - width, r.Y + r.Height, r.Width + 2f * width, width), color);
        backend.FillRect(new Rect(r.X - width, r.Y, width, r.Height), color);
        backend.FillRect(new Rect(r.X + r.Width, r.Y, width, r.Height), color);
    }

    private static Rect ToWindow(Rect2 b) => new(b.X, Display.Height - b.YMax, b.Width, b.Height);
}

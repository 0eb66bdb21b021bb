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

    /// <summary>
    /// Off only to check the kept lists against: then every draw and hit test walks the hierarchy as it is.
    /// </summary>
    public static bool CachingEnabled
    {
        get => S.WalkCaching;
        set => S.WalkCaching = value;
    }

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
            if (!c.IsAlive || !c.IsActiveAndEnabled) continue;
            if (CachingEnabled) Cache(c).Draw(backend, ref drawn);
            else UIFullWalk.Draw(backend, c.Node, true, ref drawn);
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
            if (Raycast(c, screenPoint, cam, null) is { } hit)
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
            if (c.IsAlive && c.IsActiveAndEnabled) Raycast(c, screenPoint, c.EventCamera, results);
        }
    }

    internal static void Reset() => UIFonts.Reset();

    private static SceneObject? Raycast(Canvas c, Vector2 p, Camera? cam, List<SceneObject>? all) =>
        CachingEnabled ? Cache(c).Raycast(p, cam, all) : UIFullWalk.Raycast(c.Node, p, cam, true, all);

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

    private static UILayerCache Cache(Canvas c)
    {
        UILayerCache cache = c.LayerCache ??= new UILayerCache();
        cache.Refresh(c.Node);
        return cache;
    }
}

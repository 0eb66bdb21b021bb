using System.Numerics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

/// <summary>
/// Computes every layout rectangle from the root canvases down. Results are cached until something that
/// affects them changes (a rectangle, the hierarchy, activation, a scaler or the screen size).
/// </summary>
public static class UILayout
{
    private static bool _dirty = true;
    private static int _screenWidth = -1;
    private static int _screenHeight = -1;

    /// <summary>Off only to measure what caching saves: then every frame lays out everything again.</summary>
    public static bool CachingEnabled { get; set; } = true;

    /// <summary>Counts full layout passes.</summary>
    public static int Version { get; private set; }

    public static void Invalidate() => _dirty = true;

    /// <summary>Lays out again if anything changed since the last pass.</summary>
    public static void Update()
    {
        if (Display.Width != _screenWidth || Display.Height != _screenHeight)
        {
            _screenWidth = Display.Width;
            _screenHeight = Display.Height;
            _dirty = true;
        }
        if (_dirty) LayoutAll();
    }

    /// <summary>Start of a layout-using phase of the frame; without caching everything is laid out again here.</summary>
    internal static void BeginPhase()
    {
        if (!CachingEnabled) _dirty = true;
        Update();
    }

    internal static void Ensure(RectTransform rt)
    {
        Update();
        if (rt.LayoutStamp != Version) LayoutChain(rt);
    }

    internal static void Reset()
    {
        _dirty = true;
        _screenWidth = _screenHeight = -1;
        CachingEnabled = true;
    }

    private static void LayoutAll()
    {
        _dirty = false;
        Version++;
        IReadOnlyList<SceneObject> roots = World.Roots;
        for (int i = 0; i < roots.Count; i++) LayoutTree(roots[i].Node, null);
    }

    private static void LayoutTree(Node node, RectTransform? parent)
    {
        RectTransform? rt = node.SceneObject.GetComponent<RectTransform>();
        if (rt is not null)
        {
            LayoutOne(rt, parent);
            parent = rt;
        }
        else
        {
            parent = null;
        }
        for (int i = 0; i < node.ChildCount; i++) LayoutTree(node.GetChild(i), parent);
    }

    /// <summary>A rectangle outside the scene roots' walk (made during this pass): lay out its ancestors first.</summary>
    private static void LayoutChain(RectTransform rt)
    {
        RectTransform? parent = rt.ParentRect;
        if (parent is not null && parent.LayoutStamp != Version) LayoutChain(parent);
        LayoutOne(rt, parent);
    }

    private static void LayoutOne(RectTransform rt, RectTransform? parent)
    {
        Canvas? canvas = rt.SceneObject.GetComponent<Canvas>();
        if (canvas is not null && (parent is null || canvas.IsRootCanvas))
        {
            float scale = canvas.ComputeScaleFactor(_screenWidth, _screenHeight);
            var size = new Vector2(_screenWidth / scale, _screenHeight / scale);
            rt.Node.LocalScale = new Vector3(scale, scale, 1f);
            rt.ApplyRoot(size, new Vector2(_screenWidth, _screenHeight) * rt.Pivot);
        }
        else
        {
            rt.ApplyLayout(parent is null ? default : parent.RectNoEnsure);
        }
        rt.LayoutStamp = Version;
    }
}

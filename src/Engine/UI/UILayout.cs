using System.Numerics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

/// <summary>
/// Computes every layout rectangle from the root canvases down. Results are cached until something that
/// affects them changes (a rectangle, the hierarchy, activation, a scaler or the screen size).
/// </summary>
public static class UILayout
{
    private static UIState S => GameHost.Current.UserInterface;

    /// <summary>Off only to measure what caching saves: then every frame lays out everything again.</summary>
    public static bool CachingEnabled
    {
        get => S.LayoutCaching;
        set => S.LayoutCaching = value;
    }

    /// <summary>Counts full layout passes.</summary>
    public static int Version { get; private set; }

    public static void Invalidate() => S.LayoutDirty = true;

    /// <summary>Lays out again if anything changed since the last pass.</summary>
    public static void Update()
    {
        if (Display.Width != S.LaidOutWidth || Display.Height != S.LaidOutHeight)
        {
            S.LaidOutWidth = Display.Width;
            S.LaidOutHeight = Display.Height;
            S.LayoutDirty = true;
        }
        if (S.LayoutDirty) LayoutAll();
    }

    /// <summary>Start of a layout-using phase of the frame; without caching everything is laid out again here.</summary>
    internal static void BeginPhase()
    {
        if (!CachingEnabled) S.LayoutDirty = true;
        Update();
    }

    internal static void Ensure(RectTransform rt)
    {
        Update();
        if (rt.LayoutStamp != Version) LayoutChain(rt);
    }


    private static void LayoutAll()
    {
        S.LayoutDirty = false;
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
            float scale = canvas.ComputeScaleFactor(S.LaidOutWidth, S.LaidOutHeight);
            var size = new Vector2(S.LaidOutWidth / scale, S.LaidOutHeight / scale);
            rt.Node.LocalScale = new Vector3(scale, scale, 1f);
            rt.ApplyRoot(size, new Vector2(S.LaidOutWidth, S.LaidOutHeight) * rt.Pivot);
        }
        else
        {
            rt.ApplyLayout(parent is null ? default : parent.RectNoEnsure);
        }
        rt.LayoutStamp = Version;
    }
}

/*
 * Gives scripts and shell code static helpers over the engine's scene, holding no state of their
 * own here. Overloads taking a SceneObject mostly pass its Node on to a Node overload, where the
 * work is done. Components named by text go through ComponentTypes to a Type before they are added
 * or destroyed. World positions reach the UI in two steps, through a camera to screen coordinates
 * and from there into the canvas's rectangle. Memory clearing and the UI conversion depend on the
 * LuaManager and UIManager singletons, and do less when these are absent.
 */
using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Physics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Lua;
using EngineResources = Quenmoor.Engine.Resources;

namespace Framework.Utility;

/// <summary>Scene objects: parenting with layers, lookups, components by name, built-in resources, memory.</summary>
public static partial class Util
{
    /// <summary>
    /// EngineObject.IsAlive decides the answer, not a comparison of the reference with null.
    /// </summary>
    public static bool IsNotNull(object? gameObj) => EngineObject.IsAlive(gameObj);

    /// <summary>Parents the child (keeping its world placement) and gives its active hierarchy the parent's layer, or "Default" without a parent.</summary>
    public static void SetParent(Node? parentObj, Node childObj)
    {
        // This layer stands when parentObj is null. The child then stays where it is in the
        // hierarchy and only layers are rewritten.
        int layer = Layers.Default;
        if (parentObj is not null)
        {
            childObj.SetParent(parentObj);
            layer = parentObj.SceneObject.Layer;
        }
        SetLayerOfActive(childObj, layer);
    }

    public static void SetParent(SceneObject? parentObj, SceneObject childObj) => SetParent(parentObj?.Node, childObj.Node);

    public static SceneObject? FindPeer(SceneObject gameObjectBro, string subNode) => FindPeer(gameObjectBro.Node, subNode);

    /// <summary>
    /// With a parent, subNode is a path looked up from that parent. For a root object the first
    /// segment must equal a root's name and the rest is looked up below it: "Canvas/Panel/Title"
    /// seeks a root "Canvas", then "Panel/Title" under it.
    /// </summary>
    public static SceneObject? FindPeer(Node transformBro, string subNode)
    {
        if (transformBro.Parent is { } parent) return parent.Find(subNode)?.SceneObject;
        // The peers of a root object are the other roots.
        string[] parts = subNode.Split('/', StringSplitOptions.RemoveEmptyEntries);
        // An empty path, or one made of slashes alone, names no root.
        if (parts.Length == 0) return null;
        string rest = string.Join('/', parts, 1, parts.Length - 1);
        foreach (SceneObject root in World.Roots)
        {
            // A root with the right name but without the rest of the path does not end the search,
            // since a later root may bear the same name.
            if (root.Name == parts[0] && (rest.Length == 0 ? root.Node : root.Node.Find(rest)) is { } n) return n.SceneObject;
        }
        return null;
    }

    public static void ClearChild(Node? transform)
    {
        if (transform is null) return;
        // Counting down keeps the indices still to be visited valid even if a destroyed child
        // leaves the list at once.
        for (int i = transform.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(transform.GetChild(i).SceneObject);
    }

    public static Component AddComponent(SceneObject gameObject, string assembly, string className)
    {
        // The pair is joined into one full name, so "Framework" and "LuaBehaviour" become
        // "Framework.LuaBehaviour". The named assembly is tried first, then the namespace reading
        // below; if both fail, the caller gets a TypeLoadException.
        string fullName = assembly + "." + className;
        Type type = ComponentTypes.Resolve(fullName, assembly) ?? InNamespaceLibrary(fullName, assembly)
            ?? throw new TypeLoadException($"no component type \"{fullName}\" in \"{assembly}\"");
        return gameObject.AddComponent(type);
    }

    // Scripts name the shell's own library by its namespace ("Framework", "LuaBehaviour"), as the game's code knows it.
    private static Type? InNamespaceLibrary(string fullName, string assembly)
    {
        Type? type = ComponentTypes.Resolve(fullName);
        // The full name must match exactly, and the dot in the prefix stops at a whole segment:
        // "Framework" admits the namespace "Framework.Utility" but not "Frameworks".
        return type is not null && type.FullName == fullName && type.Namespace is { } ns
            && (ns == assembly || ns.StartsWith(assembly + ".", StringComparison.Ordinal)) ? type : null;
    }

    /// <summary>
    /// An unknown name throws here, whereas DestroyComponent ignores one.
    /// </summary>
    public static Component AddComponent(SceneObject gameObject, string typeName)
    {
        Type type = ComponentTypes.Resolve(typeName) ?? throw new TypeLoadException($"no component type \"{typeName}\"");
        return gameObject.AddComponent(type);
    }

    /// <summary>Replaces every T on the object by one new T.</summary>
    public static T? AddComponent<T>(SceneObject? gameObject) where T : Component, new()
    {
        if (gameObject is null) return null;
        // Old components go before the new one is added, so the loop cannot catch the new one.
        foreach (T old in gameObject.GetComponents<T>()) SceneObject.DestroyComponent(old);
        return gameObject.AddComponent<T>();
    }

    public static T? AddComponent<T>(Node? node) where T : Component, new() => AddComponent<T>(node?.SceneObject);

    public static void DestroyComponent(SceneObject gameObject, string className)
    {
        Type? type = ComponentTypes.Resolve(className);
        if (type is null) return;
        SceneObject.DestroyComponent(gameObject.GetComponent(type) as Component);
    }

    /// <summary>The object template at <paramref name="prefabName"/> in the built-in resources, or null.</summary>
    public static Template? Load(string prefabName) => EngineResources.Load(prefabName) as Template;

    public static void UnLoad(object uObject) => EngineResources.Unload(uObject);

    /// <summary>A full managed collection, unused resources dropped, then a full Lua collection.</summary>
    public static void ClearMemory()
    {
        // The order matters: finalizers run to their end before unused resources are sought, so
        // what they let go of can be counted as unused. Without a LuaManager the last step is
        // skipped.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        EngineResources.UnloadUnused();
        Singleton.GetInstance<LuaManager>()?.LuaGC();
    }

    /// <summary>
    /// Adds to the present offset, so repeated calls add up: (5, 0) twice shifts the minimum corner
    /// by 10. The overload with an offsetMin starts from that value instead and gives the same
    /// result each time.
    /// </summary>
    public static void SetRect(RectTransform rect, float x, float y) => rect.OffsetMin += new Vector2(x, y);

    public static void SetRect(RectTransform rect, Vector2 offsetMin, float x, float y) => rect.OffsetMin = offsetMin + new Vector2(x, y);

    public static void SetRectOffMax(RectTransform rect, Vector2 offsetMax, float x, float y) => rect.OffsetMax = offsetMax + new Vector2(x, y);

    public static Vector2 WorldToScreenPoint(Camera camera, Vector3 position)
    {
        Vector3 s = camera.WorldToScreenPoint(position);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The middle of the bottom edge in world space.</summary>
    public static Vector2 GetRectTransformCenter(RectTransform rect)
    {
        // Averages corners 0 and 3: with (2, 1) and (10, 1) the result is (6, 1).
        Vector3[] c = rect.GetWorldCorners();
        return new Vector2((c[0].X + c[3].X) / 2f, (c[0].Y + c[3].Y) / 2f);
    }

    public static Vector4 GetOuterUV(Sprite sprite) => sprite.OuterUV;

    /// <summary>A sprite over a whole decoded PNG or JPEG.</summary>
    public static Sprite GetSprite(byte[] bytes) => Sprite.Whole(Texture.FromImage("sprite", bytes));

    public static bool DoAction(Action<SpriteAtlas> action, SpriteAtlas spriteAtlas)
    {
        // The result says only that the action returned; an exception from it goes on to the
        // caller.
        action(spriteAtlas);
        return true;
    }

    /// <summary>A world position seen by <paramref name="camera"/>, as a local point of the UI canvas's rectangle.</summary>
    public static Vector2 WorldToUIPoint(Camera camera, Vector3 position) => ScreenToUIPoint(WorldToScreenPoint(camera, position));

    /// <summary>A screen point as a local point of the UI canvas's rectangle.</summary>
    public static Vector2 ScreenToUIPoint(Vector2 position)
    {
        Canvas? canvas = Singleton.GetInstance<UIManager>()?.UICanvas;
        // Without a UI manager or canvas the screen position comes back unconverted.
        if (canvas is null) return position;
        // If the canvas has no "GuiCamera" below it, the conversion is given a null camera.
        Camera? camera = canvas.SceneObject.Node.Find("GuiCamera")?.SceneObject.GetComponent<Camera>();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, position, camera, out Vector2 local);
        return local;
    }

    /// <summary>A ray from the main camera through <paramref name="pos"/>, up to 1000 units, against the default layers.</summary>
    public static void RaycastHit(Vector2 pos, LuaFunction? luaFunction)
    {
        // Without a function to tell, no ray is cast. Otherwise the function is called once on
        // either path.
        if (luaFunction is null) return;
        Camera? camera = Camera.Main;
        if (camera is not null)
        {
            (Vector3 origin, Vector3 direction) = camera.ScreenPointToRay(pos);
            if (PhysicsWorld.Raycast(origin, direction, out RaycastHitInfo hit, 1000f))
            {
                luaFunction.Call(hit.Collider.SceneObject, hit.Point);
                return;
            }
        }
        // Reached on a miss and also without a main camera. The call passes no arguments, so the
        // Lua function's parameters are nil, which is how it tells a miss from a hit.
        luaFunction.Call();
    }

    /// <summary>
    /// During a cross-fade the current state is still the one being left, so the incoming state's
    /// name gives false until the fade is over.
    /// </summary>
    public static bool IsCurrAnim(Quenmoor.Engine.Animations.Animator? animator, string name) => animator is not null && animator.CurrentStateName == name;

    public static float GetParticleDuration(SceneObject go)
    {
        // Takes the longest single duration, not the sum: systems of 2 and 5 seconds give 5, and
        // no systems give 0.
        float longest = 0f;
        foreach (ParticleSystem p in go.GetComponentsInChildren<ParticleSystem>()) longest = MathF.Max(longest, p.Duration);
        return longest;
    }

    /// <summary>
    /// One looping system is enough for true; with no systems the answer is false.
    /// </summary>
    public static bool IsParticleLoop(SceneObject go) => go.GetComponentsInChildren<ParticleSystem>().Any(p => p.Loop);

    public static void SetParticleSpeed(SceneObject go, float speed)
    {
        foreach (ParticleSystem p in go.GetComponentsInChildren<ParticleSystem>()) p.SimulationSpeed = speed;
    }

    public static void PlayParticle(SceneObject go)
    {
        foreach (ParticleSystem p in go.GetComponentsInChildren<ParticleSystem>()) p.Play();
    }

    public static void PauseParticle(SceneObject go)
    {
        foreach (ParticleSystem p in go.GetComponentsInChildren<ParticleSystem>()) p.Pause();
    }

    public static void StopParticle(SceneObject go)
    {
        foreach (ParticleSystem p in go.GetComponentsInChildren<ParticleSystem>()) p.Stop();
    }

    /// <summary>
    /// The node itself gets the layer even when inactive. An inactive child is skipped with its
    /// whole subtree, because the recursion does not enter it, so those objects keep their old
    /// layers.
    /// </summary>
    internal static void SetLayerOfActive(Node node, int layer)
    {
        SceneObject o = node.SceneObject;
        o.Layer = layer;
        for (int i = 0; i < node.ChildCount; i++)
        {
            Node child = node.GetChild(i);
            if (child.SceneObject.ActiveInHierarchy) SetLayerOfActive(child, layer);
        }
    }
}

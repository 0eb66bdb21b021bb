/*
 * Measures what an object's renderers draw and moves the object under a new parent that carries
 * one box collider of that size. Create sets the object's scale to one, lets Widen grow a min and
 * a max corner over the renderer bounds, repairs axes that no bounds reached, and derives the box
 * axis by axis. The saved scale goes to the parent, and the object's own colliders are switched
 * off from the object down, which leaves the parent's new box on.
 */
using System.Numerics;
using Quenmoor.Engine.Physics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Framework.Utility;

/// <summary>The box that <see cref="ObjetExtensions.CreateColliderToObject"/> puts around an object.</summary>
internal static class ColliderWrap
{
    /// <summary>
    /// Both corners start inverted, min at 10000 and max at -10000, so that the first ordinary
    /// bounds replace both. An axis that nothing reached keeps the size -10000 - 10000 = -20000,
    /// which the repair loop in Create looks for.
    /// </summary>
    private const float Unset = 10000f;

    public static List<SceneObject> Create(SceneObject obj, object? objRes)
    {
        Vector3 s = obj.Node.LocalScale;
        obj.Node.LocalScale = Vector3.One;
        Vector3 min = new(Unset), max = new(-Unset);

        if (obj.GetComponent<MeshFilter>() is not null && obj.GetComponent<Renderer>() is { } own)
        {
            Bounds b = own.Bounds;
            (min.Y, max.Y) = (b.Min.Y, b.Max.Y);
        }
        foreach (MeshFilter f in obj.GetComponentsInChildren<MeshFilter>())
        {
            if (f.GetComponent<Renderer>() is { } r) Widen(ref min, ref max, r.Bounds);
        }
        if (obj.GetComponent<SkinnedMeshRenderer>() is { } skin)
        {
            Bounds b = skin.Bounds;
            (min.Y, max.Y) = (b.Min.Y, b.Max.Y);
        }
        foreach (SkinnedMeshRenderer r in obj.GetComponentsInChildren<SkinnedMeshRenderer>()) Widen(ref min, ref max, r.Bounds);

        Vector3 size = max - min;
        Vector3 divisor = new(2f);
        string name = NameOf(objRes);
        // An unmeasured axis gets min 0, size 1 and divisor 1, which the sizing below turns into a
        // side of 1 centred at 1.
        for (int axis = 0; axis < 3; axis++)
        {
            if (size[axis] != -2f * Unset) continue;
            Util.Log("XYZ"[axis] + " Something wrong with " + name);
            min[axis] = 0f;
            size[axis] = 1f;
            divisor[axis] = 1f;
        }

        foreach (SceneObject o in Hierarchy(obj)) o.Layer = 2;

        var parent = new SceneObject(obj.Name);
        BoxCollider box = parent.AddComponent<BoxCollider>();
        obj.Node.SetParent(parent.Node);
        parent.Node.LocalScale = s;

        Vector3 boxSize = default, center = default;
        // The centre is the low edge plus half the size: min -1 and max 3 give size 4 and centre
        // 1. X and Z are never less than 1 wide, and a thinner one is centred at 0. Y keeps its
        // measured height, except that a flat 0 becomes 0.01.
        for (int axis = 0; axis < 3; axis++)
        {
            float sz = size[axis], lo = min[axis], div = divisor[axis];
            if (axis == 1)
            {
                if (Approximately(sz, 0f)) (boxSize[axis], center[axis]) = (0.01f, 0.1f);
                else (boxSize[axis], center[axis]) = (sz, lo + sz / div);
            }
            else if (sz < 1f)
            {
                (boxSize[axis], center[axis]) = (1f, 0f);
            }
            else if (Approximately(sz, 1f))
            {
                (boxSize[axis], center[axis]) = (1f, lo + 1f / div);
            }
            else
            {
                (boxSize[axis], center[axis]) = (sz, lo + sz / div);
            }
        }
        box.Size = boxSize;
        box.Center = center;

        obj.SetableAllExternalColliders(false);
        return new List<SceneObject> { parent, obj };
    }

    /// <summary>Equal to within a millionth of the larger magnitude, with a tiny floor so that near zero means zero.</summary>
    internal static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    private static void Widen(ref Vector3 min, ref Vector3 max, Bounds b)
    {
        Vector3 lo = b.Min, hi = b.Max;
        for (int axis = 0; axis < 3; axis++)
        {
            if (lo[axis] < min[axis]) min[axis] = lo[axis];
            if (hi[axis] > max[axis]) max[axis] = hi[axis];
        }
    }

    /// <summary>
    /// An inactive object ends its whole branch, so nothing below it changes layer.
    /// </summary>
    private static IEnumerable<SceneObject> Hierarchy(SceneObject o)
    {
        if (!o.ActiveInHierarchy) yield break;
        yield return o;
        foreach (Node child in o.Node.Children.ToArray())
        {
            foreach (SceneObject d in Hierarchy(child.SceneObject)) yield return d;
        }
    }

    private static string NameOf(object? objRes) => objRes switch
    {
        null => "null",
        SceneObject so => so.Name,
        Component c => c.SceneObject.Name,
        Quenmoor.Engine.Assets.Template t => t.Name,
        _ => objRes.ToString() ?? string.Empty,
    };
}

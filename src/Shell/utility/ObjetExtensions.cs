using System.Numerics;
using System.Reflection;
using Quenmoor.Engine.Physics;
using Quenmoor.Engine.Scene;

namespace Framework.Utility;

/// <summary>Extension helpers for shell code: components, colliders, flags as text, and lists searched by field.</summary>
public static class ObjetExtensions
{
#pragma warning disable IDE1006 // the parameter's name as callers spell it
    public static bool IsOutofBounds(this Vector2 pointPos, Vector2 minVec, Vector2 MaxVec) => Util.IsOutofBounds(pointPos, minVec, MaxVec);
#pragma warning restore IDE1006

    public static string GetCountStr(this bool boolean) => boolean ? "1" : "0";

    public static string GetConitionStr(this bool isCondition) => isCondition ? "on" : "off";

    public static T AddMissingComponent<T>(this SceneObject gameObj) where T : Component, new() =>
        gameObj.GetComponent<T>() ?? gameObj.AddComponent<T>();

    public static void Destroy<T>(this SceneObject gameObject) where T : Component => SceneObject.DestroyComponent(gameObject.GetComponent<T>());

    /// <summary>Enables or disables every box, mesh, sphere and capsule collider of the active hierarchy, in that order of kinds.</summary>
    public static void SetableAllExternalColliders(this SceneObject obj, bool isAble)
    {
        foreach (BoxCollider c in obj.GetComponentsInChildren<BoxCollider>()) c.Enabled = isAble;
        foreach (MeshCollider c in obj.GetComponentsInChildren<MeshCollider>()) c.Enabled = isAble;
        foreach (SphereCollider c in obj.GetComponentsInChildren<SphereCollider>()) c.Enabled = isAble;
        foreach (CapsuleCollider c in obj.GetComponentsInChildren<CapsuleCollider>()) c.Enabled = isAble;
    }

    /// <summary>
    /// Wraps <paramref name="obj"/> in a new top-level parent named like it, carrying one box collider sized to what
    /// the hierarchy draws, and switches the hierarchy's own colliders off. Returns [new parent, <paramref name="obj"/>].
    /// </summary>
    public static List<SceneObject> CreateColliderToObject(this SceneObject obj, object? objRes) => ColliderWrap.Create(obj, objRes);

    public static Vector3 CenterScale(this SceneObject obj) => CenterScale(obj.Node);

    public static Vector3 CenterScale(this Node node)
    {
        BoxCollider box = node.SceneObject.GetComponent<BoxCollider>()
            ?? throw new InvalidOperationException($"CenterScale: \"{node.SceneObject.Name}\" has no box collider");
        return box.Center * node.LocalScale;
    }

    public static T? FindItem<T>(this List<T> list, object value, string feild) where T : class
    {
        foreach (T item in list)
        {
            if (Matches(item, value, feild)) return item;
        }
        return null;
    }

    public static List<T> FindItems<T>(this List<T> list, object value, string feild) => list.Where(item => Matches(item, value, feild)).ToList();

    public static void RemoveItem<T>(this List<T> list, object value, string feild)
    {
        int index = list.FindIndex(item => Matches(item, value, feild));
        if (index >= 0) list.RemoveAt(index);
    }

    public static string?[] CloneFeildArray<T>(this List<T> list, string feild) =>
        list.Select(item => item is null ? null : Field(item, feild) is { } f ? f.GetValue(item)?.ToString() ?? string.Empty : string.Empty).ToArray();

    public static List<T> RemoveDuplicates<T>(this List<T> list) => list.Distinct().ToList();

    private static bool Matches<T>(T item, object value, string feild) =>
        item is not null && Field(item, feild) is { } f && value.Equals(f.GetValue(item));

    private static FieldInfo? Field(object item, string feild) => item.GetType().GetField(feild, BindingFlags.Instance | BindingFlags.Public);
}

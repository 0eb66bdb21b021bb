/*
 * Clones a live scene object and its descendants in two passes. CopyTree first builds the new
 * objects, nodes and components, recording each source and its copy in a shared map. Copy then
 * carries over the component members, using that map to redirect references. Both passes run
 * inside the activation scope, and the new subtree is refreshed only after it closes.
 */
namespace Quenmoor.Engine.Scene;

/// <summary>A component whose state a copy needs beyond its template members, with references into the copied hierarchy.</summary>
internal interface ICopiedWithReferences
{
    /// <summary><paramref name="map"/> takes each object and node of the copied hierarchy to its copy.</summary>
    void CopyInto(Component copy, IReadOnlyDictionary<object, object> map);
}

/// <summary>Deep copy of a live hierarchy; references into the copied hierarchy point at the copies.</summary>
internal static class ObjectCopier
{
    public static SceneObject Copy(SceneObject template, Node? parent)
    {
        if (!template.IsAlive) throw new ArgumentException($"cannot copy destroyed object \"{template.Name}\"", nameof(template));
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        SceneObject root;
        using (var scope = World.SuspendActivation(null))
        {
            root = CopyTree(template, parent, map, pairs);
            // Members wait until the whole tree is mapped, because a root component may refer to a
            // grandchild that is created last.
            foreach ((Component source, Component copy) in pairs)
            {
                foreach (ComponentMembers.Member m in ComponentMembers.Of(source.GetType()))
                {
                    object? value = m.Get(source);
                    // Only a value that is itself a key is redirected: a child becomes its copy,
                    // while an object outside the hierarchy stays the same reference. A list of
                    // children is no key, so its elements are not remapped here.
                    if (value is not null && map.TryGetValue(value, out object? mapped)) value = mapped;
                    m.Set(copy, value);
                }
                if (source is ICopiedWithReferences special) special.CopyInto(copy, map);
            }
        }
        root.RefreshSubtree();
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, Node? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name, parent)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        map[source] = copy;
        map[source.Node] = copy.Node;
        copy.Node.LocalPosition = source.Node.LocalPosition;
        copy.Node.LocalRotation = source.Node.LocalRotation;
        copy.Node.LocalScale = source.Node.LocalScale;
        if (!source.ActiveSelf) copy.SetActive(false);
        foreach (Component c in source.Components)
        {
            // A destroyed component gets no map entry either, so a member pointing at it keeps the
            // source reference.
            if (!c.IsAlive) continue;
            Component clone = copy.AddComponent(c.GetType());
            map[c] = clone;
            pairs.Add((c, clone));
        }
        foreach (Node child in source.Node.Children) CopyTree(child.SceneObject, copy.Node, map, pairs);
        return copy;
    }
}

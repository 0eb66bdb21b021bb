/*
 * Models one object of the scene tree as a named holder of components, paired with a Node that
 * carries its place in the hierarchy. Activity is kept as the object's own switch plus a cached
 * result that includes its ancestors; SetActive and parent changes both go through RefreshSubtree,
 * which updates the cache and lets each component sync its hooks. Lookups walk components in the
 * order they were attached and nodes depth-first, and by default they skip inactive branches by
 * reading that cache. Destruction runs in phases over the whole subtree, and hooks may call back
 * into this class while it is under way, so loops that run hooks walk snapshots.
 */
namespace Quenmoor.Engine.Scene;

/// <summary>
/// An object in the scene hierarchy. <see cref="Destroy"/> completes immediately: OnDisable runs on every
/// enabled script of the object and its descendants, then OnDestroy on each, then the objects are gone.
/// </summary>
public class SceneObject : LiveObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached so that searches need not climb the ancestors. It holds _activeSelf combined with the
    /// parent's value, and is current only after RefreshSubtree has reached this object.
    /// </summary>
    private bool _activeInHierarchy = true;
    /// <summary>
    /// Read and written on the root's object, so marking a child marks the root it has at that
    /// moment. Nothing sets it back to false.
    /// </summary>
    private bool _persistent;
    /// <summary>
    /// Set before the first teardown hook runs. It makes a nested Destroy return at once and makes
    /// Attach throw.
    /// </summary>
    private bool _destroying;

    public SceneObject(string name = "New Object") : this(name, null)
    {
    }

    public SceneObject(string name, Node? parent)
    {
        Name = name;
        // CreateNode is virtual and runs here, before the body of a derived constructor, so an
        // override cannot rely on fields set there.
        Node = CreateNode();
        Node.AttachNew(parent);
        // A new object has its own switch on, so its activity equals the parent's; a root starts
        // active.
        _activeInHierarchy = parent is null || parent.SceneObject.ActiveInHierarchy;
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public int Layer { get; set; }

    public Node Node { get; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>True when this object's hierarchy survives scene changes.</summary>
    public bool IsPersistent => Node.Root.SceneObject._persistent;

    /// <summary>Node subclasses (UI layout rectangles) come in through here.</summary>
    protected virtual Node CreateNode() => new(this);

    public override string ToString() => $"{Name} ({InstanceId})";

    public void SetActive(bool value)
    {
        // Setting the current value again does nothing, so hooks are not synced twice.
        if (_activeSelf == value || !IsAlive) return;
        _activeSelf = value;
        RefreshSubtree();
    }

    /// <summary>Keeps the whole hierarchy of this object when another scene loads.</summary>
    public void MarkPersistent() => Node.Root.SceneObject._persistent = true;

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"\"{type.FullName}\" is not a concrete component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            // T may be an interface, as the constraint admits any reference type. The first live
            // match in attachment order wins.
            if (c is T t && c.IsAlive) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        }
        return null;
    }

    /// <summary>The component of the type that templates would call <paramref name="typeName"/> ("Button", "Framework.LuaBehaviour"), or null.</summary>
    public Component? GetComponent(string typeName) =>
        Assets.ComponentTypes.Resolve(typeName) is { } type ? GetComponent(type) : null;

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T t && c.IsAlive) found.Add(t);
        }
        return found.ToArray();
    }

    /// <summary>This object's component or the first one found depth-first below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, because everything below it is
        // inactive too.
        if (!includeInactive && !_activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (Node child in Node.Children)
        {
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating, for callers that ask every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (Component c in _components)
        {
            if (c is T t && c.IsAlive) found.Add(t);
        }
        // By index: the children's enumerator would be boxed, and this runs every frame for model views.
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).SceneObject.CollectInChildren(found, includeInactive);
    }

    /// <summary>
    /// An active object by name in the loaded scenes. A name with "/" is a path: from a root object when it starts
    /// with "/", otherwise from the first active object that has the path's first name.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (!name.Contains('/'))
        {
            foreach (SceneObject root in World.Roots)
            {
                if (FindActive(root, name) is { } found) return found;
            }
            return null;
        }
        // Empty segments are dropped: "/A//B/C" gives A, B, C, so the first name is "A", the rest
        // is "B/C", and the leading slash limits the first name to roots.
        string[] parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        string rest = string.Join('/', parts, 1, parts.Length - 1);
        foreach (SceneObject root in World.Roots)
        {
            if (FindPath(root, parts[0], rest, name[0] == '/') is { } found) return found;
        }
        return null;
    }

    private static SceneObject? FindPath(SceneObject o, string first, string rest, bool rootOnly)
    {
        if (!o._activeInHierarchy) return null;
        if (o.Name == first)
        {
            Node? node = rest.Length == 0 ? o.Node : o.Node.Find(rest);
            // A matching first name whose remaining path is missing or inactive does not end the
            // search; it goes on below this object, or with the next root when only roots may
            // match.
            if (node is not null && node.SceneObject.ActiveInHierarchy) return node.SceneObject;
        }
        if (rootOnly) return null;
        foreach (Node child in o.Node.Children)
        {
            if (FindPath(child.SceneObject, first, rest, false) is { } found) return found;
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject root in World.Roots)
        {
            if (FindActiveTagged(root, tag) is { } found) return found;
        }
        return null;
    }

    public static SceneObject[] FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (SceneObject root in World.Roots) CollectTagged(root, tag, found);
        return found.ToArray();
    }

    public static void Destroy(SceneObject? target)
    {
        if (target is null || !target.IsAlive || target._destroying) return;
        var doomed = new List<SceneObject>();
        target.CollectSubtree(doomed);
        // The whole subtree is flagged before any hook runs, so an OnDisable that destroys a
        // descendant or adds a component to one cannot interfere with this teardown.
        foreach (SceneObject o in doomed) o._destroying = true;
        foreach (SceneObject o in doomed)
        {
            // Copied because a hook may destroy components, which changes the list during the
            // walk.
            foreach (Component c in o._components.ToArray()) c.RunDisablePhase();
        }
        doomed.Clear();
        // Collected again because OnDisable hooks may have changed the hierarchy; the objects
        // found now are the ones destroyed.
        target.CollectSubtree(doomed);
        foreach (SceneObject o in doomed)
        {
            o._destroying = true;
            foreach (Component c in o._components.ToArray())
            {
                if (c.IsAlive) c.RunDestroyPhase();
            }
        }
        // Detached once, at the top, after all hooks have run, so OnDestroy still sees the object
        // in its place in the tree.
        target.Node.DetachForDestroy();
        foreach (SceneObject o in doomed)
        {
            o._components.Clear();
            o.MarkDestroyed();
        }
        Node.HierarchyChanged();
    }

    public static void DestroyComponent(Component? component)
    {
        if (component is null || !component.IsAlive) return;
        // Read before the hooks run, since the owner's list is needed afterwards.
        SceneObject owner = component.SceneObject;
        component.RunDisablePhase();
        // The disable phase can run code that destroys this same component; the second check keeps
        // its destroy phase from running twice.
        if (component.IsAlive) component.RunDestroyPhase();
        owner._components.Remove(component);
        Node.HierarchyChanged();
    }

    /// <summary>A deep copy of a live object (components with their public state) under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject template, Node? parent = null) => ObjectCopier.Copy(template, parent);

    public static SceneObject Instantiate(Assets.Template template, Node? parent = null) => template.Instantiate(parent);

    internal Component Attach(Component component)
    {
        if (!IsAlive || _destroying) throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object \"{Name}\"");
        // Owner and list entry are set before OnAttached, so code run from there can already reach
        // the object and its other components.
        component.SetOwner(this);
        _components.Add(component);
        Node.HierarchyChanged();
        component.OnAttached();
        return component;
    }

    internal void OnParentChanged() => RefreshSubtree();

    /// <summary>Recomputes active-in-hierarchy below this object and runs the hooks that the change calls for.</summary>
    internal void RefreshSubtree()
    {
        // A snapshot, since hooks run below may reparent or destroy objects; those no longer alive
        // are skipped.
        var subtree = new List<SceneObject>();
        CollectSubtree(subtree);
        foreach (SceneObject o in subtree)
        {
            if (!o.IsAlive) continue;
            Node? parent = o.Node.Parent;
            // Parents come before children in the list, so the parent's value is already fresh.
            // With _activeSelf true under an inactive parent the result is false. Hooks of a
            // parent run before its descendants' values are updated.
            o._activeInHierarchy = o._activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
            // While a World activation scope is open, just the flags are updated. When the
            // outermost scope ends, it calls RefreshSubtree on its root, and the components sync
            // then.
            if (World.ActivationSuspended) continue;
            foreach (Component c in o._components.ToArray())
            {
                if (c.IsAlive) c.SyncActivation();
            }
        }
    }

    /// <summary>
    /// Appends in pre-order, each object ahead of its descendants, which RefreshSubtree depends on.
    /// It does not clear the list, so a caller that reuses one must.
    /// </summary>
    internal void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        foreach (Node child in Node.Children) child.SceneObject.CollectSubtree(into);
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o._activeInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (Node child in o.Node.Children)
        {
            if (FindActive(child.SceneObject, name) is { } found) return found;
        }
        return null;
    }

    private static SceneObject? FindActiveTagged(SceneObject o, string tag)
    {
        if (!o._activeInHierarchy) return null;
        if (o.Tag == tag) return o;
        foreach (Node child in o.Node.Children)
        {
            if (FindActiveTagged(child.SceneObject, tag) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Tags are compared exactly, including case. Searching for "Untagged" returns every active
    /// object still carrying the default.
    /// </summary>
    private static void CollectTagged(SceneObject o, string tag, List<SceneObject> found)
    {
        if (!o._activeInHierarchy) return;
        if (o.Tag == tag) found.Add(o);
        foreach (Node child in o.Node.Children) CollectTagged(child.SceneObject, tag, found);
    }
}

/*
 * Checks the scene tree: lookup by name, path and tag, destruction, sibling order, parenting,
 * placement in space, component queries, copying and layer names. The tests build small
 * hierarchies of SceneObject and work on their Node, which holds the parent, the children and the
 * local placement. Placement tests compare against values worked out by hand or composed with
 * Matrix4x4, mostly through AssertNear. Most tests never advance a frame, so the effects they
 * check must be visible as soon as the call returns.
 */
using System.Numerics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Tests;

public class SceneTests : EngineFixture
{
    /// <summary>
    /// Rotation and inverse scaling leave small float errors, so points match when they lie less
    /// than 0.001 apart. A NaN coordinate fails, because the comparison is then false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        var ui = new SceneObject("UICanvas");
        var camera = new SceneObject("GuiCamera", ui.Node);
        var pop = new SceneObject("Pop", ui.Node) { Tag = "PopCanvas" };
        var hidden = new SceneObject("Hidden", ui.Node) { Tag = "PopCanvas" };
        hidden.SetActive(false);

        Assert.Same(camera, SceneObject.Find("GuiCamera"));
        Assert.Same(camera, SceneObject.Find("UICanvas/GuiCamera"));
        // A leading slash ties the path to a root object. Without it the first name may match at
        // any depth, which is why Pop/Deep is found below and /Pop/Deep is not: Pop sits under
        // UICanvas.
        Assert.Same(camera, SceneObject.Find("/UICanvas/GuiCamera"));
        Assert.Null(SceneObject.Find("GuiCamera/UICanvas"));
        var deep = new SceneObject("Deep", pop.Node);
        Assert.Same(deep, SceneObject.Find("Pop/Deep"));
        Assert.Null(SceneObject.Find("/Pop/Deep"));
        Assert.Null(SceneObject.Find("Hidden"));
        // Unlike the scene-wide SceneObject.Find, a search from a node also returns inactive
        // children.
        Assert.Same(hidden.Node, ui.Node.Find("Hidden"));
        Assert.Same(pop, SceneObject.FindWithTag("PopCanvas"));
        Assert.Equal([pop], SceneObject.FindAllWithTag("PopCanvas"));

        // Switching off the root hides its whole subtree from Find, while camera keeps its own
        // ActiveSelf flag.
        ui.SetActive(false);
        Assert.Null(SceneObject.Find("UICanvas/GuiCamera"));
        Assert.False(camera.ActiveInHierarchy);
        Assert.True(camera.ActiveSelf);
    }

    [Fact]
    public void Destroyed_objects_are_not_alive_and_not_found()
    {
        var a = new SceneObject("a");
        var child = new SceneObject("child", a.Node);
        var probe = child.AddComponent<Probe>();
        // No frame runs after this call, so the object, its child and the child's component must
        // all count as dead at once.
        SceneObject.Destroy(a);
        Assert.False(EngineObject.IsAlive(a));
        Assert.False(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(probe));
        Assert.False(EngineObject.IsAlive(null));
        // IsAlive accepts any object: null is dead, and a value that is not an engine object
        // counts as alive.
        Assert.True(EngineObject.IsAlive("text"));
        Assert.Null(SceneObject.Find("child"));
        Assert.DoesNotContain(a, World.Roots);
        Assert.NotEqual(a.InstanceId, child.InstanceId);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var p = new SceneObject("p");
        var a = new SceneObject("a", p.Node);
        var b = new SceneObject("b", p.Node);
        var c = new SceneObject("c", p.Node);
        a.Node.SetAsLastSibling();
        Assert.Equal(["b", "c", "a"], p.Node.Children.Select(n => n.SceneObject.Name));
        // The order b, c, a becomes c, b, a: moving c to the front shifts b up by one and leaves a
        // at index 2.
        c.Node.SetSiblingIndex(0);
        Assert.Equal(["c", "b", "a"], p.Node.Children.Select(n => n.SceneObject.Name));
        Assert.Equal(2, a.Node.GetSiblingIndex());
        Assert.Same(b.Node, p.Node.GetChild(1));
        // With three children the last valid index is 2, so an index equal to the count must
        // throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => p.Node.GetChild(3));
    }

    [Theory]
    [InlineData(true, 10f, 0f, 0f)]
    [InlineData(false, 110f, 50f, 0f)]
    public void Reparenting_keeps_world_or_local_placement(bool keepWorld, float x, float y, float z)
    {
        var parent = new SceneObject("parent");
        parent.Node.LocalPosition = new Vector3(100f, 50f, 0f);
        parent.Node.LocalScale = new Vector3(2f, 2f, 1f);
        var o = new SceneObject("o");
        o.Node.LocalPosition = new Vector3(10f, 0f, 0f);

        o.Node.SetParent(parent.Node, keepWorld);

        Assert.Same(parent.Node, o.Node.Parent);
        Assert.DoesNotContain(o, World.Roots);
        // Without keeping the world placement, the local offset is scaled and then shifted by the
        // parent: 100 + 2 * 10 = 120 and 50 + 2 * 0 = 50.
        AssertNear(keepWorld ? new Vector3(10f, 0f, 0f) : new Vector3(120f, 50f, 0f), o.Node.Position);
        // Keeping the world placement means undoing the parent's shift and scale: (10 - 100) / 2 =
        // -45 and (0 - 50) / 2 = -25. Otherwise the local position stays as set: 110 - 100 = 10
        // and 50 - 50 = 0.
        if (keepWorld) AssertNear(new Vector3(-45f, -25f, 0f), o.Node.LocalPosition);
        else AssertNear(new Vector3(x - 100f, y - 50f, z), o.Node.LocalPosition);
        // An object that keeps its world placement keeps scale one under a parent scaled by two,
        // so its local scale has to shrink; otherwise it takes on the parent's scale.
        AssertNear(keepWorld ? Vector3.One : new Vector3(2f, 2f, 1f), o.Node.LossyScale);
    }

    [Fact]
    public void A_deep_chain_places_points_as_its_composed_matrices_do_and_back()
    {
        // Uniform scale per level, so the lossy scale has no skew to ignore and the matrices are the truth.
        var levels = new (Vector3 Position, Vector3 Euler, float Scale)[]
        {
            (new(400f, 300f, 0f), new(0f, 0f, 0f), 1.5f),
            (new(-20f, 35f, 2f), new(0f, 0f, 30f), 0.8f),
            (new(12f, -7f, 0f), new(10f, 20f, -45f), 2f),
            (new(3f, 4f, -1f), new(0f, 0f, 90f), 0.5f),
        };
        Node? parent = null;
        Matrix4x4 world = Matrix4x4.Identity;
        foreach (var (position, euler, scale) in levels)
        {
            var o = new SceneObject("level", parent);
            o.Node.LocalPosition = position;
            o.Node.LocalEulerAngles = euler;
            o.Node.LocalScale = new Vector3(scale);
            // System.Numerics multiplies row vectors from the left, so the leftmost matrix acts
            // first: scale, rotate, translate, then the ancestors. Changing the order would give
            // other points. The rotation is read back from the node, so the Euler conversion
            // itself is not judged here.
            world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(o.Node.LocalRotation) * Matrix4x4.CreateTranslation(position) * world;
            parent = o.Node;
        }
        Node deepest = parent!;
        foreach (Vector3 local in new[] { Vector3.Zero, new Vector3(10f, -5f, 0f), new Vector3(-3f, 8f, 6f) })
        {
            Vector3 placed = deepest.TransformPoint(local);
            AssertNear(Vector3.Transform(local, world), placed);
            AssertNear(local, deepest.InverseTransformPoint(placed));
        }
        deepest.GetWorldPlacement(out Vector3 p, out Quaternion r, out Vector3 s);
        // These compare exactly, without a tolerance, so the combined call has to yield the same
        // floats as the separate properties.
        Assert.Equal(deepest.Position, p);
        Assert.Equal(deepest.Rotation, r);
        Assert.Equal(deepest.LossyScale, s);
    }

    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("euler")]
    [InlineData("scale")]
    [InlineData("world position")]
    [InlineData("reparent")]
    [InlineData("detach")]
    public void A_child_read_before_its_ancestor_changes_is_placed_anew_after(string change)
    {
        var grand = new SceneObject("grand");
        var parent = new SceneObject("parent", grand.Node);
        var other = new SceneObject("other");
        other.Node.LocalPosition = new Vector3(50f, 0f, 0f);
        var child = new SceneObject("child", parent.Node);
        child.Node.LocalPosition = new Vector3(1f, 0f, 0f);
        // This read matters: it gives the node a chance to store its world placement, so a change
        // that fails to refresh a stored value shows up below.
        AssertNear(new Vector3(1f, 0f, 0f), child.Node.Position);
        switch (change)
        {
            case "position": grand.Node.LocalPosition = new Vector3(0f, 10f, 0f); break;
            // A quarter turn about Z carries the child's offset (1, 0, 0) to (0, 1, 0).
            case "rotation": grand.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); break;
            case "euler": parent.Node.LocalEulerAngles = new Vector3(0f, 0f, 90f); break;
            case "scale": grand.Node.LocalScale = new Vector3(3f); break;
            case "world position": parent.Node.Position = new Vector3(0f, 10f, 0f); break;
            // The parent keeps its zero local position under other, so the child lands at 50 + 1 =
            // 51.
            case "reparent": parent.Node.SetParent(other.Node, keepWorldPlacement: false); break;
            // Moving grand after the detach proves that the link is cut: the child must stay at
            // (1, 0, 0), which is the default arm below.
            case "detach": parent.Node.SetParent(null, keepWorldPlacement: false); grand.Node.LocalPosition = new Vector3(9f, 9f, 9f); break;
        }
        Vector3 expected = change switch
        {
            "position" or "world position" => new Vector3(1f, 10f, 0f),
            "rotation" or "euler" => new Vector3(0f, 1f, 0f),
            "scale" => new Vector3(3f, 0f, 0f),
            "reparent" => new Vector3(51f, 0f, 0f),
            _ => new Vector3(1f, 0f, 0f),
        };
        AssertNear(expected, child.Node.Position);
        AssertNear(expected, child.Node.TransformPoint(Vector3.Zero));
        AssertNear(Vector3.Zero, child.Node.InverseTransformPoint(expected));
    }

    [Fact]
    public void World_placement_follows_a_rotated_parent_and_a_cycle_is_refused()
    {
        var parent = new SceneObject("parent");
        parent.Node.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        var child = new SceneObject("child", parent.Node);
        child.Node.LocalPosition = new Vector3(1f, 0f, 0f);
        AssertNear(new Vector3(0f, 1f, 0f), child.Node.Position);
        // Reading the angles back checks the way from Euler angles to a quaternion and back again.
        AssertNear(new Vector3(0f, 0f, 90f), parent.Node.LocalEulerAngles);
        // The child already hangs below parent, so this would close a loop; it must throw.
        Assert.Throws<InvalidOperationException>(() => parent.Node.SetParent(child.Node));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_back_enables()
    {
        // Probe.Journal is static and this class does not clear it in a constructor, so the test
        // does it itself.
        Probe.Journal.Clear();
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var o = new SceneObject("o");
        o.AddComponent<Probe>();
        // Only the effective active state changes here, so the probe gets OnDisable now and
        // OnEnable on the way back, with no second Awake.
        o.Node.SetParent(hidden.Node);
        o.Node.SetParent(null);
        Assert.Equal("o:Awake o:OnEnable o:OnDisable o:OnEnable", string.Join(' ', Probe.Journal));
    }

    [Fact]
    public void Component_queries_cover_self_children_and_inactive_on_request()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Node);
        var deep = new SceneObject("deep", child.Node);
        // This makes deep inactive in the hierarchy as well, though its own flag stays on, so its
        // probe appears only when inactive objects are asked for.
        child.SetActive(false);
        var own = root.AddComponent<Probe>();
        var hiddenProbe = deep.AddComponent<Probe>();

        Assert.Same(own, root.GetComponentInChildren<Probe>());
        Assert.Equal([own], root.GetComponentsInChildren<Probe>());
        Assert.Equal([own, hiddenProbe], root.GetComponentsInChildren<Probe>(includeInactive: true));
        // The starting object is filtered too: deep owns the probe but is not active in the
        // hierarchy.
        Assert.Null(deep.GetComponentInChildren<Probe>());
        Assert.Same(hiddenProbe, deep.GetComponentInChildren<Probe>(true));
        // A query by base type finds derived components, and GetComponents looks at root alone. It
        // has to run before the next line adds a second probe.
        Assert.Single(root.GetComponents<ScriptComponent>());
        Assert.IsType<Probe>(root.AddComponent(typeof(Probe)));
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(string)));
    }

    [Fact]
    public void Instantiate_copies_a_hierarchy_deeply_and_remaps_inner_references()
    {
        var template = new SceneObject("item") { Tag = "Item", Layer = Layers.NameToLayer("UI") };
        var icon = new SceneObject("icon", template.Node);
        icon.Node.LocalPosition = new Vector3(3f, 4f, 0f);
        icon.SetActive(false);
        var holder = template.AddComponent<Holder>();
        holder.Count = 7;
        holder.Target = icon;
        // Despite its name, this points at the template's own root, which is part of the copied
        // hierarchy, so it must be remapped to the copy.
        holder.Outside = template;

        var parent = new SceneObject("parent");
        SceneObject copy = SceneObject.Instantiate(template, parent.Node);

        Assert.NotSame(template, copy);
        Assert.Equal("item", copy.Name);
        Assert.Equal(("Item", 5), (copy.Tag, copy.Layer));
        Assert.Same(parent.Node, copy.Node.Parent);
        SceneObject copiedIcon = copy.Node.Find("icon")!.SceneObject;
        Assert.NotSame(icon, copiedIcon);
        // Node.Find reaches the copied icon although it is inactive, and the copy must keep that
        // state.
        Assert.False(copiedIcon.ActiveSelf);
        Assert.Equal(new Vector3(3f, 4f, 0f), copiedIcon.Node.LocalPosition);
        var copiedHolder = copy.GetComponent<Holder>()!;
        Assert.Equal(7, copiedHolder.Count);
        Assert.Same(copiedIcon, copiedHolder.Target);
        Assert.Same(copy, copiedHolder.Outside);

        // Changing the template afterwards shows that the copy holds its own component state.
        holder.Count = 1;
        Assert.Equal(7, copiedHolder.Count);
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("UILayer", 8)]
    [InlineData("MapLayer", 9)]
    [InlineData("Effect", 10)]
    public void Layer_names_and_numbers_match_both_ways(string name, int layer)
    {
        Assert.Equal(layer, Layers.NameToLayer(name));
        Assert.Equal(name, Layers.LayerToName(layer));
    }

    [Fact]
    public void Unknown_layers_give_minus_one_and_empty_text()
    {
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        // Number 3 falls in the gap between the named layers 2 and 4, and 40 lies above those
        // listed in the theory; both give empty text rather than an exception.
        Assert.Equal(string.Empty, Layers.LayerToName(3));
        Assert.Equal(string.Empty, Layers.LayerToName(40));
    }

    /// <summary>
    /// Carries a plain value, a reference in a field and a reference in a property, so Instantiate
    /// is tested on each of these kinds of member.
    /// </summary>
    public sealed class Holder : ScriptComponent
    {
        public int Count;
        public SceneObject? Target;
        public SceneObject? Outside { get; set; }
    }
}

/*
 * Pins down the behaviour of the Util helpers and their extension methods: number conversion and
 * formatting, scene lookup and parenting, rect geometry, components added by name, particle
 * control and list searches by field name. The number tests are pure calls; the others build small
 * scene objects, some under the fixture's canvases, and read the state back after the helper has
 * run. Many set up a decoy, such as an object with the same name or a hidden particle system, so
 * that a helper searching too widely fails.
 */
using System.Numerics;
using Framework.Utility;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Physics;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Shell.Tests.UI;

namespace Quenmoor.Shell.Tests.Utility;

public class UtilSceneTests : UISceneFixture
{
    /// <summary>
    /// The two limits differ: exactly 1024 still prints as bytes, while exactly 1048576 already
    /// prints as 1MB. Values are rounded to two decimals with trailing zeros dropped: 5000000 /
    /// 1048576 = 4.768 gives 4.77, and 1048575 / 1024 rounds up to 1024KB without moving to the
    /// next unit.
    /// </summary>
    [Theory]
    [InlineData(0L, "0Byte")]
    [InlineData(1024L, "1024Byte")]
    [InlineData(1025L, "1KB")]
    [InlineData(1536L, "1.5KB")]
    [InlineData(1048575L, "1024KB")]
    [InlineData(1048576L, "1MB")]
    [InlineData(5000000L, "4.77MB")]
    [InlineData(3000L, "2.93KB")]
    public void FormatBytes_examples(long bytes, string expected) => Assert.Equal(expected, Util.FormatBytes(bytes));

    /// <summary>
    /// A half goes to the even neighbour, so 2.5 falls to 2 while 3.5 rises to 4. Rounding away
    /// from zero would give 3 for the first.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(7, 7)]
    public void Int_and_Long_round_halves_to_even(double value, long expected)
    {
        Assert.Equal(expected, Util.Long(value));
        Assert.Equal((int)expected, Util.Int((float)value));
        Assert.Equal(42, Util.Int("42"));
    }

    /// <summary>
    /// The largest long is about 9.22e18, so 9.3e18 lies just past it. NaN has no integer value and
    /// must throw as well, through the double and the float overloads alike.
    /// </summary>
    [Theory]
    [InlineData(1e30)]
    [InlineData(-1e30)]
    [InlineData(double.NaN)]
    [InlineData(9.3e18)]
    public void A_number_beyond_64_bits_is_refused_rather_than_clipped(double value)
    {
        Assert.Throws<OverflowException>(() => Util.Long(value));
        Assert.Throws<OverflowException>(() => Util.Long((float)value));
        Assert.Throws<OverflowException>(() => Util.Int(value));
    }

    [Fact]
    public void An_int_beyond_32_bits_is_refused()
    {
        // Rounding comes before the range check: 2147483647.4 becomes the largest int and passes,
        // whereas 2147483648.0 is one too many.
        Assert.Equal(2147483647, Util.Int(2147483647.4));
        Assert.Throws<OverflowException>(() => Util.Int(2147483648.0));
        Assert.Throws<OverflowException>(() => Util.Int("99999999999"));
    }

    [Fact]
    public void Number_text_checks_and_float_rounding()
    {
        // The two checks disagree on empty text: IsNumeric wants at least one digit, IsNumber
        // accepts none. Both refuse a sign.
        Assert.False(Util.IsNumeric(""));
        Assert.True(Util.IsNumber(""));
        Assert.False(Util.IsNumeric("-1"));
        Assert.False(Util.IsNumber("-1"));
        // Arabic-Indic digits count as numeric, so a true result does not mean the text holds
        // ASCII digits.
        Assert.True(Util.IsNumeric("١٢"));
        Assert.Equal(3.14f, Util.Float(3.14159));
    }

    /// <summary>
    /// One axis outside is enough, and the edge itself belongs to the box: (10, 0) is inside a box
    /// that ends at 10.
    /// </summary>
    [Theory]
    [InlineData(-1f, 5f, true)]
    [InlineData(5f, -1f, true)]
    [InlineData(11f, 5f, true)]
    [InlineData(5f, 11f, true)]
    [InlineData(1f, 5f, false)]
    [InlineData(10f, 0f, false)]
    public void A_point_is_out_of_bounds_when_it_lies_outside_the_box_on_either_axis(float x, float y, bool outside)
    {
        var point = new Vector2(x, y);
        Assert.Equal(outside, Util.IsOutofBounds(pointPos: point, minVec: Vector2.Zero, MaxVec: new Vector2(10f, 10f)));
        Assert.Equal(outside, point.IsOutofBounds(minVec: Vector2.Zero, MaxVec: new Vector2(10f, 10f)));
    }

    /// <summary>
    /// Rounding is to two decimals with halves to even, so 0.125, exact in binary, gives 0.12. The
    /// value 1e30 exceeds the range of both long and decimal, so rounding by way of either would
    /// fail here.
    /// </summary>
    [Theory]
    [InlineData(3.14159, 3.14f)]
    [InlineData(0.125, 0.12f)]
    [InlineData(123456.78, 123456.78f)]
    [InlineData(12345678.0, 12345678f)]
    [InlineData(1e30, 1e30f)]
    public void Float_keeps_every_digit_of_large_values(double value, float expected) => Assert.Equal(expected, Util.Float(value));

    [Fact]
    public void FindPeer_of_a_root_object_looks_among_the_other_roots()
    {
        var left = new SceneObject("PeerLeft");
        // A child with the searched name sits under the start object; the lookup must pass it over
        // and return the root called PeerRight.
        _ = new SceneObject("PeerRight", left.Node);
        var right = new SceneObject("PeerRight");
        var inner = new SceneObject("Inner", right.Node);
        var child = new SceneObject("Child", left.Node);
        var sibling = new SceneObject("Sibling", left.Node);
        Assert.Same(right, Util.FindPeer(left, "PeerRight"));
        // The first path segment names the peer and the rest descends from it. A bare "Inner"
        // finds nothing, since Inner is no root.
        Assert.Same(inner, Util.FindPeer(left, "PeerRight/Inner"));
        Assert.Null(Util.FindPeer(left, "Inner"));
        Assert.Same(sibling, Util.FindPeer(child, "Sibling"));
    }

    [Fact]
    public void SetParent_takes_the_parent_layer_or_default_without_one()
    {
        var child = new SceneObject("Child") { Layer = 9 };
        var grandChild = new SceneObject("Grand", child.Node) { Layer = 9 };
        Util.SetParent(Manager.BgCanvas, child.Node);
        Assert.Same(Manager.BgCanvas, child.Node.Parent);
        // The layer reaches descendants too: the grandchild goes from 9 to the canvas's 5.
        Assert.Equal(5, grandChild.Layer);
        // A null parent does not detach the node. It stays under the canvas, and just the layer
        // falls back to 0.
        Util.SetParent((Node?)null, child.Node);
        Assert.Same(Manager.BgCanvas, child.Node.Parent);
        Assert.Equal(0, child.Layer);
    }

    [Fact]
    public void Rect_center_is_the_middle_of_the_bottom_edge_and_screen_points_map_into_the_ui_canvas()
    {
        var o = new SceneObject("R", Manager.MainCanvas);
        RectTransform rt = o.AddComponent<RectTransform>();
        // With anchors and pivot at zero the rect spans (0, 0) to (4, 2), so the expected point is
        // half the width at height 0, not the geometric centre (2, 1).
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(4, 2);
        Assert.Equal(new Vector2(2, 0), Util.GetRectTransformCenter(rt));
        // UI coordinates start at the screen centre: (640, 360) maps to zero and the screen corner
        // to (-640, -360), one unit per pixel.
        Assert.Equal(Vector2.Zero, Util.ScreenToUIPoint(new Vector2(640, 360)));
        Assert.Equal(new Vector2(-640, -360), Util.ScreenToUIPoint(Vector2.Zero));
    }

    /// <summary>
    /// A component can be named by full name, short name, or full name with its assembly.
    /// </summary>
    [Theory]
    [InlineData("Framework.LuaListItem", typeof(Framework.LuaListItem))]
    [InlineData("LuaListItem", typeof(Framework.LuaListItem))]
    [InlineData("Framework.Core.View", typeof(Framework.Core.View))]
    [InlineData("Quenmoor.Engine.UI.Image", typeof(Image))]
    [InlineData("Image", typeof(Image))]
    [InlineData("Framework.LuaBehaviour, Quenmoor.Shell", typeof(Framework.LuaBehaviour))]
    public void Components_are_added_by_their_registered_names(string name, Type expected)
    {
        var o = new SceneObject("O");
        Assert.IsType(expected, Util.AddComponent(o, name));
        // The three-argument form takes the name in two pieces, and the second may itself contain
        // a dot.
        Assert.IsType<Image>(Util.AddComponent(new SceneObject("P"), "Quenmoor.Engine", "UI.Image"));
        Assert.IsType<Framework.LuaBehaviour>(Util.AddComponent(new SceneObject("Q"), "Framework", "LuaBehaviour"));
    }

    /// <summary>
    /// The first two are names of types that are not components. The last is a component paired
    /// with the wrong assembly; with Quenmoor.Shell the same name is accepted.
    /// </summary>
    [Theory]
    [InlineData("Framework.Utility.Util")]
    [InlineData("Quenmoor.Testing.TestHost")]
    [InlineData("Framework.LuaBehaviour, Quenmoor.Engine")]
    public void A_name_no_component_is_registered_under_is_refused(string name)
    {
        var e = Assert.Throws<TypeLoadException>(() => Util.AddComponent(new SceneObject("O"), name));
        Assert.Contains(name, e.Message);
        Assert.Throws<TypeLoadException>(() => Util.AddComponent(new SceneObject("P"), "Quenmoor.Shell", "UI.Image"));
    }

    /// <summary>
    /// Guards the name registry: a new public, non-abstract component must resolve to itself by
    /// both full and short name. Leaving one out, or giving two the same short name, fails here
    /// with the full names of the types concerned.
    /// </summary>
    [Fact]
    public void Every_component_type_of_the_engine_and_the_shell_is_registered()
    {
        var assemblies = new[] { typeof(Component).Assembly, typeof(Framework.GameConst).Assembly };
        var unregistered = assemblies.SelectMany(a => a.GetExportedTypes())
            .Where(t => !t.IsAbstract && typeof(Component).IsAssignableFrom(t))
            .Where(t => ComponentTypes.Resolve(t.FullName!) != t || ComponentTypes.Resolve(t.Name) != t)
            .Select(t => t.FullName);
        Assert.Empty(unregistered);
    }

    [Fact]
    public void Generic_add_component_replaces_existing_ones_and_clear_child_destroys_children()
    {
        var o = new SceneObject("O");
        o.AddComponent<RectMask>();
        o.AddComponent<RectMask>();
        // Two masks are present beforehand, and the helper must leave its new one alone. The
        // engine's own AddComponent simply adds another.
        RectMask added = Util.AddComponent<RectMask>(o)!;
        Assert.Same(added, Assert.Single(o.GetComponents<RectMask>()));
        // The first call runs with no children and must do nothing. After the second the count is
        // 0 at once, without a frame being stepped.
        Util.ClearChild(o.Node);
        _ = new SceneObject("C1", o.Node);
        _ = new SceneObject("C2", o.Node);
        Util.ClearChild(o.Node);
        Assert.Equal(0, o.Node.ChildCount);
    }

    [Fact]
    public void List_helpers_find_by_public_field()
    {
        var list = new List<Item> { new() { id = 1, name = "a" }, new() { id = 2, name = "b" }, new() { id = 1, name = "c" } };
        Assert.Equal("a", list.FindItem(1, "id")!.name);
        // An unknown field name matches no item instead of throwing; CloneFeildArray answers it
        // with an empty string for each item.
        Assert.Null(list.FindItem(1, "nosuch"));
        Assert.Equal(["a", "c"], list.FindItems(1, "id").Select(i => i.name));
        Assert.Equal(new string?[] { "", "", "" }, list.CloneFeildArray("nosuch"));
        // Two items have id 1, and just the first is removed, so "c" stays.
        list.RemoveItem(1, "id");
        Assert.Equal(["b", "c"], list.Select(i => i.name));
        Assert.Equal("1", true.GetCountStr());
        Assert.Equal("off", false.GetConitionStr());
    }

    [Fact]
    public void Particle_helpers_reach_every_system_of_the_active_hierarchy_and_skip_inactive_ones()
    {
        var root = new SceneObject("Fx");
        ParticleSystem own = root.AddComponent<ParticleSystem>();
        own.Duration = 2f;
        ParticleSystem child = new SceneObject("spark", root.Node).AddComponent<ParticleSystem>();
        child.Duration = 3f;
        var hidden = new SceneObject("hidden", root.Node);
        ParticleSystem off = hidden.AddComponent<ParticleSystem>();
        (off.Duration, off.Loop) = (9f, true);
        // The hidden system has the longest duration and loops, so counting it by mistake would
        // turn the results below into 9 and true.
        hidden.SetActive(false);

        // The result is the longest duration among the active systems, the greater of 2 and 3, not
        // their sum.
        Assert.Equal(3f, Util.GetParticleDuration(root));
        Assert.False(Util.IsParticleLoop(root));
        child.Loop = true;
        Assert.True(Util.IsParticleLoop(root));
        Util.SetParticleSpeed(root, 2f);
        Assert.Equal((2f, 2f, 1f), (own.SimulationSpeed, child.SimulationSpeed, off.SimulationSpeed));
        Util.StopParticle(root);
        Util.PlayParticle(root);
        Assert.True(own.IsPlaying && child.IsPlaying && !off.IsPlaying);
        Util.PauseParticle(root);
        Assert.True(own.IsPaused && child.IsPaused);
        Util.StopParticle(root);
        Assert.False(own.IsPlaying || child.IsPlaying);
        Assert.Equal(0f, Util.GetParticleDuration(new SceneObject("empty")));
    }

    [Fact]
    public void Rect_offsets_are_moved_or_set_from_a_given_corner()
    {
        RectTransform rt = new SceneObject("R", Manager.MainCanvas).AddComponent<RectTransform>();
        rt.OffsetMin = new Vector2(1f, 2f);
        // This overload adds to the current offset, (1, 2) + (10, 20). The one taking a vector
        // starts from that vector and ignores the current offset: (5, 5) + (1, -1).
        Util.SetRect(rt, 10f, 20f);
        Assert.Equal(new Vector2(11f, 22f), rt.OffsetMin);
        Util.SetRect(rt, new Vector2(5f, 5f), 1f, -1f);
        Assert.Equal(new Vector2(6f, 4f), rt.OffsetMin);
        // Setting the upper corner must leave OffsetMin as it was.
        Util.SetRectOffMax(rt, new Vector2(-5f, -5f), 1f, 2f);
        Assert.Equal((new Vector2(-4f, -3f), new Vector2(6f, 4f)), (rt.OffsetMax, rt.OffsetMin));
    }

    [Fact]
    public void Component_extensions_add_only_what_is_missing_and_destroy_by_type()
    {
        var o = new SceneObject("O");
        RectMask first = o.AddMissingComponent<RectMask>();
        Assert.Same(first, o.AddMissingComponent<RectMask>());
        Assert.Single(o.GetComponents<RectMask>());
        o.Destroy<RectMask>();
        Assert.Empty(o.GetComponents<RectMask>());

        Util.AddComponent(o, "Quenmoor.Engine.UI.RectMask");
        // An unknown type name is ignored when destroying, whereas adding by an unknown name
        // throws.
        Util.DestroyComponent(o, "No.Such.Type");
        Assert.Single(o.GetComponents<RectMask>());
        Util.DestroyComponent(o, "Quenmoor.Engine.UI.RectMask");
        Assert.Empty(o.GetComponents<RectMask>());

        var box = o.AddComponent<Quenmoor.Engine.Physics.BoxCollider>();
        box.Center = new Vector3(1f, 2f, 3f);
        o.Node.LocalScale = new Vector3(2f, 3f, 4f);
        // The collider's centre is scaled axis by axis: 1 * 2, 2 * 3 and 3 * 4.
        Assert.Equal(new Vector3(2f, 6f, 12f), o.CenterScale());
        Assert.Equal(new Vector3(2f, 6f, 12f), o.Node.CenterScale());
        var bare = new SceneObject("Bare");
        // Without a box collider there is no centre to scale, and the error names the object.
        Assert.Contains("\"Bare\"", Assert.Throws<InvalidOperationException>(() => bare.CenterScale()).Message);
    }

    /// <summary>
    /// Order matters here, as each value stays where it first occurred. A null element yields null,
    /// unlike the empty string that stands for a missing field.
    /// </summary>
    [Fact]
    public void RemoveDuplicates_keeps_first_occurrences_in_order_and_CloneFeildArray_gives_null_for_null_elements()
    {
        Assert.Equal(new[] { 3, 1, 2 }, new List<int> { 3, 1, 3, 2, 1 }.RemoveDuplicates());
        var list = new List<Item?> { new() { id = 7, name = "a" }, null };
        Assert.Equal(new string?[] { "7", null }, list.CloneFeildArray("id"));
        Assert.Equal(new string?[] { "a", null }, list.CloneFeildArray("name"));
    }

    /// <summary>
    /// The list helpers look these fields up by name from strings, so renaming one breaks the tests
    /// without a compile error.
    /// </summary>
    public sealed class Item
    {
        public int id;
        public string name = string.Empty;
    }
}

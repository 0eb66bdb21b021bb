/*
 * Runs the engine for single frames on the recording test backend and reads back what was drawn
 * for an Outline component. Meshes are checked through LastDrawCalls and UI images through
 * LastFills, and both cases end by turning the outline off and drawing again. Each Frames(1) call
 * must come after the property changes it is meant to show.
 */
using System.Numerics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.Tests.UI;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tests.Rendering;

public sealed class OutlineTests : UIFixture
{
    private static readonly Color _green = new(0f, 1f, 0f);

    [Fact]
    public void An_outlined_model_records_its_outline_just_before_each_part_with_the_colour_and_width_set()
    {
        var eye = new SceneObject("Eye");
        eye.Node.Position = new Vector3(0f, 0f, -10f);
        eye.AddComponent<Camera>();
        // Gem has no mesh itself; the outline added to it later must reach the renderers of its
        // two children.
        var model = new SceneObject("Gem");
        foreach (string part in new[] { "Crown", "Base" })
        {
            var o = new SceneObject(part, model.Node);
            o.AddComponent<MeshFilter>().Mesh = Mesh.Quad(part);
            o.AddComponent<MeshRenderer>();
        }
        // Stands outside Gem, so it shows that the outline stays within its own subtree.
        var plain = new SceneObject("Plain");
        plain.AddComponent<MeshFilter>().Mesh = Mesh.Quad("Plain");
        plain.AddComponent<MeshRenderer>();
        Outline outline = model.AddComponent<Outline>();
        outline.Color = _green;
        outline.Width = 5f;
        Frames(1);

        (DrawKind, string)[] drawn = Backend.LastDrawCalls.Where(c => c.Kind is DrawKind.Mesh or DrawKind.Outline).Select(c => (c.Kind, c.Geometry)).ToArray();
        // Order matters here: each part's outline directly precedes its mesh, rather than both
        // outlines coming first.
        Assert.Equal([(DrawKind.Outline, "Crown"), (DrawKind.Mesh, "Crown"), (DrawKind.Outline, "Base"), (DrawKind.Mesh, "Base"), (DrawKind.Mesh, "Plain")], drawn);
        Assert.All(Backend.LastDrawCalls.Where(c => c.Kind == DrawKind.Outline), c => Assert.Equal((_green, 5f), (c.Color, c.Width)));

        outline.Enabled = false;
        Frames(1);
        Assert.DoesNotContain(Backend.LastDrawCalls, c => c.Kind == DrawKind.Outline);
    }

    [Fact]
    public void An_outlined_image_is_framed_outside_its_rectangle_before_it_is_drawn()
    {
        Image item = Box("Item", Root.Node, new Vector2(100f, 50f), Vector2.Zero, Color.White);
        Outline outline = item.SceneObject.AddComponent<Outline>();
        outline.Color = _green;
        outline.Width = 4f;
        Frames(1);

        // The image covers x 590-690 and y 335-385 (window pixels); the frame is the 4 pixels round it.
        Rect[] frame = Backend.LastFills.Where(f => f.Color == _green).Select(f => f.Rect).ToArray();
        // The top and bottom strips are 108 wide (100 plus 4 on each side) and own the corners;
        // the side strips are 50 high, so no two strips overlap.
        Assert.Equal([new Rect(586f, 331f, 108f, 4f), new Rect(586f, 385f, 108f, 4f), new Rect(586f, 335f, 4f, 50f), new Rect(690f, 335f, 4f, 50f)], frame);
        // Width zero must draw no frame even though the component stays enabled.
        outline.Width = 0f;
        Frames(1);
        Assert.DoesNotContain(Backend.LastFills, f => f.Color == _green);
    }
}

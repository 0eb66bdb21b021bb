/*
 * Checks where rectangles end up on screen, given anchors, pivots, offsets, node transforms and
 * canvas scaling. Most tests place a RectTransform under the root canvas, change a property, and
 * compare world corners or screen bounds with values worked out by hand from the screen centre
 * (640, 360). Several read a result before making a change, so that a layout computed earlier must
 * be brought up to date. AssertNear compares corners with a small tolerance.
 */
using System.Numerics;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tests.UI;

public class LayoutTests : UIFixture
{
    // Parent: 400x200 centred on the 1280x720 screen, so its lower-left is at (440, 260).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 590, 335, 690, 385)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100, 50, 10, 20, 450, 280, 550, 330)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100, 50, -10, -10, 730, 400, 830, 450)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, 450, 280, 830, 440)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 30, 0, 0, 440, 430, 840, 460)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 0f, 0.5f, 60, 0, 5, 0, 645, 260, 705, 460)]
    public void Anchors_pivot_and_offsets_place_the_world_corners(float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float posX, float posY, float llX, float llY, float urX, float urY)
    {
        RectTransform parent = Rect("Parent", Root.Node, new Vector2(400, 200), Vector2.Zero);
        var o = new SceneObject("Child", parent.Node);
        RectTransform child = o.AddComponent<RectTransform>();
        child.AnchorMin = new Vector2(aMinX, aMinY);
        child.AnchorMax = new Vector2(aMaxX, aMaxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        // The size is the span between the anchors plus this delta. With anchors from (0, 0) to
        // (1, 1) and a delta of (-20, -40), the 400x200 parent gives 380x160.
        child.SizeDelta = new Vector2(sizeX, sizeY);
        // The position places the pivot relative to the anchors. With both at the upper right and
        // (-10, -10), the child's upper-right corner lands on (830, 450).
        child.AnchoredPosition = new Vector2(posX, posY);

        // Corners come in the order lower left, upper left, upper right, lower right.
        Vector3[] c = child.GetWorldCorners();

        AssertNear(new Vector2(llX, llY), c[0]);
        AssertNear(new Vector2(llX, urY), c[1]);
        AssertNear(new Vector2(urX, urY), c[2]);
        AssertNear(new Vector2(urX, llY), c[3]);
    }

    [Theory]
    [InlineData("none", 590, 335, 100, 50)]
    [InlineData("parent moved", 600, 335, 100, 50)]
    [InlineData("parent scaled", 540, 310, 200, 100)]
    [InlineData("parent turned", 615, 310, 50, 100)]
    [InlineData("child resized", 580, 335, 120, 50)]
    [InlineData("node moved by hand", 595, 335, 100, 50)]
    public void The_screen_box_read_before_a_change_follows_it(string change, float x, float y, float width, float height)
    {
        RectTransform parent = Rect("Parent", Root.Node, new Vector2(400, 200), Vector2.Zero);
        RectTransform child = Rect("Child", parent.Node, new Vector2(100, 50), Vector2.Zero);
        // This first read matters: it makes the box be computed once, so the second read fails if
        // an outdated result is handed back.
        Assert.Equal(new Rect2(590, 335, 100, 50), child.GetScreenBounds());
        // Changes to the parent act about its centre, which is the child's centre too. Doubling
        // gives 200x100 from (540, 310), and a quarter turn swaps the sides to 50x100 from (615,
        // 310). "none" matches no case and expects the same box again.
        switch (change)
        {
            case "parent moved": parent.AnchoredPosition = new Vector2(10, 0); break;
            case "parent scaled": parent.Node.LocalScale = new Vector3(2f, 2f, 1f); break;
            case "parent turned": parent.Node.LocalEulerAngles = new Vector3(0f, 0f, 90f); break;
            case "child resized": child.SizeDelta = new Vector2(120, 50); break;
            case "node moved by hand": child.Node.LocalPosition += new Vector3(5f, 0f, 0f); break;
        }
        Rect2 b = child.GetScreenBounds();
        Assert.True(MathF.Abs(b.X - x) < 1e-3f && MathF.Abs(b.Y - y) < 1e-3f && MathF.Abs(b.Width - width) < 1e-3f && MathF.Abs(b.Height - height) < 1e-3f,
            $"after \"{change}\" the box is {b}");
    }

    [Fact]
    public void Zero_offsets_stretch_a_child_over_its_parent_and_offsets_round_trip()
    {
        RectTransform parent = Rect("Parent", Root.Node, new Vector2(400, 200), new Vector2(30, -40));
        RectTransform child = Rect("Child", parent.Node, new Vector2(50, 50), new Vector2(77, 13));
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // Offsets are measured from the anchor corners, so zero offsets erase the child's earlier
        // size and position.
        child.OffsetMin = Vector2.Zero;
        child.OffsetMax = Vector2.Zero;

        Assert.Equal(parent.GetWorldCorners(), child.GetWorldCorners());

        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -5);
        // Both are read after both were written, which shows that setting one offset leaves the
        // other alone.
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -5), child.OffsetMax);
        AssertNear(new Vector2(640 + 30 - 200 + 10, 360 - 40 - 100 + 20), child.GetWorldCorners()[0]);
        AssertNear(new Vector2(640 + 30 + 200 - 30, 360 - 40 + 100 - 5), child.GetWorldCorners()[2]);
    }

    [Fact]
    public void Scale_and_rotation_of_nodes_carry_into_world_corners_and_point_conversions()
    {
        RectTransform box = Rect("Box", Root.Node, new Vector2(100, 50), Vector2.Zero);
        box.Node.LocalScale = new Vector3(2, 2, 1);
        Vector3[] c = box.GetWorldCorners();
        AssertNear(new Vector2(540, 310), c[0]);
        AssertNear(new Vector2(740, 410), c[2]);

        // The screen's upper-right corner maps back to half the unscaled size, (50, 25), so the
        // conversion undoes the scale of 2.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(740, 410), null, out Vector2 local);
        Assert.Equal(50f, local.X, 3);
        Assert.Equal(25f, local.Y, 3);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(735, 400)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(745, 400)));

        box.Node.LocalEulerAngles = new Vector3(0, 0, 90);
        c = box.GetWorldCorners();
        // Corner 0 stays the box's own lower left, not the screen's. Scaled it is (-100, -50) from
        // the centre, and the quarter turn takes it to (50, -100), hence (690, 260).
        AssertNear(new Vector2(690, 260), c[0]);
    }

    [Fact]
    public void Moving_the_node_directly_moves_the_anchored_position()
    {
        RectTransform box = Rect("Box", Root.Node, new Vector2(100, 50), new Vector2(10, 10));
        // Reading the rect first settles the layout, so the move below happens on a box that has
        // already been laid out.
        _ = box.Rect;
        box.Node.LocalPosition = new Vector3(50, 80, 0);
        Assert.Equal(new Vector2(50, 80), box.AnchoredPosition);
        // The frame must keep the position set by hand and not put the old anchored one back.
        Frames(1);
        AssertNear(new Vector2(640 + 50 - 50, 360 + 80 - 25), box.GetWorldCorners()[0]);
    }

    [Theory]
    [InlineData(1280, 720, 640, 360, 0f, 2f)]
    [InlineData(1280, 720, 1920, 1080, 1f, 720f / 1080f)]
    [InlineData(1280, 720, 1280, 1280, 0f, 1f)]
    [InlineData(1280, 720, 1000, 1000, 0.5f, 0.96f)]
    public void Scaler_fits_the_reference_resolution(int screenW, int screenH, float refW, float refH, float match, float expected)
    {
        Backend.SetResolution(screenW, screenH, false);
        CanvasScaler scaler = Root.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(refW, refH);
        // 0 follows the width and 1 the height. At 0.5 the ratios 1.28 and 0.72 blend to their
        // geometric mean, sqrt(0.9216) = 0.96; a plain average would give 1.
        scaler.MatchWidthOrHeight = match;
        Frames(1);

        Assert.Equal(expected, Root.ScaleFactor, 3);
        RectTransform rt = Root.RectTransform;
        // The canvas measures itself in scaled units, so a factor of 2 makes it 640 wide, while
        // its world corners still match the screen's pixels.
        Assert.Equal(screenW / expected, rt.Rect.Width, 2);
        Vector3[] c = rt.GetWorldCorners();
        AssertNear(Vector2.Zero, c[0]);
        AssertNear(new Vector2(screenW, screenH), c[2]);
    }

    [Fact]
    public void Screen_size_change_lays_the_canvas_out_again()
    {
        RectTransform full = Rect("Full", Root.Node, Vector2.Zero, Vector2.Zero);
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        Assert.Equal(1280f, full.Rect.Width);
        Backend.SetResolution(800, 600, false);
        // The new resolution takes effect in the layout with the next frame; the stretched child
        // then follows the canvas to 800x600.
        Frames(1);
        Assert.Equal(800f, full.Rect.Width);
        Assert.Equal(600f, full.Rect.Height);
    }

    private static void AssertNear(Vector2 expected, Vector3 actual)
    {
        // Z is ignored, and 0.01 absorbs rounding from rotation and scaling.
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f, $"expected {expected}, got {actual}");
    }
}

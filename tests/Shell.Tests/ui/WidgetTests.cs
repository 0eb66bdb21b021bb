/*
 * Checks small UI components: layer changes, tiled images, map lines, circles, the inset for
 * iPhone X screens and the shadow texture. Tests build a component with a known size, step a frame
 * so that it updates and draws, then compare its fields or the vertices sent to the headless
 * backend. Where no screen is chosen, the screen is 1280 × 720 with its centre at (640, 360), on
 * which the expected vertex positions rest. Layout counts y upwards while drawn positions count it
 * downwards.
 */
using System.Numerics;
using Framework;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Shell.Tests.UI;

public sealed class WidgetTests : ModelViewFixture
{
    [Fact]
    public void ChangeLayer_moves_the_active_hierarchy_and_leaves_inactive_subtrees()
    {
        var root = new SceneObject("root");
        var active = new SceneObject("active", root.Node);
        var inactive = new SceneObject("inactive", root.Node);
        var below = new SceneObject("below", inactive.Node);
        inactive.SetActive(false);

        // Passes a component rather than an object; the change still starts at the object that
        // carries it.
        LayerSetting.ChangeLayer(root.AddComponent<MeshFilter>(), LayerSetting.MapLayer);

        // The object named below is active itself, but it hangs under an inactive one, so it is
        // skipped as well and keeps layer 0.
        Assert.Equal((9, 9, 0, 0), (root.Layer, active.Layer, inactive.Layer, below.Layer));
    }

    [Fact]
    public void ChangeLayer_with_an_unknown_name_changes_nothing_and_warns_naming_it()
    {
        var root = new SceneObject("root") { Layer = 8 };

        LayerSetting.ChangeLayer(root, "Nowhere");

        Assert.Equal(8, root.Layer);
        LogEntry warning = Assert.Single(Logged, e => e.Level == LogLevel.Warning);
        Assert.Contains("\"Nowhere\"", warning.Message);
    }

    [Fact]
    public void LayerSetting_is_a_class_scripts_can_make()
    {
        Assert.NotNull(new LayerSetting());
        Assert.Equal(("Default", "UILayer", "MapLayer", "UI", "Effect"), (LayerSetting.Default, LayerSetting.UILayer, LayerSetting.MapLayer, LayerSetting.UI, LayerSetting.EffectLayer));
    }

    private TiledImage Tiled(Vector2 size, int textureSize = 64)
    {
        var o = new SceneObject("tiled", CanvasNode);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        // A pivot at the middle of the bottom edge makes a line grow and turn from its start
        // point.
        rt.Pivot = new Vector2(0.5f, 0f);
        TiledImage image = o.AddComponent<TiledImage>();
        // Four bytes per pixel, as the length of the array shows.
        image.Texture = new Texture("road", textureSize, textureSize, new byte[textureSize * textureSize * 4]);
        return image;
    }

    [Fact]
    public void A_300_by_64_tiled_image_with_a_64_texture_shows_four_and_a_bit_repeats()
    {
        TiledImage image = Tiled(new Vector2(300f, 64f));
        Frames(1);

        // The repeat count is size over texture size: 300 / 64 = 4.6875 across and 64 / 64 = 1 up.
        // Going past 1 needs the Repeat wrap mode checked next.
        Assert.Equal(new Vector4(0f, 0f, 4.6875f, 1f), image.UvRect);
        Assert.Equal(TextureWrap.Repeat, image.Texture!.WrapMode);
        DrawCall drawn = Assert.Single(Backend.LastDrawCalls, c => c.Kind == DrawKind.Triangles);
        Assert.Equal(TextureWrap.Repeat, drawn.Wrap);
        Assert.Equal(4.6875f, drawn.Vertices.Max(v => v.Uv.X), 4);
    }

    /// <summary>
    /// Angles run anticlockwise from straight up, so pointing right is 270. For (-60, 80) the angle
    /// is atan(60 / 80) = 36.87. All four offsets are 100 long, which is why the height is 100 and
    /// x / 100 and y / 100 give the unit direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 0f)]
    [InlineData(100f, 0f, 270f)]
    [InlineData(0f, -100f, 180f)]
    [InlineData(-60f, 80f, 36.87f)]
    public void SetLine_turns_the_line_to_point_from_start_to_end(float x, float y, float degrees)
    {
        TiledImage image = Tiled(new Vector2(20f, 10f));
        MapLine line = image.SceneObject.AddComponent<MapLine>();
        Frames(1);

        var start = new Vector3(10f, 20f, 0f);
        line.SetLine(start, start + new Vector3(x, y, 0f));

        Node node = line.Node;
        Assert.Equal(start, node.LocalPosition);
        // Only the length follows the two points; the width stays as built.
        Assert.Equal(new Vector2(20f, 100f), line.rectTransform!.SizeDelta);
        Assert.Equal(degrees, node.LocalEulerAngles.Z, 1);
        Vector3 up = Vector3.Transform(Vector3.UnitY, node.LocalRotation);
        Assert.Equal(x / 100f, up.X, 4);
        Assert.Equal(y / 100f, up.Y, 4);
        // The UV area is recomputed for the new length, so the texture repeats along the line
        // instead of stretching.
        Assert.Equal(new Vector4(0f, 0f, 20f / 64f, 100f / 64f), line.uvRect);
    }

    [Fact]
    public void A_turned_line_is_drawn_along_its_direction_not_as_its_box()
    {
        TiledImage image = Tiled(new Vector2(4f, 10f));
        MapLine line = image.SceneObject.AddComponent<MapLine>();
        Frames(1);
        line.SetLine(Vector3.Zero, new Vector3(100f, 100f, 0f));
        Frames(1);

        DrawCall drawn = Assert.Single(Backend.LastDrawCalls, c => c.Kind == DrawKind.Triangles);
        // From the canvas centre up and to the right on screen (window y grows downwards).
        Vector2[] far = drawn.Vertices.Select(v => v.Position).Distinct().OrderBy(p => p.Y).Take(2).ToArray();
        // The two topmost corners form the far edge of the line, and their midpoint is its end
        // point.
        Vector2 end = (far[0] + far[1]) / 2f;
        Assert.Equal(640f + 100f, end.X, 2);
        Assert.Equal(360f - 100f, end.Y, 2);
        // Half the width of 4, turned by 45°, reaches about 1.4 left of the centre, to roughly
        // 638.6, so the limit leaves some room.
        Assert.True(drawn.Vertices.Min(v => v.Position.X) > 636f);
    }

    [Fact]
    public void MapLine_scrolls_a_tenth_of_a_tile_each_frame_and_wraps_after_100_tiles()
    {
        MapLine line = Tiled(new Vector2(20f, 10f)).SceneObject.AddComponent<MapLine>();
        Frames(1);
        // Chosen so that the first step passes zero: 0.05 - 0.1 = -0.05.
        line.uvRect = line.uvRect with { Y = 0.05f };

        Frames(1);
        Assert.Equal(-0.05f, line.uvRect.Y, 4);
        Assert.Equal(line.uvRect, line.tiledImage!.UvRect);
        Frames(1);
        // A value below zero restarts from 100 before the step is taken off, giving 100 - 0.1 =
        // 99.9 and not 99.85.
        Assert.Equal(99.9f, line.uvRect.Y, 4);
    }

    private UICircle Circle(float width = 100f)
    {
        var o = new SceneObject("circle", CanvasNode);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(width, width);
        return o.AddComponent<UICircle>();
    }

    [Fact]
    public void A_circle_with_36_segments_builds_37_quads_that_fill_a_disc_around_the_pivot()
    {
        UICircle circle = Circle();
        circle.Color = Color.FromBytes(10, 200, 30);
        Frames(1);

        // One quad more than the 36 segments.
        Assert.Equal(37, circle.Mesh!.QuadCount);
        DrawCall drawn = Assert.Single(Backend.LastDrawCalls, c => c.Kind == DrawKind.Triangles);
        var centre = new Vector2(640f, 360f);
        // Half the width of 100 is the radius; the extra 0.01 allows for rounding.
        Assert.All(drawn.Vertices, v => Assert.InRange(Vector2.Distance(v.Position, centre), 0f, 50.01f));
        Assert.Contains(drawn.Vertices, v => MathF.Abs(Vector2.Distance(v.Position, centre) - 50f) < 0.01f);
        Assert.All(drawn.Vertices, v => Assert.Equal(circle.Color, v.Color));
        // The centre samples the middle of the texture, the rim its edge.
        Assert.Contains(drawn.Vertices, v => v.Position == centre && v.Uv == new Vector2(0.5f, 0.5f));
    }

    [Fact]
    public void Changing_segments_rebuilds_the_mesh_and_thickness_is_held_to_half_the_width()
    {
        UICircle circle = Circle(40f);
        circle.thickness = 500f;
        Frames(1);
        // The limit is 40 / 2 = 20, and the held value is written back to the field itself.
        Assert.Equal(20f, circle.thickness);

        // Setting the property is enough: the next frame rebuilds the mesh with 8 + 1 quads.
        circle.segments = 8;
        Frames(1);
        Assert.Equal(9, circle.Mesh!.QuadCount);
        Assert.Equal(8, circle._segments);
    }

    [Fact]
    public void A_circle_squeezed_to_a_negative_width_keeps_a_thickness_of_zero_and_draws_on()
    {
        // Half of -40 would be a negative thickness, so the lower limit of zero has to win over
        // half the width.
        UICircle circle = Circle(-40f);
        Frames(1);

        Assert.Equal(0f, circle.thickness);
        Assert.Equal(37, circle.Mesh!.QuadCount);
    }

    /// <summary>
    /// Insets scale by reference height over screen height. At 2436 × 1125, 132 × 1080 / 1125 =
    /// 126.72 at the sides and 63 × 1080 / 1125 = 60.48 at the bottom; upright, 132 × 1080 / 2436 =
    /// 58.522 at top and bottom. The 1920 × 1080 screen gets none.
    /// </summary>
    [Theory]
    [InlineData(2436, 1125, 126.72f, 60.48f, -126.72f, 0f)]
    [InlineData(1125, 2436, 0f, 58.52217f, 0f, -58.52217f)]
    [InlineData(1920, 1080, 0f, 0f, 0f, 0f)]
    public void On_iPhone_X_screens_the_panel_is_inset_by_the_reference_height(int width, int height, float minX, float minY, float maxX, float maxY)
    {
        Screen(width, height);
        Frames(1);
        var canvasObject = new SceneObject("Root");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920f, 1080f);
        var panel = new SceneObject("Panel", canvasObject.Node);
        // Inactive until mCanvas is assigned, because the inset is applied on activation; the
        // checks follow without another frame.
        panel.SetActive(false);
        RectTransform rt = panel.AddComponent<RectTransform>();
        (rt.AnchorMin, rt.AnchorMax, rt.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        panel.AddComponent<AutoSetAnchorPosForIphonex>().mCanvas = canvas;
        panel.SetActive(true);

        Assert.Equal(minX, rt.OffsetMin.X, 3);
        Assert.Equal(minY, rt.OffsetMin.Y, 3);
        // An inset from the right or top edge is a negative OffsetMax.
        Assert.Equal(maxX, rt.OffsetMax.X, 3);
        Assert.Equal(maxY, rt.OffsetMax.Y, 3);
    }

    /// <summary>
    /// The width is fixed at 1024 and the height follows the screen's shape, rounded to the nearest
    /// whole number: 1024 × 1125 / 2436 = 472.9 becomes 473, and 1024 × 1920 / 1080 = 1820.4
    /// becomes 1820.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1820)]
    [InlineData(1920, 1080, 576)]
    [InlineData(2436, 1125, 473)]
    public void FastShadow_sizes_its_texture_to_the_screen_and_switches_its_projector_and_camera_on(int width, int height, int textureHeight)
    {
        Screen(width, height);
        Frames(1);
        var o = new SceneObject("Shadow");
        var rt = RenderTexture.Shared("ShadowRT");
        Projector projector = o.AddComponent<Projector>();
        // Switched off first, like the camera below, so that finding both on at the end proves the
        // component did it.
        projector.Enabled = false;
        Camera camera = o.AddComponent<Camera>();
        camera.Enabled = false;
        o.AddComponent<FastShadow>().rt = rt;
        Frames(1);

        Assert.Equal((1024, textureHeight), (rt.Width, rt.Height));
        Assert.Equal((float)width / height, projector.AspectRatio, 5);
        Assert.True(projector.Enabled && camera.Enabled);
    }
}

/*
 * Each test hands Shoot a callback that fills a canvas or a small 3D scene. Shoot runs it on a
 * real window, steps a few frames, asks for a screenshot and returns the picture read back from
 * its file. The tests then judge single pixels by colour, so their coordinates are tied to the
 * canvas centre landing on pixel (640, 360). Rect and Board build the recurring pieces, and IsRed
 * decides what counts as red.
 */
using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Testing;
using Color = Quenmoor.Engine.Rendering.Color;
using Image = Quenmoor.Engine.UI.Image;
using Mesh = Quenmoor.Engine.Rendering.Mesh;
using Material = Quenmoor.Engine.Assets.Material;

namespace Quenmoor.Window.Tests;

/// <summary>Turned UI, tiled textures and camera renders drawn by the real window, read back from screenshots.</summary>
public sealed class RenderingTests : TestHost
{
    private static readonly Color _red = Color.FromBytes(230, 20, 20);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own folder and
    /// can't read another's shot.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quenmoor-rendering-").FullName;

    /// <summary>
    /// The callback runs inside the try, so the loop is shut down even when building the scene or
    /// stepping throws. The file is read only after shutdown, and a failure leaves the method
    /// before that read.
    /// </summary>
    private Texture Shoot(Action<Node> setUp, int frames = 2)
    {
        Screens.RequireDisplay();
        var backend = new RaylibBackend();
        StartLoop(backend);
        EngineLoop loop = Loop;
        loop.ClearColor = Color.Black;
        string path = Path.Combine(_folder, "shot.png");
        try
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            setUp(canvas.Node);
            for (int i = 0; i < frames; i++) loop.Step(1f / 60f);
            // Asking alone is not enough: the step after the request is the frame the picture is
            // taken in, so leaving it out would leave no file to read.
            loop.RequestScreenshot(path);
            loop.Step(1f / 60f);
        }
        finally
        {
            loop.Shutdown();
        }
        return Texture.FromPng("shot", File.ReadAllBytes(path));
    }

    private static RectTransform Rect(string name, Node parent, Vector2 size, Vector2 position)
    {
        var o = new SceneObject(name, parent);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// The limits leave room for blending and rounding around _red (230, 20, 20), yet reject white,
    /// whose green and blue are far above 90.
    /// </summary>
    private static bool IsRed(Color c) => c.R8 > 150 && c.G8 < 90 && c.B8 < 90;

    [Fact]
    public void A_turned_line_is_drawn_along_its_diagonal_not_as_its_bounding_box()
    {
        Texture shot = Shoot(canvas =>
        {
            // Half of the 400 pixel line turned by 45 degrees reaches 200 × 0.707, about 141
            // pixels, along each axis. The samples up to 120 therefore stay on it, and Y is
            // subtracted because it grows downwards in the picture.
            RectTransform line = Rect("line", canvas, new Vector2(400f, 12f), Vector2.Zero);
            line.SceneObject.AddComponent<Image>().Color = _red;
            line.Node.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        });

        // Along the diagonal (up and to the right on screen) it is red; the box's other corners are not.
        for (int d = -120; d <= 120; d += 40) Assert.True(IsRed(Screens.PixelAt(shot, 640 + d, 360 - d)), $"no line at offset {d}");
        // (520, 240) and (760, 480) lie inside the turned line's bounding box but far from the
        // line, so a renderer that filled the box would turn them red.
        Assert.False(IsRed(Screens.PixelAt(shot, 640 - 120, 360 - 120)));
        Assert.False(IsRed(Screens.PixelAt(shot, 640 + 120, 360 + 120)));
    }

    [Fact]
    public void A_camera_render_shown_by_a_raw_image_is_the_right_way_up()
    {
        Texture shot = Shoot(canvas =>
        {
            var target = new RenderTexture(256, 256);
            var camObject = new SceneObject("cam");
            camObject.Node.Position = new Vector3(0f, 0f, -10f);
            Camera cam = camObject.AddComponent<Camera>();
            cam.TargetTexture = target;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.FromBytes(20, 20, 200);
            cam.OrthographicSize = 5f;
            // Bit 5 matches the model's Layer = 5, so this camera draws the quad and nothing on
            // the other layers.
            cam.CullingMask = 1 << 5;
            // A red quad in the upper half of the camera's view, facing it.
            var model = new SceneObject("model") { Layer = 5 };
            model.Node.Position = new Vector3(0f, 2.5f, 0f);
            model.Node.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
            model.Node.LocalScale = new Vector3(8f, 1f, 4f);
            model.AddComponent<MeshFilter>().Mesh = Mesh.Quad();
            var material = new Material("red", "Standard");
            material.SetColor("_Color", _red);
            model.AddComponent<MeshRenderer>().Material = material;
            RectTransform view = Rect("view", canvas, new Vector2(400f, 400f), Vector2.Zero);
            view.SceneObject.AddComponent<RawImage>().Texture = target;
        });

        // The view covers rows 160 to 560, so 260 and 460 are the middles of its upper and lower
        // halves. An upside-down picture would swap red and blue and fail both checks.
        Assert.True(IsRed(Screens.PixelAt(shot, 640, 260)), $"top half shows {Screens.PixelAt(shot, 640, 260)}");
        Color bottom = Screens.PixelAt(shot, 640, 460);
        Assert.True(bottom.B8 > 150 && bottom.R8 < 60, $"bottom half shows {bottom}");
    }

    [Fact]
    public void A_repeating_texture_window_tiles_it()
    {
        // Left half red, right half white; a window four wide shows four red bands.
        var pixels = new byte[2 * 1 * 4];
        pixels[0] = 230; pixels[1] = 20; pixels[2] = 20; pixels[3] = 255;
        pixels[4] = 255; pixels[5] = 255; pixels[6] = 255; pixels[7] = 255;
        Texture shot = Shoot(canvas =>
        {
            var texture = new Texture("bands", 2, 1, pixels) { WrapMode = TextureWrap.Repeat };
            RawImage raw = Rect("tiles", canvas, new Vector2(400f, 50f), Vector2.Zero).SceneObject.AddComponent<RawImage>();
            raw.Texture = texture;
            // Four repeats over 400 pixels make each tile 100 wide, 50 red and then 50 white.
            // Clamping instead of repeating would leave a single red band.
            raw.UvRect = new Vector4(0f, 0f, 4f, 1f);
        });

        // Counts the changes from not red to red, so a band's width does not matter. The scan
        // starts one pixel inside the view, which runs from 440 to 840.
        int bands = 0;
        bool inRed = false;
        for (int x = 441; x < 840; x++)
        {
            bool red = IsRed(Screens.PixelAt(shot, x, 360));
            if (red && !inRed) bands++;
            inRed = red;
        }
        Assert.Equal(4, bands);
    }

    /// <summary>
    /// The size is given in the quad's own axes before the turn about X: its X stays the width,
    /// while its Z becomes the height on screen.
    /// </summary>
    private static SceneObject Board(string name, int layer, Vector3 position, Vector3 size, Color color)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Node.Position = position;
        o.Node.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        o.Node.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = Mesh.Quad(name);
        var material = new Material(name, "Standard");
        material.SetColor("_Color", color);
        o.AddComponent<MeshRenderer>().Material = material;
        return o;
    }

    [Fact]
    public void A_depth_only_camera_draws_over_the_one_before_it_and_keeps_its_picture()
    {
        Texture shot = Shoot(_ =>
        {
            // Mask 1 sees layer 0 and 1 << 9 sees layer 9, so each camera draws just one of the
            // boards. Both stand in the same place, which lets the pictures line up.
            foreach ((string name, float depth, int mask, CameraClearFlags flags) in new[] { ("first", 0f, 1, CameraClearFlags.SolidColor), ("second", 1f, 1 << 9, CameraClearFlags.Depth) })
            {
                var o = new SceneObject(name);
                o.Node.Position = new Vector3(0f, 0f, -10f);
                Camera c = o.AddComponent<Camera>();
                (c.Depth, c.CullingMask, c.ClearFlags, c.BackgroundColor) = (depth, mask, flags, Color.FromBytes(20, 20, 200));
            }
            // The first camera's board is nearer than the second's, which only a cleared depth lets through.
            Board("near", 0, new Vector3(0f, 0f, 2f), new Vector3(4f, 1f, 4f), _red);
            // Shifted two units left, so the point 40 pixels left of the centre has both boards
            // and the one 40 pixels right has only the near one.
            Board("far", 9, new Vector3(-2f, 0f, 6f), new Vector3(4f, 1f, 4f), Color.FromBytes(20, 200, 20));
        });

        // Green here proves the depth was cleared, since the red board is nearer. Red on the right
        // and blue in the corner prove the first camera's colours were kept.
        Color overlap = Screens.PixelAt(shot, 640 - 40, 360);
        Assert.True(overlap.G8 > 150 && overlap.R8 < 80, $"where the boards overlap the window shows {overlap}");
        Assert.True(IsRed(Screens.PixelAt(shot, 640 + 40, 360)), $"the first board is gone: {Screens.PixelAt(shot, 640 + 40, 360)}");
        Color corner = Screens.PixelAt(shot, 1200, 40);
        Assert.True(corner.B8 > 150 && corner.R8 < 60, $"the first camera's background is gone: {corner}");
    }
}

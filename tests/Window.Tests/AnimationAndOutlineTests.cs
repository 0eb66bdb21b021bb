/*
 * Checks what the window really draws by building small scenes, stepping the engine loop by hand
 * and reading colours at fixed pixels of a saved screenshot. Both tests hand a scene-building
 * callback to Shoot, which owns the run from opening the window to shutting the loop down, and
 * then judge the texture it returns. The sample points assume a picture 1280 by 720 with its
 * middle at (640, 360), so camera sizes, object positions and pixel numbers have to change
 * together.
 */
using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.Animations;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.ModelGen;
using Quenmoor.Testing;
using Color = Quenmoor.Engine.Rendering.Color;
using Image = Quenmoor.Engine.UI.Image;
using Material = Quenmoor.Engine.Assets.Material;
using Mesh = Quenmoor.Engine.Rendering.Mesh;

namespace Quenmoor.Window.Tests;

/// <summary>The walker's limbs and outlines as the real window draws them, read back from screenshots.</summary>
public sealed class AnimationAndOutlineTests : TestHost
{
    private static readonly Color _red = Color.FromBytes(230, 20, 20);
    private static readonly Color _green = Color.FromBytes(20, 230, 20);
    private readonly string _folder = Directory.CreateTempSubdirectory("quenmoor-animation-").FullName;

    /// <summary>
    /// The callback receives the canvas node as the parent for UI objects; 3D objects are made
    /// without a parent. With the default of 2 the loop steps three times, two plain frames and
    /// then the one that is shot.
    /// </summary>
    private Texture Shoot(Action<Node> setUp, int frames = 2)
    {
        Screens.RequireDisplay();
        var backend = new RaylibBackend();
        StartLoop(backend);
        EngineLoop loop = Loop;
        loop.ClearColor = Color.Black;
        string path = Path.Combine(_folder, $"shot{Guid.NewGuid():N}.png");
        try
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            setUp(canvas.Node);
            for (int i = 0; i < frames; i++) loop.Step(1f / 60f);
            // The request has to come before the step, because the frame drawn by that step is the
            // one written to the path.
            loop.RequestScreenshot(path);
            loop.Step(1f / 60f);
        }
        finally
        {
            // Runs even when the callback or a step throws, so a failed case does not leave its
            // loop running for the next one.
            loop.Shutdown();
        }
        return Texture.FromPng("shot", File.ReadAllBytes(path));
    }

    /// <summary>
    /// The three colour checks leave gaps between them: a blend such as (120, 120, 20) counts as
    /// none, while a red somewhat off (230, 20, 20) still counts as red.
    /// </summary>
    private static bool IsRed(Color c) => c.R8 > 150 && c.G8 < 90 && c.B8 < 90;

    private static bool IsGreen(Color c) => c.G8 > 150 && c.R8 < 90 && c.B8 < 90;

    private static bool IsBlack(Color c) => c.R8 < 20 && c.G8 < 20 && c.B8 < 20;

    /// <summary>An orthographic camera 300 pixels to the unit, looking along +X at (0, 0.95, 0): the walker seen from its side.</summary>
    private static void SideCamera()
    {
        var eye = new SceneObject("Eye");
        eye.Node.Position = new Vector3(-10f, 0.95f, 0f);
        eye.Node.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        Camera camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        // Half the height of the view in units: 720 rows over 2.4 units give the 300 pixels per
        // unit.
        camera.OrthographicSize = 1.2f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
    }

    /// <summary>Pixels of the figure in the band of rows 585 to 615 (0.05 to 0.15 above the ground) further than 60 pixels from the middle.</summary>
    private static int FeetApart(Texture shot)
    {
        // Counts samples, not every pixel: seven rows five apart and every second column, so one
        // hit stands for about ten pixels. The 60 pixels left out on each side of the middle are
        // 0.2 units at the side camera's scale.
        int found = 0;
        for (int y = 585; y <= 615; y += 5)
        {
            for (int x = 0; x < shot.Width; x += 2)
            {
                if (Math.Abs(x - 640) > 60 && !IsBlack(Screens.PixelAt(shot, x, y))) found++;
            }
        }
        return found;
    }

    [Theory]
    [InlineData("Walk", 0.25f, true)]
    [InlineData("Walk", 0.5f, false)]
    [InlineData("Idle", 0f, false)]
    public void The_walkers_legs_are_apart_a_quarter_into_its_walk_and_together_when_it_stands(string state, float normalizedTime, bool apart)
    {
        Model walker = Model.Parse("walker.glb", Character.Glb());
        foreach (AnimationClip clip in walker.Clips) clip.Loop = false;
        Texture shot = Shoot(_ =>
        {
            SideCamera();
            SceneObject figure = walker.Instantiate();
            // Speed 0 holds the pose, so the frames Shoot steps do not carry it past the
            // normalized time under test.
            figure.GetComponent<Animator>()!.Speed = 0f;
            figure.GetComponent<Animator>()!.Play(state, 0, normalizedTime);
        });

        // The figure is there: its trousers just below the hips (0.88 up), in the middle.
        Color hips = Screens.PixelAt(shot, 640, 380);
        // Without this check an empty picture would pass the cases that expect no feet away from
        // the middle.
        Assert.True(hips.B8 > 100 && hips.R8 < 90, $"no trousers in the middle: {hips}");
        int feet = FeetApart(shot);
        // A stride needs more than 20 samples, so a few stray ones are not enough, while a closed
        // stance allows none at all.
        if (apart) Assert.True(feet > 20, $"{state} at {normalizedTime}: the feet are not apart ({feet} pixels)");
        else Assert.True(feet == 0, $"{state} at {normalizedTime}: {feet} pixels of feet away from the middle");
    }

    [Fact]
    public void An_outlined_mesh_and_an_outlined_image_show_a_rim_of_the_outline_colour()
    {
        Texture shot = Shoot(canvas =>
        {
            var eye = new SceneObject("Eye");
            eye.Node.Position = new Vector3(0f, 0f, -10f);
            Camera camera = eye.AddComponent<Camera>();
            camera.Orthographic = true;
            // 720 rows over 7.2 units make 100 pixels per unit, so the mesh's edges fall on whole
            // pixels.
            camera.OrthographicSize = 3.6f;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.Black;
            // A red square two units wide (200 pixels) left of the middle, facing the camera.
            var square = new SceneObject("Square");
            square.Node.Position = new Vector3(-3f, 0f, 0f);
            // The quad spans its own x and z, which is why those two axes are scaled; the turn
            // about x stands it upright before the camera.
            square.Node.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
            square.Node.LocalScale = new Vector3(2f, 1f, 2f);
            square.AddComponent<MeshFilter>().Mesh = Mesh.Quad();
            var material = new Material("red", "Standard");
            material.SetColor("_Color", _red);
            square.AddComponent<MeshRenderer>().Material = material;
            Outline mesh = square.AddComponent<Outline>();
            mesh.Color = _green;
            mesh.Width = 8f;
            // A red image 200 pixels wide right of the middle, framed 8 pixels wide.
            var o = new SceneObject("Item", canvas);
            RectTransform rt = o.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(200f, 200f);
            // Measured from the canvas middle: 640 + 300 = 940, with 100 pixels to either side.
            rt.AnchoredPosition = new Vector2(300f, 0f);
            o.AddComponent<Image>().Color = _red;
            Outline frame = o.AddComponent<Outline>();
            frame.Color = _green;
            frame.Width = 8f;
        });

        // Mesh: 100 pixels per unit, the square from x 240 to 440; the rim lies in the 8 pixels outside it.
        Assert.True(IsRed(Screens.PixelAt(shot, 340, 360)), $"mesh middle {Screens.PixelAt(shot, 340, 360)}");
        // Column 236 is the middle of a rim running from 232 to 240. Row 256 in the next check
        // sits the same way above the top edge at 260.
        Assert.True(IsGreen(Screens.PixelAt(shot, 236, 360)), $"left of the mesh {Screens.PixelAt(shot, 236, 360)}");
        Assert.True(IsGreen(Screens.PixelAt(shot, 340, 256)), $"above the mesh {Screens.PixelAt(shot, 340, 256)}");
        // Seven pixels past the rim's outer side at 232, so an outline drawn much too wide fails
        // here.
        Assert.True(IsBlack(Screens.PixelAt(shot, 225, 360)), $"beyond the rim {Screens.PixelAt(shot, 225, 360)}");
        // Image: from x 840 to 1040 and y 260 to 460.
        Assert.True(IsRed(Screens.PixelAt(shot, 940, 360)), $"image middle {Screens.PixelAt(shot, 940, 360)}");
        Assert.True(IsGreen(Screens.PixelAt(shot, 1044, 360)), $"right of the image {Screens.PixelAt(shot, 1044, 360)}");
        Assert.True(IsGreen(Screens.PixelAt(shot, 940, 464)), $"below the image {Screens.PixelAt(shot, 940, 464)}");
        // The frame ends at 1048, which leaves this point 12 pixels clear of it.
        Assert.True(IsBlack(Screens.PixelAt(shot, 1060, 360)), $"beyond the frame {Screens.PixelAt(shot, 1060, 360)}");
    }
}

/*
 * Renders UIManager's grey and dissolve effects in a real window and judges them by pixel colour.
 * Shoot builds a canvas with three boxes, lets the test apply effects to the middle and right
 * ones, draws, and returns the screenshot; the left box stays plain as the reference. The tests
 * then sample at fixed window positions that follow from the boxes' offsets of -300, 0 and 300
 * around a centre at (640, 360).
 */
using System.Numerics;
using Framework;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Quenmoor.Testing;
using Color = Quenmoor.Engine.Rendering.Color;
using Image = Quenmoor.Engine.UI.Image;

namespace Quenmoor.Window.Tests;

/// <summary>The app's grey and dissolve materials drawn by the real window, read back from a screenshot.</summary>
public sealed class MaterialTests : TestHost
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quenmoor-material-").FullName;

    /// <summary>Three red boxes side by side (left plain, middle and right as the caller sets them), drawn and shot.</summary>
    private Texture Shoot(Action<UIManager, Image, Image> setUp)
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
            Box("plain", canvas.Node, -300f);
            Image middle = Box("middle", canvas.Node, 0f);
            Image right = Box("right", canvas.Node, 300f);
            var manager = new SceneObject("managers").AddComponent<UIManager>();
            // The effects go on before the first step, so that frame already has them; the
            // screenshot is requested after it and taken during the second step.
            setUp(manager, middle, right);
            loop.Step(1f / 60f);
            loop.RequestScreenshot(path);
            loop.Step(1f / 60f);
        }
        finally
        {
            // Shuts the loop down even when the setup or a step throws, so a failing test does not
            // leave its window to the next one.
            loop.Shutdown();
        }
        return Texture.FromPng("shot", File.ReadAllBytes(path));
    }

    /// <summary>
    /// Builds a 200 by 200 red box whose centre lies x units from the canvas's centre.
    /// </summary>
    private static Image Box(string name, Node parent, float x)
    {
        var o = new SceneObject(name, parent);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(200f, 200f);
        rt.AnchoredPosition = new Vector2(x, 0f);
        Image image = o.AddComponent<Image>();
        image.Color = Color.FromBytes(230, 20, 20);
        return image;
    }

    [Fact]
    public void A_grey_red_image_renders_grey_and_turns_red_again_without_the_material()
    {
        Texture shot = Shoot((ui, middle, right) =>
        {
            ui.SetGrey(middle, true);
            ui.SetGrey(right, true);
            ui.SetGrey(right, false);
        });
        // The boxes' centres: 640 minus 300 is 340, and 640 plus 300 is 940.
        Color plain = Screens.PixelAt(shot, 340, 360);
        Color grey = Screens.PixelAt(shot, 640, 360);
        Color restored = Screens.PixelAt(shot, 940, 360);
        Assert.Equal(Color.FromBytes(230, 20, 20), plain);
        Assert.Equal(Color.FromBytes(230, 20, 20), restored);
        // The wide range leaves the grey weighting open; a plain average of 230, 20 and 20 would
        // be 90. Greyness itself is judged by the next two checks, which hold the channels within
        // 3 of each other.
        Assert.InRange(grey.R8, 40, 120);
        Assert.InRange(Math.Abs(grey.R8 - grey.G8), 0, 3);
        Assert.InRange(Math.Abs(grey.R8 - grey.B8), 0, 3);
    }

    [Fact]
    public void Dissolve_removes_the_part_of_the_image_below_its_range_and_edges_it_in_its_colour()
    {
        Texture shot = Shoot((ui, middle, right) =>
        {
            ui.SetDissolve(middle, true, Vector2.One, new Vector4(0f, 1f, 0f, 1f), 0.5f, 0.1f, 0.02f);
            // The material is shared: the right box shows the same values.
            ui.SetDissolve(right, true, Vector2.One, new Vector4(0f, 1f, 0f, 1f), 0.5f, 0.1f, 0.02f);
        });
        int gone = 0, red = 0, edged = 0, total = 0;
        // Every third pixel from 270 to 447 down and 550 to 727 across gives 60 by 60, or 3600
        // samples. The box spans 260 to 460 and 540 to 740, so the grid keeps at least 10 pixels
        // inside its borders.
        for (int y = 270; y < 450; y += 3)
        {
            for (int x = 550; x < 730; x += 3)
            {
                Color c = Screens.PixelAt(shot, x, y);
                total++;
                // Dissolved spots show the black clear colour, kept ones the box's red, and the
                // edge the green passed to SetDissolve. Blends matching none of these still count
                // in the total.
                if (c.R8 < 30 && c.G8 < 30) gone++;
                else if (c.R8 > 150 && c.G8 < 80) red++;
                else if (c.G8 > 150) edged++;
            }
        }
        // With 3600 samples, both this share and the red one must exceed 360, so neither a fully
        // dissolved nor an untouched box passes.
        Assert.True(gone > total / 10, $"only {gone} of {total} samples dissolved");
        Assert.True(red > total / 10, $"only {red} of {total} samples kept their colour");
        Assert.True(edged > 0, "no sample shows the dissolve colour");
        // The plain box must keep its exact colour, which shows the effect stays on the images it
        // was set on.
        Assert.Equal(Color.FromBytes(230, 20, 20), Screens.PixelAt(shot, 340, 360));
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, true);
    }
}

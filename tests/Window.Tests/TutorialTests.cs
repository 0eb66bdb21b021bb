/*
 * Plays the game in a real window and checks, by log counts and screenshot pixels, how the
 * tutorial mask filters clicks and how a used item's tip moves. Each test makes its own GameRun,
 * steps it to the main window, then mixes clicks sent through ClickTests with waits for a log line
 * or a text's alpha. The wait for the bag comes before any position inside it is looked up,
 * because its controls must exist by then.
 */
using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Window.Tests;

/// <summary>The first start's tutorial mask and the Bag's tips, as the player sees them in the window.</summary>
public sealed class TutorialTests
{
    private static readonly Color _bagButton = new(0.95f, 0.55f, 0.15f);
    private static readonly Color _background = new(0.12f, 0.14f, 0.18f);
    private static readonly Color _tipText = new(1f, 0.93f, 0.55f);

    private static bool Near(Color a, Color b, int tolerance = 8) =>
        Math.Abs(a.R8 - b.R8) <= tolerance && Math.Abs(a.G8 - b.G8) <= tolerance && Math.Abs(a.B8 - b.B8) <= tolerance;

    /// <summary>
    /// The plain mean of the three channels: about 0.55 for the button and 0.147 for the
    /// background, so the half-brightness limits below are about 0.275 and 0.073.
    /// </summary>
    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    private static string Window() =>
        ClickTests.XDoTool("search", "--name", "^quenmoor$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();

    [Fact]
    public void The_tutorial_darkens_all_but_the_bag_button_and_lets_only_clicks_on_it_through()
    {
        using var run = new GameRun(SystemLanguage.English, tutorial: true);
        run.StartToMainWindow();
        run.StepUntil(() => run.Logs("Tutorial: CircleGuidance over BtnBag"), "the tutorial's first mask");
        Texture shot = run.ShootWhen(() => true, "the tutorial mask");

        Rect bag = GameRun.WindowBox(GameRun.Part<Button>("MainPanel", "BtnBag").SceneObject);
        var centre = new Vector2(bag.X + bag.Width / 2f, bag.Y + bag.Height / 2f);
        // The hole is taken as a circle whose radius is half the button's shorter side, so a
        // sample 0.8 of it above the centre stays inside while the corners fall outside.
        float radius = MathF.Min(bag.Width, bag.Height) / 2f;
        // Inside the hole, above the label: the button as drawn.
        Color inside = Screens.PixelAt(shot, (int)centre.X, (int)(centre.Y - radius * 0.8f));
        Assert.True(Near(inside, _bagButton), $"the hole does not show the button: {inside}");
        // The button's own corner lies outside the round hole, and so does the background.
        Color corner = Screens.PixelAt(shot, (int)bag.X + 2, (int)bag.Y + 2);
        Assert.True(Brightness(corner) < Brightness(_bagButton) * 0.5f, $"the button's corner is not darkened: {corner}");
        Color outside = Screens.PixelAt(shot, 20, 20);
        Assert.True(Brightness(outside) < Brightness(_background) * 0.5f, $"the screen is not darkened: {outside}");

        string window = Window();
        ClickTests.RealClick(run, window, GameRun.CentreOf("MainPanel", "TogMusic"));
        Assert.Equal(0, run.Count("MainPanel: music false"));
        Assert.Equal(0, run.Count("PlayClick"));

        ClickTests.RealClick(run, window, centre);
        Assert.Equal(1, run.Count("MainPanel: BtnBag clicked"));
        run.StepUntil(() => run.Logs("Tutorial: RectGuidance over BtnClose"), "the tutorial's second mask");
        run.StepUntil(() => run.Logs("Bag.Start"), "the bag");
        // The list is under the mask now; only the close button takes clicks.
        ClickTests.RealClick(run, window, GameRun.CentreOf("Bag", "Panel/List/Content/Item2"));
        Assert.Equal(0, run.Count("Bag: item 2 药水 Potion clicked"));
        ClickTests.RealClick(run, window, GameRun.CentreOf("Bag", "Panel/BtnClose"));
        run.StepUntil(() => run.Logs("Tutorial: done"), "the end of the tutorial");
        Assert.Null(SceneObject.Find("TutorialRectGuidance"));

        // The click that had no effect under the first mask now works, and a total of exactly 1
        // shows the earlier one was not merely delayed.
        ClickTests.RealClick(run, window, GameRun.CentreOf("MainPanel", "TogMusic"));
        Assert.Equal(1, run.Count("MainPanel: music false"));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void Using_an_item_shows_a_tip_that_rises_over_the_main_window()
    {
        using var run = new GameRun(SystemLanguage.English);
        run.StartToMainWindow();
        string window = Window();
        ClickTests.RealClick(run, window, GameRun.CentreOf("MainPanel", "BtnBag"));
        run.StepUntil(() => run.Logs("Bag.Start"), "the bag");
        ClickTests.RealClick(run, window, GameRun.CentreOf("Bag", "Panel/List/Content/Item2"));
        Assert.Equal(1, run.Count("Bag: item 2 药水 Potion clicked"));
        ClickTests.RealClick(run, window, GameRun.CentreOf("Bag", "Panel/BtnClose"));

        Text text = TipTextShowing();
        run.StepUntil(() => text.Color.A > 0.95f, "the tip fading in");
        Texture first = run.ShootWhen(() => true, "the tip in place");
        Rect firstBox = GameRun.WindowBox(text.SceneObject);
        // Half a second of frames passes first; the alpha range then picks a moment when the tip
        // is fading yet still visible enough to count pixels.
        for (int i = 0; i < 30; i++) run.Loop.Step(1f / 60f);
        run.StepUntil(() => text.Color.A is < 0.9f and > 0.3f, "the tip rising away");
        Texture second = run.ShootWhen(() => true, "the tip rising");
        Rect secondBox = GameRun.WindowBox(text.SceneObject);

        // Window y grows downward, so a risen tip has a smaller y.
        Assert.True(secondBox.Y < firstBox.Y - 10, $"the tip did not rise: {firstBox.Y} then {secondBox.Y}");
        Assert.True(TipPixels(first, firstBox) > 30, "the tip's text is not drawn");
        Assert.True(TipPixels(second, secondBox) > 10, "the rising tip's text is not drawn");
        Assert.Empty(run.Errors());
    }

    /// <summary>
    /// Picks the first active NormalTips directly under the canvas, passing over inactive ones, and
    /// throws when there is none. The caller keeps the returned Text, so both boxes belong to one
    /// tip.
    /// </summary>
    private static Text TipTextShowing()
    {
        SceneObject canvas = SceneObject.FindWithTag("TipsCanvas")!;
        SceneObject tip = canvas.Node.Children.Select(c => c.SceneObject).First(o => o.Name == "NormalTips" && o.ActiveSelf);
        return tip.GetComponentInChildren<Text>()!;
    }

    /// <summary>Pixels of the box with the tip's own colour (light yellow over anything darker).</summary>
    private static int TipPixels(Texture shot, Rect box)
    {
        int n = 0;
        // Clamping to the screenshot keeps PixelAt in range when the tip has risen partly past an
        // edge; a box wholly outside counts 0.
        for (int y = Math.Max(0, (int)box.Y); y < Math.Min(shot.Height, (int)box.Bottom); y++)
        {
            for (int x = Math.Max(0, (int)box.X); x < Math.Min(shot.Width, (int)box.Right); x++)
            {
                Color c = Screens.PixelAt(shot, x, y);
                // The tip colour (1, 0.93, 0.55) passes, while white fails on blue and the
                // button's orange fails on green. Blended at alpha 0.5 over the dark background,
                // red falls to 0.56 and fails, so the fading tip is held to a lower count.
                if (c.R > 0.8f && c.G > 0.75f && c.B < 0.7f && c.B > 0.3f) n++;
            }
        }
        return n;
    }
}

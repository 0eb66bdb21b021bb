/*
 * Drives the map window with real pointer events sent by xdotool and checks where the avatar ends
 * up, in the layout and in a screenshot. The events arrive from outside the process, so after each
 * one the test steps the game loop until its effect is visible before sending the next. The drag
 * runs first; the zoom is then measured from the position it left the avatar in.
 */
using System.Globalization;
using System.Numerics;
using Framework;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Window.Tests;

/// <summary>The map's ground follows a drag of the real pointer and zooms with the wheel, around the panel's centre.</summary>
public sealed class MapGestureTests
{
    private static void OpenMap(GameRun run)
    {
        Singleton.GetInstance<UIManager>()!.ShowUI("Map", null, null);
        run.StepUntil(() => SceneObject.Find("Map") is not null && run.Logs("Map.Awake"), "the map window");
        for (int i = 0; i < 3; i++) run.Loop.Step(1f / 60f);
    }

    private static Vector2 Avatar() => GameRun.CentreOf("Map", "Panel/Avatar");

    /// <summary>
    /// Cuts to whole pixels for xdotool, with a culture-free format so the machine's locale cannot
    /// change the digits or sign.
    /// </summary>
    private static string At(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void A_real_drag_moves_the_roads_and_the_avatar_and_the_wheel_zooms_them()
    {
        using var run = new GameRun(SystemLanguage.English);
        run.StartToMainWindow();
        OpenMap(run);
        string window = ClickTests.XDoTool("search", "--name", "^quenmoor$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        Vector2 panel = GameRun.CentreOf("Map", "Panel");
        Vector2 before = Avatar();

        // A drag from the grass left of the centre, 150 pixels right and 60 down, in steps as a hand moves.
        Vector2 start = panel + new Vector2(-200f, 100f);
        ClickTests.XDoTool("mousemove", "--window", window, At(start.X), At(start.Y));
        ClickTests.XDoTool("mousedown", "1");
        // The press must be seen before the pointer moves, or the drag would begin somewhere other
        // than at the start point.
        run.StepUntil(() => Input.PointerHeld, "the press reaching the window", 10);
        for (int i = 1; i <= 5; i++)
        {
            // The fifth step reaches the full offset: 5 times (30, 12) is (150, 60).
            Vector2 p = start + new Vector2(30f * i, 12f * i);
            ClickTests.XDoTool("mousemove", "--window", window, At(p.X), At(p.Y));
            // Cutting both coordinates to whole pixels can put the pointer up to about 1.4 pixels
            // from p, so an exact match could wait forever.
            run.StepUntil(() => Vector2.Distance(Input.PointerPosition, p) < 2f, "the move reaching the window", 10);
            run.Loop.Step(1f / 60f);
        }
        ClickTests.XDoTool("mouseup", "1");
        run.StepUntil(() => !Input.PointerHeld, "the release reaching the window", 10);
        run.Loop.Step(1f / 60f);

        Vector2 moved = Avatar() - before;
        // Two pixels of slack either way absorb the whole-pixel pointer positions.
        Assert.InRange(moved.X, 148f, 152f);
        Assert.InRange(moved.Y, 58f, 62f);
        // In the picture the avatar's face is where it went, and grass where it was.
        Quenmoor.Engine.Rendering.Texture shot = run.ShootWhen(() => true, "the dragged map");
        var skin = Quenmoor.Engine.Rendering.Color.FromBytes(250, 205, 160);
        static bool Near(Quenmoor.Engine.Rendering.Color a, Quenmoor.Engine.Rendering.Color b) =>
            Math.Abs(a.R8 - b.R8) <= 30 && Math.Abs(a.G8 - b.G8) <= 30 && Math.Abs(a.B8 - b.B8) <= 30;
        Vector2 now = Avatar();
        Assert.True(Near(Screens.PixelAt(shot, (int)now.X, (int)now.Y + 10), skin), $"the moved avatar's middle shows {Screens.PixelAt(shot, (int)now.X, (int)now.Y + 10)}");
        Assert.False(Near(Screens.PixelAt(shot, (int)before.X, (int)before.Y + 10), skin), "the avatar is still drawn where it was");

        // Two wheel notches up over the panel: the ground grows around the panel's centre.
        Vector2 fromCentre = Avatar() - panel;
        ClickTests.XDoTool("mousemove", "--window", window, At(panel.X), At(panel.Y));
        // X11 reports the wheel turning up as button 4, so this click is a scroll and not a press.
        ClickTests.XDoTool("click", "4");
        // Both offsets are taken from the panel's centre, so the wait ends only once the avatar
        // has shifted by more than 5 pixels.
        run.StepUntil(() => Vector2.Distance(Avatar() - panel, fromCentre) > 5f, "the zoom", 10);
        for (int i = 0; i < 3; i++) run.Loop.Step(1f / 60f);
        // Scaling around the centre multiplies every distance from it by the same factor, so the
        // ratio of lengths is the zoom: an offset growing from 200 to 220 pixels gives 1.1.
        float ratio = (Avatar() - panel).Length() / fromCentre.Length();
        Assert.InRange(ratio, 1.05f, 1.5f);
        Assert.True(run.Logs("Map.Awake"));
        Assert.Empty(run.Errors());
    }
}

/*
 * Drives the sample game's buttons in two ways and checks the effects through its log, its UI text
 * and its open windows. With the real window, xdotool sends events through the X server, so the
 * tests step frames until the engine has seen them; with the headless backend they are set
 * directly and one step takes in each change. Every test first brings the game to its main window,
 * since the widgets are looked up among active objects.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.UI;

namespace Quenmoor.Window.Tests;

/// <summary>Clicks on the game's main window reach its Lua handlers and then the click sound.</summary>
public sealed class ClickTests
{
    /// <summary>
    /// GameRun compares whole messages, so this must equal the logged line exactly; a part of it
    /// would count as zero.
    /// </summary>
    private const string BagClicked = "MainPanel: BtnBag clicked";

    /// <summary>Runs xdotool against the display; its pointer events travel through the X server into the window.</summary>
    internal static string XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        // Declared outside the try so that only a failed start is translated into the hint about
        // installing, while the using below covers the rest.
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("xdotool is not installed (./scripts/setup.sh installs it)", e);
        }
        using (process)
        {
            // Reading starts before the wait, so that a full pipe cannot keep xdotool from
            // exiting.
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            Task<string> errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(10_000))
            {
                process.Kill(true);
                throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish within 10 s");
            }
            // A non-zero exit becomes an exception carrying the tool's error text, so callers can
            // use the returned output without checking it.
            if (process.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result}");
            return output.Result;
        }
    }

    /// <summary>Holds the real pointer down on a window point for a few frames, as a finger or mouse does, then lets go.</summary>
    internal static void RealClick(GameRun run, string window, Vector2 at)
    {
        XDoTool("mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
        XDoTool("mousedown", "1");
        // The press arrives some time after xdotool has returned, so frames are stepped until the
        // engine reports it. Releasing only then makes sure that at least one frame saw the button
        // held.
        run.StepUntil(() => Input.PointerHeld, "the press reaching the window", 10);
        run.Loop.Step(1f / 60f);
        XDoTool("mouseup", "1");
        run.StepUntil(() => !Input.PointerHeld, "the release reaching the window", 10);
        // One more frame after the release is seen; callers count the handler's log lines straight
        // after this returns.
        run.Loop.Step(1f / 60f);
    }

    private static void HeadlessClick(GameRun run, Vector2 at)
    {
        // The cast requires a run started with headless: true; any other backend throws here.
        var backend = (HeadlessBackend)run.Backend;
        backend.MovePointer(at);
        backend.PressPointer(at);
        run.Loop.Step(1f / 60f);
        backend.ReleasePointer(at);
        run.Loop.Step(1f / 60f);
    }

    [Fact]
    public void A_real_pointer_click_on_the_bag_button_runs_its_Lua_handler_then_the_click_sound_and_opens_the_bag()
    {
        using var run = new GameRun(SystemLanguage.English);
        run.StartToMainWindow();
        // xdotool prints one window id per line, and the pattern is anchored so that a longer
        // title does not match. The first id is used.
        string window = XDoTool("search", "--name", "^quenmoor$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();

        RealClick(run, window, GameRun.CentreOf("MainPanel", "BtnBag"));
        Assert.Equal(1, run.Count(BagClicked));
        Assert.Equal(1, run.Count("PlayClick"));
        run.StepUntil(() => run.Logs("CreateUI::>> Bag"), "the bag window");
        // The bag must have started before its items are clicked below.
        run.StepUntil(() => run.Logs("Bag.Start"), "the bag's first frame");

        // A list item (no sound), then the bag's close button (with sound).
        RealClick(run, window, GameRun.CentreOf("Bag", "Panel/List/Content/Item2"));
        Assert.Equal(1, run.Count("Bag: item 2 药水 Potion clicked"));
        // Still one, from the bag button: the list item adds no sound, and the close button then
        // raises the count to two.
        Assert.Equal(1, run.Count("PlayClick"));
        RealClick(run, window, GameRun.CentreOf("Bag", "Panel/BtnClose"));
        Assert.Equal(2, run.Count("PlayClick"));
        Assert.Null(Quenmoor.Engine.Scene.SceneObject.Find("Bag"));
        Assert.Empty(run.Errors());
        // The bag's list draws with the default UI material, which is raylib's own shader: nothing to warn about.
        Assert.False(run.Logs("shader \"UI/Default\": no " + Quenmoor.Engine.Rendering.RaylibShaders.SourcePath("UI/Default") + "; drawing without it"));
    }

    [Fact]
    public void An_automated_click_pressed_and_released_between_two_frames_is_a_click()
    {
        using var run = new GameRun(SystemLanguage.English);
        run.StartToMainWindow();
        string window = XDoTool("search", "--name", "^quenmoor$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        Vector2 at = GameRun.CentreOf("MainPanel", "BtnBag");
        XDoTool("mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
        // The comparison is exact although the pointer was sent to truncated coordinates, so it
        // depends on the button's centre lying on whole pixels.
        run.StepUntil(() => Input.PointerPosition == at, "the pointer reaching the button", 10);

        // Both reach the X server before the window samples the button again: no frame ever sees it held.
        XDoTool("click", "1");
        run.StepUntil(() => run.Count(BagClicked) == 1, "the click on the bag button", 10);
        run.StepUntil(() => run.Logs("Bag.Start"), "the bag window");
        Assert.Equal(1, run.Count("PlayClick"));
        Assert.False(Input.PointerHeld);
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void Headless_pointer_events_reach_the_same_handlers_the_toggle_and_the_slider()
    {
        using var run = new GameRun(SystemLanguage.English, headless: true);
        run.StartToMainWindow();

        HeadlessClick(run, GameRun.CentreOf("MainPanel", "BtnBag"));
        Assert.Equal(1, run.Count(BagClicked));
        Assert.Equal(1, run.Count("PlayClick"));

        run.StepUntil(() => run.Logs("Bag.Start"), "the bag");
        HeadlessClick(run, GameRun.CentreOf("Bag", "Panel/BtnClose"));
        // One sound for the bag button and one for the close button. The last count below is again
        // two, so neither the toggle nor the slider may play it.
        Assert.Equal(2, run.Count("PlayClick"));

        HeadlessClick(run, GameRun.CentreOf("MainPanel", "TogMusic"));
        Assert.Equal(1, run.Count("MainPanel: music false"));
        Rect slider = GameRun.WindowBox(GameRun.Part<Slider>("MainPanel", "SldVolume").SceneObject);
        // A point 80% along the slider's width and halfway down its height; the status text is
        // expected to read 80%. Its "Music: off" half comes from the toggle click above, so the
        // order of the two matters.
        HeadlessClick(run, new Vector2(slider.X + slider.Width * 0.8f, slider.Y + slider.Height / 2f));
        Assert.Equal("Music: off  Volume: 80%", GameRun.Part<Text>("MainPanel", "TxtStatus").Content);
        Assert.Equal(2, run.Count("PlayClick"));
        Assert.Empty(run.Errors());
    }
}

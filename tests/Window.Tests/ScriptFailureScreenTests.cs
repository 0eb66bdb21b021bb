/*
 * Breaks the game's Lua scripts on purpose and checks where the resulting error can be read. Each
 * test passes GameRun an edit that rewrites a script in the game folder, steps frames until the
 * confirmation pop-up is drawn, then calls OnPopClick so start-up goes on to the broken code.
 * Depending on when the script fails, the error is expected in the progress view's text line, in
 * the log console, or only in the run's error log. The expected messages hold Lua line numbers, so
 * they depend on the layout of the scripts being edited.
 */
using Framework;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.UI;

namespace Quenmoor.Window.Tests;

/// <summary>A script that fails while the game starts is shown where its author looks: in the window, with its file and line.</summary>
public sealed class ScriptFailureScreenTests
{
    private static void Replace(string file, string from, string to)
    {
        // Without the Contains check, a script whose wording had changed would be written back
        // unaltered, and the test would run a game with nothing broken in it.
        string text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));
    }

    public static TheoryData<string, string, string, string> Failures => new()
    {
        // file, text replaced, replacement, what the window says
        { "lua/Main.lua", "    registerBundles()\n", "    registerBundles()\n    local missing = nil\n    missing.call()\n", "Lua error in Main.lua and Main: Main.lua:16: attempt to index local 'missing' (a nil value)" },
        { "lua/Logic/GameManager.lua", "    log(\"GameManager.OnInit: content ready\")\n", "    log(\"GameManager.OnInit: content ready\")\n    error(\"no first window\")\n", "Lua error in GameManager.OnInit: Logic/GameManager.lua:11: no first window" },
        { "lua/Logic/GameManager.lua", "GameManager = {}\n", "GameManager = {}\nlocal broken = nil\nbroken.field = 1\n", "Lua error in Logic/GameManager: Logic/GameManager.lua:5: attempt to index local 'broken' (a nil value)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_Lua_error_while_the_game_starts_shows_in_the_window_with_its_file_and_line(string file, string from, string to, string shown)
    {
        using var run = new GameRun(SystemLanguage.English, editGame: game => Replace(Path.Combine(game, file), from, to));
        run.StepUntil(() => run.Probe.DrawnPopVisible, "the confirmation pop-up");
        GameRun.Part<DownloadView>(DownloadView.Name).OnPopClick();

        // A null DrawnLine makes the comparison false, so the wait goes on until a line is drawn.
        Texture shot = run.ShootWhen(() => run.Probe.DrawnLine?.StartsWith("Lua error", StringComparison.Ordinal) == true, "the script's error");
        Assert.StartsWith(shown, run.Probe.DrawnLine);
        Assert.False(run.Probe.DrawnPopVisible);
        Text line = GameRun.Part<Text>(DownloadView.Name, "TxtDesc");
        Rect box = GameRun.WindowBox(line.SceneObject);
        // This also keeps the pixel loop below within the picture's bounds.
        Assert.True(box.X >= 0 && box.Right <= shot.Width && box.Y >= 0 && box.Bottom <= shot.Height, $"the error's box {box} is not inside the window");
        int red = 0;
        for (int y = (int)box.Y; y < (int)box.Bottom; y++)
        {
            for (int x = (int)box.X; x < (int)box.Right; x++)
            {
                Color c = Screens.PixelAt(shot, x, y);
                // Counts reddish pixels: (255, 80, 80) passes, while white fails on its green and
                // blue.
                if (c.R8 > 180 && c.G8 < 150 && c.B8 < 150) red++;
            }
        }
        Assert.True(red > 400, $"the error is not drawn in the window ({red} pixels of its colour)");
        Assert.Contains(run.Errors(), e => e.Contains("start-up failed: " + shown, StringComparison.Ordinal));
    }
}

/// <summary>When the game closed the progress view before its script failed, the log console opens on the error.</summary>
public sealed class ScriptFailureConsoleTests
{
    [Fact]
    public void A_start_up_error_after_the_progress_view_closed_opens_the_console_on_its_errors()
    {
        const string from = "    log(\"GameManager.OnInit: content ready\")\n";
        using var run = new GameRun(SystemLanguage.English, editGame: game =>
        {
            string file = Path.Combine(game, "lua/Logic/GameManager.lua");
            string text = File.ReadAllText(file);
            Assert.Contains(from, text);
            File.WriteAllText(file, text.Replace(from,
                from + "    Framework.Utility.LuaHelper.GetUIManager():CloseUI(\"DownloadView\")\n    error(\"after the progress view\")\n", StringComparison.Ordinal));
        });
        run.StepUntil(() => run.Probe.DrawnPopVisible, "the confirmation pop-up");
        GameRun.Part<DownloadView>(DownloadView.Name).OnPopClick();
        run.StepUntil(() => GameConst.LogMode, "the console opening");
        run.ShootWhen(() => true, "the console");

        Assert.Null(Quenmoor.Engine.Scene.SceneObject.Find(DownloadView.Name));
        DebugModeView console = GameRun.Part<DebugModeView>("Debug");
        Assert.True(console.isShowLog);
        Assert.Contains("Lua error in GameManager.OnInit: Logic/GameManager.lua:12: after the progress view", console.ShownText);
        // Ordinary log entries must be absent, which shows that the console opened on errors only.
        Assert.DoesNotContain("[Log]", console.ShownText);
    }
}

/// <summary>An error a script's callback raises during a frame, once the game runs.</summary>
public sealed class FrameCallbackErrorTests
{
    [Fact]
    public void An_uncaught_error_in_a_window_callback_is_logged_once_with_its_traceback_and_the_game_goes_on()
    {
        const string from = "        ui:CloseUI(\"DownloadView\")\n";
        using var run = new GameRun(SystemLanguage.English, headless: true, editGame: game =>
        {
            string file = Path.Combine(game, "lua/Logic/GameManager.lua");
            string text = File.ReadAllText(file);
            Assert.Contains(from, text);
            File.WriteAllText(file, text.Replace(from, from + "        error(\"the callback broke\")\n", StringComparison.Ordinal));
        });
        run.StepUntil(() => run.Probe.DrawnPopVisible, "the confirmation pop-up");
        GameRun.Part<DownloadView>(DownloadView.Name).OnPopClick();
        run.StepUntil(() => run.Errors().Any(e => e.Contains("the callback broke", StringComparison.Ordinal)), "the callback's error");
        // Half a second of further frames gives a repeated error time to appear, which
        // Assert.Single would then reject.
        for (int i = 0; i < 30; i++) run.Loop.Step(1f / 60f);

        string entry = Assert.Single(run.Errors(), e => e.Contains("the callback broke", StringComparison.Ordinal));
        Assert.Matches(@"Logic/GameManager\.lua:\d+: the callback broke", entry);
        Assert.Contains("stack traceback:", entry);
        // "   at " is how .NET stack frames begin, so the entry may carry the Lua traceback but no
        // C# one.
        Assert.DoesNotContain("   at ", entry);
        Assert.NotNull(Quenmoor.Engine.Scene.SceneObject.Find("MainPanel"));
    }
}

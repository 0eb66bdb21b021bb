using System.Numerics;
using Framework;
using Framework.Utility;
using Quenmoor.Ads;
using Quenmoor.DevServer;
using Quenmoor.Engine;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.UI;

namespace Quenmoor.Window.Tests;

/// <summary>The placeholder ad and the log console in the real window, driven by the real pointer and keyboard.</summary>
public sealed class AdsAndConsoleTests
{
    /// <summary>Where the screenshots of these tests are kept for a look after the run.</summary>
    private static string ShotFolder
    {
        get
        {
            string folder = Path.Combine(Path.GetTempPath(), "quenmoor-window-shots");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    private static Texture Keep(GameRun run, Texture shot, string name)
    {
        byte[] png = File.ReadAllBytes(Directory.EnumerateFiles(run.File(""), "shot*.png").OrderBy(File.GetLastWriteTimeUtc).Last());
        File.WriteAllBytes(Path.Combine(ShotFolder, name), png);
        return shot;
    }

    private static bool Near(Color a, Color b, float tolerance = 0.08f) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;

    /// <summary>
    /// Holds a key down for a frame or more and lets go, through the X server as a keyboard does (raylib sees a
    /// press and release inside one frame as neither).
    /// </summary>
    internal static void RealKey(GameRun run, string name, Key key)
    {
        ClickTests.XDoTool("keydown", name);
        run.StepUntil(() => Input.GetKey(key), $"the {name} key reaching the window", 10);
        ClickTests.XDoTool("keyup", name);
    }

    private static string Window() => ClickTests.XDoTool("search", "--name", "^quenmoor$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();

    [Fact]
    public void Watching_a_video_puts_the_placeholder_ad_on_screen_and_its_close_button_pays_the_coins()
    {
        using var ads = new RunningAdService(new AdUnit("reward_coins") { Title = "Dragon Harbour", VideoSeconds = 1.5 });
        {
            using var run = new GameRun(SystemLanguage.English);
            GameConst.Apply(GameConst.Settings with { AdServiceUrl = ads.Service.BaseUrl });
            run.StartToMainWindow();
            string window = Window();
            run.StepUntil(() => run.Logs("Ads: video ready"), "a rewarded video ready in Lua");

            ClickTests.RealClick(run, window, GameRun.CentreOf("MainPanel", "BtnVideo"));
            Texture shot = Keep(run, run.ShootWhen(() => AdPlayer.Existing?.Phase == AdPlayerPhase.Playing, "the placeholder ad"), "ad-playing.png");
            // The backdrop covers the game, and the "Learn more" bar shows in the ad's orange.
            Assert.True(Near(Screens.PixelAt(shot, 8, Display.Height / 2), new Color(0.02f, 0.03f, 0.05f)), "the ad's backdrop is not over the game");
            Rect bar = AdPlayer.BarRect;
            Assert.True(Near(Screens.PixelAt(shot, (int)(bar.X + 6), (int)(bar.Y + 6)), new Color(0.95f, 0.55f, 0.1f), 0.12f), "the ad's bar is not drawn");

            // While the ad is on screen the game below does not get the pointer.
            ClickTests.RealClick(run, window, GameRun.CentreOf("MainPanel", "BtnBag"));
            Assert.Equal(0, run.Count("MainPanel: BtnBag clicked"));

            run.StepUntil(() => AdPlayer.Existing?.Phase == AdPlayerPhase.Ended, "the end of the video");
            Keep(run, run.ShootWhen(() => true, "the ended ad"), "ad-ended.png");
            ClickTests.RealClick(run, window, new Vector2(AdPlayer.CornerButtonRect.X + 20, AdPlayer.CornerButtonRect.Y + 20));
            run.StepUntil(() => run.Logs("Ads: +3 coins, 3 in all"), "the coins");
            run.StepUntil(() => GameRun.Part<Text>("MainPanel", "TxtCoins").Content == "金币 Coins: 3", "the coins on the main window");
            Assert.Equal(AdPlayerPhase.Idle, AdPlayer.Existing!.Phase);
            Keep(run, run.ShootWhen(() => true, "the main window after the ad"), "ad-closed.png");
            Assert.Empty(run.Errors());
        }
    }

    /// <summary>An ad service on a free port for one test.</summary>
    private sealed class RunningAdService : IDisposable
    {
        public RunningAdService(params AdUnit[] units) => Service = AdService.StartAsync(0, units).GetAwaiter().GetResult();

        public AdService Service { get; }

        public void Dispose() => Service.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void The_console_opened_with_Space_shows_a_red_error_line()
    {
        using var run = new GameRun(SystemLanguage.English);
        GameConst.LogMode = true;
        run.StartToMainWindow();
        string window = Window();
        DebugModeView console = GameRun.Part<DebugModeView>("Debug");
        Assert.True(console.isShowLog);

        ClickTests.XDoTool("windowfocus", "--sync", window);
        RealKey(run, "space", Key.Space);
        run.StepUntil(() => !console.isShowLog, "Space folding the console", 10);
        Util.LogError("the save file is damaged");
        RealKey(run, "space", Key.Space);
        run.StepUntil(() => console.isShowLog, "Space opening the console", 10);

        // The "Errors" list, pressed with the real pointer, has the error as its first line.
        int w = Display.Width / 10, h = Display.Height / 10;
        ClickTests.RealClick(run, window, new Vector2(5 * w + w / 2f, h / 2f));
        Assert.Same(console.m_ErrorListStr, console.m_logs);
        Texture shot = Keep(run, run.ShootWhen(() => true, "the console"), "console-error.png");

        int lineTop = h + 6, lineHeight = (int)(console.guiSkin!.GetStyle("textarea").FontSize * 1.2f);
        int red = 0;
        for (int y = lineTop; y < lineTop + lineHeight; y++)
        {
            for (int x = 6; x < Display.Width / 2; x++)
            {
                Color c = Screens.PixelAt(shot, x, y);
                if (c.R > 0.6f && c.G < 0.3f && c.B < 0.3f) red++;
            }
        }
        Assert.True(red > 200, $"the error line is not drawn in red ({red} red pixels)");
    }
}

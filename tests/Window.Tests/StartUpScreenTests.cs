using Framework;
using Framework.Utility;
using Quenmoor.Engine.Platform;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Color = Quenmoor.Engine.Rendering.Color;

namespace Quenmoor.Window.Tests;

/// <summary>
/// From an empty device to the game's main window, looked at as the player sees it: the bar while unpacking, the
/// confirmation pop-up, the bar while downloading, then the main window.
/// </summary>
public sealed class StartUpScreenTests
{
    private static readonly Color _barFill = new(0.2f, 0.8f, 0.35f);
    private static readonly Color _popPanel = new(0.93f, 0.9f, 0.82f);
    private static readonly Color _popButton = new(0.95f, 0.55f, 0.15f);
    private static readonly Color _bagButton = new(0.95f, 0.55f, 0.15f);

    private static bool Near(Color a, Color b, int tolerance = 6) =>
        Math.Abs(a.R8 - b.R8) <= tolerance && Math.Abs(a.G8 - b.G8) <= tolerance && Math.Abs(a.B8 - b.B8) <= tolerance;

    /// <summary>How far along the bar the fill colour reaches, as a fraction of the bar's width (its middle row).</summary>
    private static float FilledFraction(Texture shot, Rect bar)
    {
        int y = (int)(bar.Y + bar.Height / 2f);
        int left = (int)MathF.Ceiling(bar.X), right = (int)MathF.Floor(bar.Right) - 1;
        int last = left - 1;
        for (int x = left; x <= right; x++)
        {
            if (Near(Screens.PixelAt(shot, x, y), _barFill)) last = x;
        }
        return (last + 1 - bar.X) / bar.Width;
    }

    private static Color Centre(Texture shot, Rect box) => Screens.PixelAt(shot, (int)(box.X + box.Width / 2f), (int)(box.Y + box.Height / 2f));

    /// <summary>Pixels of the box that differ clearly from its centre colour: drawn text.</summary>
    private static int Inked(Texture shot, Rect box, Color background)
    {
        int inked = 0;
        for (int y = (int)box.Y; y < (int)box.Bottom; y++)
        {
            for (int x = (int)box.X; x < (int)box.Right; x++)
            {
                if (!Near(Screens.PixelAt(shot, x, y), background, 60)) inked++;
            }
        }
        return inked;
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Unpacking resources (no data used)", "New resources of {0} found. Download now?", "Downloading resources ")]
    [InlineData(SystemLanguage.ChineseSimplified, "正在解压资源（不消耗流量）", "发现新资源{0}，是否立即下载？", "正在下载资源")]
    public void The_progress_view_then_the_main_window_show_as_the_player_sees_them(SystemLanguage language, string unpack, string confirm, string download)
    {
        // The last changed file crawls, so the bar is seen between the first download and the last.
        using var run = new GameRun(language, (server, changed) => server.Faults.Slow(
            "/public/resource/" + GameConst.VersionNumber + "/StandaloneWindows/" + changed[^1].Path, Math.Max(1, changed[^1].Size / 2)));
        Assert.True(run.Changed.Count >= 2, "the published tree should change at least two files");
        run.Probe.DownloadSizes = run.Changed.Select(c => c.Size).ToList();

        // Unpacking: the bar part filled, by the share of entries copied.
        Texture shot = run.ShootWhen(() => run.Probe.DrawnState == DownloadView.EStatus.Unpack && run.Probe.DrawnFraction is > 0.2f and < 0.9f, "the bar while unpacking");
        Rect bar = GameRun.WindowBox(GameRun.Part<RectTransform>(DownloadView.Name, "progress").SceneObject);
        Assert.InRange(FilledFraction(shot, bar), run.Probe.DrawnFraction - 0.01f, run.Probe.DrawnFraction + 0.01f);
        Assert.Equal($"{unpack}... {(int)(run.Probe.DrawnFraction * 100)}%", run.Probe.DrawnLine);
        Assert.False(run.Probe.DrawnPopVisible);

        // The confirmation pop-up with the download size, on screen, its button over it.
        shot = run.ShootWhen(() => run.Probe.DrawnPopVisible && run.Probe.DrawnState == DownloadView.EStatus.Download, "the confirmation pop-up");
        long total = run.Changed.Sum(c => c.Size);
        Assert.Equal((float)total, run.Probe.DownloadTotal);
        Assert.Equal(string.Format(confirm, Util.FormatBytes(total)), run.Probe.DrawnPopText);
        Rect pop = GameRun.WindowBox(GameRun.Part<Image>(DownloadView.Name, "pop").SceneObject);
        Rect button = GameRun.WindowBox(GameRun.Part<Button>(DownloadView.Name, "pop/btnPop").SceneObject);
        Assert.True(pop.X >= 0 && pop.Y >= 0 && pop.Right <= shot.Width && pop.Bottom <= shot.Height, $"the pop-up {pop} is not inside the window");
        Assert.True(Near(Screens.PixelAt(shot, (int)pop.X + 8, (int)pop.Y + 8), _popPanel), "the pop-up panel is not drawn");
        Assert.True(Near(Screens.PixelAt(shot, (int)button.X + 6, (int)button.Y + 6), _popButton), "the pop-up's button is not drawn");
        Rect popText = GameRun.WindowBox(GameRun.Part<Text>(DownloadView.Name, "pop/popDesc").SceneObject);
        Assert.True(Inked(shot, popText, _popPanel) > 300, "the pop-up shows no text");

        // The player presses the button; the download runs with its percentage.
        GameRun.Part<DownloadView>(DownloadView.Name).OnPopClick();
        shot = run.ShootWhen(() => run.Probe.DrawnState == DownloadView.EStatus.Download && run.Probe.DrawnFraction is > 0f and < 1f, "the bar while downloading");
        float expected = (float)run.Changed[0].Size / total;
        Assert.Equal(expected, run.Probe.DrawnFraction, 4);
        Assert.InRange(FilledFraction(shot, bar), expected - 0.01f, expected + 0.01f);
        Assert.False(run.Probe.DrawnPopVisible);
        Assert.Equal($"{download}{Util.FormatBytes(total)} ... {(int)Math.Round(expected * 100, MidpointRounding.ToEven)}%", run.Probe.DrawnLine);

        // The game's main window replaces the progress view, its button there to press; no frame shows neither.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!run.Logs("CreateUI::>> MainPanel"))
        {
            Assert.True(clock.Elapsed.TotalSeconds < 30, "the main window did not come within 30 s");
            run.Loop.Step(1f / 60f);
            Assert.True(SceneObject.Find(DownloadView.Name) is not null || SceneObject.Find("MainPanel") is not null, "a frame showed neither the progress view nor the main window");
        }
        shot = run.ShootWhen(() => true, "the main window");
        Assert.Null(SceneObject.Find(DownloadView.Name));
        Rect bag = GameRun.WindowBox(GameRun.Part<Button>("MainPanel", "BtnBag").SceneObject);
        Assert.True(Near(Screens.PixelAt(shot, (int)bag.X + 6, (int)bag.Y + 6), _bagButton), "the main window's button is not drawn");
        Assert.True(Inked(shot, bag, _bagButton) > 200, "the button shows no label");
        Assert.True(Near(Screens.PixelAt(shot, 20, 20), new Color(0.12f, 0.14f, 0.18f), 2), "the main window's background is not drawn");
        Assert.Empty(run.Errors());
    }
}

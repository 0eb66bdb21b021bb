using System.Diagnostics;
using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Bench.UI;

/// <summary>A frame with 50 open windows of 40 widgets each: layout, hit test (pointer moving) and draw submission.</summary>
public static class UiBench
{
    private const int Windows = 50;
    private const int WidgetsPerWindow = 40;

    public static int Run(bool quick)
    {
        int frames = quick ? 200 : 2000;
        var headless = new HeadlessBackend();
        double cached = FrameCost(headless, frames, caching: true);
        double uncached = FrameCost(new HeadlessBackend(), frames, caching: false);
        BenchReport.Row("ui frame, 50 windows x 40 widgets, headless", cached, "us/frame", "layout caching off", uncached);

        long bytes = IdleAllocation(new HeadlessBackend(), frames);
        BenchReport.Row("ui idle frame allocation, headless", bytes / (double)frames, "bytes/frame");
        TipsBench.Run(quick);

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("  window rows skipped: no DISPLAY (run under xvfb-run)");
            return 0;
        }
        // The host's reset closes the window after each measurement.
        double windowCost = FrameCost(new RaylibBackend(), quick ? 60 : 300, caching: true);
        long windowBytes = IdleAllocation(new RaylibBackend(), quick ? 60 : 300);
        BenchReport.Row("ui frame, 50 windows x 40 widgets, window", windowCost, "us/frame");
        BenchReport.Row("ui idle frame allocation, window", windowBytes / (double)(quick ? 60 : 300), "bytes/frame");
        return 0;
    }

    private static double FrameCost(IRenderBackend backend, int frames, bool caching)
    {
        GameHost.Current.Reset();
        var loop = GameHost.Current.Start(backend);
        Build();
        UILayout.CachingEnabled = caching;
        for (int i = 0; i < 20; i++) loop.Step(1f / 60f);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            if (backend is HeadlessBackend h) h.MovePointer(new Vector2(100 + i % 1000, 200 + i % 300));
            loop.Step(1f / 60f);
        }
        double us = clock.Elapsed.TotalMilliseconds * 1000.0 / frames;
        UILayout.CachingEnabled = true;
        GameHost.Current.Reset();
        return us;
    }

    private static long IdleAllocation(IRenderBackend backend, int frames)
    {
        GameHost.Current.Reset();
        var loop = GameHost.Current.Start(backend);
        Build();
        for (int i = 0; i < 30; i++) loop.Step(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) loop.Step(1f / 60f);
        long after = GC.GetAllocatedBytesForCurrentThread();
        GameHost.Current.Reset();
        return after - before;
    }

    private static void Build()
    {
        var canvasObject = new SceneObject("UICanvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;
        for (int w = 0; w < Windows; w++)
        {
            var win = new SceneObject("Win" + w, canvas.Node);
            RectTransform rt = win.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(400, 300);
            rt.AnchoredPosition = new Vector2(-400 + w * 16, -200 + w * 8);
            win.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.3f);
            for (int i = 0; i < WidgetsPerWindow; i++)
            {
                var widget = new SceneObject("W" + i, win.Node);
                RectTransform wr = widget.AddComponent<RectTransform>();
                wr.SizeDelta = new Vector2(80, 24);
                wr.AnchoredPosition = new Vector2(-160 + i % 5 * 80, 120 - i / 5 * 30);
                switch (i % 4)
                {
                    case 0:
                        widget.AddComponent<Image>();
                        widget.AddComponent<Button>();
                        break;
                    case 1:
                        widget.AddComponent<Text>().Content = "文字 label " + i;
                        break;
                    case 2:
                        Image fill = widget.AddComponent<Image>();
                        fill.Type = ImageType.Filled;
                        fill.FillAmount = 0.5f;
                        break;
                    default:
                        widget.AddComponent<Image>();
                        widget.AddComponent<Toggle>();
                        break;
                }
            }
        }
    }
}

/*
 * Times UI frames with and without a batch of rising tips, then a large set of looping tweens
 * against a hand-written loop, and prints the figures through BenchReport. Run drives the tip part
 * once headless and once in a window if DISPLAY is set, then the tween part. Each part resets the
 * shared GameHost at its start and end, so no two parts may overlap. Timing starts only after
 * warm-up frames.
 */
using System.Diagnostics;
using Framework;
using Framework.Utility;
using Quenmoor.Engine;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.Tweens;

namespace Quenmoor.Bench.UI;

/// <summary>100 tips rising at once over the app's UI scene, and 1,000 tweens against the same eased values computed by hand.</summary>
public static class TipsBench
{
    private const int Tips = 100;
    private const int TweenCount = 1000;

    public static void Run(bool quick)
    {
        // The headless backend's call recording would be counted as the tips' garbage.
        RunTips(quick, new HeadlessBackend { Record = false }, "headless");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) RunTips(quick, new RaylibBackend(), "window");
        RunTweens(quick);
    }

    private static void RunTips(bool quick, IRenderBackend backend, string where)
    {
        GameHost.Current.Reset();
        EngineLoop loop = GameHost.Current.Start(backend);
        // The root has to be set before the load below, which names the scene relative to it.
        Resources.Root = AppResources();
        Template scene = Resources.Load<Template>("scenes/start")!;
        // Each child of the scene root becomes a template of its own, so GameEntry can be left
        // out.
        foreach (Template.ObjectEntry entry in scene.Root.Children.Where(e => e.Name != "GameEntry"))
            new Template(entry.Name, entry).Instantiate();
        TipsManager tips = Singleton.GetInstance<TipsManager>()!;
        for (int i = 0; i < 10; i++) loop.Step(1f / 60f);

        int rounds = quick ? 2 : 10;
        // A tip lives 1.8 s; 60 frames of its middle are measured each round.
        double bare = 0, withTips = 0;
        long bytes = 0;
        int measured = 0;
        UiBench.WarmUp(quick, () =>
        {
            ShowAll(tips);
            // 125 frames are about 2.08 s, longer than a tip lives, so each pass ends with the
            // tips gone.
            for (int i = 0; i < 125; i++) loop.Step(1f / 60f);
        });
        for (int r = 0; r < rounds; r++)
        {
            bare += Frames(loop, 60, out _);
            ShowAll(tips);
            for (int i = 0; i < 5; i++) loop.Step(1f / 60f);
            withTips += Frames(loop, 60, out long b);
            bytes += b;
            measured += 60;
            // With the 5 and 60 frames above this makes 125 again, so the next round's bare frames
            // start without leftover tips.
            for (int i = 0; i < 60; i++) loop.Step(1f / 60f);
        }
        BenchReport.Row("ui frame, 100 tips rising, " + where, withTips / rounds / 60, "us/frame", "same frame without tips", bare / rounds / 60);
        BenchReport.Row("ui 100 tips rising, managed allocation once pools are warm, " + where, bytes / (double)measured, "bytes/frame");
        GameHost.Current.Reset();
    }

    private static void ShowAll(TipsManager tips)
    {
        for (int i = 0; i < Tips; i++)
        {
            switch (i % 3)
            {
                case 0:
                    tips.ShowTips("获得 +" + i, -400f + i * 8f, 0f);
                    break;
                case 1:
                    tips.ShowReduceTips("-" + i, new System.Numerics.Vector3(i * 4f, 0f, 0f), 100f);
                    break;
                default:
                    tips.ShowTips("coin", "+" + i, 80f);
                    break;
            }
        }
    }

    /// <summary>
    /// Returns the total microseconds, not a per-frame figure, so callers divide by the frame
    /// count. Only the calling thread's allocations are counted, including the Stopwatch itself.
    /// </summary>
    private static double Frames(EngineLoop loop, int frames, out long allocated)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) loop.Step(1f / 60f);
        double us = clock.Elapsed.TotalMilliseconds * 1000.0;
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return us;
    }

    private static void RunTweens(bool quick)
    {
        GameHost.Current.Reset();
        int frames = quick ? 500 : 5000;
        var values = new float[TweenCount];
        for (int i = 0; i < TweenCount; i++)
        {
            // The lambda needs its own copy: a captured i would be 1000 by the time the tweens
            // run, past the end of the array.
            int at = i;
            // Durations run from 1.0 to 1.6 s, and endless loops keep all the tweens playing
            // throughout the measurement.
            Tweening.To(v => values[at] = v, 0f, 100f + i, 1f + i % 7 * 0.1f).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);
        }
        for (int i = 0; i < 60; i++) Tweening.Update(1f / 60f, 1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) Tweening.Update(1f / 60f, 1f / 60f);
        double ours = clock.Elapsed.TotalMilliseconds * 1000.0 / frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        var plain = new float[TweenCount];
        var elapsed = new double[TweenCount];
        void PlainFrame()
        {
            for (int i = 0; i < TweenCount; i++)
            {
                float duration = 1f + i % 7 * 0.1f;
                double e = elapsed[i] += 1f / 60f;
                // An odd pass runs backwards. For i = 0 at e = 1.25: pass 1, local 0.25 turned
                // into 0.75, u = 0.5, eased 0.9375, value 93.75.
                long pass = (long)Math.Floor(e / duration);
                double local = e - pass * duration;
                if ((pass & 1) == 1) local = duration - local;
                float t = (float)(local / duration);
                float u = -2f * t + 2f;
                float eased = t < 0.5f ? 4f * t * t * t : 1f - u * u * u / 2f;
                plain[i] = (100f + i) * eased;
            }
        }
        // The same 60 frames as the tweens had, or the comparison at the end would look at
        // different moments.
        for (int f = 0; f < 60; f++) PlainFrame();
        clock.Restart();
        for (int f = 0; f < frames; f++) PlainFrame();
        double baseline = clock.Elapsed.TotalMilliseconds * 1000.0 / frames;
        BenchReport.Row("ui 1,000 tweens playing", ours, "us/frame", "plain loop of the same eased values", baseline);
        BenchReport.Row("ui 1,000 tweens playing, managed allocation", bytes / (double)frames, "bytes/frame");
        // Spot check of one tween running from 0 to 600; a mismatch is only printed and does not
        // stop the run.
        if (Math.Abs(values[500] - plain[500]) > 0.5f) Console.Error.WriteLine($"  tween values differ from the plain loop: {values[500]} vs {plain[500]}");
        GameHost.Current.Reset();
    }

    internal static string AppResourcesFolder => AppResources();

    /// <summary>
    /// Climbs from the program's folder to the one holding quenmoor.sln; above the file system root
    /// GetDirectoryName gives null, which ends the search with the exception.
    /// </summary>
    private static string AppResources()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "quenmoor.sln"))) dir = Path.GetDirectoryName(dir) ?? throw new DirectoryNotFoundException("repository root not found");
        return Path.Combine(dir, "src", "App", "resources");
    }
}

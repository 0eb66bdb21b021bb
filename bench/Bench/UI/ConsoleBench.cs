/*
 * Times engine frames with the log view open and with it folded. Run does the whole set headless,
 * then again in a window when DISPLAY is set. RunOn takes a figure over a short log first and
 * hands it to Measure, which works on a second scene with the long log and writes the report rows.
 * The state they share is in GameHost.Current, so order matters: the first Start resets and starts
 * the host, the second reuses its loop and backend, and Measure resets it at the end.
 */
using System.Diagnostics;
using Framework;
using Quenmoor.Engine;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using EngineLog = Quenmoor.Engine.Diagnostics.Log;

namespace Quenmoor.Bench.UI;

/// <summary>
/// The log console open over 5,000 lines against the same frame with the console folded, rounds alternated after
/// a warm-up, best round kept; and the managed bytes of an open console's frame while nothing changes.
/// </summary>
public static class ConsoleBench
{
    private const int Lines = 5000;

    private const int FewLines = 50;

    public static void Run(bool quick)
    {
        RunOn(new HeadlessBackend { Record = false }, "headless", quick);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var window = new RaylibBackend();
            window.SetTargetFrameRate(0);
            RunOn(window, "window", quick);
        }
    }

    private static void RunOn(IRenderBackend backend, string where, bool quick)
    {
        (EngineLoop few, DebugModeView fewView) = Start(backend, FewLines);
        int fewFrames = quick ? 100 : 600;
        fewView.isShowLog = true;
        // A quarter of the frame count (25 or 150) runs unmeasured first, so that start-up work
        // stays out of overFew.
        Frames(few, fewFrames / 4);
        double overFew = Frames(few, fewFrames);
        (EngineLoop loop, DebugModeView view) = Start(GameHost.Current.Backend!, Lines, keepBackend: true);
        Measure(loop, view, where, quick, overFew);
    }

    private static (EngineLoop, DebugModeView) Start(IRenderBackend backend, int lines, bool keepBackend = false)
    {
        EngineLoop loop;
        if (keepBackend)
        {
            // The window stays open: only the scene goes.
            foreach (SceneObject root in World.Roots.ToArray()) SceneObject.Destroy(root);
            loop = GameHost.Current.Loop!;
        }
        else
        {
            GameHost.Current.Reset();
            loop = GameHost.Current.Start(backend);
        }
        // The frame counter would cap the window at 60 frames a second.
        AppSettings.TargetFrameRate = 0;
        Resources.Root = TipsBench.AppResourcesFolder;
        GameConst.LogMode = true;
        // The flag is saved here and put back after the loop, so that thousands of lines are not
        // echoed and the caller's setting survives.
        bool console = EngineLog.WriteToConsole;
        EngineLog.WriteToConsole = false;
        DebugModeView view = new SceneObject("Debug").AddComponent<DebugModeView>();
        for (int i = 0; i < lines; i++)
        {
            // One line in ten is a warning, 500 of 5,000 or 5 of 50, so the long and the short log
            // have the same mix.
            if (i % 10 == 0) EngineLog.Warning($"line {i}: the socket answered late");
            else EngineLog.Info($"line {i}: player {i % 97} picked up item {i % 13}");
        }
        EngineLog.WriteToConsole = console;
        for (int i = 0; i < 10; i++) loop.Step(1f / 60f);
        return (loop, view);
    }

    private static void Measure(EngineLoop loop, DebugModeView view, string where, bool quick, double overFew)
    {
        int frames = quick ? 100 : 600;
        int rounds = quick ? 3 : 7;
        double open = double.MaxValue, closed = double.MaxValue;
        // One round more than is reported: round 0 only warms up and is skipped below. A round
        // runs frames / rounds frames in integer division, so 600 / 7 gives 85 and the quick 100 /
        // 3 gives 33.
        for (int r = 0; r < rounds + 1; r++)
        {
            view.isShowLog = true;
            double o = Frames(loop, frames / rounds);
            view.isShowLog = false;
            double c = Frames(loop, frames / rounds);
            if (r == 0) continue;
            open = Math.Min(open, o);
            closed = Math.Min(closed, c);
        }
        BenchReport.Row($"ui frame, console open over {Lines} lines, {where} (best of {rounds})", open, "us/frame", "same frame, console folded", closed);
        BenchReport.Row($"ui console open over {Lines} lines, extra cost per frame, {where} (goal under 1000)", open - closed, "us/frame");
        BenchReport.Row($"ui frame, console open over {Lines} lines, {where}", open, "us/frame", $"same frame over {FewLines} lines", overFew);

        view.isShowLog = true;
        for (int i = 0; i < 5; i++) loop.Step(1f / 60f);
        // The counter covers only the calling thread, so allocations made on other threads are not
        // in the figure. The five steps above let the reopened view settle first.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) loop.Step(1f / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        BenchReport.Row($"ui console open, nothing changing, managed allocation, {where} (goal 0)", bytes / (double)frames, "bytes/frame");
        GameHost.Current.Reset();
    }

    private static double Frames(EngineLoop loop, int frames)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) loop.Step(1f / 60f);
        return clock.Elapsed.TotalMilliseconds * 1000 / frames;
    }
}

/*
 * Measures what one engine frame costs with many scripted objects, beside a plain loop of virtual
 * calls over as many ordinary objects, and then what a frame costs with no objects. Both sides
 * only add to a static counter, so the difference is the engine's own work per object. Run warms
 * up both loops, alternates timed rounds, measures allocation in a separate pass and reports
 * through BenchReport.
 */
using System.Diagnostics;
using Quenmoor.Engine;
using Quenmoor.Engine.Diagnostics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Bench;

/// <summary>Per-frame cost of the loop with many scripted objects, and what an idle frame allocates.</summary>
public static class EngineBench
{
    private const int ObjectCount = 10_000;

    public static void Run(bool quick)
    {
        int frames = quick ? 300 : 3000;
        int rounds = quick ? 3 : 7;
        Log.WriteToConsole = false;
        GameHost.Current.Reset();
        var loop = GameHost.Current.Start(new HeadlessBackend());
        for (int i = 0; i < ObjectCount; i++) new SceneObject("o" + i).AddComponent<Counter>();
        var plain = new List<PlainBase>(ObjectCount);
        for (int i = 0; i < ObjectCount; i++) plain.Add(new PlainCounter());

        // Half the frame count runs untimed on each side first, so start-up and early compilation
        // stay out of the rounds.
        for (int i = 0; i < frames / 2; i++) loop.Step(1f / 60f);
        for (int i = 0; i < frames / 2; i++) PlainFrame(plain);

        double ours = double.MaxValue, baseline = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) loop.Step(1f / 60f);
            // The mean frame of a round is taken and the best round kept: 3000 frames in 60,000 us
            // give 20 us.
            ours = Math.Min(ours, sw.Elapsed.TotalMicroseconds / frames);
            sw.Restart();
            for (int i = 0; i < frames; i++) PlainFrame(plain);
            baseline = Math.Min(baseline, sw.Elapsed.TotalMicroseconds / frames);
        }

        // Counts allocation on this thread alone, in a pass of its own with no stopwatch created
        // in between.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) loop.Step(1f / 60f);
        double allocated = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;

        // The reset drops the 10,000 objects, so the new loop starts with none.
        GameHost.Current.Reset();
        var empty = GameHost.Current.Start(new HeadlessBackend());
        for (int i = 0; i < frames; i++) empty.Step(1f / 60f);
        var idle = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) empty.Step(1f / 60f);
        double emptyFrame = idle.Elapsed.TotalMicroseconds / frames;
        GameHost.Current.Reset();

        BenchReport.Row($"frame with {ObjectCount} scripted objects", ours, "us", "plain virtual-call loop", baseline);
        BenchReport.Row($"managed bytes per idle frame ({ObjectCount} objects)", allocated, "bytes");
        BenchReport.Row("empty frame", emptyFrame, "us");
        // Reading both totals proves that the updates really ran; a zero would make the timings
        // meaningless.
        if (Counter.Total == 0 || PlainCounter.Total == 0) throw new InvalidOperationException("the updates did not run");
    }

    private static void PlainFrame(List<PlainBase> objects)
    {
        for (int i = 0; i < objects.Count; i++) objects[i].Update();
    }

    private sealed class Counter : ScriptComponent
    {
        public static long Total;

        protected override void Update() => Total++;
    }

    /// <summary>
    /// The abstract base keeps the baseline an actual virtual call through a list of base
    /// references.
    /// </summary>
    private abstract class PlainBase
    {
        public abstract void Update();
    }

    private sealed class PlainCounter : PlainBase
    {
        public static long Total;

        public override void Update() => Total++;
    }
}

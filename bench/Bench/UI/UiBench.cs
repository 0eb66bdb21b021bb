using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Quenmoor.Engine;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Color = Quenmoor.Engine.Rendering.Color;

namespace Quenmoor.Bench.UI;

/// <summary>
/// A frame with 50 open windows of 40 widgets each: layout, hit test (pointer moving) and draw submission, beside
/// the floor of the same work (headless) and a plain raylib program drawing the same recorded frame (window); and
/// the frame that first shows 500 new Chinese characters beside the same frame with known ones.
/// </summary>
public static class UiBench
{
    /// <summary>
    /// 50 windows of 40 widgets make 2,000 widgets, besides the window backgrounds.
    /// </summary>
    private const int Windows = 50;
    private const int WidgetsPerWindow = 40;

    public static int Run(bool quick)
    {
        int frames = quick ? 200 : 2000;
        int rounds = quick ? 3 : 5;
        IReadOnlyList<DrawCall> recorded = RecordFrame();

        var headless = new HeadlessBackend { Record = false };
        var floor = new FlatFrame(recorded);
        var floorBackend = new HeadlessBackend { Record = false };
        double ours = double.MaxValue, baseline = double.MaxValue;
        EngineLoop loop = Start(headless);
        WarmUp(quick, () =>
        {
            Frames(loop, headless, 100);
            floor.Frames(floorBackend, 100);
        });
        for (int r = 0; r < rounds + 1; r++)
        {
            double o = Frames(loop, headless, frames / rounds);
            double b = floor.Frames(floorBackend, frames / rounds);
            if (r == 0) continue;
            ours = Math.Min(ours, o);
            baseline = Math.Min(baseline, b);
        }
        GameHost.Current.Reset();
        BenchReport.Row($"ui frame, {Windows} windows x {WidgetsPerWindow} widgets, headless (best of {rounds})", ours, "us/frame", "flat rectangle array, same hit test and draws", baseline);

        long bytes = IdleAllocation(new HeadlessBackend { Record = false }, frames);
        BenchReport.Row("ui idle frame allocation, headless", bytes / (double)frames, "bytes/frame");
        TipsBench.Run(quick);
        ScrollBench.Run(quick);
        ConsoleBench.Run(quick);

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("  window rows skipped: no DISPLAY (run under xvfb-run)");
            return 0;
        }
        int windowFrames = quick ? 60 : 300;
        var window = new RaylibBackend();
        window.SetTargetFrameRate(0);
        loop = Start(window);
        using (var replay = new RaylibReplay(recorded))
        {
            ours = baseline = double.MaxValue;
            for (int r = 0; r < rounds + 1; r++)
            {
                double o = Frames(loop, null, windowFrames / rounds);
                double b = replay.Frames(windowFrames / rounds);
                if (r == 0) continue;
                ours = Math.Min(ours, o);
                baseline = Math.Min(baseline, b);
            }
        }
        BenchReport.Row($"ui frame, {Windows} windows x {WidgetsPerWindow} widgets, window (best of {rounds})", ours, "us/frame", "plain raylib drawing the recorded frame", baseline);
        long windowBytes = IdleAllocation(window, windowFrames, keepBackend: true);
        BenchReport.Row("ui idle frame allocation, window", windowBytes / (double)windowFrames, "bytes/frame");
        NewGlyphs(window, quick);
        GameHost.Current.Reset();
        return 0;
    }

    /// <summary>
    /// Runs <paramref name="work"/> for a while before anything is measured: the runtime swaps a method's first,
    /// unoptimised code for optimised code only after a quiet moment, so without it the first rounds time that.
    /// </summary>
    internal static void WarmUp(bool quick, Action work)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < (quick ? 0.5 : 2.0)) work();
    }

    private static EngineLoop Start(IRenderBackend backend)
    {
        GameHost.Current.Reset();
        EngineLoop loop = GameHost.Current.Start(backend);
        Build();
        // Twenty unmeasured frames let the new scene settle before a caller times or records it.
        for (int i = 0; i < 20; i++) loop.Step(1f / 60f);
        return loop;
    }

    /// <summary>Microseconds per frame over <paramref name="frames"/> frames with the pointer moving.</summary>
    private static double Frames(EngineLoop loop, HeadlessBackend? headless, int frames)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            headless?.MovePointer(Pointer(i));
            loop.Step(1f / 60f);
        }
        return clock.Elapsed.TotalMicroseconds / frames;
    }

    /// <summary>
    /// Sweeps x over 100 to 1099 and y over 200 to 499, wrapping separately: frame 1000 gives (100,
    /// 300). FlatFrame uses the same path, so both sides test the same points.
    /// </summary>
    private static Vector2 Pointer(int frame) => new(100 + frame % 1000, 200 + frame % 300);

    /// <summary>Every drawing call of one settled frame of the scene.</summary>
    private static IReadOnlyList<DrawCall> RecordFrame()
    {
        // Recording is left at its default here, unlike in the measured backends, because this run
        // exists for its draw calls and is not timed.
        var recorder = new HeadlessBackend();
        EngineLoop loop = Start(recorder);
        loop.Step(1f / 60f);
        var calls = recorder.LastDrawCalls.ToList();
        GameHost.Current.Reset();
        return calls;
    }

    private static long IdleAllocation(IRenderBackend backend, int frames, bool keepBackend = false)
    {
        // With keepBackend the host must already be running a scene, and it is left running
        // afterwards. Otherwise a fresh scene is started here and reset before returning.
        EngineLoop loop = keepBackend ? GameHost.Current.Loop! : Start(backend);
        for (int i = 0; i < 30; i++) loop.Step(1f / 60f);
        // Counts bytes allocated by this thread over all the frames together; the caller divides
        // by the frame count. The 30 frames before it keep late set-up out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) loop.Step(1f / 60f);
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (!keepBackend) GameHost.Current.Reset();
        return after - before;
    }

    /// <summary>The new-glyph rows alone, in a window of their own (./bench.sh ui-glyphs).</summary>
    public static int RunNewGlyphs(bool quick)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("  window rows skipped: no DISPLAY (run under xvfb-run)");
            return 0;
        }
        var window = new RaylibBackend();
        window.SetTargetFrameRate(0);
        Start(window);
        NewGlyphs(window, quick);
        GameHost.Current.Reset();
        return 0;
    }

    /// <summary>
    /// After 2,000 known characters, a label gets 500 characters never shown before; beside it, in the same round, the
    /// same label gets 500 known ones. Both lay out a changed text, so the difference is what the new glyphs cost: in
    /// the frame whose update sets the text (the setting is timed with it, as a script would do it there) and in the
    /// frame after it, by which the text must be whole. Frames are uncapped, so the workers get no idle time between
    /// frames, as on a device that is already behind.
    /// </summary>
    private static void NewGlyphs(RaylibBackend window, bool quick)
    {
        // Frames on a loaded machine jitter by several milliseconds: the extra is a median over many rounds.
        const int known = 2000, fresh = 500;
        int rounds = quick ? 9 : 30;
        EngineLoop loop = GameHost.Current.Loop!;
        var chat = new SceneObject("Chat", UISystem.Canvases.First().Node);
        RectTransform rt = chat.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(1200, 700);
        Text label = chat.AddComponent<Text>();
        string Characters(int first, int count) => string.Concat(Enumerable.Range(first, count).Select(c => char.ConvertFromUtf32(0x4E00 + c)));
        // The known set arrives the way a game's texts bring it: in lines of 50.
        for (int line = 0; line < known / 50; line++)
        {
            label.Content = Characters(line * 50, 50);
            loop.Step(1f / 60f);
        }
        for (int i = 0; i < 5; i++) loop.Step(1f / 60f);
        GlyphAtlas atlas = window.Atlas(window.DefaultFont) ?? throw new InvalidOperationException("no CJK font: the new-glyph rows need one (set QUENMOOR_FONT)");
        int whole = 0;
        var first = new List<double>();
        var next = new List<double>();
        var firstKnown = new List<double>();
        var nextKnown = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            // Which side goes first alternates, so neither always follows the other's uploads or garbage.
            for (int side = 0; side < 2; side++)
            {
                bool isNew = (side + r) % 2 == 0;
                string text = isNew ? Characters(known + r * fresh, fresh) : Characters(r % (known / fresh) * fresh, fresh);
                int skipped = atlas.Skipped;
                var clock = Stopwatch.StartNew();
                label.Content = text;
                loop.Step(1f / 60f);
                (isNew ? first : firstKnown).Add(clock.Elapsed.TotalMilliseconds);
                if (isNew && atlas.Skipped == skipped) whole++;
                (isNew ? next : nextKnown).Add(TimedFrame(loop));
                for (int i = 0; i < 3; i++) loop.Step(1f / 60f);
            }
        }
        static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
        static string Extra(List<double> ours, List<double> theirs)
        {
            var extra = ours.Zip(theirs, (o, t) => o - t).Order().ToList();
            return string.Create(CultureInfo.InvariantCulture, $"extra {extra[extra.Count / 2]:F2} ms, {extra[0]:F2} to {extra[^1]:F2}");
        }
        BenchReport.Row($"ui frame first showing {fresh} new characters after {known}, window (median of {rounds}; {Extra(first, firstKnown)}; whole in this frame in {whole} of {rounds}; goal under 3 ms extra)",
            Median(first), "ms", $"same frame with {fresh} known characters", Median(firstKnown));
        BenchReport.Row($"ui frame after it, the text whole (median of {rounds}; {Extra(next, nextKnown)})",
            Median(next), "ms", "the frame after the known characters", Median(nextKnown));
        SceneObject.Destroy(chat);
    }

    private static double TimedFrame(EngineLoop loop)
    {
        var clock = Stopwatch.StartNew();
        loop.Step(1f / 60f);
        return clock.Elapsed.TotalMilliseconds;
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
            // Each window is shifted 16 across and 8 up from the one before, so they overlap
            // heavily; the last sits at (384, 192).
            rt.AnchoredPosition = new Vector2(-400 + w * 16, -200 + w * 8);
            win.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.3f);
            for (int i = 0; i < WidgetsPerWindow; i++)
            {
                var widget = new SceneObject("W" + i, win.Node);
                RectTransform wr = widget.AddComponent<RectTransform>();
                wr.SizeDelta = new Vector2(80, 24);
                // Five columns by eight rows. The integer division picks the row: widget 7 is in
                // column 2, row 1, at (0, 90).
                wr.AnchoredPosition = new Vector2(-160 + i % 5 * 80, 120 - i / 5 * 30);
                // The four kinds take turns, so each window has ten of each: buttons, texts,
                // half-filled images and toggles.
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

    /// <summary>The floor of a UI frame: the recorded frame's rectangles in a flat array, hit-tested topmost first, one fill each.</summary>
    private sealed class FlatFrame
    {
        /// <summary>
        /// _rects and _colors run in parallel: the same index means the same recorded call, in
        /// drawing order.
        /// </summary>
        private readonly Rect[] _rects;
        private readonly Color[] _colors;

        public FlatFrame(IReadOnlyList<DrawCall> calls)
        {
            var shapes = calls.Where(c => c.Kind is DrawKind.Fill or DrawKind.Texture or DrawKind.Triangles or DrawKind.Text).ToList();
            _rects = shapes.Select(Bounds).ToArray();
            _colors = shapes.Select(c => c.Color).ToArray();
        }

        /// <summary>
        /// Index into _rects of the topmost rectangle under the last pointer position, or -1 when
        /// none was hit.
        /// </summary>
        public int LastHit { get; private set; }

        public double Frames(HeadlessBackend backend, int frames)
        {
            var clock = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                Vector2 pointer = Pointer(f);
                LastHit = -1;
                // Later calls are drawn over earlier ones, so searching from the end finds the
                // topmost first and can stop there.
                for (int i = _rects.Length - 1; i >= 0; i--)
                {
                    if (_rects[i].Contains(pointer.X, pointer.Y))
                    {
                        LastHit = i;
                        break;
                    }
                }
                backend.BeginFrame(Color.Black);
                for (int i = 0; i < _rects.Length; i++) backend.FillRect(_rects[i], _colors[i]);
                backend.EndFrame();
            }
            return clock.Elapsed.TotalMicroseconds / frames;
        }

        private static Rect Bounds(DrawCall call)
        {
            // Triangles are the only kind whose extent is worked out from vertices. An empty list
            // falls back to the call's own rectangle, as there is no first vertex to start from.
            if (call.Kind != DrawKind.Triangles || call.Vertices.Length == 0) return call.Rect;
            Vector2 min = call.Vertices[0].Position, max = min;
            foreach (Vertex2D v in call.Vertices)
            {
                min = Vector2.Min(min, v.Position);
                max = Vector2.Max(max, v.Position);
            }
            // Vertices (10, 20), (30, 20) and (10, 50) give a rectangle at (10, 20), 20 wide and
            // 30 high.
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }
}

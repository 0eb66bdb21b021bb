/*
 * Measures what open model views cost per frame in time and managed memory, first on a headless
 * backend and then, when a display exists, in a window beside a plain raylib program. Start resets
 * the shared GameHost and builds a fresh canvas with its views, so a loop from an earlier Start
 * must not be used after the next. Frames, Allocation and OpenClose then step that loop.
 * PlainRaylib draws into the window opened for the engine and must be disposed before the host is
 * reset. The animated-character rows run last, after that reset.
 */
using System.Diagnostics;
using System.Numerics;
using Framework;
using Quenmoor.Engine;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;
using Raylib_cs;
using Color = Quenmoor.Engine.Rendering.Color;
using Mesh = Quenmoor.Engine.Rendering.Mesh;
using Model = Quenmoor.Engine.Assets.Model;
using RlColor = Raylib_cs.Color;

namespace Quenmoor.Bench.Render;

/// <summary>
/// Ten open model views (the sample's gem, each rendered by its own camera into a 512 × 512 temporary texture shown
/// in the UI) beside a plain raylib program drawing the same model into as many render textures and showing them;
/// the managed bytes such a frame allocates; a model view opened and closed 1,000 times; and twenty animated
/// characters beside raylib's own model animation.
/// </summary>
public static class RenderBench
{
    private const int Views = 10;
    private const int TextureSize = 512;

    public static int Run(bool quick)
    {
        // Without the variable the path is relative to the current directory, so the program must
        // then be started from the repository root.
        string glb = Path.Combine(Environment.GetEnvironmentVariable("QUENMOOR_REPO_ROOT") ?? ".", "game/assets/ui/bag/gem.glb");
        Mesh gem = Model.Parse("gem.glb", File.ReadAllBytes(glb)).FindMesh()!;
        int frames = quick ? 60 : 600;
        // Many short interleaved rounds, best of each: the machine may be busy with other work at any moment.
        int rounds = quick ? 4 : 12;

        // With no views, the canvas and light alone give the floor against which the allocation
        // with ten views can be read.
        EngineLoop loop = Start(new HeadlessBackend { Record = false }, gem, 0);
        BenchReport.Row("render, no model views, headless frame allocation", Allocation(loop, frames), "bytes/frame");
        loop = Start(new HeadlessBackend { Record = false }, gem);
        BenchReport.Row($"render, {Views} model views open, headless frame", Frames(loop, frames), "us/frame");
        BenchReport.Row($"render, {Views} model views open, headless frame allocation", Allocation(loop, frames), "bytes/frame");
        BenchReport.Row("render, model view opened and closed, headless", OpenClose(loop, gem, quick ? 100 : 1000, out _), "us/cycle");

        // Everything below needs a window. Without a display the headless rows still count as a
        // successful run, so the exit code stays 0.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("  window rows skipped: no DISPLAY (run under xvfb-run)");
            GameHost.Current.Reset();
            return 0;
        }
        var window = new RaylibBackend();
        window.SetTargetFrameRate(0);
        loop = Start(window, gem);
        double ours = double.MaxValue, baseline = double.MaxValue;
        using (var plain = new PlainRaylib(glb, gem))
        {
            // Round 0 warms up both sides and is discarded. Each timed round then gives the engine
            // and raylib the same number of frames: 600 / 12 = 50 in full, 60 / 4 = 15 in quick
            // mode.
            for (int r = 0; r < rounds + 1; r++)
            {
                double o = Frames(loop, frames / rounds);
                double b = plain.Frames(frames / rounds);
                if (r == 0) continue;
                ours = Math.Min(ours, o);
                baseline = Math.Min(baseline, b);
            }
        }
        BenchReport.Row($"render, {Views} model views open, window frame (best of {rounds})", ours, "us/frame", $"plain raylib, the same mesh into {Views} render textures", baseline);
        BenchReport.Row($"render, {Views} model views open, window frame allocation", Allocation(loop, frames), "bytes/frame");

        int cycles = quick ? 100 : 1000;
        long workingBefore = Environment.WorkingSet;
        // Read while the ten standing views are open and before any cycle runs. Cycles that return
        // their textures leave the taken count where it was; a count that rises with the cycles
        // means closed views keep theirs.
        int takenBefore = RenderTexturePool.TakenCount, freeBefore = RenderTexturePool.FreeCount;
        double perCycle = OpenClose(loop, gem, cycles, out long managedGrowth);
        long workingAfter = Environment.WorkingSet;
        BenchReport.Row($"render, model view opened and closed x{cycles}, window", perCycle, "us/cycle");
        BenchReport.Row($"render, temporary textures taken after x{cycles} ({takenBefore} before)", RenderTexturePool.TakenCount, "textures");
        BenchReport.Row($"render, temporary textures pooled after x{cycles} ({freeBefore} before)", RenderTexturePool.FreeCount, "textures");
        BenchReport.Row($"render, managed heap growth over x{cycles}", managedGrowth / 1024.0, "KiB");
        BenchReport.Row($"render, process working set after x{cycles}", workingAfter / 1048576.0, "MiB", "before", workingBefore / 1048576.0);
        GameHost.Current.Reset();
        // The relative part climbs out of the gem's folder, giving game/assets/ui/map/walker.glb.
        // That benchmark starts a window backend of its own, hence the reset just before.
        AnimatedCharactersBench.Run(Path.Combine(Path.GetDirectoryName(glb)!, "../map/walker.glb"), quick, rounds);
        return 0;
    }

    /// <summary>A canvas with <see cref="Views"/> texture elements in a row of five, each showing one model view.</summary>
    private static EngineLoop Start(IRenderBackend backend, Mesh gem, int views = Views)
    {
        GameHost.Current.Reset();
        EngineLoop loop = GameHost.Current.Start(backend);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var light = new SceneObject("Light");
        light.Node.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        light.AddComponent<Light>();
        for (int i = 0; i < views; i++) OpenView(canvas.Node, gem, i);
        // Twenty untimed steps let the new scene settle before a caller measures it.
        for (int i = 0; i < 20; i++) loop.Step(1f / 60f);
        return loop;
    }

    /// <summary>One model view: its image on the canvas and, far from the UI, its camera and model.</summary>
    private static SceneObject OpenView(Node canvas, Mesh gem, int index)
    {
        var view = new SceneObject("View" + index, canvas);
        // The view stays inactive until its components exist and UIRender has its image, camera
        // and size, so nothing runs on a half-built view. Activation and then camera.Init come
        // last.
        view.SetActive(false);
        RectTransform rt = view.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(240f, 240f);
        // Columns are 250 apart and the second row starts at index 5: index 7 gives x = -500 + 2 *
        // 250 = 0, y = -130. The extra view of OpenClose, index 10, lands on top of view 5.
        rt.AnchoredPosition = new Vector2(-500f + index % 5 * 250f, index < 5 ? 130f : -130f);
        RawImage image = view.AddComponent<RawImage>();
        var stage = new SceneObject("Stage", view.Node);
        // Stages stand 10 units apart, far more than the 1.6 units of height each camera sees, so
        // a view shows its own model and not its neighbour's.
        stage.Node.Position = new Vector3(index * 10f, 0f, 3000f);
        var cam = new SceneObject("Camera", stage.Node);
        cam.Node.LocalPosition = new Vector3(0f, 1.3f, -2.4f);
        cam.Node.LocalEulerAngles = new Vector3(20f, 0f, 0f);
        UICamera camera = cam.AddComponent<UICamera>();
        camera.orthographicSize = 0.8f;
        var model = new SceneObject("Model", stage.Node) { Layer = 8 };
        var part = new SceneObject("Gem", model.Node) { Layer = 8 };
        part.AddComponent<MeshFilter>().Mesh = gem;
        part.AddComponent<MeshRenderer>();
        UIRender render = model.AddComponent<UIRender>();
        (render.image, render.uiCamera, render.width, render.heigth) = (image, camera, TextureSize, TextureSize);
        view.SetActive(true);
        camera.Init();
        return view;
    }

    /// <summary>
    /// Mean wall time of a step in microseconds; the caller is expected to have stepped the scene
    /// past its first frames.
    /// </summary>
    private static double Frames(EngineLoop loop, int frames)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) loop.Step(1f / 60f);
        return clock.Elapsed.TotalMicroseconds / frames;
    }

    /// <summary>
    /// Mean managed bytes per step on the calling thread. Thirty steps run before the counter is
    /// read, so caches and buffers that fill once are not charged to the steady frame.
    /// </summary>
    private static double Allocation(EngineLoop loop, int frames)
    {
        for (int i = 0; i < 30; i++) loop.Step(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) loop.Step(1f / 60f);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>Opens an eleventh view, draws a frame, closes it and draws a frame, <paramref name="cycles"/> times.</summary>
    private static double OpenClose(EngineLoop loop, Mesh gem, int cycles, out long managedGrowth)
    {
        // Takes the first registered canvas, so Start must have run before; with none, First
        // throws.
        Node canvas = UISystem.Canvases.First().Node;
        GC.Collect();
        // Passing true forces a collection here and again at the end, so the difference counts
        // objects still reachable, not garbage. It can be negative.
        long heapBefore = GC.GetTotalMemory(true);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < cycles; i++)
        {
            SceneObject view = OpenView(canvas, gem, Views);
            loop.Step(1f / 60f);
            SceneObject.Destroy(view);
            // Part of the timed cycle: the frame after Destroy carries whatever clean-up the
            // engine does then, and keeps closed views from piling up within one frame.
            loop.Step(1f / 60f);
        }
        // The clock is read before the closing collection, which would otherwise be counted in the
        // cycle time.
        double perCycle = clock.Elapsed.TotalMicroseconds / cycles;
        managedGrowth = GC.GetTotalMemory(true) - heapBefore;
        return perCycle;
    }

    /// <summary>The same work written straight against raylib: the model into ten render textures, then the textures on screen.</summary>
    private sealed class PlainRaylib : IDisposable
    {
        private readonly Raylib_cs.Model _model;
        private readonly RenderTexture2D[] _targets = new RenderTexture2D[Views];
        // The one mesh ours draws, not the whole file.
        private readonly int _mesh;

        public PlainRaylib(string glb, Mesh ours)
        {
            // raylib uploads the model to the graphics card while loading, so a window must
            // already be open.
            _model = Raylib.LoadModel(glb);
            _mesh = MeshLike(_model, ours);
            for (int i = 0; i < Views; i++)
            {
                _targets[i] = Raylib.LoadRenderTexture(TextureSize, TextureSize);
                // Shown smaller than drawn, as ours: filtered the same way.
                Raylib.SetTextureFilter(_targets[i].Texture, TextureFilter.Bilinear);
            }
        }

        public double Frames(int frames)
        {
            // Matches the engine's view camera in height and distance. Looking from 1.3 down to
            // 0.45 over 2.4 units is about 19.5 degrees, near the 20 set there, and 1.6 is the
            // full height for its half-height of 0.8.
            var camera = new Camera3D(new Vector3(0f, 1.3f, 2.4f), new Vector3(0f, 0.45f, 0f), Vector3.UnitY, 1.6f, CameraProjection.Orthographic);
            var clock = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                // Two degrees a frame, starting from zero in each call; a batch of 50 frames ends
                // at 98 degrees.
                float angle = f * 2f;
                foreach (RenderTexture2D target in _targets)
                {
                    Raylib.BeginTextureMode(target);
                    Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
                    Raylib.BeginMode3D(camera);
                    DrawMesh(angle);
                    Raylib.EndMode3D();
                    Raylib.EndTextureMode();
                }
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new RlColor(20, 23, 28, 255));
                for (int i = 0; i < Views; i++)
                {
                    // Render textures are stored bottom row first, so the negative height flips
                    // them upright.
                    var source = new Rectangle(0, 0, TextureSize, -TextureSize);
                    var dest = new Rectangle(140 + i % 5 * 250, i < 5 ? 110 : 370, 240, 240);
                    Raylib.DrawTexturePro(_targets[i].Texture, source, dest, Vector2.Zero, 0f, RlColor.White);
                }
                Raylib.EndDrawing();
            }
            return clock.Elapsed.TotalMicroseconds / frames;
        }

        private unsafe void DrawMesh(float angle)
        {
            Raylib_cs.Material material = _model.Materials[_model.MeshMaterial[_mesh]];
            // The material is a struct copy, but Maps points into the model's own data, so this
            // colour stays set on the model.
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(51, 191, 242, 255);
            // raylib expects the transpose of the System.Numerics layout; without it the model
            // would turn the opposite way.
            Raylib.DrawMesh(_model.Meshes[_mesh], material, Raymath.MatrixTranspose(Matrix4x4.CreateRotationY(angle * MathF.PI / 180f)));
        }

        /// <summary>
        /// Finds the raylib mesh that corresponds to the engine's by vertex count alone and returns
        /// the first match. If the two loaders ever split vertices differently, it throws rather
        /// than time a different mesh.
        /// </summary>
        private static unsafe int MeshLike(Raylib_cs.Model model, Mesh ours)
        {
            for (int i = 0; i < model.MeshCount; i++)
            {
                if (model.Meshes[i].VertexCount == ours.Positions.Length) return i;
            }
            throw new InvalidOperationException($"raylib's model has no mesh of {ours.Positions.Length} vertices like the one the views draw");
        }

        public void Dispose()
        {
            // Only the textures and the model belong to this object; the window stays with the
            // engine backend.
            foreach (RenderTexture2D t in _targets) Raylib.UnloadRenderTexture(t);
            Raylib.UnloadModel(_model);
        }
    }
}

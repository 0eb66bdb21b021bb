/*
 * Times twenty skinned walkers drawn by the engine against raylib posing and drawing the same
 * model, and reports both through BenchReport. Run builds the engine scene once, then alternates
 * short batches of engine frames and PlainRaylib frames on the same thread and keeps the best
 * batch of each side. PlainRaylib opens no window of its own, so it is created only after the loop
 * has started on the window backend and is disposed before the host is reset. Allocation is
 * measured last, for the engine alone.
 */
using System.Diagnostics;
using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.Animations;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Raylib_cs;
using Color = Quenmoor.Engine.Rendering.Color;
using Model = Quenmoor.Engine.Assets.Model;
using RlColor = Raylib_cs.Color;

namespace Quenmoor.Bench.Render;

/// <summary>
/// Twenty walkers (the sample's skinned character, about 2,100 corners each) walking out of step in a window:
/// our frame (the animators, the skinning, the upload and the draw) beside raylib's own model animation, which
/// poses the same model for each walker and draws it, every frame.
/// </summary>
public static class AnimatedCharactersBench
{
    private const int Walkers = 20;

    public static void Run(string glb, bool quick, int rounds)
    {
        // The timed rounds share this total: a full run with 12 rounds gives batches of 600 / 12 =
        // 50 frames, a quick one with 4 rounds gives 60 / 4 = 15.
        int frames = quick ? 60 : 600;
        var window = new RaylibBackend();
        window.SetTargetFrameRate(0);
        GameHost.Current.Reset();
        EngineLoop loop = GameHost.Current.Start(window);
        Model walker = Model.Parse("walker.glb", File.ReadAllBytes(glb));
        int corners = walker.Parts.Sum(p => p.Mesh.Positions.Length);
        var eye = new SceneObject("Eye");
        eye.Node.Position = new Vector3(0f, 3f, -20f);
        Camera camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        // Pairs with the 10 in PlainRaylib.Frames: raylib takes the full height of an orthographic
        // view, this camera half of it.
        camera.OrthographicSize = 5f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.FromBytes(20, 23, 28);
        for (int i = 0; i < Walkers; i++)
        {
            SceneObject figure = walker.Instantiate();
            figure.Node.Position = Place(i);
            // Start offsets are spread evenly below 1, so walker 5 gets 5 / 20 = 0.25 and no two
            // walkers share a pose.
            figure.GetComponent<Animator>()!.Play("Walk", 0, i / (float)Walkers);
        }
        for (int i = 0; i < 30; i++) loop.Step(1f / 60f);
        double ours = double.MaxValue, baseline = double.MaxValue;
        using (var plain = new PlainRaylib(glb))
        {
            // One round more than asked for: round 0 runs both sides but is thrown away, so
            // first-use costs stay out of the result.
            for (int r = 0; r < rounds + 1; r++)
            {
                double o = Frames(loop, frames / rounds);
                double b = plain.Frames(frames / rounds);
                if (r == 0) continue;
                ours = Math.Min(ours, o);
                baseline = Math.Min(baseline, b);
            }
        }
        BenchReport.Row($"render, {Walkers} animated characters of {corners} corners, window frame (best of {rounds}; goal at most 1.25x raylib, ratio 0.8 or more)",
            ours, "us/frame", "raylib's UpdateModelAnimation and DrawModel of the same model", baseline);
        // The counter covers the calling thread only, so allocations made on other threads do not
        // show in this row.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) loop.Step(1f / 60f);
        BenchReport.Row($"render, {Walkers} animated characters, window frame allocation", (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames, "bytes/frame");
        GameHost.Current.Reset();
    }

    /// <summary>Five abreast, four rows deep.</summary>
    private static Vector3 Place(int i) => new(-4f + i % 5 * 2f, 0f, i / 5 * 2f);

    /// <summary>
    /// Mean microseconds per step. The step is a fixed 1/60 s of game time, so the animation
    /// advances equally however long a frame really takes.
    /// </summary>
    private static double Frames(EngineLoop loop, int frames)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) loop.Step(1f / 60f);
        return clock.Elapsed.TotalMicroseconds / frames;
    }

    /// <summary>raylib on its own: the model and its animations loaded by raylib, posed and drawn once per walker.</summary>
    private sealed unsafe class PlainRaylib : IDisposable
    {
        private readonly Raylib_cs.Model _model;
        /// <summary>
        /// Native array owned by this object; the pointer is valid until Dispose.
        /// </summary>
        private readonly ModelAnimation* _animations;
        private readonly int _walk;
        private readonly int _animationCount;

        public PlainRaylib(string glb)
        {
            _model = Raylib.LoadModel(glb);
            int count = 0;
            _animations = Raylib.LoadModelAnimations(glb, ref count);
            _animationCount = count;
            _walk = -1;
            for (int i = 0; i < count; i++)
            {
                // Name is a fixed buffer ending in a zero byte, so the string is built from its
                // pointer.
                if (new string((sbyte*)_animations[i].Name) == "Walk") _walk = i;
            }
            if (_walk < 0) throw new InvalidOperationException($"raylib found no \"Walk\" among the {count} animations of {glb}");
        }

        public double Frames(int frames)
        {
            var camera = new Camera3D(new Vector3(0f, 3f, -20f), new Vector3(0f, 3f, 0f), Vector3.UnitY, 10f, CameraProjection.Orthographic);
            ModelAnimation walk = _animations[_walk];
            var clock = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new RlColor(20, 23, 28, 255));
                Raylib.BeginMode3D(camera);
                for (int i = 0; i < Walkers; i++)
                {
                    // Spreads the walkers over the cycle as the engine scene does. With 40 frames,
                    // walker 5 starts at 5 * 40 / 20 = 10, and at f = 35 it wraps to 45 % 40 = 5.
                    int frame = (f + i * walk.FrameCount / Walkers) % walk.FrameCount;
                    // All walkers share one model and posing overwrites its vertices, so each pose
                    // must be drawn before the next is computed.
                    Raylib.UpdateModelAnimation(_model, walk, frame);
                    Raylib.DrawModel(_model, Place(i), 1f, RlColor.White);
                }
                Raylib.EndMode3D();
                Raylib.EndDrawing();
            }
            return clock.Elapsed.TotalMicroseconds / frames;
        }

        public void Dispose()
        {
            Raylib.UnloadModelAnimations(_animations, _animationCount);
            Raylib.UnloadModel(_model);
        }
    }
}

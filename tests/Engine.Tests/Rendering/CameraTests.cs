/*
 * Checks what cameras, renderers, projectors and render textures send to the backend, along with
 * camera matrices and mesh raycasts. Part and MakeCamera build a small scene, Frames draws it, and
 * the tests read the recorded draw calls, mostly through Meshes. Other tests ask the objects
 * directly, without drawing, for bounds, screen points or ray hits. Layers and culling masks tie
 * the two helpers together: a part shows up when its layer's bit is set in the mask of a camera
 * that draws.
 */
using System.Numerics;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Tests.Rendering;

public sealed class CameraTests : EngineFixture
{
    /// <summary>
    /// The name comes back as DrawCall.Geometry, which is how tests recognise this mesh; its shape
    /// is a flat 1 by 1 quad in x and z.
    /// </summary>
    private static readonly Mesh _cube = Mesh.Quad("Cube");

    private static MeshRenderer Part(string name, int layer, Vector3 position, Node? parent = null)
    {
        var o = new SceneObject(name, parent) { Layer = layer };
        o.Node.Position = position;
        o.AddComponent<MeshFilter>().Mesh = _cube;
        return o.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Stands at z = -10 looking along +Z, so parts near the origin are in view. The default mask
    /// of -1 has every bit set and sees all layers; with no target texture the camera draws to
    /// target 0.
    /// </summary>
    private static Camera MakeCamera(string name, float depth = 0f, int mask = -1, RenderTexture? target = null, bool enabled = true)
    {
        var o = new SceneObject(name);
        o.Node.Position = new Vector3(0f, 0f, -10f);
        Camera c = o.AddComponent<Camera>();
        c.Depth = depth;
        c.CullingMask = mask;
        c.TargetTexture = target;
        c.Enabled = enabled;
        return c;
    }

    /// <summary>
    /// Reads the backend anew on each use, so it reflects the latest frame and must not be read
    /// before Frames.
    /// </summary>
    private IEnumerable<DrawCall> Meshes => Backend.LastDrawCalls.Where(c => c.Kind == DrawKind.Mesh);

    [Fact]
    public void Enabled_cameras_draw_each_frame_in_depth_order_and_only_the_layers_of_their_mask()
    {
        Part("ground", 0, Vector3.Zero);
        Part("hero", 8, Vector3.Zero);
        // Created before "Early", so the expected order can come from Depth alone and not from
        // creation order.
        MakeCamera("Late", depth: 5f, mask: 1 << 8);
        MakeCamera("Early", depth: -1f, mask: 1 << 0);
        Frames(1);

        Assert.Equal(new[] { ("Early", 0), ("Late", 8) }, Meshes.Select(c => (c.Camera!, c.Layer)).ToArray());
        Assert.All(Meshes, c => Assert.Equal(0, c.Target));
    }

    [Fact]
    public void A_disabled_camera_draws_only_when_asked_and_then_into_its_target()
    {
        Part("hero", 5, Vector3.Zero);
        var target = new RenderTexture(64, 32);
        Camera camera = MakeCamera("Private", mask: 1 << 5, target: target, enabled: false);
        Frames(2);
        Assert.Empty(Meshes);

        // Asks for one draw while the camera stays disabled; the calls are looked up after the
        // next frame.
        camera.Render();
        Frames(1);
        DrawCall clear = Backend.LastDrawCalls.First();
        Assert.Equal(DrawKind.Clear, clear.Kind);
        DrawCall drawn = Assert.Single(Meshes);
        Assert.Equal(target.GetTarget(Backend).Id, drawn.Target);
        // The clear must go to the same texture as the mesh, otherwise the screen would be wiped
        // by a private camera.
        Assert.Equal(clear.Target, drawn.Target);
        Assert.Equal("Cube", drawn.Geometry);
    }

    [Theory]
    [InlineData(CameraClearFlags.SolidColor, "colour+depth")]
    [InlineData(CameraClearFlags.Depth, "depth")]
    [InlineData(CameraClearFlags.Nothing, null)]
    public void Clear_flags_decide_what_is_cleared(CameraClearFlags flags, string? expected)
    {
        Camera camera = MakeCamera("cam");
        camera.ClearFlags = flags;
        camera.BackgroundColor = Color.Clear;
        Frames(1);

        // SingleOrDefault gives null when nothing was cleared, matching the Nothing case, and
        // throws if a camera cleared twice.
        DrawCall? clear = Backend.LastDrawCalls.SingleOrDefault(c => c.Kind == DrawKind.Clear);
        Assert.Equal(expected, clear?.Geometry);
        if (clear is not null) Assert.Equal(Color.Clear, clear.Color);
    }

    [Fact]
    public void Nothing_past_the_far_plane_is_drawn()
    {
        Part("near", 0, new Vector3(0f, 0f, 5f));
        // Seen from z = -10 this part is 210 away, past the far plane at 100, while the other is
        // 15 away.
        Part("far", 0, new Vector3(0f, 0f, 200f));
        MakeCamera("cam").FarClipPlane = 100f;
        Frames(1);

        Assert.Single(Meshes);
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_tagged_MainCamera()
    {
        Camera other = MakeCamera("Other");
        Camera tagged = MakeCamera("Tagged");
        tagged.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.Main);
        // Disabling the tagged camera leaves an enabled but untagged one, so a fallback to any
        // enabled camera would show up here.
        tagged.Enabled = false;
        // An enabled camera without the tag is never taken for the main one.
        Assert.True(other.Enabled);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Renderer_bounds_follow_rotation_and_scale()
    {
        MeshRenderer r = Part("turned", 0, new Vector3(10f, 0f, 0f));
        r.Node.LocalScale = new Vector3(2f, 1f, 4f);
        // The quad measures 2 in x and 4 in z after scaling; a quarter turn about Y swaps them, so
        // the world box is 4 by 2.
        r.Node.LocalEulerAngles = new Vector3(0f, 90f, 0f);

        Bounds b = r.Bounds;
        Assert.Equal(new Vector3(10f, 0f, 0f), b.Center);
        Assert.Equal(4f, b.Size.X, 4);
        Assert.Equal(2f, b.Size.Z, 4);
    }

    [Fact]
    public void A_projector_lays_its_texture_on_the_ground_below_for_cameras_seeing_its_layer()
    {
        var shadow = new RenderTexture(32, 32);
        var o = new SceneObject("shadow") { Layer = 0 };
        o.Node.Position = new Vector3(3f, 10f, 0f);
        // A pitch of 90 degrees points the projector straight down, from y = 10 over a
        // GroundDistance of 10 to y = 0.
        o.Node.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Projector p = o.AddComponent<Projector>();
        p.Texture = shadow;
        // This is half the height: the print is 2 × 2 = 4 long in z and, at an aspect ratio of
        // 0.5, 2 wide in x.
        p.OrthographicSize = 2f;
        p.AspectRatio = 0.5f;
        p.GroundDistance = 10f;
        MakeCamera("sees", mask: 1);
        MakeCamera("blind", mask: 1 << 9);
        Frames(1);

        DrawCall call = Assert.Single(Meshes);
        Assert.Equal("sees", call.Camera);
        Assert.Equal(shadow.GetHandle(Backend).Id, call.Texture);
        Bounds ground = Projector.Quad.Bounds.Transform(call.World);
        Assert.Equal(3f, ground.Center.X, 3);
        // Compared to one decimal, so a very small lift off the ground would pass.
        Assert.Equal(0f, ground.Center.Y, 1);
        Assert.Equal(2f, ground.Size.X, 3);
        Assert.Equal(4f, ground.Size.Z, 3);
    }

    [Fact]
    public void Temporary_render_textures_are_reused_by_size_and_freed_when_idle()
    {
        RenderTexture a = RenderTexture.GetTemporary(128, 64);
        // Makes the backend target exist; "other" never asks for one, which is why one live target
        // is counted further down.
        _ = a.GetTarget(Backend);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture again = RenderTexture.GetTemporary(128, 64);
        RenderTexture other = RenderTexture.GetTemporary(64, 64);
        Assert.Same(a, again);
        Assert.NotSame(a, other);
        Assert.Equal(2, RenderTexturePool.TakenCount);

        RenderTexture.ReleaseTemporary(again);
        // Releasing twice must not put the texture in the pool twice, or two later callers could
        // be given the same one. Only "other" is still taken.
        RenderTexture.ReleaseTemporary(again);
        Assert.Equal((1, 1), (RenderTexturePool.TakenCount, RenderTexturePool.FreeCount));
        Assert.Equal(1, Backend.LiveRenderTargets);
        // One frame more than the idle limit, so the pool frees the texture and its backend target
        // with it.
        Frames(RenderTexturePool.IdleFrames + 1);
        Assert.Equal(0, RenderTexturePool.FreeCount);
        Assert.Equal(0, Backend.LiveRenderTargets);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0f)]
    [InlineData(false, 30f)]
    public void The_drawing_matrices_put_a_point_where_the_camera_says_it_is_on_screen(bool orthographic, float yaw)
    {
        Camera camera = MakeCamera("cam");
        (camera.Orthographic, camera.FieldOfView, camera.OrthographicSize) = (orthographic, 50f, 4f);
        camera.Node.LocalEulerAngles = new Vector3(10f, yaw, 0f);
        // Fixes the pixel size at 400 by 200, which the conversions below rely on.
        camera.TargetTexture = new RenderTexture(400, 200);
        // System.Numerics transforms row vectors, so the view matrix comes first; the other order
        // would give a wrong product.
        Matrix4x4 viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;

        foreach (Vector3 world in new[] { new Vector3(1f, 2f, 5f), new Vector3(-3f, 0.5f, 12f), new Vector3(0f, -1f, 2f) })
        {
            Vector4 clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
            Vector3 expected = camera.WorldToScreenPoint(world);
            // Clip space to pixels: x and y from -1..1 to 0..size, z from -1 at the near plane to 1 at the far plane.
            Assert.Equal(expected.X, (clip.X / clip.W + 1f) / 2f * 400f, 2);
            Assert.Equal(expected.Y, (clip.Y / clip.W + 1f) / 2f * 200f, 2);
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
        }
        // Along one line of sight, the nearer point has the smaller depth.
        float Depth(float distance)
        {
            // Takes a point at the given distance behind pixel (150, 60) and returns its depth
            // after the perspective divide.
            Vector4 c = Vector4.Transform(new Vector4(camera.ScreenToWorldPoint(new Vector3(150f, 60f, distance)), 1f), viewProjection);
            return c.Z / c.W;
        }
        Assert.True(Depth(3f) < Depth(8f));
    }

    [Fact]
    public void A_renderer_draws_with_its_materials_texture_and_colour_or_else_its_meshes_own_colour()
    {
        var texture = new Texture("skin", 2, 2, new byte[16]);
        var material = new Material("skin", "Standard");
        material.SetTexture("_MainTex", texture);
        material.SetColor("_Color", new Color(0.5f, 0.25f, 1f));
        Part("dressed", 0, Vector3.Zero).Material = material;
        var plain = new Mesh("plain", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], null, null, [0, 1, 2]) { BaseColor = new Color(0f, 1f, 0f) };
        var bare = new SceneObject("bare");
        // A skinned renderer holds its mesh itself, so no MeshFilter is added, and without a
        // material the mesh's BaseColor must be used.
        bare.AddComponent<SkinnedMeshRenderer>().SharedMesh = plain;
        MakeCamera("cam");
        Frames(1);

        // Sorted by name, so the test does not depend on the order in which the renderers draw.
        Assert.Equal(new[] { "Cube", "plain" }, Meshes.Select(c => c.Geometry).Order().ToArray());
        DrawCall dressed = Meshes.Single(c => c.Geometry == "Cube");
        Assert.Equal((texture.GetHandle(Backend).Id, new Color(0.5f, 0.25f, 1f)), (dressed.Texture, dressed.Color));
        DrawCall naked = Meshes.Single(c => c.Geometry == "plain");
        Assert.Equal((0, new Color(0f, 1f, 0f)), (naked.Texture, naked.Color));
    }

    [Fact]
    public void A_mesh_collider_is_hit_on_its_triangles_not_their_box()
    {
        var triangle = new Mesh("triangle", [Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(0f, 2f, 0f)], null, null, [0, 1, 2]);
        var o = new SceneObject("sail");
        o.Node.Position = new Vector3(0f, 0f, 5f);
        o.AddComponent<MeshFilter>().Mesh = triangle;
        // No SharedMesh is set, so the collider has to take its triangles from the MeshFilter.
        o.AddComponent<Quenmoor.Engine.Physics.MeshCollider>();

        Assert.True(Quenmoor.Engine.Physics.PhysicsWorld.Raycast(new Vector3(0.4f, 0.4f, -10f), Vector3.UnitZ, out var hit));
        Assert.Equal(15f, hit.Distance, 3);
        // At (1.8, 1.8) the ray is inside the 2 by 2 box but past the slanted edge x + y = 2; the
        // hit above, at (0.4, 0.4), is well within it.
        Assert.False(Quenmoor.Engine.Physics.PhysicsWorld.Raycast(new Vector3(1.8f, 1.8f, -10f), Vector3.UnitZ, out _));
    }
}

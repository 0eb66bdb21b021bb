/*
 * Draws what one camera sees through a render backend. Render binds the camera's target texture,
 * if it has one, clears by the camera's flags and calls DrawScene, which opens a view with the
 * camera's matrices and the first enabled light, draws the enabled renderers, then the enabled
 * projectors, and closes the view. Both loops filter by layer mask and InReach. The finally blocks
 * end the view before the target, even when drawing throws, and one static flag shared by all
 * cameras keeps renders from nesting.
 */
using System.Numerics;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.Rendering;

/// <summary>One camera's drawing: its target, its clear, then the renderers and projectors on its layers.</summary>
internal static class SceneRenderer
{
    private static bool _inRender;

    public static void Render(Camera camera, IRenderBackend backend)
    {
        // A camera asked to draw while another draws (from a script hook) waits for the next ask.
        if (_inRender) return;
        _inRender = true;
        // Kept in a local so that the begin and end calls agree even if TargetTexture changes
        // during the draw.
        RenderTexture? target = camera.TargetTexture;
        try
        {
            if (target is not null) backend.BeginTarget(target.GetTarget(backend));
            // A flag without a case here clears nothing.
            switch (camera.ClearFlags)
            {
                case CameraClearFlags.Skybox:
                case CameraClearFlags.SolidColor:
                    backend.Clear(camera.BackgroundColor, true);
                    break;
                case CameraClearFlags.Depth:
                    backend.Clear(null, true);
                    break;
            }
            DrawScene(camera, backend);
        }
        finally
        {
            if (target is not null) backend.EndTarget();
            _inRender = false;
        }
    }

    private static void DrawScene(Camera camera, IRenderBackend backend)
    {
        int mask = camera.CullingMask;
        Light? light = Light.First;
        // With no enabled light, the view gets a downward direction, a clear light colour and
        // white ambient in place of Light.Ambient.
        var view = new ViewSetup(camera.SceneObject.Name, camera.ViewMatrix * camera.ProjectionMatrix,
            light?.Direction ?? -Vector3.UnitY,
            light is null ? Color.Clear : light.Color * new Color(light.Intensity, light.Intensity, light.Intensity),
            light is null ? Color.White : Light.Ambient);
        backend.BeginView(view);
        try
        {
            List<Renderer> renderers = Renderer.EnabledList;
            for (int i = 0; i < renderers.Count; i++)
            {
                Renderer r = renderers[i];
                int layer = r.SceneObject.Layer;
                // Layer 5 tests bit 32, so a mask of 33 passes layers 0 and 5. The mask comes
                // first because DrawnMesh may deform a skinned mesh.
                if ((mask & (1 << layer)) == 0 || r.DrawnMesh is not { } mesh) continue;
                if (!InReach(camera, r.Node.Position)) continue;
                TextureBase? texture = r.Material?.GetTexture("_MainTex") ?? mesh.Texture;
                Color color = r.Material is { } m && m.Colors.TryGetValue("_Color", out Color c) ? c : mesh.BaseColor;
                Matrix4x4 world = Renderer.WorldMatrix(r.Node);
                MeshHandle handle = mesh.GetHandle(backend);
                if (Outline.OnOrAbove(r.SceneObject) is { } outline) backend.DrawMeshOutline(handle, world, outline.Color, outline.Width, layer);
                backend.DrawMesh(handle, world, texture?.GetHandle(backend) ?? default, color, layer);
            }
            List<Projector> projectors = Projector.EnabledList;
            for (int i = 0; i < projectors.Count; i++)
            {
                Projector p = projectors[i];
                int layer = p.SceneObject.Layer;
                if ((mask & (1 << layer)) == 0 || !InReach(camera, p.Node.Position) || p.GroundMatrix is not { } ground) continue;
                backend.DrawMesh(Projector.Quad.GetHandle(backend), ground, p.Texture?.GetHandle(backend) ?? default, p.Color, layer);
            }
        }
        finally
        {
            backend.EndView();
        }
    }

    /// <summary>Past the far plane a part is not drawn; its node's distance along the view decides.</summary>
    private static bool InReach(Camera camera, Vector3 position)
    {
        // With a far plane of 100, a node 120 along the view is skipped, however large its mesh;
        // one behind the camera gives a negative distance and passes.
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, camera.Node.Rotation);
        float along = Vector3.Dot(position - camera.Node.Position, forward);
        return along <= camera.FarClipPlane;
    }
}

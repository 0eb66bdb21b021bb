/*
 * Checks how 3D models are shown inside UI images: a component on the model root takes a render
 * texture from a pool, has a private camera draw the model into it and hands the texture to a
 * RawImage. The tests build the model while its root is inactive, activate it, step frames and
 * compare draw calls, layers and pool counts. The model's layers change only for the drawing, so
 * several tests check both the layer in the draw call and the layer left afterwards. The last test
 * covers the path through the shared camera instead.
 */
using System.Numerics;
using Framework;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Quenmoor.Shell.Tests.UI;

public sealed class ModelViewTests : ModelViewFixture
{
    /// <summary>A model root with <see cref="UIRender"/>, its parts on the given layers, and a camera object with <see cref="UICamera"/>.</summary>
    private (UIRender View, MeshRenderer[] Parts) ModelView(RawImage? image, params int[] layers)
    {
        var cameraObject = new SceneObject("ItemCamera");
        UICamera camera = cameraObject.AddComponent<UICamera>();
        var root = new SceneObject("Item");
        // Kept inactive until image and uiCamera are assigned, because activation is when the view
        // takes its texture; activated earlier it would find no image.
        root.SetActive(false);
        MeshRenderer[] parts = layers.Select((l, i) => Part("part" + i, l, root.Node)).ToArray();
        UIRender view = root.AddComponent<UIRender>();
        view.image = image;
        view.uiCamera = camera;
        root.SetActive(true);
        return (view, parts);
    }

    [Fact]
    public void A_model_on_layers_0_and_8_is_drawn_into_its_texture_alone_and_gets_its_layers_back()
    {
        RawImage image = Image();
        // Shares layer 0 with part0 but lies outside the model, so it would show up in the texture
        // if the camera simply drew the model's own layers.
        Part("scenery", 0, null);
        (UIRender view, MeshRenderer[] parts) = ModelView(image, 0, 8);
        Frames(1);

        RenderTexture rt = Assert.IsType<RenderTexture>(image.Texture);
        Assert.Same(view.m_rt, rt);
        // Draw calls carry a target id, so this separates what went into the texture from what
        // went to the screen.
        int target = rt.GetTarget(Backend).Id;
        DrawCall[] intoTexture = MeshesDrawn.Where(c => c.Target == target).ToArray();
        Assert.Equal(new[] { "part0", "part1" }, intoTexture.Select(c => c.Geometry).Order().ToArray());
        // Both parts are drawn on layer 5, the one the private camera sees, although they were
        // built on layers 0 and 8.
        Assert.All(intoTexture, c => Assert.Equal((5, "ItemCamera"), (c.Layer, c.Camera)));
        Assert.Equal(new[] { 0, 8 }, parts.Select(p => p.SceneObject.Layer).ToArray());
    }

    [Fact]
    public void An_object_with_two_drawable_parts_ends_on_the_layer_it_started_on()
    {
        (UIRender view, MeshRenderer[] parts) = ModelView(Image(), 8);
        // Two drawables now share one object. If its layer were saved once per drawable, the
        // second save could record 5 and the object would end up there; the second frame would
        // show such a leftover too.
        parts[0].SceneObject.AddComponent<SkinnedMeshRenderer>().SharedMesh = Mesh.Quad("second");
        Frames(2);

        Assert.Equal(8, parts[0].SceneObject.Layer);
        // Two draws, not four, after two frames: the list holds the latest frame only.
        Assert.Equal(2, MeshesDrawn.Count(c => c.Target == view.m_rt!.GetTarget(Backend).Id));
    }

    [Theory]
    [InlineData(true, 1920, 1080)]
    [InlineData(false, 1280, 720)]
    public void Full_screen_takes_the_screen_size_and_stretches_the_element_a_windowed_one_the_defaults(bool fullScreen, int width, int height)
    {
        // Has to come before Image, which creates the canvas and so already needs the running
        // loop.
        Screen(1920, 1080);
        RawImage image = Image();
        // With the anchors at opposite corners, SizeDelta is added to the canvas size, so the
        // helper's 200 × 200 turns 1920 × 1080 into 2120 × 1280.
        image.RectTransform.AnchorMin = Vector2.Zero;
        image.RectTransform.AnchorMax = Vector2.One;
        var root = new SceneObject("Item");
        root.SetActive(false);
        UIRender view = root.AddComponent<UIRender>();
        (view.image, view.isFullScreen) = (image, fullScreen);
        root.SetActive(true);
        Frames(1);

        Assert.Equal((width, height), (view.m_rt!.Width, view.m_rt.Height));
        Assert.Equal(16, view.m_rt.Depth);
        // Stretched over the canvas with 200 × 200 of extra size; full screen takes the extra away.
        Assert.Equal(fullScreen ? new Vector2(1920f, 1080f) : new Vector2(2120f, 1280f), image.RectTransform.Rect.Size);
    }

    [Fact]
    public void Disabling_gives_the_texture_back_and_enabling_takes_one_again()
    {
        RawImage image = Image();
        (UIRender view, _) = ModelView(image, 0);
        // Read without stepping a frame, since activating the root has already taken the texture.
        RenderTexture first = view.m_rt!;
        Assert.Equal((1, 0), (RenderTexturePool.TakenCount, RenderTexturePool.FreeCount));

        view.Enabled = false;
        Assert.Null(view.m_rt);
        Assert.Null(image.Texture);
        Assert.Equal((0, 1), (RenderTexturePool.TakenCount, RenderTexturePool.FreeCount));

        view.Enabled = true;
        Assert.NotNull(view.m_rt);
        Assert.Same(view.m_rt, image.Texture);
        Assert.Equal((1, 0), (RenderTexturePool.TakenCount, RenderTexturePool.FreeCount));
        // The pool had one free texture of the right kind, so enabling hands out that same object
        // and creates no second one.
        Assert.Same(first, view.m_rt);
    }

    [Fact]
    public void Without_an_image_nothing_is_taken_and_nothing_is_drawn()
    {
        ModelView(null, 0);
        Frames(2);

        Assert.Equal(0, RenderTexturePool.TakenCount);
        Assert.Empty(MeshesDrawn);
    }

    [Fact]
    public void The_private_camera_is_set_up_to_see_layer_5_only_and_to_draw_only_when_asked()
    {
        UICamera camera = new SceneObject("cam").AddComponent<UICamera>();

        Camera c = camera.m_camera!;
        Assert.Same(c, camera.GetComponent<Camera>());
        // 32 is 1 << 5, the mask with only layer 5 set. The camera stays disabled so that the
        // frame loop does not draw it by itself.
        Assert.Equal((32, false, false, true, 5f, 100f), (c.CullingMask, c.Enabled, c.AllowMSAA, c.Orthographic, c.OrthographicSize, c.FarClipPlane));
        Assert.Equal((CameraClearFlags.SolidColor, Color.Clear), (c.ClearFlags, c.BackgroundColor));
    }

    [Fact]
    public void GetIns_twice_makes_one_RenderToTexture_object_that_test_renders_draw_through()
    {
        RenderTextureMgr first = RenderTextureMgr.GetIns();
        RenderTextureMgr second = RenderTextureMgr.GetIns();

        Assert.Same(first, second);
        Assert.Single(World.Roots, r => r.Name == "RenderToTexture");
        Assert.True(first.SceneObject.IsPersistent);
        Assert.False(first.Enabled);
        Assert.Equal(new Vector3(-500f, -500f, -500f), first.m_camera!.Node.Position);

        RawImage image = Image();
        // In front of the shared camera, which looks along +z from (-500, -500, -500).
        var root = new SceneObject("Test");
        root.Node.Position = new Vector3(-500f, -500f, -495f);
        root.SetActive(false);
        Part("body", 0, root.Node);
        root.AddComponent<TestRender>().image = image;
        root.SetActive(true);
        Frames(1);

        // The image was built at 200 × 200, so this size was set by the test render.
        Assert.Equal(new Vector2(1280f, 720f), image.RectTransform.SizeDelta);
        DrawCall drawn = Assert.Single(MeshesDrawn);
        Assert.Equal(("RenderToTexture", 5), (drawn.Camera, drawn.Layer));
        // The child was drawn on layer 5 and is back on the layer it was built with.
        Assert.Equal(0, root.Node.GetChild(0).SceneObject.Layer);
    }
}

/*
 * Checks the geometry UI graphics hand to the backend: turned images, texture windows and when a
 * mesh is rebuilt. Each test lays out a rectangle under Root, steps frames, and inspects the
 * recorded draw call, usually through TrianglesOf. Expected positions are window pixels with y
 * growing downwards around a centre of (640, 360). CountingGraphic counts mesh builds to show that
 * unchanged geometry is kept between frames.
 */
using System.Numerics;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.Tests.UI;
using Quenmoor.Engine.UI;

namespace Quenmoor.Engine.Tests.Rendering;

public sealed class UIGeometryTests : UIFixture
{
    /// <summary>
    /// Single makes a test fail if the graphic was drawn twice or not at all; without a texture,
    /// any triangle call matches.
    /// </summary>
    private DrawCall TrianglesOf(Texture? texture = null) =>
        Backend.LastDrawCalls.Single(c => c.Kind == DrawKind.Triangles && (texture is null || c.Texture == texture.GetHandle(Backend).Id));

    [Fact]
    public void A_turned_image_is_drawn_as_its_turned_corners_with_the_texture_turned_along()
    {
        var texture = new Texture("t", 4, 4, new byte[64]);
        Image image = Box("turned", Root.Node, new Vector2(200f, 20f), Vector2.Zero);
        image.Sprite = Sprite.Whole(texture);
        image.Node.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        Frames(1);

        DrawCall call = TrianglesOf(texture);
        // Two triangles of three vertices make up the rectangle.
        Assert.Equal(6, call.Vertices.Length);
        // Turned a quarter about the screen centre: 20 wide and 200 tall in window pixels.
        float minX = call.Vertices.Min(v => v.Position.X), maxX = call.Vertices.Max(v => v.Position.X);
        float minY = call.Vertices.Min(v => v.Position.Y), maxY = call.Vertices.Max(v => v.Position.Y);
        Assert.Equal(630f, minX, 2);
        Assert.Equal(650f, maxX, 2);
        Assert.Equal(260f, minY, 2);
        Assert.Equal(460f, maxY, 2);
        // The texture's left edge (u = 0) follows the rectangle's left edge, now at the bottom of the window.
        foreach (Vertex2D v in call.Vertices.Where(v => v.Uv.X == 0f)) Assert.Equal(460f, v.Position.Y, 2);
    }

    [Fact]
    public void An_unturned_image_keeps_the_plain_texture_draw()
    {
        // Four bytes per pixel: 4 × 4 × 4 = 64.
        var texture = new Texture("t", 4, 4, new byte[64]);
        Box("flat", Root.Node, new Vector2(100f, 100f), Vector2.Zero).Sprite = Sprite.Whole(texture);
        Frames(1);

        Assert.Contains(Backend.LastDrawCalls, c => c.Kind == DrawKind.Texture);
        Assert.DoesNotContain(Backend.LastDrawCalls, c => c.Kind == DrawKind.Triangles);
    }

    /// <summary>
    /// The window is measured from the bottom and v from the top, so vBottom = 1 - y and vTop = 1 -
    /// (y + h). For y = 99.9 and h = 1 that gives -98.9 and -99.9. A width of 4.6875 is 300 / 64,
    /// which keeps the repeated tiles square.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 1f, 0f)]
    [InlineData(0f, 0f, 4.6875f, 1f, 0f, 1f, 4.6875f, 0f)]
    [InlineData(0f, 99.9f, 1f, 1f, 0f, -98.9f, 1f, -99.9f)]
    public void A_raw_image_window_reaches_the_backend_as_texture_coordinates_from_the_top(
        float x, float y, float w, float h, float uLeft, float vBottom, float uRight, float vTop)
    {
        var texture = new Texture("tile", 2, 2, new byte[16]) { WrapMode = TextureWrap.Repeat };
        var raw = Rect("raw", Root.Node, new Vector2(300f, 64f), Vector2.Zero).SceneObject.AddComponent<RawImage>();
        raw.Texture = texture;
        raw.UvRect = new Vector4(x, y, w, h);
        Frames(1);

        DrawCall call = TrianglesOf(texture);
        Assert.Equal(TextureWrap.Repeat, call.Wrap);
        // A 300 by 64 rectangle about the centre spans x 490 to 790 and y 328 to 392, and the
        // bottom has the larger y.
        Vertex2D bottomLeft = call.Vertices.First(v => v.Position == new Vector2(490f, 392f));
        Vertex2D topRight = call.Vertices.First(v => v.Position == new Vector2(790f, 328f));
        Assert.Equal(uLeft, bottomLeft.Uv.X, 3);
        Assert.Equal(vBottom, bottomLeft.Uv.Y, 3);
        Assert.Equal(uRight, topRight.Uv.X, 3);
        Assert.Equal(vTop, topRight.Uv.Y, 3);
    }

    [Fact]
    public void Custom_geometry_is_built_again_only_when_marked_dirty_or_resized()
    {
        var counting = Rect("mesh", Root.Node, new Vector2(50f, 50f), Vector2.Zero).SceneObject.AddComponent<CountingGraphic>();
        Frames(3);
        Assert.Equal(1, counting.Builds);

        counting.SetVerticesDirty();
        // Two frames for one mark: the first rebuilds and clears it, the second must reuse the
        // result.
        Frames(2);
        Assert.Equal(2, counting.Builds);

        // A new size has to trigger a rebuild without a call to SetVerticesDirty.
        counting.RectTransform.SizeDelta = new Vector2(60f, 50f);
        Frames(1);
        Assert.Equal(3, counting.Builds);
        Assert.Equal(2, TrianglesOf().Vertices.Length / 3);
    }

    private sealed class CountingGraphic : RawImage
    {
        public int Builds;

        protected override void OnPopulateMesh(UIMesh mesh)
        {
            Builds++;
            // The base call still fills the mesh, so the graphic draws its two triangles as usual.
            base.OnPopulateMesh(mesh);
        }
    }
}

using System.Numerics;
using Quenmoor.Engine.Assets;

namespace Quenmoor.Engine.Rendering;

/// <summary>
/// Where frames are drawn and input comes from. Drawing calls are valid between <see cref="BeginFrame"/>
/// and <see cref="EndFrame"/>; coordinates are window pixels with the origin at the top left.
/// </summary>
public interface IRenderBackend : IDisposable
{
    string Name { get; }

    int Width { get; }

    int Height { get; }

    bool IsFullScreen { get; }

    /// <summary>The user closed the window or pressed Escape.</summary>
    bool QuitRequested { get; }

    bool IsFocused { get; }

    /// <summary>Minimised or sent to the background.</summary>
    bool IsPaused { get; }

    /// <summary>Feeds this frame's pointer and key state into <see cref="Input"/>.</summary>
    void PollInput();

    void SetTargetFrameRate(int framesPerSecond);

    void SetResolution(int width, int height, bool fullScreen);

    void BeginFrame(Color clear);

    void EndFrame();

    void FillRect(Rect rect, Color color);

    /// <summary>Draws the <paramref name="source"/> region of a texture (texture pixels) into <paramref name="destination"/>.</summary>
    void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint);

    /// <summary>
    /// Draws a triangle list; an invalid <paramref name="texture"/> draws plain colour. With
    /// <see cref="TextureWrap.Repeat"/> coordinates outside 0 to 1 tile the texture.
    /// </summary>
    void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices, TextureWrap wrap);

    void DrawText(FontHandle font, string text, Vector2 position, float size, Color color);

    Vector2 MeasureText(FontHandle font, string text, float size);

    /// <summary>
    /// Starts readying every glyph <paramref name="text"/> needs, in one go and without waiting, before it is measured
    /// or drawn; a backend without a glyph cache has nothing to do.
    /// </summary>
    void PrepareText(FontHandle font, string text)
    {
    }

    /// <summary>
    /// Draws what follows with the material's shader and its named properties until <see cref="EndMaterial"/>;
    /// <paramref name="area"/> is the drawn element's box, for effects laid over the whole element. Backends without shaders ignore it.
    /// </summary>
    void BeginMaterial(Material material, Rect area);

    void EndMaterial();

    /// <summary>Limits drawing to <paramref name="rect"/> intersected with the current clip until the matching pop.</summary>
    void PushClip(Rect rect);

    void PopClip();

    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba);

    void DestroyTexture(TextureHandle texture);

    /// <summary>An off-screen surface with a 16-bit depth buffer and RGBA colour; its texture draws the right way up.</summary>
    RenderTargetHandle CreateRenderTarget(int width, int height);

    void DestroyRenderTarget(RenderTargetHandle target);

    /// <summary>
    /// Sends drawing to <paramref name="target"/> (pixels of the target, origin top left) until <see cref="EndTarget"/>;
    /// valid inside or outside a frame. Targets do not nest.
    /// </summary>
    void BeginTarget(RenderTargetHandle target);

    void EndTarget();

    /// <summary>Clears the surface being drawn on: colour (when given) and depth.</summary>
    void Clear(Color? color, bool depth);

    /// <summary>Uploads the mesh's vertices as they are now.</summary>
    MeshHandle CreateMesh(Mesh mesh);

    /// <summary>Uploads the mesh's positions and normals again (a skinned mesh after its bones moved).</summary>
    void UpdateMesh(MeshHandle handle, Mesh mesh);

    void DestroyMesh(MeshHandle mesh);

    /// <summary>Starts drawing meshes as a camera sees them, on the surface being drawn on, until <see cref="EndView"/>.</summary>
    void BeginView(in ViewSetup view);

    /// <summary>Draws a mesh placed by <paramref name="world"/> (row vectors), lit by the view's light; <paramref name="layer"/> is its object's layer.</summary>
    void DrawMesh(MeshHandle mesh, in Matrix4x4 world, TextureHandle texture, Color color, int layer);

    /// <summary>
    /// Draws the mesh's outline <paramref name="width"/> pixels wide in <paramref name="color"/>, behind what is drawn
    /// after it (the mesh itself follows and covers all but the rim).
    /// </summary>
    void DrawMeshOutline(MeshHandle mesh, in Matrix4x4 world, Color color, float width, int layer);

    void EndView();

    /// <summary>Loads a TTF/OTF font, or one face of a TTC collection.</summary>
    FontHandle LoadFont(string path, int faceIndex = 0);

    /// <summary>The font used when a caller names none: a CJK-capable system font when one is found.</summary>
    FontHandle DefaultFont { get; }

    /// <summary>Puts text on the system clipboard.</summary>
    void SetClipboardText(string text);

    /// <summary>Writes what has been drawn so far this frame to a PNG; false when the backend cannot.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>A script component that draws itself each frame while enabled.</summary>
public interface IDrawable
{
    void Draw(IRenderBackend backend);
}

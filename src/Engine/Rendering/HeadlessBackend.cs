using System.Numerics;
using System.Text;
using Quenmoor.Engine.Assets;

namespace Quenmoor.Engine.Rendering;

/// <summary>
/// A backend without a window: frames run as fast as they are stepped, drawing only counts calls,
/// and tests inject input, focus and quit through its methods.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    private readonly Queue<Action> m_Events = new();
    private readonly Dictionary<int, TextureHandle> m_Textures = new();
    private readonly Dictionary<int, RenderTargetHandle> m_Targets = new();
    private readonly Dictionary<int, string> m_Meshes = new();
    private List<DrawCall> m_Calls = new();
    private List<DrawCall> m_LastCalls = new();
    private RenderTargetHandle m_Target;
    private string? m_ViewCamera;
    private int m_NextTarget;
    private int m_NextMesh;
    private int m_NextTexture;
    private int m_NextFont = 1;
    private int m_ClipDepth;
    private bool m_InFrame;
    private bool m_Quit;
    private long m_NextFrameAt;

    public HeadlessBackend(int width = Display.DefaultWidth, int height = Display.DefaultHeight)
    {
        Width = width;
        Height = height;
    }

    public string Name => "headless";

    /// <summary>
    /// Holds each frame to the target frame rate, as the window does, so a frame count means the same time in both.
    /// Off by default: tests step frames themselves.
    /// </summary>
    public bool Paced { get; init; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool IsFullScreen { get; private set; }

    public bool QuitRequested => m_Quit;

    public bool IsFocused { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public FontHandle DefaultFont => new(1);

    public int TargetFrameRate { get; private set; } = -1;

    /// <summary>Draw calls of the last completed frame.</summary>
    public int DrawCalls { get; private set; }

    public int FramesDrawn { get; private set; }

    /// <summary>Fill colours of the last completed frame, in order; kept small on purpose.</summary>
    public IReadOnlyList<(Rect Rect, Color Color)> LastFills => m_LastFills;

    public int LiveTextures => m_Textures.Count;

    public int LiveRenderTargets => m_Targets.Count;

    public int LiveMeshes => m_Meshes.Count;

    /// <summary>
    /// Recording of every drawing call from the end of the frame before the last one to the end of the last one
    /// (renders made during a frame's updates belong to that frame), when <see cref="Record"/> is on.
    /// </summary>
    public IReadOnlyList<DrawCall> LastDrawCalls => m_LastCalls;

    /// <summary>Keeps a list of drawing calls; on by default, benchmarks switch it off.</summary>
    public bool Record { get; set; } = true;

    /// <summary>Calls recorded so far in the frame being made.</summary>
    public IReadOnlyList<DrawCall> PendingDrawCalls => m_Calls;

    /// <summary>What was last put on the clipboard.</summary>
    public string ClipboardText { get; private set; } = string.Empty;

    /// <summary>The texts among <see cref="LastDrawCalls"/>, in order.</summary>
    public IReadOnlyList<(string Text, Vector2 Position, float Size, Color Color)> LastTexts =>
        m_LastCalls.Where(c => c.Kind == DrawKind.Text).Select(c => (c.Geometry, new Vector2(c.Rect.X, c.Rect.Y), c.Rect.Height, c.Color)).ToList();

    /// <summary>Clip rects pushed during the last completed frame, in order.</summary>
    public IReadOnlyList<Rect> LastClips => m_LastClips;

    private List<Rect> m_LastClips = new();
    private List<Rect> m_Clips = new();

    private List<(Rect, Color)> m_LastFills = new();
    private List<(Rect, Color)> m_Fills = new();
    private int m_DrawCalls;

    public void MovePointer(Vector2 position) => m_Events.Enqueue(() => Input.SetPointer(position, Input.PointerHeld));

    public void PressPointer(Vector2 position) => m_Events.Enqueue(() => Input.SetPointer(position, true));

    public void ReleasePointer(Vector2 position) => m_Events.Enqueue(() => Input.SetPointer(position, false));

    public void PressKey(Key key) => m_Events.Enqueue(() => Input.SetKey(key, true));

    public void ReleaseKey(Key key) => m_Events.Enqueue(() => Input.SetKey(key, false));

    /// <summary>Press and release within the next frame.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    /// <summary>Characters typed within the next frame, as the window's character queue delivers them.</summary>
    public void TypeText(string text) => m_Events.Enqueue(() =>
    {
        foreach (Rune r in text.EnumerateRunes()) Input.AddCharacter(r.Value);
    });

    public void Scroll(float delta) => m_Events.Enqueue(() => Input.AddScroll(delta));

    public void SetFocused(bool focused) => m_Events.Enqueue(() => IsFocused = focused);

    public void SetPaused(bool paused) => m_Events.Enqueue(() => IsPaused = paused);

    public void RequestClose() => m_Events.Enqueue(() => m_Quit = true);

    public void PollInput()
    {
        while (m_Events.TryDequeue(out Action? e)) e();
    }

    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        Width = width;
        Height = height;
        IsFullScreen = fullScreen;
    }

    public void BeginFrame(Color clear)
    {
        if (m_InFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        m_InFrame = true;
        m_Fills.Clear();
        m_Clips.Clear();
    }

    public void EndFrame()
    {
        if (!m_InFrame) throw new InvalidOperationException("EndFrame called without BeginFrame");
        if (m_ClipDepth != 0) throw new InvalidOperationException($"{m_ClipDepth} clip rects left pushed at the end of the frame");
        m_InFrame = false;
        if (m_Target.IsValid) throw new InvalidOperationException("render target left bound at the end of the frame");
        DrawCalls = m_DrawCalls;
        m_DrawCalls = 0;
        (m_LastCalls, m_Calls) = (m_Calls, m_LastCalls);
        m_Calls.Clear();
        (m_LastFills, m_Fills) = (m_Fills, m_LastFills);
        (m_LastClips, m_Clips) = (m_Clips, m_LastClips);
        FramesDrawn++;
        if (Paced) WaitForFrameTime();
    }

    private void WaitForFrameTime()
    {
        if (TargetFrameRate <= 0) return;
        long frame = System.Diagnostics.Stopwatch.Frequency / TargetFrameRate;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // A frame that ran long starts the count again instead of being made up for by frames back to back.
        if (m_NextFrameAt == 0 || now - m_NextFrameAt > frame) m_NextFrameAt = now;
        m_NextFrameAt += frame;
        long wait = m_NextFrameAt - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds((double)wait / System.Diagnostics.Stopwatch.Frequency));
    }

    public void FillRect(Rect rect, Color color)
    {
        Count();
        if (m_Fills.Count < 256) m_Fills.Add((rect, color));
        if (Record) Add(new DrawCall(DrawKind.Fill, m_Target.Id, null, 0, "rect", 0, color) { Rect = rect });
    }

    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint)
    {
        Count();
        CheckTexture(texture);
        if (Record) Add(new DrawCall(DrawKind.Texture, m_Target.Id, null, 0, "rect", texture.Id, tint) { Rect = destination });
    }

    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices, TextureWrap wrap)
    {
        Count();
        if (vertices.Length % 3 != 0) throw new ArgumentException($"{vertices.Length} vertices is not a whole number of triangles", nameof(vertices));
        if (texture.IsValid) CheckTexture(texture);
        if (Record) Add(new DrawCall(DrawKind.Triangles, m_Target.Id, null, 0, "triangles", texture.Id, vertices.Length > 0 ? vertices[0].Color : Color.White) { Vertices = vertices.ToArray(), Wrap = wrap });
    }

    public void DrawText(FontHandle font, string text, Vector2 position, float size, Color color)
    {
        Count();
        if (Record) Add(new DrawCall(DrawKind.Text, m_Target.Id, null, 0, text, 0, color) { Rect = new Rect(position.X, position.Y, 0f, size) });
    }

    public RenderTargetHandle CreateRenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}x{height} is not positive");
        var texture = new TextureHandle(++m_NextTexture, width, height);
        m_Textures[texture.Id] = texture;
        var target = new RenderTargetHandle(++m_NextTarget, width, height, texture);
        m_Targets[target.Id] = target;
        return target;
    }

    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        if (m_Target.Id == target.Id && target.IsValid) throw new InvalidOperationException($"render target {target.Id} is bound");
        if (m_Targets.Remove(target.Id)) m_Textures.Remove(target.Texture.Id);
    }

    public void BeginTarget(RenderTargetHandle target)
    {
        if (m_Target.IsValid) throw new InvalidOperationException($"render target {m_Target.Id} is still bound");
        if (!m_Targets.ContainsKey(target.Id)) throw new ArgumentException($"render target {target.Id} does not exist", nameof(target));
        m_Target = target;
    }

    public void EndTarget()
    {
        if (!m_Target.IsValid) throw new InvalidOperationException("EndTarget without BeginTarget");
        m_Target = default;
    }

    public void Clear(Color? color, bool depth)
    {
        Count();
        if (Record) Add(new DrawCall(DrawKind.Clear, m_Target.Id, m_ViewCamera, 0, color is null ? "depth" : depth ? "colour+depth" : "colour", 0, color ?? Color.Clear));
    }

    public MeshHandle CreateMesh(Mesh mesh)
    {
        var handle = new MeshHandle(++m_NextMesh);
        m_Meshes[handle.Id] = mesh.Name;
        return handle;
    }

    public void DestroyMesh(MeshHandle mesh) => m_Meshes.Remove(mesh.Id);

    public void BeginView(in ViewSetup view)
    {
        if (m_ViewCamera is not null) throw new InvalidOperationException($"view of {m_ViewCamera} is still open");
        m_ViewCamera = view.Camera;
    }

    public void DrawMesh(MeshHandle mesh, in Matrix4x4 world, TextureHandle texture, Color color, int layer)
    {
        if (m_ViewCamera is null) throw new InvalidOperationException("DrawMesh outside BeginView/EndView");
        if (!m_Meshes.TryGetValue(mesh.Id, out string? name)) throw new ArgumentException($"mesh {mesh.Id} does not exist", nameof(mesh));
        if (texture.IsValid) CheckTexture(texture);
        Count();
        if (Record) Add(new DrawCall(DrawKind.Mesh, m_Target.Id, m_ViewCamera, layer, name, texture.Id, color) { World = world });
    }

    public void EndView()
    {
        if (m_ViewCamera is null) throw new InvalidOperationException("EndView without BeginView");
        m_ViewCamera = null;
    }

    /// <summary>A rough measure: CJK glyphs one em wide, others half.</summary>
    public Vector2 MeasureText(FontHandle font, string text, float size)
    {
        float width = 0f;
        foreach (Rune r in text.EnumerateRunes()) width += r.Value >= 0x2E80 ? size : size * 0.5f;
        return new Vector2(width, size);
    }

    public void BeginMaterial(Material material, Rect area)
    {
    }

    public void EndMaterial()
    {
    }

    public void PushClip(Rect rect)
    {
        m_ClipDepth++;
        if (m_Clips.Count < 256) m_Clips.Add(rect);
    }

    public void PopClip()
    {
        if (m_ClipDepth == 0) throw new InvalidOperationException("PopClip without PushClip");
        m_ClipDepth--;
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        CheckPixels(width, height, rgba);
        var handle = new TextureHandle(++m_NextTexture, width, height);
        m_Textures[handle.Id] = handle;
        return handle;
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        if (!m_Textures.ContainsKey(texture.Id)) throw new ArgumentException($"texture {texture.Id} does not exist", nameof(texture));
        CheckPixels(texture.Width, texture.Height, rgba);
    }

    public void DestroyTexture(TextureHandle texture) => m_Textures.Remove(texture.Id);

    public FontHandle LoadFont(string path, int faceIndex = 0)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"font \"{path}\" not found", path);
        return new FontHandle(++m_NextFont);
    }

    public void SetClipboardText(string text) => ClipboardText = text;

    public bool SaveScreenshot(string path) => false;

    public void Dispose()
    {
        m_Textures.Clear();
        m_Targets.Clear();
        m_Meshes.Clear();
    }

    /// <summary>Drawing into a render target is allowed between frames; drawing on the screen is not.</summary>
    private void Count()
    {
        if (!m_InFrame && !m_Target.IsValid) throw new InvalidOperationException("drawing outside BeginFrame/EndFrame");
        m_DrawCalls++;
    }

    private void Add(DrawCall call)
    {
        if (Record) m_Calls.Add(call);
    }

    private void CheckTexture(TextureHandle texture)
    {
        if (!m_Textures.ContainsKey(texture.Id)) throw new ArgumentException($"texture {texture.Id} does not exist", nameof(texture));
    }

    private static void CheckPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}", nameof(rgba));
    }
}

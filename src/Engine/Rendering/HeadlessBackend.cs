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
    private readonly Queue<Action> _events = new();
    private readonly Dictionary<int, TextureHandle> _textures = new();
    private readonly Dictionary<int, RenderTargetHandle> _targets = new();
    private readonly Dictionary<int, (string Name, Vector3[]? Corners)> _meshes = new();
    private List<DrawCall> _calls = new();
    private List<DrawCall> _lastCalls = new();
    private RenderTargetHandle _target;
    private string? _viewCamera;
    private int _nextTarget;
    private int _nextMesh;
    private readonly List<(int Id, Vector2 Position)> _touches = new();
    private int _nextTexture;
    private int _nextFont = 1;
    private int _clipDepth;
    private bool _inFrame;
    private bool _quit;
    private long _nextFrameAt;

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

    public bool QuitRequested => _quit;

    public bool IsFocused { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public FontHandle DefaultFont => new(1);

    /// <summary>
    /// Zero or less means no limit, so WaitForFrameTime returns at once.
    /// </summary>
    public int TargetFrameRate { get; private set; } = -1;

    /// <summary>Draw calls of the last completed frame.</summary>
    public int DrawCalls { get; private set; }

    public int FramesDrawn { get; private set; }

    /// <summary>Fill colours of the last completed frame, in order; kept small on purpose.</summary>
    public IReadOnlyList<(Rect Rect, Color Color)> LastFills => _lastFills;

    public int LiveTextures => _textures.Count;

    public int LiveRenderTargets => _targets.Count;

    public int LiveMeshes => _meshes.Count;

    /// <summary>
    /// Recording of every drawing call from the end of the frame before the last one to the end of the last one
    /// (renders made during a frame's updates belong to that frame), when <see cref="Record"/> is on.
    /// </summary>
    public IReadOnlyList<DrawCall> LastDrawCalls => _lastCalls;

    /// <summary>Keeps a list of drawing calls; on by default, benchmarks switch it off.</summary>
    public bool Record { get; set; } = true;

    /// <summary>Calls recorded so far in the frame being made.</summary>
    public IReadOnlyList<DrawCall> PendingDrawCalls => _calls;

    /// <summary>What was last put on the clipboard.</summary>
    public string ClipboardText { get; private set; } = string.Empty;

    /// <summary>The texts among <see cref="LastDrawCalls"/>, in order.</summary>
    public IReadOnlyList<(string Text, Vector2 Position, float Size, Color Color)> LastTexts =>
        _lastCalls.Where(c => c.Kind == DrawKind.Text).Select(c => (c.Geometry, new Vector2(c.Rect.X, c.Rect.Y), c.Rect.Height, c.Color)).ToList();

    /// <summary>Clip rects pushed during the last completed frame, in order.</summary>
    public IReadOnlyList<Rect> LastClips => _lastClips;

    /// <summary>
    /// Clip pushes (with their rect) and pops (without) of the last completed frame, each with the number of calls
    /// in <see cref="LastDrawCalls"/> before it, when <see cref="Record"/> is on.
    /// </summary>
    public IReadOnlyList<(Rect? Pushed, int Calls)> LastClipSteps => _lastClipSteps;

    private List<(Rect?, int)> _lastClipSteps = new();
    private List<(Rect?, int)> _clipSteps = new();
    private List<Rect> _lastClips = new();
    private List<Rect> _clips = new();

    private List<(Rect, Color)> _lastFills = new();
    /// <summary>
    /// Filled whether or not Record is on, unlike the list of draw calls.
    /// </summary>
    private List<(Rect, Color)> _fills = new();
    private int _drawCalls;

    /// <summary>
    /// PointerHeld is read when the event runs, not when it is queued, so a press queued earlier
    /// still counts as held during the move.
    /// </summary>
    public void MovePointer(Vector2 position) => _events.Enqueue(() => Input.SetPointer(position, Input.PointerHeld));

    public void PressPointer(Vector2 position) => _events.Enqueue(() => Input.SetPointer(position, true));

    public void ReleasePointer(Vector2 position) => _events.Enqueue(() => Input.SetPointer(position, false));

    /// <summary>A press and release within the next frame, as a quick tap or an automated click delivers them.</summary>
    public void ClickPointer(Vector2 position)
    {
        PressPointer(position);
        ReleasePointer(position);
    }

    public void PressKey(Key key) => _events.Enqueue(() => Input.SetKey(key, true));

    public void ReleaseKey(Key key) => _events.Enqueue(() => Input.SetKey(key, false));

    /// <summary>Press and release within the next frame.</summary>
    public void TapKey(Key key)
    {
        // Both events leave the queue in one PollInput, so the key goes down and up before the
        // frame's updates can run between them.
        PressKey(key);
        ReleaseKey(key);
    }

    /// <summary>Characters typed within the next frame, as the window's character queue delivers them.</summary>
    public void TypeText(string text) => _events.Enqueue(() =>
    {
        foreach (Rune r in text.EnumerateRunes()) Input.AddCharacter(r.Value);
    });

    /// <summary>A finger goes down at <paramref name="position"/> (window pixels) within the next frame.</summary>
    public void PressTouch(int fingerId, Vector2 position) => _events.Enqueue(() =>
    {
        _touches.RemoveAll(t => t.Id == fingerId);
        _touches.Add((fingerId, position));
    });

    public void MoveTouch(int fingerId, Vector2 position) => _events.Enqueue(() =>
    {
        int i = _touches.FindIndex(t => t.Id == fingerId);
        if (i >= 0) _touches[i] = (fingerId, position);
    });

    public void ReleaseTouch(int fingerId) => _events.Enqueue(() => _touches.RemoveAll(t => t.Id == fingerId));

    public void Scroll(float delta) => _events.Enqueue(() => Input.AddScroll(delta));

    public void SetFocused(bool focused) => _events.Enqueue(() => IsFocused = focused);

    public void SetPaused(bool paused) => _events.Enqueue(() => IsPaused = paused);

    /// <summary>
    /// QuitRequested turns true at the next PollInput, not at once, and nothing here sets it back.
    /// </summary>
    public void RequestClose() => _events.Enqueue(() => _quit = true);

    public void PollInput()
    {
        while (_events.TryDequeue(out Action? e)) e();
        Input.SetTouches(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_touches));
    }

    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;

    /// <summary>
    /// Takes effect at once, without passing through the event queue.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        Width = width;
        Height = height;
        IsFullScreen = fullScreen;
    }

    /// <summary>
    /// Clears the fills and clips but leaves the pending draw calls, because renders into targets
    /// made since the last EndFrame belong to this frame. The clear colour is not recorded.
    /// </summary>
    public void BeginFrame(Color clear)
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        _inFrame = true;
        _fills.Clear();
        _clips.Clear();
    }

    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame called without BeginFrame");
        if (_clipDepth != 0) throw new InvalidOperationException($"{_clipDepth} clip rects left pushed at the end of the frame");
        _inFrame = false;
        if (_target.IsValid) throw new InvalidOperationException("render target left bound at the end of the frame");
        DrawCalls = _drawCalls;
        _drawCalls = 0;
        (_lastCalls, _calls) = (_calls, _lastCalls);
        _calls.Clear();
        (_lastClipSteps, _clipSteps) = (_clipSteps, _lastClipSteps);
        _clipSteps.Clear();
        (_lastFills, _fills) = (_fills, _lastFills);
        (_lastClips, _clips) = (_clips, _lastClips);
        FramesDrawn++;
        if (Paced) WaitForFrameTime();
    }

    /// <summary>
    /// Sleeps until the frame is due, measuring from the previous due time so small delays do not
    /// add up. With frames of 10 ticks and one due at 100, arriving at 104 moves the due time to
    /// 110 and waits 6; arriving at 115 is more than a frame late, so the due time becomes 125 and
    /// the wait 10.
    /// </summary>
    private void WaitForFrameTime()
    {
        if (TargetFrameRate <= 0) return;
        long frame = System.Diagnostics.Stopwatch.Frequency / TargetFrameRate;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // A frame that ran long starts the count again instead of being made up for by frames back to back.
        if (_nextFrameAt == 0 || now - _nextFrameAt > frame) _nextFrameAt = now;
        _nextFrameAt += frame;
        long wait = _nextFrameAt - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds((double)wait / System.Diagnostics.Stopwatch.Frequency));
    }

    public void FillRect(Rect rect, Color color)
    {
        Count();
        // The cap bounds the list, not the count: later fills still add to DrawCalls.
        if (_fills.Count < 256) _fills.Add((rect, color));
        if (Record) Add(new DrawCall(DrawKind.Fill, _target.Id, null, 0, "rect", 0, color) { Rect = rect });
    }

    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint)
    {
        Count();
        CheckTexture(texture);
        if (Record) Add(new DrawCall(DrawKind.Texture, _target.Id, null, 0, "rect", texture.Id, tint) { Rect = destination });
    }

    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices, TextureWrap wrap)
    {
        Count();
        // Zero vertices pass this check and are recorded with white as their colour.
        if (vertices.Length % 3 != 0) throw new ArgumentException($"{vertices.Length} vertices is not a whole number of triangles", nameof(vertices));
        // An invalid handle is accepted and means triangles without a texture.
        if (texture.IsValid) CheckTexture(texture);
        // The span may not outlive the call, so the vertices are copied. The first vertex's colour
        // stands for the whole call.
        if (Record) Add(new DrawCall(DrawKind.Triangles, _target.Id, null, 0, "triangles", texture.Id, vertices.Length > 0 ? vertices[0].Color : Color.White) { Vertices = vertices.ToArray(), Wrap = wrap });
    }

    public void DrawText(FontHandle font, string text, Vector2 position, float size, Color color)
    {
        Count();
        // The text travels in Geometry and the size in the rectangle's height, which is where
        // LastTexts reads them back.
        if (Record) Add(new DrawCall(DrawKind.Text, _target.Id, null, 0, text, 0, color) { Rect = new Rect(position.X, position.Y, 0f, size) });
    }

    public RenderTargetHandle CreateRenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}x{height} is not positive");
        // Shares the id counter and dictionary with CreateTexture, so a target's texture can be
        // drawn like any other and counts in LiveTextures.
        var texture = new TextureHandle(++_nextTexture, width, height);
        _textures[texture.Id] = texture;
        var target = new RenderTargetHandle(++_nextTarget, width, height, texture);
        _targets[target.Id] = target;
        return target;
    }

    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        // The validity test matters when nothing is bound: a default handle then has the same id,
        // 0, as _target and would be reported as bound.
        if (_target.Id == target.Id && target.IsValid) throw new InvalidOperationException($"render target {target.Id} is bound");
        // Takes the texture along only if the target was still live, so destroying it a second
        // time does nothing.
        if (_targets.Remove(target.Id)) _textures.Remove(target.Texture.Id);
    }

    /// <summary>
    /// Targets do not nest: the bound one must be ended first. Until EndTarget, recorded calls
    /// carry this target's id.
    /// </summary>
    public void BeginTarget(RenderTargetHandle target)
    {
        if (_target.IsValid) throw new InvalidOperationException($"render target {_target.Id} is still bound");
        if (!_targets.ContainsKey(target.Id)) throw new ArgumentException($"render target {target.Id} does not exist", nameof(target));
        _target = target;
    }

    public void EndTarget()
    {
        if (!_target.IsValid) throw new InvalidOperationException("EndTarget without BeginTarget");
        _target = default;
    }

    public void Clear(Color? color, bool depth)
    {
        Count();
        // A null colour is recorded as a depth clear with a transparent colour; otherwise the name
        // tells whether depth was cleared too.
        if (Record) Add(new DrawCall(DrawKind.Clear, _target.Id, _viewCamera, 0, color is null ? "depth" : depth ? "colour+depth" : "colour", 0, color ?? Color.Clear));
    }

    public MeshHandle CreateMesh(Mesh mesh)
    {
        var handle = new MeshHandle(++_nextMesh);
        _meshes[handle.Id] = (mesh.Name, mesh.Deforming ? (Vector3[])mesh.Positions.Clone() : null);
        return handle;
    }

    /// <summary>Keeps the positions as uploaded; the mesh's draws record them as their corners.</summary>
    public void UpdateMesh(MeshHandle handle, Mesh mesh)
    {
        if (!_meshes.ContainsKey(handle.Id)) throw new ArgumentException($"mesh {handle.Id} does not exist", nameof(handle));
        _meshes[handle.Id] = (mesh.Name, (Vector3[])mesh.Positions.Clone());
    }

    public void DestroyMesh(MeshHandle mesh) => _meshes.Remove(mesh.Id);

    public void BeginView(in ViewSetup view)
    {
        // One view at a time; the camera's name goes into mesh and clear records until EndView.
        if (_viewCamera is not null) throw new InvalidOperationException($"view of {_viewCamera} is still open");
        _viewCamera = view.Camera;
    }

    public void DrawMesh(MeshHandle mesh, in Matrix4x4 world, TextureHandle texture, Color color, int layer)
    {
        if (_viewCamera is null) throw new InvalidOperationException("DrawMesh outside BeginView/EndView");
        if (!_meshes.TryGetValue(mesh.Id, out (string Name, Vector3[]? Corners) known)) throw new ArgumentException($"mesh {mesh.Id} does not exist", nameof(mesh));
        string name = known.Name;
        if (texture.IsValid) CheckTexture(texture);
        Count();
        if (Record) Add(new DrawCall(DrawKind.Mesh, _target.Id, _viewCamera, layer, name, texture.Id, color) { World = world, Corners = known.Corners });
    }

    public void DrawMeshOutline(MeshHandle mesh, in Matrix4x4 world, Color color, float width, int layer)
    {
        if (_viewCamera is null) throw new InvalidOperationException("DrawMeshOutline outside BeginView/EndView");
        if (!_meshes.TryGetValue(mesh.Id, out (string Name, Vector3[]? Corners) known)) throw new ArgumentException($"mesh {mesh.Id} does not exist", nameof(mesh));
        Count();
        if (Record) Add(new DrawCall(DrawKind.Outline, _target.Id, _viewCamera, layer, known.Name, 0, color) { World = world, Corners = known.Corners, Width = width });
    }

    public void EndView()
    {
        if (_viewCamera is null) throw new InvalidOperationException("EndView without BeginView");
        _viewCamera = null;
    }

    /// <summary>A rough measure: CJK glyphs one em wide, others half.</summary>
    public Vector2 MeasureText(FontHandle font, string text, float size)
    {
        // Counts runes, so a surrogate pair is one glyph: "中a" at size 20 gives 20 + 10 = 30. A
        // line break adds half an em and no height, and the font makes no difference.
        float width = 0f;
        foreach (Rune r in text.EnumerateRunes()) width += r.Value >= 0x2E80 ? size : size * 0.5f;
        return new Vector2(width, size);
    }

    /// <summary>
    /// Materials leave no trace here: draws made inside one are recorded as they would be without
    /// it.
    /// </summary>
    public void BeginMaterial(Material material, Rect area)
    {
    }

    public void EndMaterial()
    {
    }

    public void PushClip(Rect rect)
    {
        _clipDepth++;
        if (_clips.Count < 256) _clips.Add(rect);
        if (Record) _clipSteps.Add((rect, _calls.Count));
    }

    public void PopClip()
    {
        if (_clipDepth == 0) throw new InvalidOperationException("PopClip without PushClip");
        _clipDepth--;
        if (Record) _clipSteps.Add((null, _calls.Count));
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Pixels are checked for size and then dropped; only the handle is stored.
        CheckPixels(width, height, rgba);
        var handle = new TextureHandle(++_nextTexture, width, height);
        _textures[handle.Id] = handle;
        return handle;
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.ContainsKey(texture.Id)) throw new ArgumentException($"texture {texture.Id} does not exist", nameof(texture));
        // Measures against the size in the handle passed in, which must match the new pixels
        // exactly.
        CheckPixels(texture.Width, texture.Height, rgba);
    }

    public void DestroyTexture(TextureHandle texture) => _textures.Remove(texture.Id);

    /// <summary>
    /// A missing file still throws, so a wrong path shows up without a window. The font itself is
    /// not read and the face index has no effect.
    /// </summary>
    public FontHandle LoadFont(string path, int faceIndex = 0)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"font \"{path}\" not found", path);
        return new FontHandle(++_nextFont);
    }

    public void SetClipboardText(string text) => ClipboardText = text;

    /// <summary>
    /// Reports failure because there are no pixels to save.
    /// </summary>
    public bool SaveScreenshot(string path) => false;

    public void Dispose()
    {
        _textures.Clear();
        _targets.Clear();
        _meshes.Clear();
    }

    /// <summary>Drawing into a render target is allowed between frames; drawing on the screen is not.</summary>
    private void Count()
    {
        // Called by the drawing methods, so a stray draw throws at its source. A bound target is
        // enough outside a frame.
        if (!_inFrame && !_target.IsValid) throw new InvalidOperationException("drawing outside BeginFrame/EndFrame");
        _drawCalls++;
    }

    private void Add(DrawCall call)
    {
        if (Record) _calls.Add(call);
    }

    private void CheckTexture(TextureHandle texture)
    {
        if (!_textures.ContainsKey(texture.Id)) throw new ArgumentException($"texture {texture.Id} does not exist", nameof(texture));
    }

    private static void CheckPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        // Four bytes a pixel with no row padding: 2x2 needs exactly 16.
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}", nameof(rgba));
    }
}

/*
 * Puts a renderer on a raylib window: callers hold numbered handles, and dictionaries here map
 * each number to the GPU object or glyph atlas behind it. The constructor opens the window and its
 * OpenGL context, which the drawing and loading calls need. A frame runs from BeginFrame through
 * the draws to EndFrame, where raylib also gathers the events that the next PollInput reads.
 * Shapes wait in raylib's batch, so steps that change state the batch does not track flush it
 * first. The clip stack, material depth and bound target carry over between calls; EndFrame closes
 * clips and materials left open, and Dispose frees GPU objects before the window goes.
 */
using System.Numerics;
using System.Text;
using Quenmoor.Engine.Assets;
using Material = Quenmoor.Engine.Assets.Material;
using Quenmoor.Engine.Diagnostics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quenmoor.Engine.Rendering;

/// <summary>A desktop window drawn with raylib. Escape or closing the window asks the loop to quit.</summary>
public sealed class RaylibBackend : IRenderBackend
{
    /// <summary>
    /// OpenGL's own enum values, which rlgl hands on unchanged as the blend factors and equation in
    /// BeginTarget.
    /// </summary>
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>
    /// The keys PollInput forwards. Shift is not here because two physical keys count as one, so it
    /// is worked out separately.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] _keys =
    [
        (Key.Space, KeyboardKey.Space), (Key.Return, KeyboardKey.Enter), (Key.KeypadEnter, KeyboardKey.KpEnter),
        (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.BackQuote, KeyboardKey.Grave), (Key.F1, KeyboardKey.F1),
        (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
    ];

    /// <summary>
    /// Holds the colour textures of render targets too, under handles from the same counter, so a
    /// target can be drawn like a loaded picture.
    /// </summary>
    private readonly Dictionary<int, Texture2D> _textures = new();
    /// <summary>
    /// The wrap mode last set on each texture, kept so that SetWrap flushes the batch only on a
    /// real change.
    /// </summary>
    private readonly Dictionary<int, TextureWrap> _wraps = new();
    private readonly Dictionary<int, RenderTexture2D> _targets = new();
    /// <summary>
    /// Ids in _textures that belong to a render target. DrawTriangles and DrawMesh flip them, and
    /// they are freed with their target, not on their own.
    /// </summary>
    private readonly HashSet<int> _targetTextures = new();
    private readonly RaylibMeshes _meshes = new();
    /// <summary>
    /// 0 means the window is being drawn on; target ids start at 1 because the counter is raised
    /// before use.
    /// </summary>
    private int _boundTarget;
    private int _nextTarget;
    private readonly Dictionary<int, GlyphAtlas> _fonts = new();
    /// <summary>
    /// Each entry is already cut to the one beneath it, so the top alone is the scissor to apply.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private readonly RaylibShaders _shaders = new();
    /// <summary>
    /// How many BeginMaterial calls are open; the shader changes only when this leaves or returns
    /// to 0.
    /// </summary>
    private int _materialDepth;
    /// <summary>
    /// Whether the outermost material really started a shader, so that EndShaderMode is called only
    /// to match one.
    /// </summary>
    private bool _shaderOn;
    private int _nextTexture;
    private int _nextFont;
    /// <summary>
    /// Null until first asked for. A failed search is stored as well, as a default handle, so it is
    /// neither repeated nor logged again.
    /// </summary>
    private FontHandle? _defaultFont;
    /// <summary>
    /// Stays true once set, so a quit request outlives the frame in which Escape was pressed.
    /// </summary>
    private bool _escapePressed;
    private bool _open;
    private const int WindowAttempts = 3;
    /// <summary>
    /// The font file being read in the background, tagged with its path and face so that only a
    /// matching LoadFont takes it.
    /// </summary>
    private (string Path, int Face, Task<byte[]> Bytes)? _fontRead;
    private X11RawButtons? _rawButtons;
    private readonly List<bool> _rawPresses = new();
    /// <summary>
    /// A raw press came that the window has not yet shown as held. Kept between frames, since its
    /// release may come in a later read.
    /// </summary>
    private bool _rawPressUnseen;
    /// <summary>
    /// A raw release came while the window still showed the button held; a raw press after it means
    /// the button was let go and pressed again.
    /// </summary>
    private bool _rawReleaseUnseen;

    public RaylibBackend(int width = Display.DefaultWidth, int height = Display.DefaultHeight, string title = "quenmoor")
    {
        // Checked before raylib is touched, so a Linux machine without X11 or Wayland gets a
        // message saying what to do.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("cannot open the window: no display (DISPLAY is not set); run under xvfb-run or use --headless");
        // The default font's file is read while the window opens; the font itself is made when a text first needs it.
        if (FontFiles.FindCjkFont(quiet: true) is { } font) _fontRead = (font.Path, font.Face, Task.Run(() => FontFiles.ReadFace(font.Path, font.Face)));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        GlLibraries.KeepLoaded();
        using X11DisplayHold? held = X11DisplayHold.Acquire();
        // A busy X server (a software one under many clients) now and then refuses the first context; a later try gets one.
        for (int attempt = 1; ; attempt++)
        {
            Raylib.InitWindow(width, height, title);
            if (Raylib.IsWindowReady()) break;
            if (attempt == WindowAttempts) throw new InvalidOperationException($"cannot open the window: raylib could not create an OpenGL window ({WindowAttempts} tries)");
            Log.Warning($"the window did not open (try {attempt} of {WindowAttempts}); trying again");
            // The wait grows with each try: 250 ms after the first, 500 ms after the second; a
            // third failure throws above without waiting.
            Thread.Sleep(250 * attempt);
        }
        // raylib's default exit key is Escape. With it off, WindowShouldClose answers for the
        // window's closing only, and PollInput tracks Escape itself.
        Raylib.SetExitKey(KeyboardKey.Null);
        // May be null, in which case RecoverTaps does nothing and clicks come from the window's
        // sampled state alone.
        _rawButtons = X11RawButtons.TryOpen();
        // UI geometry comes in either winding, and mirrored meshes must still show.
        Rlgl.DisableBackfaceCulling();
        _open = true;
    }

    public string Name => "raylib";

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool IsFullScreen => Raylib.IsWindowFullscreen();

    public bool QuitRequested => _escapePressed || Raylib.WindowShouldClose();

    public bool IsFocused => Raylib.IsWindowFocused();

    public bool IsPaused => Raylib.IsWindowMinimized();

    /// <summary>
    /// Loaded on first use, since making the atlas needs the open window and a program may never
    /// draw text with it.
    /// </summary>
    public FontHandle DefaultFont => _defaultFont ??= LoadDefaultFont();

    public void PollInput()
    {
        // raylib polls events inside EndDrawing; this only reads the state it gathered, and the taps it could not see.
        Vector2 pointer = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Must run before SetPointer below: it compares the window's state now with the one Input
        // still holds from the last poll, and SetPointer makes the two equal.
        RecoverTaps(pointer, held);
        Input.SetPointer(pointer, held);
        Input.AddScroll(Raylib.GetMouseWheelMove());
        PollTouches();
        foreach ((Key key, KeyboardKey rl) in _keys)
        {
            // Two separate tests, not an either-or, so a key with both edges in one sample is
            // reported as pressed and then released.
            if (Raylib.IsKeyPressed(rl)) Input.SetKey(key, true);
            if (Raylib.IsKeyReleased(rl)) Input.SetKey(key, false);
        }
        // A key pressed and released between two samples is only in raylib's queue of pressed keys.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            foreach ((Key key, KeyboardKey rl) in _keys)
            {
                // Skips keys Input already has as pressed from the loop above and keys still down;
                // what remains was pressed and let go between samples, so both halves are sent at
                // once.
                if ((int)rl != code || Input.GetKeyDown(key) || Raylib.IsKeyDown(rl)) continue;
                Input.SetKey(key, true);
                Input.SetKey(key, false);
            }
        }
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // Compared with Input's own state so that only changes are sent: letting go of one Shift
        // while the other is held sends nothing.
        if (shift != Input.GetKey(Key.Shift)) Input.SetKey(Key.Shift, shift);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) _escapePressed = true;
        // raylib queues typed characters as code points and returns 0 when the queue is empty, so
        // several typed in one frame all arrive, in order.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) Input.AddCharacter(c);
        // Held keys repeat in a text field as they do in any text box.
        foreach ((Key key, KeyboardKey rl) in _keys)
        {
            if (Raylib.IsKeyPressedRepeat(rl)) Input.RepeatKey(key);
        }
    }

    /// <summary>
    /// Presses and releases the window's sampled button state missed, from the server's raw events: a raw press the
    /// window never showed held, then its release, is a tap; a raw release and a new press while the window kept
    /// showing the button held is a release and a press. Raw events may come a frame before or after the window's
    /// own, so each is only used once the window's state shows it missed them.
    /// </summary>
    private void RecoverTaps(Vector2 pointer, bool held)
    {
        // Without a raw event source there is nothing to compare the window's state with.
        if (_rawButtons is null) return;
        _rawPresses.Clear();
        _rawButtons.Read(_rawPresses);
        foreach (bool press in _rawPresses)
        {
            if (press)
            {
                // The window showed the button held at the last poll and still does, yet the
                // server saw a release and now a press. Input is given both edges, so a quick
                // second click is not lost in one long hold.
                if (_rawReleaseUnseen && held && Input.PointerHeld)
                {
                    Input.SetPointer(pointer, false);
                    Input.SetPointer(pointer, true);
                }
                _rawReleaseUnseen = false;
                // A press elsewhere on the screen is not this window's.
                _rawPressUnseen = !Input.PointerHeld && Raylib.IsCursorOnScreen();
            }
            else
            {
                // The window showed no hold at the last poll or now, yet a press and release went
                // by: a whole click between samples. If the window had shown the press, Input or
                // held would be true and the ordinary path would report it.
                if (_rawPressUnseen && !held && !Input.PointerHeld)
                {
                    Input.SetPointer(pointer, true);
                    Input.SetPointer(pointer, false);
                }
                _rawPressUnseen = false;
                // Only suspicious while the window still shows the button held; otherwise the
                // window has seen the release itself.
                _rawReleaseUnseen = held && Input.PointerHeld;
            }
        }
        // Once the window shows the hold, its own state will report the release too. Leaving the
        // flag set could turn that release into a second click.
        if (held) _rawPressUnseen = false;
        if (!held) _rawReleaseUnseen = false;
    }

    /// <summary>
    /// The window's touch points. On a desktop raylib reports the held mouse as touch 0 at the mouse's position;
    /// that stand-in is not a finger.
    /// </summary>
    private static void PollTouches()
    {
        // Capped at the capacity of the stack buffer below; touch points past it are dropped.
        int count = Math.Min(Raylib.GetTouchPointCount(), TouchState.MaxTouches);
        Span<(int Id, Vector2 Position)> points = stackalloc (int, Vector2)[TouchState.MaxTouches];
        int n = 0;
        for (int i = 0; i < count; i++) points[n++] = (Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
        if (n == 1 && points[0].Position == Raylib.GetMousePosition()) n = 0;
        Input.SetTouches(points[..n]);
    }

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text);

    /// <summary>
    /// raylib takes 0 as no limit, so negative rates are brought up to that.
    /// </summary>
    public void SetTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(Math.Max(0, framesPerSecond));

    public void SetResolution(int width, int height, bool fullScreen)
    {
        // raylib only offers a toggle, so it is called just when the state differs; calling it
        // blindly would leave full screen when full screen was asked for. The given size is used
        // only for a window.
        if (fullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (!fullScreen) Raylib.SetWindowSize(width, height);
    }

    public void BeginFrame(Color clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(clear));
    }

    public void EndFrame()
    {
        // A caller that left a material or clip open must not carry it into the next frame, so the
        // counters and raylib's own modes are reset together, before EndDrawing.
        _materialDepth = 0;
        if (_shaderOn)
        {
            _shaderOn = false;
            Raylib.EndShaderMode();
        }
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib.EndScissorMode();
        }
        Raylib.EndDrawing();
        // The frame is on screen and nothing draws from the glyph pages: the moment to write to them.
        foreach (GlyphAtlas atlas in _fonts.Values) atlas.EndFrame();
    }

    public void FillRect(Rect rect, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRl(color));

    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint)
    {
        if (!_textures.TryGetValue(texture.Id, out Texture2D t)) throw new ArgumentException($"texture {texture.Id} does not exist", nameof(texture));
        Raylib.DrawTexturePro(t, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(destination.X, destination.Y, destination.Width, destination.Height), Vector2.Zero, 0f, ToRl(tint));
    }

    /// <summary>
    /// Feeds the triangles straight into rlgl's batch. A length that is not a multiple of three
    /// throws, and an empty list returns before any state is changed.
    /// </summary>
    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices, TextureWrap wrap)
    {
        if (vertices.Length % 3 != 0) throw new ArgumentException($"{vertices.Length} vertices is not a whole number of triangles", nameof(vertices));
        if (vertices.Length == 0) return;
        // raylib's default texture is a single white pixel, so multiplying by it leaves the plain
        // vertex colour.
        uint id = (uint)Rlgl.GetTextureIdDefault();
        bool flip = false;
        if (texture.IsValid)
        {
            if (!_textures.TryGetValue(texture.Id, out Texture2D t)) throw new ArgumentException($"texture {texture.Id} does not exist", nameof(texture));
            id = t.Id;
            // Render targets hold their rows bottom-up.
            flip = _targetTextures.Contains(texture.Id);
            SetWrap(texture.Id, t, wrap);
        }
        // A multiple of three, so no triangle is split between two parts: 3999 vertices go as
        // 1536, 1536 and 927.
        const int chunk = 3 * 512;
        for (int start = 0; start < vertices.Length; start += chunk)
        {
            ReadOnlySpan<Vertex2D> part = vertices.Slice(start, Math.Min(chunk, vertices.Length - start));
            // Flushes the batch when this part would not fit in what is left of it. Done before
            // Begin so that the flush does not fall inside a shape.
            Rlgl.CheckRenderBatchLimit(part.Length);
            // Begin before SetTexture: a change of mode resets the batch's texture.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(id);
            foreach (ref readonly Vertex2D v in part)
            {
                Rlgl.Color4ub(v.Color.R8, v.Color.G8, v.Color.B8, v.Color.A8);
                // For a render target v is counted from the other end: 0.25 from the top becomes
                // 0.75.
                Rlgl.TexCoord2f(v.Uv.X, flip ? 1f - v.Uv.Y : v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
        }
        // raylib keeps quads aligned to its index buffer only across some mode changes: start the next shapes afresh.
        Rlgl.DrawRenderBatchActive();
    }

    public RenderTargetHandle CreateRenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}x{height} is not positive");
        RenderTexture2D rt = Raylib.LoadRenderTexture(width, height);
        // The object can exist and still be incomplete, so both the id and raylib's own check are
        // tested.
        if (rt.Id == 0 || !Raylib.IsRenderTextureValid(rt)) throw new InvalidOperationException($"the GPU refused a {width}x{height} render target");
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, Raylib_cs.TextureWrap.Clamp);
        // The colour texture takes its number from the counter CreateTexture uses, so the two
        // kinds never share an id.
        var texture = new TextureHandle(++_nextTexture, width, height);
        _textures[texture.Id] = rt.Texture;
        _wraps[texture.Id] = TextureWrap.Clamp;
        _targetTextures.Add(texture.Id);
        var handle = new RenderTargetHandle(++_nextTarget, width, height, texture);
        _targets[handle.Id] = rt;
        return handle;
    }

    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        // Freeing a bound target would leave drawing aimed at a deleted surface. An unknown or
        // already destroyed target is ignored below.
        if (target.IsValid && target.Id == _boundTarget) throw new InvalidOperationException($"render target {target.Id} is bound");
        if (!_targets.Remove(target.Id, out RenderTexture2D rt)) return;
        // Only the entries go here; UnloadRenderTexture frees the colour texture along with the
        // rest of the target.
        _textures.Remove(target.Texture.Id);
        _wraps.Remove(target.Texture.Id);
        _targetTextures.Remove(target.Texture.Id);
        Raylib.UnloadRenderTexture(rt);
    }

    public void BeginTarget(RenderTargetHandle target)
    {
        if (_boundTarget != 0) throw new InvalidOperationException($"render target {_boundTarget} is still bound");
        if (!_targets.TryGetValue(target.Id, out RenderTexture2D rt)) throw new ArgumentException($"render target {target.Id} does not exist", nameof(target));
        _boundTarget = target.Id;
        // The scissor is in window pixels and would cut the target's drawing at the wrong place.
        // The clip stack itself is kept, and EndTarget applies its top again.
        if (_clips.Count > 0) Raylib.EndScissorMode();
        Raylib.BeginTextureMode(rt);
        // A target keeps the coverage of what is drawn on it, so a see-through clear shows only the drawn parts when the target is drawn in turn.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        // CustomSeparate uses the factors stored just above, so they come first. Drawing alpha 0.5
        // on a clear target stores 0.5 × 1 + 0 = 0.5; ordinary blending would scale alpha by
        // itself and store 0.25.
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndTarget()
    {
        if (_boundTarget == 0) throw new InvalidOperationException("EndTarget without BeginTarget");
        _boundTarget = 0;
        // Undoes BeginTarget in reverse order, blending first and then the surface, so later
        // drawing on the window blends in raylib's usual way.
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        if (_clips.Count > 0) Scissor(_clips.Peek());
    }

    public void Clear(Color? color, bool depth)
    {
        // raylib's ClearBackground wipes colour and depth together, so the depth flag decides only
        // when no colour is given; with neither, nothing happens.
        if (color is { } c)
        {
            Raylib.ClearBackground(ToRl(c));
        }
        else if (depth)
        {
            // What is batched was drawn before the clear.
            Rlgl.DrawRenderBatchActive();
            GlDepthClear.Clear();
        }
    }

    public MeshHandle CreateMesh(Mesh mesh) => _meshes.Create(mesh);

    public void UpdateMesh(MeshHandle handle, Mesh mesh) => _meshes.Update(handle, mesh);

    public void DestroyMesh(MeshHandle mesh) => _meshes.Destroy(mesh);

    public void BeginView(in ViewSetup view) => _meshes.BeginView(view);

    /// <summary>
    /// An invalid texture handle draws the mesh without a texture, while a valid one that is not
    /// registered here throws. The flip flag tells the mesh drawer that a render target's rows run
    /// bottom-up.
    /// </summary>
    public void DrawMesh(MeshHandle mesh, in Matrix4x4 world, TextureHandle texture, Color color, int layer)
    {
        Texture2D? t = null;
        bool flip = false;
        if (texture.IsValid)
        {
            if (!_textures.TryGetValue(texture.Id, out Texture2D found)) throw new ArgumentException($"texture {texture.Id} does not exist", nameof(texture));
            t = found;
            flip = _targetTextures.Contains(texture.Id);
        }
        _meshes.Draw(mesh, world, t, flip, color);
    }

    public void DrawMeshOutline(MeshHandle mesh, in Matrix4x4 world, Color color, float width, int layer)
    {
        // The outline's width is in pixels, so the drawer needs the size of the surface in use:
        // the bound target's, or else the window's framebuffer, which can differ from Width and
        // Height on a scaled display.
        Vector2 surface = _boundTarget != 0 && _targets.TryGetValue(_boundTarget, out RenderTexture2D rt)
            ? new Vector2(rt.Texture.Width, rt.Texture.Height)
            : new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _meshes.DrawOutline(mesh, world, color, width, surface);
    }

    public void EndView() => _meshes.EndView();

    public void DrawText(FontHandle font, string text, Vector2 position, float size, Color color)
    {
        if (text.Length == 0) return;
        // A handle with no atlas, such as the default one LoadDefaultFont returns on failure,
        // falls back to raylib's built-in font. MeasureText chooses the same way, so measured and
        // drawn sizes agree.
        if (_fonts.TryGetValue(font.Id, out GlyphAtlas? atlas)) atlas.Draw(text, position, size, ToRl(color));
        else Raylib.DrawTextEx(Raylib.GetFontDefault(), text, position, size, 0f, ToRl(color));
    }

    public Vector2 MeasureText(FontHandle font, string text, float size)
    {
        // Empty text has no width but keeps one line's height, so a caller laying out lines does
        // not see it collapse.
        if (text.Length == 0) return new Vector2(0f, size);
        return _fonts.TryGetValue(font.Id, out GlyphAtlas? atlas) ? atlas.Measure(text, size) : Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, 0f);
    }

    /// <summary>The glyph atlas behind <paramref name="font"/>, for tests and benchmarks.</summary>
    internal GlyphAtlas? Atlas(FontHandle font) => _fonts.GetValueOrDefault(font.Id);

    public void PrepareText(FontHandle font, string text)
    {
        if (_fonts.TryGetValue(font.Id, out GlyphAtlas? atlas)) atlas.Request(text);
    }

    public void BeginMaterial(Material material, Rect area)
    {
        // Nested materials are drawn with the outer one's shader.
        if (_materialDepth++ == 0) _shaderOn = _shaders.Begin(material, area, Height, GpuTexture);
    }

    public void EndMaterial()
    {
        if (_materialDepth == 0) throw new InvalidOperationException("EndMaterial without BeginMaterial");
        // With two materials open the first end only lowers the depth from 2 to 1, and the second
        // stops the shader. If the outer material started none, there is nothing to stop.
        if (--_materialDepth == 0 && _shaderOn)
        {
            _shaderOn = false;
            Raylib.EndShaderMode();
        }
    }

    public void PushClip(Rect rect)
    {
        // A clip can only shrink: (0, 0, 100, 100) followed by (50, 50, 100, 100) gives (50, 50,
        // 50, 50).
        Rect clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without PushClip");
        _clips.Pop();
        // The entry now on top already includes the clips around it, so applying it restores the
        // outer state fully; with none left, the scissor is switched off.
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    public unsafe TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Four bytes a pixel, so 2x3 needs exactly 24. raylib gets a bare pointer without a
        // length, so a short span would be read past its end.
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}", nameof(rgba));
        Texture2D texture;
        // The image only borrows the span's memory, so the upload has to finish while the span is
        // pinned, and UnloadImage must not be called on it.
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) throw new InvalidOperationException($"the GPU refused a {width}x{height} texture");
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, Raylib_cs.TextureWrap.Clamp);
        var handle = new TextureHandle(++_nextTexture, width, height);
        _textures[handle.Id] = texture;
        // Matches the mode just set on the GPU; SetWrap relies on this record to know when nothing
        // has to change.
        _wraps[handle.Id] = TextureWrap.Clamp;
        return handle;
    }

    public unsafe void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Id, out Texture2D t)) throw new ArgumentException($"texture {texture.Id} does not exist", nameof(texture));
        // The new pixels replace the whole texture at the size it was made with; another size
        // needs a new texture.
        if (rgba.Length != t.Width * t.Height * 4) throw new ArgumentException($"expected {t.Width * t.Height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        fixed (byte* pixels = rgba) Raylib.UpdateTexture(t, pixels);
    }

    public void DestroyTexture(TextureHandle texture)
    {
        // A target's colour texture is left alone, since DestroyRenderTarget frees it with its
        // surface. Ids that are not registered are ignored too.
        if (_targetTextures.Contains(texture.Id)) return;
        _wraps.Remove(texture.Id);
        if (_textures.Remove(texture.Id, out Texture2D t)) Raylib.UnloadTexture(t);
    }

    public FontHandle LoadFont(string path, int faceIndex = 0)
    {
        // Uses the bytes the constructor began reading when path and face both match, and
        // otherwise reads the file now.
        byte[] bytes = TakeFontRead(path, faceIndex) ?? FontFiles.ReadFace(path, faceIndex);
        var loaded = new GlyphAtlas(bytes);
        if (!loaded.IsValid)
        {
            // Not yet in _fonts, so Dispose would never reach it; it has to be released before the
            // throw.
            loaded.Dispose();
            throw new FormatException($"font \"{path}\" (face {faceIndex}) could not be loaded");
        }
        var handle = new FontHandle(++_nextFont);
        _fonts[handle.Id] = loaded;
        return handle;
    }

    /// <summary>The bytes read ahead for this face, once; a failed read fails here as reading now would.</summary>
    private byte[]? TakeFontRead(string path, int faceIndex)
    {
        if (_fontRead is not { } read || read.Path != path || read.Face != faceIndex) return null;
        // Cleared before the wait, so a failed read is not met again: the next LoadFont of this
        // face reads the file afresh.
        _fontRead = null;
        // Blocks until the read is done. GetResult rethrows the original exception, not an
        // AggregateException, which is what lets LoadDefaultFont catch it by type.
        return read.Bytes.GetAwaiter().GetResult();
    }

    public bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        // Creates missing folders first; CreateDirectory does nothing when the folder already
        // exists.
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Shapes wait in raylib's batch until the frame ends; the shot must see them.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            // This backend reports a failed write by throwing and otherwise returns true; the
            // image's memory is freed either way.
            if (!Raylib.ExportImage(image, full)) throw new IOException($"raylib could not write \"{full}\"");
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        // Makes a second Dispose harmless, as the GPU objects and the window may be released only
        // once.
        if (!_open) return;
        _open = false;
        if (_boundTarget != 0)
        {
            _boundTarget = 0;
            Raylib.EndTextureMode();
        }
        foreach (RenderTexture2D rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        foreach ((int id, Texture2D t) in _textures)
        {
            // The textures of targets were freed with their targets in the loop above, so
            // unloading them here would free them twice.
            if (!_targetTextures.Contains(id)) Raylib.UnloadTexture(t);
        }
        _targets.Clear();
        _targetTextures.Clear();
        _textures.Clear();
        _meshes.Unload();
        foreach (GlyphAtlas f in _fonts.Values) f.Dispose();
        _shaders.Unload();
        _fonts.Clear();
        // Closing the window destroys the OpenGL context, so everything living on the GPU has to
        // be unloaded before this.
        Raylib.CloseWindow();
        _rawButtons?.Dispose();
        _rawButtons = null;
    }

    /// <summary>
    /// Given to the shaders so they can find a material's extra textures. GetHandle is asked with
    /// this backend because handle numbers mean nothing outside it.
    /// </summary>
    private Texture2D? GpuTexture(Texture texture) =>
        _textures.TryGetValue(texture.GetHandle(this).Id, out Texture2D t) ? t : null;

    /// <summary>
    /// Wrapping belongs to the texture on the GPU, not to a single draw, so changing it affects
    /// whatever is drawn with that texture afterwards.
    /// </summary>
    private void SetWrap(int id, Texture2D texture, TextureWrap wrap)
    {
        if (_wraps.TryGetValue(id, out TextureWrap current) && current == wrap) return;
        // Draws already batched with this texture must keep the mode they were made with.
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureWrap(texture, wrap == TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        _wraps[id] = wrap;
    }

    private FontHandle LoadDefaultFont()
    {
        if (FontFiles.FindCjkFont() is { } found)
        {
            try
            {
                return LoadFont(found.Path, found.Face);
            }
            catch (Exception e) when (e is IOException or FormatException or ArgumentException)
            {
                // A font that cannot be read or parsed costs only the warning: the default handle
                // returned below has no atlas, so text is drawn with raylib's built-in font.
                Log.Warning($"font \"{found.Path}\" could not be loaded ({e.Message}); Chinese text will not show");
            }
        }
        else
        {
            Log.Warning($"no CJK font found (set {FontFiles.OverrideVariable}); Chinese text will not show");
        }
        return default;
    }

    /// <summary>
    /// raylib takes whole pixels, so the position is rounded down and the size up: X 10.6 with
    /// width 20.2 becomes 10 and 21.
    /// </summary>
    private static void Scissor(Rect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    private static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}

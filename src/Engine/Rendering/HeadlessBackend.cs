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
    private int m_NextTexture;
    private int m_NextFont = 1;
    private int m_ClipDepth;
    private bool m_InFrame;
    private bool m_Quit;

    public HeadlessBackend(int width = Display.DefaultWidth, int height = Display.DefaultHeight)
    {
        Width = width;
        Height = height;
    }

    public string Name => "headless";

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
        m_DrawCalls = 0;
        m_Fills.Clear();
        m_Clips.Clear();
    }

    public void EndFrame()
    {
        if (!m_InFrame) throw new InvalidOperationException("EndFrame called without BeginFrame");
        if (m_ClipDepth != 0) throw new InvalidOperationException($"{m_ClipDepth} clip rects left pushed at the end of the frame");
        m_InFrame = false;
        DrawCalls = m_DrawCalls;
        (m_LastFills, m_Fills) = (m_Fills, m_LastFills);
        (m_LastClips, m_Clips) = (m_Clips, m_LastClips);
        FramesDrawn++;
    }

    public void FillRect(Rect rect, Color color)
    {
        Count();
        if (m_Fills.Count < 256) m_Fills.Add((rect, color));
    }

    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint)
    {
        Count();
        if (!m_Textures.ContainsKey(texture.Id)) throw new ArgumentException($"texture {texture.Id} does not exist", nameof(texture));
    }

    public void DrawText(FontHandle font, string text, Vector2 position, float size, Color color) => Count();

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

    public bool SaveScreenshot(string path) => false;

    public void Dispose()
    {
        m_Textures.Clear();
    }

    private void Count()
    {
        if (!m_InFrame) throw new InvalidOperationException("drawing outside BeginFrame/EndFrame");
        m_DrawCalls++;
    }

    private static void CheckPixels(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is not positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA for {width}x{height}, got {rgba.Length}", nameof(rgba));
    }
}

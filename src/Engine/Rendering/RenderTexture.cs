namespace Quenmoor.Engine.Rendering;

public enum RenderTextureFormat
{
    Default,
}

/// <summary>
/// An off-screen texture that cameras draw into. Its backend surface is made on first use; changing the size
/// frees it so the next use makes one of the new size.
/// </summary>
public sealed class RenderTexture : TextureBase
{
    private int _width;
    private int _height;
    private IRenderBackend? _backend;
    private RenderTargetHandle _target;

    public RenderTexture(int width, int height, int depth = 16, RenderTextureFormat format = RenderTextureFormat.Default, string name = "RenderTexture")
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Depth = depth;
        Format = format;
        Name = name;
    }

    /// <summary>For templates: 256 × 256 until a size is set.</summary>
    public RenderTexture() : this(256, 256)
    {
    }

    public override string Name { get; }

    public override int Width => _width;

    public override int Height => _height;

    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    public bool IsCreated => _target.IsValid;

    public void SetSize(int width, int height)
    {
        CheckSize(width, height);
        if (width == _width && height == _height) return;
        Release();
        _width = width;
        _height = height;
    }

    public RenderTargetHandle GetTarget(IRenderBackend backend)
    {
        if (_backend != backend)
        {
            Release();
            _backend = backend;
        }
        if (!_target.IsValid) _target = backend.CreateRenderTarget(_width, _height);
        return _target;
    }

    public override TextureHandle GetHandle(IRenderBackend backend) => GetTarget(backend).Texture;

    public override void Release()
    {
        if (_backend is not null && _target.IsValid) _backend.DestroyRenderTarget(_target);
        _target = default;
        _backend = null;
    }


    /// <summary>
    /// The render texture asset called <paramref name="name"/>, made 256 × 256 on first use: every template
    /// field naming it shares the one texture (a shadow camera's target and its projector's texture).
    /// </summary>
    public static RenderTexture Shared(string name)
    {
        if (!GameHost.Current.RenderTextures.Shared.TryGetValue(name, out RenderTexture? texture)) GameHost.Current.RenderTextures.Shared[name] = texture = new RenderTexture(256, 256, 16, RenderTextureFormat.Default, name);
        return texture;
    }

    /// <summary>A texture from the pool of temporary render textures; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 16, RenderTextureFormat format = RenderTextureFormat.Default) =>
        RenderTexturePool.Take(width, height, depth, format);

    public static void ReleaseTemporary(RenderTexture? texture) => RenderTexturePool.Give(texture);

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is not positive");
    }
}

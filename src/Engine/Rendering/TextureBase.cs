namespace Quenmoor.Engine.Rendering;

/// <summary>Anything a UI element or material can draw with: an image texture or a render texture.</summary>
public abstract class TextureBase
{
    public abstract string Name { get; }

    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>How coordinates outside 0 to 1 read the texture.</summary>
    public TextureWrap WrapMode { get; set; } = TextureWrap.Clamp;

    /// <summary>The backend's copy, created or refreshed as needed.</summary>
    public abstract TextureHandle GetHandle(IRenderBackend backend);

    /// <summary>Frees the backend copy.</summary>
    public abstract void Release();
}

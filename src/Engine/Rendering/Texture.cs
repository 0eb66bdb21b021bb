using Raylib_cs;

namespace Quenmoor.Engine.Rendering;

/// <summary>RGBA pixels kept in memory and uploaded to the backend on first draw (and after <see cref="Apply"/>).</summary>
public sealed class Texture : TextureBase
{
    private IRenderBackend? m_Backend;
    private TextureHandle m_Handle;
    private bool m_Dirty = true;

    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture \"{name}\" size {width}x{height} is not positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"texture \"{name}\" needs {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public override string Name { get; }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Rows from the top, 4 bytes per pixel. Call <see cref="Apply"/> after changing them.</summary>
    public byte[] Pixels { get; }

    public static unsafe Texture FromPng(string name, byte[] png)
    {
        if (png.Length < 8 || png[0] != 0x89 || png[1] != (byte)'P' || png[2] != (byte)'N' || png[3] != (byte)'G')
            throw new FormatException($"texture \"{name}\" is not a PNG file");
        Image image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Data == null || image.Width <= 0) throw new FormatException($"texture \"{name}\": the PNG could not be decoded");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Texture(name, image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Apply() => m_Dirty = true;

    public override TextureHandle GetHandle(IRenderBackend backend)
    {
        if (m_Backend != backend)
        {
            m_Backend = backend;
            m_Handle = default;
            m_Dirty = true;
        }
        if (!m_Handle.IsValid) m_Handle = backend.CreateTexture(Width, Height, Pixels);
        else if (m_Dirty) backend.UpdateTexture(m_Handle, Pixels);
        m_Dirty = false;
        return m_Handle;
    }

    /// <summary>Frees the backend copy; the pixels stay.</summary>
    public override void Release()
    {
        if (m_Backend is not null && m_Handle.IsValid) m_Backend.DestroyTexture(m_Handle);
        m_Handle = default;
        m_Backend = null;
    }
}

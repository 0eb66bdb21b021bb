/*
 * Keeps an image's RGBA bytes in memory and mirrors them to a render backend on demand. The static
 * factories check the leading bytes, decode through raylib and pass the pixels to the constructor.
 * GetHandle creates the backend texture on first use and uploads again only after Apply has set
 * the dirty flag. The handle belongs to one backend at a time; Release gives it up but keeps the
 * pixels, so a later GetHandle can create it anew.
 */
using Raylib_cs;

namespace Quenmoor.Engine.Rendering;

/// <summary>RGBA pixels kept in memory and uploaded to the backend on first draw (and after <see cref="Apply"/>).</summary>
public sealed class Texture : TextureBase
{
    private IRenderBackend? _backend;
    private TextureHandle _handle;
    private bool _dirty = true;

    /// <summary>
    /// Keeps the caller's array itself, so later writes to it change this texture. The length must
    /// match exactly: a 2x3 texture takes 24 bytes.
    /// </summary>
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

    public static Texture FromPng(string name, byte[] png)
    {
        if (!IsPng(png)) throw new FormatException($"texture \"{name}\" is not a PNG file");
        return Decode(name, png, ".png", "PNG");
    }

    /// <summary>Decodes PNG or JPEG data, told apart by their first bytes.</summary>
    public static Texture FromImage(string name, byte[] bytes)
    {
        if (IsPng(bytes)) return Decode(name, bytes, ".png", "PNG");
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return Decode(name, bytes, ".jpg", "JPEG");
        throw new FormatException($"texture \"{name}\" is neither a PNG nor a JPEG file");
    }

    private static bool IsPng(byte[] b) => b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G';

    private static unsafe Texture Decode(string name, byte[] bytes, string extension, string format)
    {
        Image image = Raylib.LoadImageFromMemory(extension, bytes);
        if (image.Data == null || image.Width <= 0) throw new FormatException($"texture \"{name}\": the {format} could not be decoded");
        try
        {
            // Converting first makes the native buffer 4 bytes per pixel, which the length
            // computed next relies on.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Texture(name, image.Width, image.Height, pixels);
        }
        finally
        {
            // Runs even when the conversion or the constructor throws, because raylib's image
            // memory is not garbage collected.
            Raylib.UnloadImage(image);
        }
    }

    public void Apply() => _dirty = true;

    public override TextureHandle GetHandle(IRenderBackend backend)
    {
        // A handle means something only to the backend that made it, so a different backend starts
        // with none.
        if (_backend != backend)
        {
            _backend = backend;
            _handle = default;
            _dirty = true;
        }
        // Creation already sends the current pixels, so a dirty flag needs no second upload.
        if (!_handle.IsValid) _handle = backend.CreateTexture(Width, Height, Pixels);
        else if (_dirty) backend.UpdateTexture(_handle, Pixels);
        _dirty = false;
        return _handle;
    }

    /// <summary>Frees the backend copy; the pixels stay.</summary>
    public override void Release()
    {
        if (_backend is not null && _handle.IsValid) _backend.DestroyTexture(_handle);
        _handle = default;
        _backend = null;
    }
}

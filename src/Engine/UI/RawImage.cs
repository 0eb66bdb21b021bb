using System.Numerics;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.UI;

/// <summary>
/// A whole texture or render texture (or the window of it that <see cref="UvRect"/> selects); model views draw
/// through one. A window reaching past 0 to 1 tiles a texture whose wrap mode repeats.
/// </summary>
public class RawImage : Graphic
{
    private TextureBase? _texture;
    private Vector4 _uvRect = new(0f, 0f, 1f, 1f);

    public TextureBase? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    /// <summary>Normalised (x, y, width, height) window into the texture, y up.</summary>
    public Vector4 UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    protected override bool UsesMesh => true;

    protected override TextureBase? MeshTexture => _texture;

    protected override void OnPopulateMesh(UIMesh mesh) => mesh.AddRect(RectTransform.Rect, _uvRect, Color);

    public override void SetNativeSize()
    {
        if (Texture is null) return;
        RectTransform rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Texture.Width * UvRect.Z, Texture.Height * UvRect.W);
    }

    protected internal override void DrawInto(IRenderBackend backend, Rect screen, Color tint)
    {
        Color c = Color * tint;
        TextureBase? texture = Texture;
        if (texture is null)
        {
            backend.FillRect(screen, c);
            return;
        }
        Vector4 uv = UvRect;
        float w = texture.Width, h = texture.Height;
        // Texture rows start at the top, UV v starts at the bottom.
        var source = new Rect(uv.X * w, (1f - uv.Y - uv.W) * h, uv.Z * w, uv.W * h);
        backend.DrawTexture(texture.GetHandle(backend), source, screen, c);
    }
}

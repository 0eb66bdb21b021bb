using System.Numerics;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>Repeats its texture at the texture's pixel size instead of stretching it.</summary>
public class TiledImage : RawImage
{
    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        Tile();
    }

    /// <summary>Sets the texture window to one texture size per tile and makes the texture repeat.</summary>
    public void Tile()
    {
        TextureBase? texture = Texture;
        if (texture is null || texture.Width <= 0 || texture.Height <= 0) return;
        texture.WrapMode = TextureWrap.Repeat;
        Vector2 size = RectTransform.Rect.Size;
        UvRect = new Vector4(0f, 0f, size.X / texture.Width, size.Y / texture.Height);
    }
}

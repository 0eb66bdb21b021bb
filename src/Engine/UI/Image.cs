/*
 * Draws one sprite, or a flat rectangle of colour, in two ways. While neither the node nor one
 * above it is turned, DrawInto cuts the box and the sprite region for a partial fill and sends
 * them to the backend; once one is turned, the base class places the quad that OnPopulateMesh
 * builds. Both read the same sprite field, which is set directly or by the atlas callback that
 * OnEnable registers.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Rendering;

namespace Quenmoor.Engine.UI;

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>
/// A sprite (or a plain colour when it has none). A sprite of a late-bound atlas is named by
/// <see cref="AtlasTag"/> and <see cref="SpriteName"/> and filled in when the atlas arrives.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private Sprite? _sprite;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            // The quad has the sprite's UVs baked in, and the base class rebuilds it only when it
            // is dirty or its size or colour changed, so a new sprite must mark it.
            _sprite = value;
            SetVerticesDirty();
        }
    }

    public string? AtlasTag { get; set; }

    public string? SpriteName { get; set; }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>0 to 1; only drawn when <see cref="Type"/> is Filled.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public bool PreserveAspect { get; set; }

    [JsonIgnore]
    public Texture? MainTexture => _sprite?.Texture;

    protected override bool CanTurn => true;

    protected override TextureBase? MeshTexture => _sprite?.Texture;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (_sprite is { } s)
        {
            Vector4 outer = s.OuterUV;
            // OuterUV holds two corners while AddRect takes a corner and a size: (0.25, 0.5, 0.75,
            // 1) becomes (0.25, 0.5, 0.5, 0.5).
            mesh.AddRect(RectTransform.Rect, new Vector4(outer.X, outer.Y, outer.Z - outer.X, outer.W - outer.Y), Color);
        }
        else
        {
            mesh.AddRect(RectTransform.Rect, new Vector4(0f, 0f, 1f, 1f), Color);
        }
    }

    public override void SetNativeSize()
    {
        if (_sprite is null) return;
        RectTransform rt = RectTransform;
        // Layout adds SizeDelta to the anchors' share of the parent, so the anchors must coincide
        // for SizeDelta alone to be the size.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height);
    }

    protected override void OnEnable()
    {
        if (_sprite is null && !string.IsNullOrEmpty(AtlasTag) && !string.IsNullOrEmpty(SpriteName))
            SpriteAtlasManager.Request(AtlasTag, OnAtlas);
    }

    private void OnAtlas(SpriteAtlas atlas)
    {
        // The atlas may arrive after the component died or a sprite was set by hand; neither may
        // be overwritten.
        if (!IsAlive || _sprite is not null || SpriteName is null) return;
        _sprite = atlas.GetSprite(SpriteName);
        SetVerticesDirty();
    }

    protected internal override void DrawInto(IRenderBackend backend, Rect screen, Color tint)
    {
        Rect dest = screen;
        Sprite? sprite = _sprite;
        Rect source = sprite?.Rect ?? default;
        if (Type == ImageType.Filled && _fillAmount < 1f)
        {
            float f = _fillAmount;
            if (f <= 0f) return;
            if (FillMethod == FillMethod.Horizontal)
            {
                float w = dest.Width * f, sw = source.Width * f;
                // Box and sprite region lose the same share, so the picture is cut and not
                // squeezed. With X 100, width 200, fill 0.25 and origin 1, the box becomes X 250,
                // width 50.
                dest = FillOrigin == 0 ? dest with { Width = w } : dest with { X = dest.Right - w, Width = w };
                source = FillOrigin == 0 ? source with { Width = sw } : source with { X = source.Right - sw, Width = sw };
            }
            else
            {
                // Window rows grow downwards: filling from the bottom keeps the lower part.
                float h = dest.Height * f, sh = source.Height * f;
                dest = FillOrigin == 0 ? dest with { Y = dest.Bottom - h, Height = h } : dest with { Height = h };
                source = FillOrigin == 0 ? source with { Y = source.Bottom - sh, Height = sh } : source with { Height = sh };
            }
        }
        // The ratio comes from the region left after the fill cut; the height checks keep both
        // divisions from dividing by zero.
        if (PreserveAspect && sprite is not null && source.Height > 0f && dest.Height > 0f)
            dest = FitAspect(dest, source.Width / source.Height);
        Color c = Color * tint;
        if (sprite is null) backend.FillRect(dest, c);
        else backend.DrawTexture(sprite.Texture.GetHandle(backend), source, dest, c);
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        // A 200 by 100 box with aspect 1 is too wide: it narrows to 100 and moves right by 50. A
        // box that is too tall loses height the same way, staying centred.
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return r with { X = r.X + (r.Width - w) / 2f, Width = w };
        }
        float h = r.Width / aspect;
        return r with { Y = r.Y + (r.Height - h) / 2f, Height = h };
    }
}

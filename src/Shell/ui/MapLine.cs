using System.Numerics;
using System.Text.Json.Serialization;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>Lays its tiled image as a line between two points and scrolls the texture a tenth of a tile each frame.</summary>
public class MapLine : ScriptComponent
{
    /// <summary>The texture window now shown (x, y, width, height).</summary>
    public Vector4 uvRect;

    [JsonIgnore]
    public TiledImage? tiledImage;

    [JsonIgnore]
    public RectTransform? rectTransform;

    protected override void Awake() => FindParts();

    private void FindParts()
    {
        tiledImage = GetComponent<TiledImage>();
        rectTransform = GetComponent<RectTransform>();
        if (tiledImage is not null) uvRect = tiledImage.UvRect;
    }

    /// <summary>Points in the parent's local space; the element's upward axis then runs from start to end (pivot at the bottom middle).</summary>
    public void SetLine(Vector3 startPos, Vector3 endPos)
    {
        // A window's script may lay its lines before this component's own creation hook has run.
        if (rectTransform is null) FindParts();
        if (rectTransform is null) return;
        float w = rectTransform.Rect.Width;
        var d = new Vector2(endPos.X - startPos.X, endPos.Y - startPos.Y);
        float length = d.Length();
        float theta = length == 0f ? 0f : MathF.Acos(Math.Clamp(d.X / length, -1f, 1f)) * 180f / MathF.PI;
        float a = theta + 180f;
        if (d.Y < 0f) a = 360f - a;
        rectTransform.Node.LocalPosition = startPos;
        rectTransform.SizeDelta = new Vector2(w, length);
        rectTransform.Node.LocalEulerAngles = new Vector3(0f, 0f, a + 90f);
        if (tiledImage is null) return;
        tiledImage.Tile();
        uvRect = tiledImage.UvRect;
    }

    protected override void Update()
    {
        if (uvRect.Y <= 0f) uvRect.Y = 100f;
        uvRect.Y -= 0.1f;
        if (tiledImage is not null) tiledImage.UvRect = uvRect;
    }
}

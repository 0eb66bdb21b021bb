/*
 * Awake compares the display size with the two supported orientations once and writes the panel's
 * offsets in the scaler's reference units; other sizes keep their offsets.
 */
using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>Insets a full-screen panel on iPhone X screens (1125 × 2436 either way round), by the reference height of <see cref="mCanvas"/>.</summary>
public class AutoSetAnchorPosForIphonex : ScriptComponent
{
    public Canvas? mCanvas;

    protected override void Awake()
    {
        if (mCanvas?.GetComponent<CanvasScaler>() is not { } scaler || GetComponent<RectTransform>() is not { } rt) return;
        float r = scaler.ReferenceResolution.Y;
        int w = Display.Width, h = Display.Height;
        if (w == 1125 && h == 2436)
        {
            // The factor is 132 / 2436, so 132 screen pixels become about 104 units when r is
            // 1920.
            rt.OffsetMin = new Vector2(0f, r * 0.054187193f);
            rt.OffsetMax = new Vector2(0f, -r * 0.054187193f);
        }
        else if (w == 2436 && h == 1125)
        {
            // Here 1125 pixels span r: with r at 1080 the side inset is 126.72 units and the
            // bottom one 60.48.
            float inset = r / 1125f * 132f;
            rt.OffsetMin = new Vector2(inset, r * 0.056f);
            rt.OffsetMax = new Vector2(-inset, 0f);
        }
    }
}

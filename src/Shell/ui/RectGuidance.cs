/*
 * Cuts a rectangular hole around a UI target by passing its centre and half sizes, in canvas
 * space, to the mask's material. Init measures the target once and also hands it to the
 * GuidanceEventPenetrate on the same object, if there is one; LateUpdate then only reapplies the
 * canvas to the material. The hole does not follow a target that moves or resizes until Init is
 * called again.
 */
using System.Numerics;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>A full-screen mask with a rectangular hole the size of the target.</summary>
public class RectGuidance : ScriptComponent
{
    /// <summary>The rectangle mask made last.</summary>
    public static RectGuidance? instance;

    public RectTransform? target;
    public readonly Vector3[] corners = new Vector3[4];
    public Vector4 center;
    public float targetOffsetX;
    public float targetOffsetY;
    public Material? material;
    public GuidanceEventPenetrate? eventPenetrate;
    public float currentOffsetX;
    public float currentOffsetY;
    public float shrinkTime = 0.15f;
    public float shrinkVelocityX;
    public float shrinkVelocityY;

    private Canvas? m_Canvas;

    protected override void Awake() => instance = this;

    public void Init(RectTransform target)
    {
        this.target = target;
        eventPenetrate = GetComponent<GuidanceEventPenetrate>();
        eventPenetrate?.SetTargetImage(target);
        m_Canvas = GuidanceCanvas.UICanvas();
        target.GetWorldCorners(corners);
        Vector2 p0 = GuidanceCanvas.ToCanvas(m_Canvas, corners[0]);
        Vector2 p1 = GuidanceCanvas.ToCanvas(m_Canvas, corners[1]);
        Vector2 p3 = GuidanceCanvas.ToCanvas(m_Canvas, corners[3]);
        // Corners 0 and 3 span the width, 0 and 1 the height. With p0 (100, 100), p3 (300, 100)
        // and p1 (100, 180) the half sizes are 100 and 40.
        targetOffsetX = Vector2.Distance(p0, p3) / 2f;
        targetOffsetY = Vector2.Distance(p0, p1) / 2f;
        Vector2 middle = GuidanceCanvas.ToCanvas(m_Canvas, CircleGuidance.Middle(corners));
        center = new Vector4(middle.X, middle.Y, 0f, 0f);
        material = GuidanceCanvas.MaterialOf(SceneObject);
        // Without a material the measured values still stay in the fields.
        if (material is null) return;
        GuidanceCanvas.Apply(material, m_Canvas);
        material.SetVector("_Center", center);
        material.SetFloat("_SliderX", targetOffsetX);
        material.SetFloat("_SliderY", targetOffsetY);
    }

    protected override void LateUpdate() => GuidanceCanvas.Apply(material, m_Canvas);
}

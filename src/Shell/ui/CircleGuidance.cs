/*
 * Init measures the target's world corners in the canvas's local units and writes the hole's
 * centre and radius to the image's material. It also hands the target to the click filter beside
 * it, so clicks there pass through. LateUpdate then refreshes only the canvas mapping, so a target
 * that moves or resizes needs another Init.
 */
using System.Numerics;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>A full-screen mask with a round hole: the largest circle that fits inside the target.</summary>
public class CircleGuidance : ScriptComponent
{
    /// <summary>The circle mask made last.</summary>
    public static CircleGuidance? instance;

    public RectTransform? target;
    public readonly Vector3[] corners = new Vector3[4];
    public Vector4 center;
    public float radius;
    public Material? material;
    public GuidanceEventPenetrate? eventPenetrate;
    public float currentRadius;
    public float shrinkTime = 0.15f;
    public float shrinkVelocity;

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
        Vector2 p2 = GuidanceCanvas.ToCanvas(m_Canvas, corners[2]);
        // Half the shorter of two adjacent sides: a 200 by 80 target gives 40.
        radius = MathF.Min(Vector2.Distance(p0, p1) / 2f, Vector2.Distance(p1, p2) / 2f);
        Vector2 middle = GuidanceCanvas.ToCanvas(m_Canvas, Middle(corners));
        center = new Vector4(middle.X, middle.Y, 0f, 0f);
        material = GuidanceCanvas.MaterialOf(SceneObject);
        if (material is null) return;
        GuidanceCanvas.Apply(material, m_Canvas);
        material.SetVector("_Center", center);
        material.SetFloat("_Slider", radius);
    }

    /// <summary>
    /// Until Init has run, the canvas is null and Apply returns without writing.
    /// </summary>
    protected override void LateUpdate() => GuidanceCanvas.Apply(material, m_Canvas);

    /// <summary>
    /// Takes x from corners 0 and 3 and y from corners 0 and 1, which is the centre only for an
    /// unrotated rectangle.
    /// </summary>
    internal static Vector3 Middle(Vector3[] c) =>
        new(c[0].X + (c[3].X - c[0].X) / 2f, c[0].Y + (c[1].Y - c[0].Y) / 2f, 0f);
}

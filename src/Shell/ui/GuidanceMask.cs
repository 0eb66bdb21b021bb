using System.Numerics;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>
/// What both guidance masks share: a full-screen image whose shader cuts a hole at the target, given in the UI
/// canvas's units. Each mask measures its own hole.
/// </summary>
public abstract class GuidanceMask : ScriptComponent
{
    public RectTransform? target;
    public readonly Vector3[] corners = new Vector3[4];
    public Vector4 center;
    public Material? material;
    public GuidanceEventPenetrate? eventPenetrate;
    public float shrinkTime = 0.15f;

    private Canvas? m_Canvas;

    public void Init(RectTransform target)
    {
        this.target = target;
        eventPenetrate = GetComponent<GuidanceEventPenetrate>();
        eventPenetrate?.SetTargetImage(target);
        m_Canvas = GuidanceCanvas.UICanvas();
        target.GetWorldCorners(corners);
        // Bottom-left, top-left, top-right, bottom-right, in canvas units.
        Measure(Canvas(corners[0]), Canvas(corners[1]), Canvas(corners[2]), Canvas(corners[3]));
        Vector2 middle = Canvas(Middle(corners));
        center = new Vector4(middle.X, middle.Y, 0f, 0f);
        material = GuidanceCanvas.MaterialOf(SceneObject);
        if (material is null) return;
        GuidanceCanvas.Apply(material, m_Canvas);
        material.SetVector("_Center", center);
        SetHole(material);
    }

    /// <summary>Takes the hole's size from the target's corners.</summary>
    protected abstract void Measure(Vector2 bottomLeft, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight);

    /// <summary>Hands the hole's size to the mask's shader.</summary>
    protected abstract void SetHole(Material material);

    protected override void LateUpdate() => GuidanceCanvas.Apply(material, m_Canvas);

    private Vector2 Canvas(Vector3 world) => GuidanceCanvas.ToCanvas(m_Canvas, world);

    internal static Vector3 Middle(Vector3[] c) =>
        new(c[0].X + (c[3].X - c[0].X) / 2f, c[0].Y + (c[1].Y - c[0].Y) / 2f, 0f);
}

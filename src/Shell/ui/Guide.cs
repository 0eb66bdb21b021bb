using System.Numerics;
using Quenmoor.Engine;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Scene;
using Quenmoor.Engine.UI;

namespace Framework;

/// <summary>
/// A round-hole mask that opens over the whole canvas and shrinks smoothly onto its target; it lets clicks
/// through only inside the target's screen rectangle. The target may be on the UI canvas or on the map canvas.
/// </summary>
public class Guide : ScriptComponent, ICanvasRaycastFilter
{
    public const float SmoothTime = 0.3f;

    /// <summary>Map targets live in a world five times smaller than where the main camera sees them.</summary>
    public const float MapScale = 5f;

    public Vector4 center;
    public Material? material;
    public float current;
    public float diameter = 1000f;
    public Rect2 rect;
    public float yVelocity;

    private Canvas? m_UiCanvas;
    private Canvas? m_MapCanvas;
    private Canvas? m_Chosen;

    protected override void Awake() => material = GuidanceCanvas.MaterialOf(SceneObject);

    /// <summary>Aims the hole at <paramref name="target"/>; answers the hole centre in the chosen canvas's local units.</summary>
    public Vector2 SetTarget(RectTransform target, bool isUICanvas)
    {
        Canvas? canvas = isUICanvas ? Tagged(ref m_UiCanvas, "UICanvas") : Tagged(ref m_MapCanvas, "MapCanvas");
        m_Chosen = canvas;
        Camera? camera = canvas?.SceneObject.GetComponentInChildren<Camera>();
        Vector3 world = target.Node.Position;
        if (!isUICanvas) world *= MapScale;
        Vector2 s = RectTransformUtility.WorldToScreenPoint(Camera.Main, world);
        float reference = canvas?.GetComponent<CanvasScaler>()?.ReferenceResolution.X ?? 0f;
        float k = reference > 0f ? Display.Width / reference : 1f;
        Vector2 local = s;
        if (canvas is not null) RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, s, camera, out local);
        center = new Vector4(local.X, local.Y, 0f, 0f);
        Rect2 r = target.Rect;
        Vector2 pivot = target.Pivot;
        diameter = k * r.Width;
        rect = new Rect2(s.X - k * r.Width * pivot.X, s.Y - k * r.Height * pivot.Y, k * r.Width, k * r.Height);
        if (canvas is not null)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            canvas.RectTransform.GetWorldCorners(corners);
            foreach (Vector3 c in corners)
            {
                RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(c.X, c.Y), camera, out Vector2 p);
                current = MathF.Max(current, Vector2.Distance(new Vector2(center.X, center.Y), p));
            }
        }
        if (material is not null)
        {
            GuidanceCanvas.Apply(material, canvas);
            material.SetVector("_Center", center);
            material.SetFloat("_Silder", current);
        }
        return new Vector2(center.X, center.Y);
    }

    protected override void Update()
    {
        float next = MathUtil.SmoothDamp(current, diameter, ref yVelocity, SmoothTime, float.PositiveInfinity, EngineTime.DeltaTime);
        if (MathUtil.Approximately(next, current)) return;
        current = next;
        material?.SetFloat("_Silder", current);
    }

    protected override void LateUpdate() => GuidanceCanvas.Apply(material, m_Chosen ?? Tagged(ref m_UiCanvas, "UICanvas"));

    /// <summary>True (the mask catches the point) unless it lies in the target's screen rectangle.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !(rect.Width > 0f && rect.Height > 0f && rect.Contains(screenPoint));

    private static Canvas? Tagged(ref Canvas? cache, string tag)
    {
        if (cache is null || !cache.IsAlive) cache = SceneObject.FindWithTag(tag)?.GetComponent<Canvas>();
        return cache;
    }
}

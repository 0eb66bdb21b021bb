using System.Text.Json.Serialization;
using Quenmoor.Engine.Assets;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

/// <summary>A visible UI element: drawn in hierarchy order on its canvas and, when a raycast target, hit-testable.</summary>
public abstract class Graphic : ScriptComponent
{
    private Material? m_Material;

    public Color Color { get; set; } = Color.White;

    /// <summary>The material in use: the one set, or <see cref="Material.DefaultUI"/>. Setting null restores the default.</summary>
    public Material? Material
    {
        get => m_Material ?? DefaultMaterial;
        set => m_Material = value;
    }

    [JsonIgnore]
    public virtual Material DefaultMaterial => Material.DefaultUI;

    /// <summary>True when a material other than the default is set.</summary>
    [JsonIgnore]
    public bool HasCustomMaterial => m_Material is not null;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier that controls put on their graphic to show their state (pressed, disabled).</summary>
    [JsonIgnore]
    public Color StateTint { get; set; } = Color.White;

    [JsonIgnore]
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas above (or on) this element.</summary>
    [JsonIgnore]
    public Canvas? Canvas
    {
        get
        {
            for (Node? n = Node; n is not null; n = n.Parent)
            {
                if (n.SceneObject.GetComponent<Canvas>() is { } c) return c;
            }
            return null;
        }
    }

    /// <summary>Draws into <paramref name="screen"/>, the element's box in window pixels (origin top left).</summary>
    protected internal abstract void DrawInto(IRenderBackend backend, Rect screen, Color tint);

    protected override void Awake() => _ = RectTransform;

    /// <summary>A screen point (UI space) inside the rectangle; subclasses may refuse more.</summary>
    public virtual bool Raycast(System.Numerics.Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    /// <summary>Sets the rectangle's size to the content's natural size (sprite or texture pixels).</summary>
    public virtual void SetNativeSize()
    {
    }
}

/// <summary>A component that may refuse raycast hits on its element (and its children) at some points.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Camera? eventCamera);
}

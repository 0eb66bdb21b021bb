using System.Text.Json.Serialization;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

/// <summary>The base of controls: interactable state, hover and press tint on a target graphic, selection.</summary>
public abstract class Selectable : ScriptComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool m_Interactable = true;
    private bool m_Hovered;
    private bool m_Pressed;

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            m_Interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by state; the one on this object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    [JsonIgnore]
    public bool IsPressed => m_Pressed;

    [JsonIgnore]
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Interactable and live (a control on a hidden object receives no events anyway).</summary>
    public bool IsInteractable() => m_Interactable && IsActiveAndEnabled;

    protected override void Awake()
    {
        _ = RectTransform;
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        m_Hovered = m_Pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        m_Pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        m_Pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_Hovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_Hovered = false;
        ApplyTint();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
    }

    private void ApplyTint()
    {
        if (TargetGraphic is not { IsAlive: true } g) return;
        g.StateTint = !m_Interactable ? DisabledColor : m_Pressed ? PressedColor : m_Hovered ? HighlightedColor : NormalColor;
    }
}

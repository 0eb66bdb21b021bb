/*
 * Keeps the interactable, hovered and pressed flags behind a control and turns them into one tint
 * on its target graphic. The pointer handlers and the Interactable setter change a flag and then
 * call ApplyTint, which works the colour out from all three flags. Subclasses that override a
 * handler or OnEnable need to call the base version to keep this state going.
 */
using System.Text.Json.Serialization;
using Quenmoor.Engine.Rendering;
using Quenmoor.Engine.Scene;

namespace Quenmoor.Engine.UI;

/// <summary>The base of controls: interactable state, hover and press tint on a target graphic, selection.</summary>
public abstract class Selectable : ScriptComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _hovered;
    private bool _pressed;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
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
    public bool IsPressed => _pressed;

    [JsonIgnore]
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Interactable and live (a control on a hidden object receives no events anyway).</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    protected override void Awake()
    {
        _ = RectTransform;
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        // A disabled control gets no exit or release event, so the flags are cleared here;
        // otherwise it would come back still tinted as pressed.
        _hovered = _pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // No interactable check, unlike the press: a control made non-interactable while held must
        // still drop its pressed flag.
        _pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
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
        // Order decides: disabled beats pressed, and pressed beats hovered. A control held under
        // the pointer has both flags set and shows PressedColor.
        g.StateTint = !_interactable ? DisabledColor : _pressed ? PressedColor : _hovered ? HighlightedColor : NormalColor;
    }
}

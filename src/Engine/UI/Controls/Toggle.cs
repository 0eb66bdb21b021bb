using System.Text.Json.Serialization;

namespace Quenmoor.Engine.UI;

/// <summary>An on/off control; a click flips it (a group may keep one on). The check graphic shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool m_IsOn;
    private ToggleGroup? m_Group;

    [JsonIgnore]
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            m_Group?.Unregister(this);
            m_Group = value;
            if (IsActiveAndEnabled) m_Group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        IsOn = !m_IsOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Group?.Register(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_Group?.Unregister(this);
    }

    internal void ForceOff()
    {
        m_IsOn = false;
        ShowGraphic();
        OnValueChanged.Invoke(false);
    }

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        if (!value && m_Group is { AllowSwitchOff: false } g && g.IsActiveAndEnabled && g.OnlyOn(this)) return;
        m_IsOn = value;
        if (value) m_Group?.TurnOthersOff(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic is { IsAlive: true } g) g.Enabled = m_IsOn;
    }
}

/// <summary>Toggles that are at most one on (and, unless switching off is allowed, exactly one once any is on).</summary>
public sealed class ToggleGroup : Scene.ScriptComponent
{
    private readonly List<Toggle> m_Toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => m_Toggles;

    public bool AnyTogglesOn() => m_Toggles.Exists(t => t.IsOn);

    internal void Register(Toggle t)
    {
        if (!m_Toggles.Contains(t)) m_Toggles.Add(t);
    }

    internal void Unregister(Toggle t) => m_Toggles.Remove(t);

    internal bool OnlyOn(Toggle t) => t.IsOn && m_Toggles.TrueForAll(o => o == t || !o.IsOn);

    internal void TurnOthersOff(Toggle on)
    {
        foreach (Toggle t in m_Toggles.ToArray())
        {
            if (t != on && t.IsOn) t.ForceOff();
        }
    }
}

namespace Salvo.Engine;

/// <summary>
/// An on/off switch flipped by a click. <see cref="Graphic"/> (the check mark) is shown while on.
/// In a <see cref="ToggleGroup"/> at most one toggle is on; without AllowSwitchOff one always is.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Graphic { get; set; }
    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            if (group != null && IsActiveAndEnabled)
            {
                group.Register(this);
                if (isOn && group.IsActiveAndEnabled) group.NotifyToggleOn(this, true);
            }
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected override void OnEnable() => group?.Register(this);

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        var before = isOn;
        isOn = value;
        if (group != null && group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // Turning off the last toggle of a group that must keep one on is refused.
            if (isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                isOn = true;
                group.NotifyToggleOn(this, notify);
            }
        }
        ShowMark();
        if (notify && isOn != before) OnValueChanged.Invoke(isOn);
    }

    private void ShowMark()
    {
        if (Graphic is { IsDestroyed: false } g) g.RendererColor = g.RendererColor with { A = isOn ? 1f : 0f };
    }

    internal override void RefreshVisuals()
    {
        base.RefreshVisuals();
        ShowMark();
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (t.IsOn) return true;
        return false;
    }

    public Toggle? FirstActiveToggle()
    {
        foreach (var t in toggles) if (t.IsOn) return t;
        return null;
    }

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        var keep = AllowSwitchOff;
        AllowSwitchOff = true;
        for (int i = 0; i < toggles.Count; i++)
        {
            if (notify) toggles[i].IsOn = false; else toggles[i].SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = keep;
    }

    protected override void Start() => EnsureValidState();

    /// <summary>Exactly one on (when switching off is not allowed), at most one otherwise.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && toggles.Count > 0) toggles[0].IsOn = true;
        var first = FirstActiveToggle();
        if (first != null) NotifyToggleOn(first, true);
    }
}

namespace Salvo.Engine;

public enum SelectableTransition { None, ColorTint }

/// <summary>
/// Base of the controls: an interactable flag (also switched off by a CanvasGroup above),
/// pointer-inside and pressed tracking, and a colour tint on a target graphic (the graphic
/// of the same object unless set). Subclasses overriding the pointer methods call the base.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private Graphic? targetGraphic;

    public bool Interactable { get; set; } = true;
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    /// <summary>The graphic tinted by state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic is { IsDestroyed: false } ? targetGraphic : GetComponent<Graphic>();
        set => targetGraphic = value;
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float ColorMultiplier { get; set; } = 1f;

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }

    /// <summary>Its own flag and every CanvasGroup above allow use.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(GameObject);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        World.UI.SetSelected(GameObject);
        RefreshVisuals();
    }

    public virtual void OnPointerUp(PointerEventData e) { IsPointerDown = false; RefreshVisuals(); }
    public virtual void OnPointerEnter(PointerEventData e) { IsPointerInside = true; RefreshVisuals(); }
    public virtual void OnPointerExit(PointerEventData e) { IsPointerInside = false; RefreshVisuals(); }
    public virtual void OnSelect() { }
    public virtual void OnDeselect() { }

    protected override void OnDisable()
    {
        IsPointerDown = IsPointerInside = false;
        if (Transition == SelectableTransition.ColorTint && TargetGraphic is { } g) g.RendererColor = NormalColor;
        if (World.UI.Selected == GameObject) World.UI.SetSelected(null);
    }

    /// <summary>Brings the tint (and subclass visuals) in line with the state; the UI runs it each pass.</summary>
    internal virtual void RefreshVisuals()
    {
        if (Transition != SelectableTransition.ColorTint || TargetGraphic is not { } g) return;
        var c = !IsInteractable() ? DisabledColor : IsPointerDown ? PressedColor : IsPointerInside ? HighlightedColor : NormalColor;
        var m = ColorMultiplier;
        g.RendererColor = new Color(Mathf.Clamp01(c.R * m), Mathf.Clamp01(c.G * m), Mathf.Clamp01(c.B * m), Mathf.Clamp01(c.A * m));
    }
}

/// <summary>Runs <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

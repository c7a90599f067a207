using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The disabled look: graphics drawn with the grey material ("UI/Default-Grey") show in shades of
/// grey, pictures and sprites included. Restoring hands the graphic its own material back (none is
/// the default look).
/// </summary>
public static class UGUIGrey
{
    public const string ShaderName = UIShader.GreyName;
    public const string MissingShader = "没有找到UI/Default-Grey，你是否移除了它?";

    private static readonly Lazy<UIMaterial?> greyMat = new(() => BuildGreyMaterial(UIShader.Find));

    /// <summary>The grey material, built once; null when the shader is missing.</summary>
    public static UIMaterial? UI_Default_Grey_Mat => greyMat.Value;

    internal static UIMaterial? BuildGreyMaterial(Func<string, UIShader?> find)
    {
        var shader = find(ShaderName);
        if (shader == null)
        {
            Log.Error(MissingShader);
            return null;
        }
        return new UIMaterial(shader) { Name = "UI_Default_Grey_Mat" };
    }

    /// <summary>The grey material when <paramref name="grey"/>, else <paramref name="originMaterial"/> (none = default).</summary>
    public static void SetGreyMaterail(Graphic? graphic, bool grey, UIMaterial? originMaterial = null)
    {
        if (graphic == null || graphic.IsDestroyed) return;
        graphic.Material = grey ? UI_Default_Grey_Mat : originMaterial;
    }

    /// <summary>As <see cref="SetGreyMaterail"/> for every graphic at and below <paramref name="root"/>, hidden ones included.</summary>
    public static void SetGreyMaterailAll(GameObject? root, bool grey, UIMaterial? originMaterial = null)
    {
        if (root == null || root.IsDestroyed) return;
        foreach (var g in root.GetComponentsInChildren<Graphic>(includeInactive: true)) SetGreyMaterail(g, grey, originMaterial);
    }

    public static void SetGreyMaterailAll(Component? root, bool grey, UIMaterial? originMaterial = null) =>
        SetGreyMaterailAll(root?.GameObject, grey, originMaterial);

    public static bool IsGrey(Graphic? graphic) =>
        graphic is { IsDestroyed: false, Material: { } m } && m == UI_Default_Grey_Mat;

    /// <summary>
    /// Makes the button usable (<paramref name="enable"/>) or not; disabled, every image and label below it
    /// turns grey. Enabled, they get their look back and, when <paramref name="labelColor"/> is given, the
    /// labels take that colour.
    /// </summary>
    public static void SetBtnDisableGrey(Button? button, bool enable, Color? labelColor = null)
    {
        if (button == null || button.IsDestroyed) return;
        button.Interactable = enable;
        SetGreyMaterailAll(button.GameObject, !enable);
        if (!enable || labelColor is not { } c) return;
        foreach (var t in button.GameObject.GetComponentsInChildren<Text>(includeInactive: true)) t.Color = c;
    }
}

/// <summary>
/// Keeps a control grey while it is not interactable: the buttons the style builds carry one, so
/// setting <see cref="Selectable.Interactable"/> is all a page does.
/// </summary>
public sealed class GreyWhenDisabled : Behaviour
{
    /// <summary>The control watched; the one on this object when not set.</summary>
    public Selectable? control;
    // Starts as "not greyed by it": an enabled control is left alone, so a page may grey parts itself.
    private bool shown;

    // The one on this object, kept while it lives: the look is checked after every step.
    private Selectable? own;

    private Selectable? Control =>
        control is { IsDestroyed: false } c ? c
        : own is { IsDestroyed: false } o ? o
        : own = GetComponent<Selectable>();

    /// <summary>Whether it is showing grey now.</summary>
    public bool IsGreyed => shown;

    protected override void OnEnable() => Refresh();
    protected override void LateUpdate() => Refresh();

    /// <summary>Brings the look in line with the control at once (pages may call it right after a change).</summary>
    public void Refresh()
    {
        if (Control is not { } c) return;
        var grey = !c.Interactable;
        if (shown == grey) return;
        shown = grey;
        UGUIGrey.SetGreyMaterailAll(GameObject, grey);
    }
}

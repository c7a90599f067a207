using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A short explanation for an icon that has no caption of its own, shown when the mouse rests on it.
/// The text is looked up by <see cref="TextKey"/>, or made by <see cref="Text"/> when it changes
/// with the game (what the buy button gives).
/// </summary>
public sealed class Tooltip : Behaviour
{
    public string? TextKey;
    public Func<string?>? Text;

    /// <summary>The text to show now; none when there is nothing to say.</summary>
    public string? Current() => Text?.Invoke() ?? (TextKey == null ? null : LocalizedUtil.ToLocalized(TextKey));

    /// <summary>Gives <paramref name="target"/> a tooltip with the text of <paramref name="key"/>.</summary>
    public static Tooltip Add(GameObject target, string key)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tip = target.GetComponent<Tooltip>() ?? target.AddComponent<Tooltip>();
        tip.TextKey = key;
        return tip;
    }
}

/// <summary>
/// Shows the tooltip of the UI element under a resting mouse, on the tip layer: after the mouse has
/// stood still over it for <see cref="Delay"/> seconds of real time, beside the pointer, until the
/// mouse moves off or a button is pressed. Touch screens never rest a pointer, so they never see one.
/// </summary>
public sealed class TooltipLayer : Behaviour
{
    public const float Delay = 0.6f;
    public const float FontSize = 38f;
    private static readonly Vector2 Pad = new(28f, 16f);

    private Image? box;
    private Text? label;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private Tooltip? hovered;
    private float rest;

    /// <summary>The text on show, or none.</summary>
    public string? Shown => box != null && box.GameObject.ActiveSelf ? label?.Value : null;

    protected override void LateUpdate()
    {
        var input = World.Input;
        var at = input.PointerPosition;
        if (input.PointerHeld || input.PointerPressed)
        {
            Hide();
            rest = 0f;
            lastPointer = at;
            return;
        }
        if (at != lastPointer)
        {
            lastPointer = at;
            rest = 0f;
            var next = Find(World.UI.Raycast(at));
            if (!ReferenceEquals(next, hovered)) Hide();
            hovered = next;
            if (hovered == null) return;
        }
        if (hovered == null || hovered.IsDestroyed || !hovered.GameObject.ActiveInHierarchy)
        {
            Hide();
            hovered = null;
            return;
        }
        rest += World.Time.UnscaledDeltaTime;
        if (rest >= Delay) Show(hovered.Current(), at);
    }

    private static Tooltip? Find(GameObject? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Tooltip>() is { } tip) return tip;
        return null;
    }

    private void Show(string? text, Vector2 pointer)
    {
        if (string.IsNullOrEmpty(text))
        {
            Hide();
            return;
        }
        EnsureBox();
        if (box == null || label == null) return;
        if (label.Value != text)
        {
            label.Value = text;
            var size = new Vector2(label.PreferredWidth, label.PreferredHeight) + 2 * Pad;
            box.Rect.SizeDelta = size;
        }
        if (!box.GameObject.ActiveSelf) box.GameObject.SetActive(true);
        Place(pointer);
    }

    // Above the pointer, pulled inside the screen.
    private void Place(Vector2 pointer)
    {
        if (box == null || box.Transform.Parent?.GameObject.GetComponent<UIRect>() is not { } parent) return;
        box.Rect.EnsureLayout();
        var r = box.Rect.ScreenRect;
        float gap = 24f * World.Screen.Height / UIStyle.ReferenceResolution.Y;
        float x = Math.Clamp(pointer.X, r.Width / 2f, MathF.Max(r.Width / 2f, World.Screen.Width - r.Width / 2f));
        float y = pointer.Y - gap - r.Height / 2f;
        if (y - r.Height / 2f < 0f) y = pointer.Y + 2 * gap + r.Height / 2f;
        if (parent.ScreenToLocal(new Vector2(x, y), out var local))
            box.Transform.LocalPosition = new Vector3(local, box.Transform.LocalPosition.Z);
    }

    private void Hide()
    {
        if (box != null && box.GameObject.ActiveSelf) box.GameObject.SetActive(false);
    }

    private void EnsureBox()
    {
        if (box != null || GetComponent<UIRect>() is not { } root) return;
        box = UIStyle.Panel(root.Transform, new Vector2(200, 80), Vector2.Zero, UIStyle.ToastColor, 24f, "Tooltip");
        box.RaycastTarget = false;
        box.Rect.Pivot = new Vector2(0.5f, 0.5f);
        label = UIStyle.Label(box.Transform, "", FontSize, name: "Text");
        label.Wrap = false;
        label.RaycastTarget = false;
        UIStyle.Fill(label.Rect);
    }
}

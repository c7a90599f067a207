using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Keyboard-only play through the pages: Tab (Shift+Tab back) moves a focus ring over the buttons of
/// the page on top, in reading order, and Enter presses the one in focus. Only the top page's buttons
/// take part, so nothing is pressed through a page that covers another. Lives beside the desktop keys.
/// </summary>
public sealed class KeyboardFocus : Behaviour
{
    public const string RingName = "KeyFocus";
    public static readonly Color RingColor = new(1f, 0.85f, 0.3f, 0.35f);

    private UIGroup? group;
    private Button? focused;
    private GameObject? ring;

    public Button? Focused => focused != null && focused.IsActiveAndEnabled ? focused : null;

    /// <summary>The interactable buttons of the top page, top to bottom and left to right.</summary>
    public static List<Button> Buttons(UIGroup top)
    {
        var list = new List<Button>();
        foreach (var item in top.Items)
            foreach (var b in item.Instance.GetComponentsInChildren<Button>())
                if (b.IsActiveAndEnabled && b.IsInteractable() && b.GetComponent<UIRect>() != null) list.Add(b);
        // Rows within a few pixels count as one line.
        return list.OrderBy(b => MathF.Round(b.GetComponent<UIRect>()!.ScreenRect.Center.Y / 8f))
            .ThenBy(b => b.GetComponent<UIRect>()!.ScreenRect.Center.X).ToList();
    }

    protected override void Update()
    {
        var input = World.Input;
        var top = SponsorCard.IsShowing(World) ? null : ModMenu.Ins?.TopGroup;
        if (!ReferenceEquals(top, group) || (focused != null && !focused.IsActiveAndEnabled)) Clear(top);
        if (top == null) return;

        if (input.GetKeyDown(Key.Tab))
        {
            var buttons = Buttons(top);
            if (buttons.Count == 0) return;
            var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            var at = focused == null ? -1 : buttons.IndexOf(focused);
            var next = at < 0 ? (back ? buttons.Count - 1 : 0) : (at + (back ? buttons.Count - 1 : 1)) % buttons.Count;
            Focus(buttons[next]);
        }
        else if (input.GetKeyDown(Key.Enter) && !input.GetKey(Key.LeftAlt) && !input.GetKey(Key.RightAlt) && Focused is { } b && b.IsInteractable())
        {
            // Pressed as a click would; the page it opens or closes resets the focus next frame.
            b.OnClick.Invoke();
        }
    }

    private void Clear(UIGroup? top)
    {
        group = top;
        focused = null;
        if (ring != null && !ring.IsDestroyed) GameObject.Destroy(ring);
        ring = null;
    }

    private void Focus(Button b)
    {
        if (ring != null && !ring.IsDestroyed) GameObject.Destroy(ring);
        focused = b;
        // A light veil over the button, a little larger than it; it takes no clicks.
        var veil = UIStyle.Panel(b.Transform, Vector2.Zero, Vector2.Zero, RingColor, UIStyle.SmallRadius, RingName);
        veil.Rect.Stretch();
        veil.Rect.SizeDelta = new Vector2(16, 16);
        veil.RaycastTarget = false;
        ring = veil.GameObject;
    }
}

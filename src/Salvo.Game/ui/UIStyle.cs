using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>How a button looks: the main action, the other choice, a good thing, a risky thing.</summary>
public enum ButtonStyle { Primary, Secondary, Positive, Danger }

/// <summary>
/// The game's look in one place: palette, font sizes, corner radii and sizes on the 1080×1920
/// reference canvas, and the factory every page template is built with. Positions are canvas units
/// from the parent's anchor point, +y up.
/// <code>
/// // A dialog template, registered with world.Resources.RegisterTemplate("UI/Menu/MyDialog", MyDialog.Build):
/// public static GameObject Build(World world, Transform? parent)
/// {
///     var root = UIStyle.Page(world, parent, "MyDialog");          // full-screen page root (receives the page messages)
///     var panel = UIStyle.Dialog(root, new Vector2(900, 700), titleKey: "MyDialog_Title"); // rounded panel, title, pop-in
///     UIStyle.CloseButton(panel);                                  // round X at the top right; Back(true) and Escape
///     var text = UIStyle.Label(panel.Transform, "", UIStyle.BodySize);
///     UIStyle.Place(text.Rect, UIStyle.Center, new Vector2(0, 40), new Vector2(780, 300));
///     UIStyle.Button(panel.Transform, LString.OK, ButtonStyle.Primary, new Vector2(0, -220), onClick: () => ...);
///     var dot = UIStyle.RedDot(someButton.Transform);              // CommonRedPoint; SetData(mark) when shown
///     var page = root.GameObject.AddComponent&lt;MyDialog&gt;();
///     return root.GameObject;
/// }
/// // Opened over the current board with a dim backdrop that closes with it:
/// //   ModMenu.Ins!.Overlay([UIStyle.BackdropPath, "UI/Menu/MyDialog"], [arg1, arg2]);  → MyDialog.OnUIShowArgs(arg1, arg2)
/// // Closed by itself: ModMenu.Ins!.Back(true);
/// </code>
/// <list type="bullet">
/// <item><see cref="Page"/>: root rect filling the layer. <see cref="Panel"/>: rounded rectangle.
/// <see cref="Dialog"/>: a centred panel with an optional title that pops in each time the page is shown.</item>
/// <item>Every button and tab made here has touch feedback and greys out while not interactable (<see cref="Feedback"/>).</item>
/// <item><see cref="Label"/> (text given) and <see cref="LabelKey"/> (text looked up by localisation key, kept in
/// step by a <see cref="TextHelper"/>); <see cref="Title"/> is a heading at the top of a panel.</item>
/// <item><see cref="Button"/>: a rounded button with a caption key (or <c>caption:</c> text), big touch target
/// (<see cref="ButtonSize"/> by default); <see cref="CloseButton"/>: a <see cref="MenuBackBtn"/>.</item>
/// <item><see cref="RedDot"/>, <see cref="Spinner"/>, <see cref="Tab"/>, <see cref="Place"/>, <see cref="PopIn"/>.</item>
/// </list>
/// </summary>
public static class UIStyle
{
    // ---- palette ----
    public static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.68f);
    public static readonly Color PanelColor = new(0.12f, 0.15f, 0.24f, 1f);
    public static readonly Color PanelInset = new(0.08f, 0.10f, 0.17f, 1f);
    public static readonly Color HeaderColor = new(0.18f, 0.22f, 0.35f, 1f);
    public static readonly Color Primary = new(0.96f, 0.53f, 0.17f);
    public static readonly Color Secondary = new(0.33f, 0.39f, 0.53f);
    public static readonly Color Positive = new(0.27f, 0.72f, 0.40f);
    public static readonly Color Danger = new(0.88f, 0.29f, 0.27f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f);
    public static readonly Color TextColor = new(0.97f, 0.97f, 1f);
    public static readonly Color TextDim = new(0.72f, 0.77f, 0.88f);
    public static readonly Color ErrorText = new(1f, 0.58f, 0.52f);
    /// <summary>A price the player cannot pay, on a button face gone grey: dark enough to read there.</summary>
    public static readonly Color ShortPriceText = new(0.72f, 0.1f, 0.12f);
    public static readonly Color RedDotColor = new(0.95f, 0.20f, 0.22f);
    public static readonly Color ToastColor = new(0.05f, 0.07f, 0.11f, 0.9f);

    // ---- type, corners, sizes ----
    public const float TitleSize = 64f, HeadingSize = 52f, BodySize = 44f, ButtonTextSize = 48f, SmallSize = 36f;
    public const float PanelRadius = 40f, ButtonRadius = 30f, SmallRadius = 16f;
    public const float Margin = 48f, Spacing = 32f, HeaderHeight = 140f;
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);
    public static readonly Vector2 ButtonSize = new(380, 132);
    public static readonly Vector2 WideButtonSize = new(600, 132);
    public static readonly Vector2 CloseButtonSize = new(104, 104);
    public static readonly Vector2 DialogSize = new(900, 720);
    public const float PopDuration = 0.22f, FadeDuration = 0.15f, PopFrom = 0.86f;

    // ---- anchors ----
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 1f), TopLeft = new(0f, 1f);

    /// <summary>Full-screen backdrop templates (dim, or a plain touch blocker) listed before a dialog.</summary>
    public const string BackdropPath = "UI/Menu/AlphaBGBlock", BlockerPath = "UI/Menu/AlphaBlock";

    /// <summary>Anchors and pivot at <paramref name="anchor"/>, then size and position from there.</summary>
    public static void Place(UIRect rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public static void Fill(UIRect rect, float inset = 0f)
    {
        rect.Stretch();
        if (inset == 0f) return;
        rect.OffsetMin = new Vector2(inset, inset);
        rect.OffsetMax = new Vector2(-inset, -inset);
    }

    /// <summary>The root of a page template: a rect filling its layer.</summary>
    public static UIRect Page(World world, Transform? parent, string name)
    {
        var root = world.UI.CreateRect(name, parent);
        root.Stretch();
        return root;
    }

    public static Image Panel(Transform parent, Vector2 size, Vector2 position = default, Color? color = null,
        float radius = PanelRadius, string name = "Panel")
    {
        var img = parent.World.UI.Create<Image>(name, parent);
        img.Color = color ?? PanelColor;
        img.CornerRadius = radius;
        Place(img.Rect, Center, position, size);
        return img;
    }

    /// <summary>A full-screen image that stops touches reaching what is below; invisible unless given a colour.</summary>
    public static Image Blocker(Transform parent, Color? color = null, string name = "Blocker")
    {
        var img = parent.World.UI.Create<Image>(name, parent);
        img.Rect.Stretch();
        img.Color = color ?? new Color(0f, 0f, 0f, 0f);
        return img;
    }

    /// <summary>
    /// A centred dialog panel with a header band and, when given, a title. Its page (<paramref name="root"/>)
    /// gets a <see cref="TweenOnUIShow"/> and a <see cref="TweenScale"/> of the panel, so it pops in whenever
    /// the page is shown.
    /// </summary>
    public static Image Dialog(UIRect root, Vector2? size = null, string? titleKey = null, string? title = null)
    {
        var s = size ?? DialogSize;
        // Shadow and panel share a frame so the pop scales them together.
        var frame = root.World.UI.CreateRect("DialogFrame", root.Transform);
        Place(frame, Center, Vector2.Zero, s);
        var shadow = Panel(frame.Transform, s + new Vector2(8, 8), new Vector2(0, -16), new Color(0f, 0f, 0f, 0.45f), PanelRadius + 4, "Shadow");
        shadow.RaycastTarget = false;
        var panel = Panel(frame.Transform, s, name: "Dialog");
        var header = Panel(panel.Transform, new Vector2(s.X, HeaderHeight), Vector2.Zero, HeaderColor, PanelRadius, "Header");
        Place(header.Rect, Top, Vector2.Zero, new Vector2(s.X, HeaderHeight));
        header.RaycastTarget = false;
        var strip = Panel(header.Transform, new Vector2(s.X, PanelRadius), Vector2.Zero, HeaderColor, 0f, "HeaderEdge");
        Place(strip.Rect, Bottom, Vector2.Zero, new Vector2(s.X, PanelRadius));
        strip.RaycastTarget = false;
        if (titleKey != null || title != null) Title(panel.Transform, titleKey, title);
        else header.GameObject.SetActive(false);
        if (root.GameObject.GetComponent<TweenOnUIShow>() == null) root.GameObject.AddComponent<TweenOnUIShow>();
        var pop = root.GameObject.AddComponent<TweenScale>();
        pop.target = frame.Transform;
        pop.from = new Vector3(PopFrom, PopFrom, 1f);
        pop.to = Vector3.One;
        pop.duration = PopDuration;
        pop.ease = Ease.OutBack;
        return panel;
    }

    /// <summary>A heading in the header band at the top of a panel, by key or by text.</summary>
    public static Text Title(Transform panel, string? key = null, string? text = null)
    {
        var t = key != null ? LabelKey(panel, key, TitleSize, TextAlign.MiddleCenter, Gold, "Title")
            : Label(panel, text ?? "", TitleSize, TextAlign.MiddleCenter, Gold, "Title");
        var width = panel.GameObject.GetComponent<UIRect>()?.SizeDelta.X ?? DialogSize.X;
        Place(t.Rect, Top, Vector2.Zero, new Vector2(width - 2 * (CloseButtonSize.X + Spacing), HeaderHeight));
        t.Wrap = false;
        return t;
    }

    public static Text Label(Transform parent, string text, float size = BodySize, TextAlign align = TextAlign.MiddleCenter,
        Color? color = null, string name = "Label")
    {
        var t = parent.World.UI.Create<Text>(name, parent);
        t.Value = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color ?? TextColor;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A label showing the localised text of <paramref name="key"/>.</summary>
    public static Text LabelKey(Transform parent, string key, float size = BodySize, TextAlign align = TextAlign.MiddleCenter,
        Color? color = null, string name = "Label")
    {
        var t = Label(parent, "", size, align, color, name);
        t.GameObject.AddComponent<TextHelper>().Key = key;
        return t;
    }

    public static Color ColorOf(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => Secondary,
        ButtonStyle.Positive => Positive,
        ButtonStyle.Danger => Danger,
        _ => Primary,
    };

    /// <summary>
    /// A rounded button with a centred caption: <paramref name="captionKey"/> is a localisation key,
    /// or pass the text itself as <paramref name="caption"/>. The caption label is the child "Caption".
    /// </summary>
    public static Button Button(Transform parent, string? captionKey, ButtonStyle style = ButtonStyle.Primary,
        Vector2 position = default, Vector2? size = null, Action? onClick = null, string? caption = null, string name = "Button")
    {
        var img = Panel(parent, size ?? ButtonSize, position, ColorOf(style), ButtonRadius, name);
        var shine = Panel(img.Transform, Vector2.Zero, Vector2.Zero, new Color(1f, 1f, 1f, 0.09f), ButtonRadius, "Shine");
        shine.Rect.SetAnchors(new Vector2(0, 0.5f), Vector2.One);
        shine.Rect.Pivot = Center;
        shine.Rect.SizeDelta = new Vector2(-12, -8);
        shine.Rect.AnchoredPosition = new Vector2(0, -4);
        shine.RaycastTarget = false;
        var text = captionKey != null ? LabelKey(img.Transform, captionKey, ButtonTextSize, name: "Caption")
            : Label(img.Transform, caption ?? "", ButtonTextSize, name: "Caption");
        Fill(text.Rect, 12f);
        text.Wrap = false;
        var button = img.GameObject.AddComponent<Button>();
        button.PressedColor = new Color(0.8f, 0.8f, 0.8f);
        Feedback(button);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A round close button at the top right of a panel; a tap or Escape closes the top group.</summary>
    public static MenuBackBtn CloseButton(Image panel)
    {
        // Centred in the header band's right end.
        var inset = (HeaderHeight - CloseButtonSize.Y) / 2;
        var img = Panel(panel.Transform, CloseButtonSize, color: Secondary, radius: CloseButtonSize.X / 2, name: "Close");
        Place(img.Rect, TopRight, new Vector2(-inset, -inset), CloseButtonSize);
        var x = Label(img.Transform, "×", 72f, name: "X");
        x.Rect.Stretch();
        x.Wrap = false;
        Feedback(img.GameObject.AddComponent<Button>());
        return img.GameObject.AddComponent<MenuBackBtn>();
    }

    /// <summary>A red dot at the top right corner of <paramref name="parent"/>, bound later with <see cref="CommonRedPoint.SetData"/>.</summary>
    public static CommonRedPoint RedDot(Transform parent, float size = 40f)
    {
        var holder = parent.World.UI.CreateRect("RedPoint", parent);
        Place(holder, TopRight, new Vector2(size * 0.25f, size * 0.25f), new Vector2(size, size));
        var ring = Panel(holder.Transform, new Vector2(size, size), Vector2.Zero, Color.White, size / 2, "Dot");
        ring.Rect.Stretch();
        ring.RaycastTarget = false;
        var dot = Panel(ring.Transform, new Vector2(size - 8, size - 8), Vector2.Zero, RedDotColor, (size - 8) / 2, "Fill");
        dot.RaycastTarget = false;
        var point = holder.GameObject.AddComponent<CommonRedPoint>();
        point.goRedPoint = ring.GameObject;
        ring.GameObject.SetActive(false);
        return point;
    }

    /// <summary>A ring of dots that turns on real time: the busy sign.</summary>
    public static Spinner Spinner(Transform parent, float size = 120f)
    {
        var holder = parent.World.UI.CreateRect("Spinner", parent);
        Place(holder, Center, Vector2.Zero, new Vector2(size, size));
        const int dots = 8;
        var dotSize = size * 0.2f;
        for (int i = 0; i < dots; i++)
        {
            var a = MathF.PI / 2 - i * 2 * MathF.PI / dots;
            var p = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (size - dotSize) / 2;
            var d = Panel(holder.Transform, new Vector2(dotSize, dotSize), p, TextColor with { A = 1f - i * 0.11f }, dotSize / 2, "Dot");
            d.RaycastTarget = false;
        }
        return holder.GameObject.AddComponent<Spinner>();
    }

    /// <summary>A tab: its toggle, a highlighted and a plain look, and the contents it shows while on.</summary>
    public static TabBtn Tab(Transform parent, string captionKey, Vector2 position, Vector2 size, params GameObject[] contents)
    {
        var ui = parent.World.UI;
        var root = ui.CreateRect("Tab", parent);
        Place(root, Center, position, size);
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = new Color(0f, 0f, 0f, 0f);
        var off = Panel(root.Transform, size, Vector2.Zero, PanelInset, SmallRadius, "Off");
        off.Rect.Stretch();
        off.RaycastTarget = false;
        var on = Panel(root.Transform, size, Vector2.Zero, Primary, SmallRadius, "On");
        on.Rect.Stretch();
        on.RaycastTarget = false;
        var caption = LabelKey(root.Transform, captionKey, ButtonTextSize, name: "Caption");
        caption.Rect.Stretch();
        caption.Wrap = false;
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.Transition = SelectableTransition.None;
        Feedback(toggle);
        var tab = root.GameObject.AddComponent<TabBtn>();
        tab.Bind(toggle, on.GameObject, off.GameObject, contents);
        return tab;
    }

    /// <summary>
    /// The touch feedback every button of the game has: it grows under the pointer and gives when
    /// pressed (<see cref="UIButtonScale"/>), and turns grey while it is not interactable
    /// (<see cref="GreyWhenDisabled"/>). For buttons built without <see cref="Button"/>; calling it again does nothing more.
    /// </summary>
    public static UIButtonScale Feedback(Selectable control)
    {
        var go = control.GameObject;
        // Grey already says "off"; the default half-transparent tint on top would only wash it out.
        control.DisabledColor = new Color(0.85f, 0.85f, 0.85f, 1f);
        if (go.GetComponent<GreyWhenDisabled>() == null) go.AddComponent<GreyWhenDisabled>();
        return go.GetComponent<UIButtonScale>() ?? go.AddComponent<UIButtonScale>();
    }

    /// <summary>Pops a panel in from slightly small, on real time (pages open while the game is stopped).</summary>
    public static Tween PopIn(Transform target, float duration = PopDuration)
    {
        target.DOKill();
        target.LocalScale = new Vector3(PopFrom, PopFrom, 1f);
        return target.DOScale(Vector3.One, duration).SetEase(Ease.OutBack).SetUpdate(true);
    }
}

/// <summary>Turns its object in steps, on real time, like a busy wheel.</summary>
public sealed class Spinner : Behaviour
{
    private float angle, step;

    /// <summary>Steps per second.</summary>
    public float Speed = 12f;

    protected override void OnEnable() => step = 0f;

    protected override void Update()
    {
        step += World.Time.UnscaledDeltaTime * Speed;
        if (step < 1f) return;
        var n = MathF.Floor(step);
        step -= n;
        angle = (angle - 45f * n) % 360f;
        Transform.LocalRotation = Mathf.Euler(0f, 0f, angle);
    }
}

using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The tutorial overlay: one instruction panel at a time and a pulsing pointer on what to touch. It
/// never takes a touch itself, so the player acts on the board and the field below it. While it is
/// shown the game manager may not pause.
/// </summary>
public sealed class ToturialDialog : SingleUiBehaviour<ToturialDialog>
{
    public const string TemplatePath = "UI/Menu/ToturialDialog";
    /// <summary>Distance of a text box from the middle of the screen, canvas units.</summary>
    public const float BubbleOffset = 430f;
    public static readonly Vector2 BubbleSize = new(920, 230);
    public const float TapPeriod = 0.45f, DragPeriod = 1.6f, PulsePeriod = 0.9f;

    /// <summary>One panel per <see cref="ToturialType"/>, in its order.</summary>
    public GameObject[] goToturials = [];
    /// <summary>The text box of each panel.</summary>
    public Image[] imgBubbles = [];
    /// <summary>The type shown; 0 while hidden.</summary>
    public int index;

    public UIRect? rect;
    public GameObject? goPointer;
    public UIRect? trsPointer;
    /// <summary>Moves the arrow towards and away from the point.</summary>
    public Transform? trsArrow;
    public Image? imgRing;
    /// <summary>The dot at the arrow's tip; with the ring, shown only over the field.</summary>
    public Image? imgDot;
    public UIRect? trsPath;
    public Image? imgPath;

    /// <summary>The panel shown, or none while hidden.</summary>
    public ToturialPanel? Panel { get; private set; }
    /// <summary>Where the pointer points, in screen pixels from the top-left; none while it is hidden.</summary>
    public Vector2? PointerScreen { get; private set; }
    /// <summary>Where the arrow's tip is: the point itself, or the edge of the button pointed at.</summary>
    public Vector2? TipScreen { get; private set; }

    /// <summary>The arrow comes from below (the target is near the top of the screen).</summary>
    public bool PointsUp { get; private set; }

    private float dragT;
    private bool bubbleFlipped;

    /// <summary>Shows the panel of <paramref name="type"/>: switches the open page, or opens it over the current level.</summary>
    public static void Show(ToturialType type)
    {
        if (Ins != null)
        {
            Ins.SetType(type);
            return;
        }
        var menu = ModMenu.Ins;
        if (menu == null || !menu.World.Resources.HasTemplate(TemplatePath))
        {
            Log.Info("ToturialDialog: page not available, " + type + " not shown");
            return;
        }
        menu.Overlay([TemplatePath], [type]);
    }

    /// <summary>Closes the tutorial page's own group, wherever it is on the stack; nothing when it is not open.</summary>
    public static void Close()
    {
        if (Ins is not { } page) return;
        if (ModMenu.Ins is { } menu && menu.CloseGroupOf(page.GameObject)) return;
        // Not on the menu layer (built by hand): it goes on its own.
        page.OnUIClose();
        GameObject.Destroy(page.GameObject);
    }

    public override void OnUIShow(object?[] args)
    {
        base.OnUIShow(args);
        AllowPause(false);
    }

    private void OnUIShowArgs(ToturialType type) => SetType(type);

    public override void OnUIClose()
    {
        base.OnUIClose();
        index = 0;
        Panel = null;
        StopPointer();
        AllowPause(true);
    }

    protected override void OnDestroy()
    {
        bool wasShown = ReferenceEquals(Ins, this);
        base.OnDestroy();
        if (wasShown) AllowPause(true);
    }

    /// <summary>Only the panel of <paramref name="type"/> is on; the pointer starts its gesture afresh.</summary>
    public void SetType(ToturialType type)
    {
        var panel = ToturialGuide.For(type);
        Panel = panel;
        index = (int)type;
        for (int i = 0; i < goToturials.Length; i++) goToturials[i].SetActive(i == index && !IsCovered);
        bubbleFlipped = false;
        PlaceBubble(panel.Side);
        AllowPause(false);
        StartPointer(panel.Gesture);
        Follow();
    }

    private static void AllowPause(bool allow)
    {
        if (GameManager.Ins is { } manager) manager.IsAllowPause = allow;
    }

    protected override void LateUpdate() => Follow();

    /// <summary>Set while a page opened over the tutorial's own covers it: its text and pointer wait hidden.</summary>
    public bool IsCovered { get; private set; }

    // A page opened after the tutorial's (the free-coins offer, say) goes over it; the panel waits
    // hidden rather than showing through under that page, and comes back when it closes.
    private bool UpdateCovered()
    {
        bool covered = false;
        if (ModMenu.Ins is { } menu && menu.TopGroup is { } top && !top.Contains(GameObject) && menu.Pages.Count > 0)
        {
            // Only a page over it on the same level covers it; on a level below, it is not drawn anyway.
            var groups = menu.Pages[^1].Groups;
            for (int i = 0; i < groups.Count && !covered; i++) covered = groups[i].Contains(GameObject);
        }
        if (covered == IsCovered) return covered;
        IsCovered = covered;
        if (index >= 0 && index < goToturials.Length) goToturials[index].SetActive(!covered);
        return covered;
    }

    /// <summary>Puts the pointer on its targets as they are now (they may move, open or close).</summary>
    private void Follow()
    {
        if (Panel == null || rect == null || trsPointer == null || goPointer == null) return;
        if (UpdateCovered())
        {
            PointerScreen = null;
            TipScreen = null;
            goPointer.SetActive(false);
            SetPath(null, null);
            return;
        }
        var from = ToturialGuide.Resolve(World, Panel.From, GameObject);
        Vector2? to = Panel.Gesture == ToturialGesture.Drag ? ToturialGuide.Resolve(World, Panel.To, GameObject) : null;
        if (from == null || (Panel.Gesture == ToturialGesture.Drag && to == null))
        {
            PointerScreen = null;
            TipScreen = null;
            goPointer.SetActive(false);
            SetPath(null, null);
            return;
        }
        Vector2 at = from.Value;
        if (to is { } end) at = Vector2.Lerp(from.Value, end, DragShape(dragT));
        PointerScreen = at;
        goPointer.SetActive(true);
        // Near the top of the screen the arrow comes from below instead.
        bool fromBelow = at.Y < World.Screen.Height * 0.2f;
        // A button is pointed at from its edge, so the arrow never hides the words on it.
        var button = Panel.Gesture == ToturialGesture.Tap ? ToturialGuide.ResolveRect(World, Panel.From, GameObject) : null;
        var tip = button is { } b ? new Vector2(b.Center.X, fromBelow ? b.Bottom : b.Y) : at;
        TipScreen = tip;
        if (rect.ScreenToLocal(tip, out var local)) trsPointer.AnchoredPosition = local;
        imgRing?.GameObject.SetActive(button == null);
        imgDot?.GameObject.SetActive(button == null);
        if (fromBelow != PointsUp) trsPointer.Transform.LocalRotation = Mathf.Euler(0f, 0f, fromBelow ? 180f : 0f);
        PointsUp = fromBelow;
        if (to is { } target) SetPath(from, target); else SetPath(null, null);
        KeepBubbleClear(at, to is { } t2 ? t2 : at);
    }

    // A drag waits a moment on its start, glides, and rests on its end before it starts over.
    internal static float DragShape(float t)
    {
        if (t <= 0.2f) return 0f;
        if (t >= 0.8f) return 1f;
        float u = (t - 0.2f) / 0.6f;
        return u * u * (3f - 2f * u);
    }

    private void SetPath(Vector2? from, Vector2? to)
    {
        if (trsPath == null || rect == null) return;
        if (from == null || to == null || !rect.ScreenToLocal(from.Value, out var a) || !rect.ScreenToLocal(to.Value, out var b))
        {
            trsPath.GameObject.SetActive(false);
            return;
        }
        trsPath.GameObject.SetActive(true);
        var d = b - a;
        trsPath.AnchoredPosition = (a + b) / 2f;
        trsPath.SizeDelta = new Vector2(d.Length(), 14f);
        trsPath.Transform.LocalRotation = Mathf.Euler(0f, 0f, MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg);
    }

    private void PlaceBubble(int side)
    {
        if (index < 0 || index >= imgBubbles.Length) return;
        imgBubbles[index].Rect.AnchoredPosition = new Vector2(0f, side * BubbleOffset);
    }

    // A text box over the pointer moves to the other side of the screen.
    private void KeepBubbleClear(Vector2 a, Vector2 b)
    {
        if (Panel == null || index < 0 || index >= imgBubbles.Length) return;
        var box = imgBubbles[index].Rect.ScreenRect;
        float margin = 60f * (World.Screen.Height / UIStyle.ReferenceResolution.Y);
        var grown = new RectF(box.X - margin, box.Y - margin, box.Width + 2 * margin, box.Height + 2 * margin);
        if (!grown.Contains(a) && !grown.Contains(b)) return;
        bubbleFlipped = !bubbleFlipped;
        PlaceBubble(bubbleFlipped ? -Panel.Side : Panel.Side);
    }

    /// <summary>Which side the current text box is on: +1 above the middle, −1 below.</summary>
    public int BubbleSide => Panel == null ? 0 : bubbleFlipped ? -Panel.Side : Panel.Side;

    private void StartPointer(ToturialGesture gesture)
    {
        StopPointer();
        if (trsArrow != null)
        {
            trsArrow.LocalPosition = Vector3.Zero;
            trsArrow.LocalScale = Vector3.One;
            if (gesture == ToturialGesture.Hold)
                trsArrow.DOScale(0.85f, TapPeriod).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
            else if (gesture == ToturialGesture.Tap)
                trsArrow.DOLocalMoveY(36f, TapPeriod).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
        if (imgRing != null)
        {
            var ring = imgRing.Transform;
            ring.LocalScale = new Vector3(0.4f, 0.4f, 1f);
            ring.DOScale(1.3f, PulsePeriod).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Restart).SetUpdate(true);
            // Light enough to read the button it pulses over.
            imgRing.Color = imgRing.Color with { A = 0.5f };
            imgRing.DOFade(0f, PulsePeriod).SetEase(Ease.InQuad).SetLoops(-1, LoopType.Restart).SetUpdate(true);
        }
        dragT = 0f;
        if (gesture == ToturialGesture.Drag)
            World.Tweens.Float(0f, 1f, DragPeriod, v => dragT = v).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart)
                .SetUpdate(true).SetTarget(this);
    }

    private void StopPointer()
    {
        trsArrow?.DOKill();
        if (imgRing != null)
        {
            imgRing.Transform.DOKill();
            World.Tweens.KillTweensOf(imgRing);
        }
        World.Tweens.KillTweensOf(this);
    }

    // ---- template ----

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "ToturialDialog");
        var page = root.GameObject.AddComponent<ToturialDialog>();
        page.rect = root;

        var holder = world.UI.CreateRect("Content", root.Transform);
        holder.Stretch();
        int n = Enum.GetValues<ToturialType>().Length;
        page.goToturials = new GameObject[n];
        page.imgBubbles = new Image[n];
        for (int i = 0; i < n; i++)
        {
            var guide = ToturialGuide.For((ToturialType)i);
            var panel = world.UI.CreateRect(i.ToString(System.Globalization.CultureInfo.InvariantCulture), holder.Transform);
            panel.Stretch();
            panel.GameObject.AddComponent<ToturialPosFit>();
            page.imgBubbles[i] = BuildBubble(panel.Transform, guide);
            page.goToturials[i] = panel.GameObject;
            panel.GameObject.SetActive(false);
        }
        page.BuildPointer(root);
        return root.GameObject;
    }

    private static Image BuildBubble(Transform panel, ToturialPanel guide)
    {
        var edge = UIStyle.Panel(panel, BubbleSize + new Vector2(10, 10), new Vector2(0, guide.Side * BubbleOffset), UIStyle.Gold,
            UIStyle.PanelRadius + 5, "Bubble");
        edge.RaycastTarget = false;
        var inner = UIStyle.Panel(edge.Transform, BubbleSize, Vector2.Zero, UIStyle.PanelColor, UIStyle.PanelRadius, "Inner");
        inner.RaycastTarget = false;
        var text = UIStyle.LabelKey(inner.Transform, guide.TextKey, UIStyle.HeadingSize, TextAlign.MiddleCenter, UIStyle.TextColor, "Text");
        UIStyle.Fill(text.Rect, 28f);
        return edge;
    }

    private void BuildPointer(UIRect root)
    {
        var ui = root.World.UI;
        var pointer = ui.CreateRect("Pointer", root.Transform);
        UIStyle.Place(pointer, UIStyle.Center, Vector2.Zero, Vector2.Zero);
        trsPointer = pointer;
        goPointer = pointer.GameObject;

        var path = UIStyle.Panel(root.Transform, new Vector2(10, 14), Vector2.Zero, UIStyle.Gold with { A = 0.45f }, 7f, "Path");
        path.RaycastTarget = false;
        imgPath = path;
        trsPath = path.Rect;
        path.GameObject.SetActive(false);
        // The path runs under the pointer.
        path.Transform.SetSiblingIndex(pointer.Transform.GetSiblingIndex());

        var ring = UIStyle.Panel(pointer.Transform, new Vector2(170, 170), Vector2.Zero, UIStyle.Gold, 85f, "Ring");
        ring.RaycastTarget = false;
        imgRing = ring;
        var dot = UIStyle.Panel(pointer.Transform, new Vector2(36, 36), Vector2.Zero, Color.White with { A = 0.7f }, 18f, "Dot");
        dot.RaycastTarget = false;
        imgDot = dot;

        // An arrow pointing down at the point: a square turned on its corner and a stem, each over a dark outline.
        var arrow = ui.CreateRect("Arrow", pointer.Transform);
        UIStyle.Place(arrow, UIStyle.Center, Vector2.Zero, Vector2.Zero);
        trsArrow = arrow.Transform;
        var dark = new Color(0.1f, 0.07f, 0.02f, 0.9f);
        ArrowPart(arrow.Transform, "StemOutline", new Vector2(58, 112), new Vector2(0, 142), 0f, dark);
        ArrowPart(arrow.Transform, "HeadOutline", new Vector2(96, 96), new Vector2(0, 68), 45f, dark);
        ArrowPart(arrow.Transform, "Stem", new Vector2(40, 100), new Vector2(0, 142), 0f, UIStyle.Gold);
        ArrowPart(arrow.Transform, "Head", new Vector2(80, 80), new Vector2(0, 68), 45f, UIStyle.Gold);
        pointer.GameObject.SetActive(false);
    }

    private static void ArrowPart(Transform parent, string name, Vector2 size, Vector2 position, float angle, Color color)
    {
        var img = UIStyle.Panel(parent, size, position, color, 6f, name);
        img.RaycastTarget = false;
        if (angle != 0f) img.Transform.LocalRotation = Mathf.Euler(0f, 0f, angle);
    }
}

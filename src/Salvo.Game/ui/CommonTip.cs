using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The one-line toast on the tip layer: fades in over 0.2 s, holds 1.2 s, fades out over 0.6 s, on
/// real time so a stopped game still shows it. A new toast replaces a showing one at once and starts
/// the whole cycle again.
/// </summary>
public sealed class CommonTip : GenericSingleton<CommonTip>
{
    public const string TemplatePath = "UI/CommonTip";
    public const float FadeIn = 0.2f, Hold = 1.2f, FadeOut = 0.6f;
    private const float MaxWidth = 940f, PadX = 56f, PadY = 30f;

    public CanvasGroup? fadeGroup;
    public Text? Content;
    public UIRect? box;
    public Sequence? se;

    /// <summary>Shows already localised text.</summary>
    public static void Show(string text)
    {
        if (Ins == null)
        {
            if (ModTip.Ins == null)
            {
                Log.Warning("CommonTip: no tip layer for: " + text);
                return;
            }
            ModTip.Ins.Spawn(TemplatePath);
        }
        Ins!.Play(text);
    }

    private void Play(string text)
    {
        GameObject.SetActive(true);
        if (Content != null)
        {
            Content.Value = text;
            Fit(Content);
        }
        placedFor = null;
        KeepClearOfDialog();
        se?.Kill();
        se = null;
        if (fadeGroup == null) return;
        fadeGroup.Alpha = 0f;
        var pop = box?.Transform ?? Transform;
        pop.DOKill();
        pop.LocalScale = new Vector3(0.92f, 0.92f, 1f);
        se = World.Tweens.Sequence()
            .Append(fadeGroup.DOFade(1f, FadeIn).SetEase(Ease.Linear))
            .Join(pop.DOScale(Vector3.One, FadeIn).SetEase(Ease.OutBack))
            .AppendInterval(Hold)
            .Append(fadeGroup.DOFade(0f, FadeOut).SetEase(Ease.Linear))
            .AppendCallback(() => { se = null; GameObject.SetActive(false); })
            .SetUpdate(true);
    }

    // The pill hugs the text: one line as wide as it needs, longer ones wrap at the widest.
    private void Fit(Text text)
    {
        if (box == null) return;
        var width = MathF.Min(MaxWidth, text.PreferredWidth + 2 * PadX + 4);
        box.SizeDelta = new Vector2(width, box.SizeDelta.Y);
        box.EnsureLayout();
        var height = MathF.Max(110f, text.PreferredHeight + 2 * PadY);
        box.SizeDelta = new Vector2(width, height);
    }

    /// <summary>
    /// A toast in its usual place would sit on the buttons of a tall dialog ("Ranked up!" on the
    /// reward page's OK and Double): over an open dialog it goes just above the panel, or below it
    /// when there is no room above.
    /// </summary>
    private void KeepClearOfDialog()
    {
        // Looked at again only when the top of the menu layer changes (the reward page opens just after its toast).
        var top = ModMenu.Ins?.TopGroup;
        if (placedFor != null && ReferenceEquals(top, placedFor)) return;
        placedFor = top;
        if (box == null || box.Transform.Parent?.GameObject.GetComponent<UIRect>() is not { } parent) return;
        box.AnchoredPosition = DefaultPosition;
        box.EnsureLayout();
        if (TopDialogFrame() is not { } frame) return;
        var toast = box.ScreenRect;
        if (toast.Bottom < frame.Y || toast.Y > frame.Bottom) return;
        float margin = 16f * World.Screen.Height / UIStyle.ReferenceResolution.Y;
        float above = frame.Y - margin - toast.Height / 2f, below = frame.Bottom + margin + toast.Height / 2f;
        float y = above - toast.Height / 2f >= 0f ? above : below + toast.Height / 2f <= World.Screen.Height ? below : float.NaN;
        if (float.IsNaN(y) || !parent.ScreenToLocal(new Vector2(toast.Center.X, y), out var local)) return;
        box.Transform.LocalPosition = new Vector3(local, box.Transform.LocalPosition.Z);
    }

    /// <summary>The screen rectangle of the panel of the dialog on top of the menu layer, if one is open.</summary>
    private static RectF? TopDialogFrame()
    {
        if (ModMenu.Ins?.TopGroup is not { } group) return null;
        for (int i = group.Items.Count - 1; i >= 0; i--)
        {
            var go = group.Items[i].Instance;
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            foreach (var r in go.GetComponentsInChildren<UIRect>())
                if (r.GameObject.Name == "DialogFrame") return r.ScreenRect;
        }
        return null;
    }

    private static readonly Vector2 DefaultPosition = new(0, 420);
    private UIGroup? placedFor;

    protected override void LateUpdate() => KeepClearOfDialog();

    protected override void OnDisable()
    {
        se?.Kill();
        se = null;
        if (fadeGroup != null) fadeGroup.Alpha = 0f;
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "CommonTip");
        var group = root.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        group.Alpha = 0f;
        var bg = UIStyle.Panel(root.Transform, new Vector2(860, 110), DefaultPosition, UIStyle.ToastColor, 55f, "Box");
        UIStyle.Place(bg.Rect, UIStyle.Bottom, DefaultPosition, new Vector2(860, 110));
        bg.RaycastTarget = false;
        var text = UIStyle.Label(bg.Transform, "", UIStyle.BodySize - 2, name: "Content");
        UIStyle.Fill(text.Rect);
        text.Rect.OffsetMin = new Vector2(PadX, PadY);
        text.Rect.OffsetMax = new Vector2(-PadX, -PadY);
        var tip = root.GameObject.AddComponent<CommonTip>();
        tip.fadeGroup = group;
        tip.Content = text;
        tip.box = bg.Rect;
        return root.GameObject;
    }
}

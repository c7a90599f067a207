using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The busy indicator on the tip layer. It shows only when a wait lasts: one second of real time
/// after <see cref="Show"/> it fades in over 0.1 s, so a quick answer never flashes it. It does not
/// block touches; the waiting page does that.
/// </summary>
public sealed class WaitTip : GenericSingleton<WaitTip>
{
    public const string TemplatePath = "UI/WaitTip";
    public const float Delay = 1f, FadeTime = 0.1f;

    public CanvasGroup? fadeGroup;
    private Routine? routine;
    private Tween? fade;

    public static void Show()
    {
        if (Ins == null)
        {
            if (ModTip.Ins == null)
            {
                Log.Warning("WaitTip: no tip layer");
                return;
            }
            ModTip.Ins.Spawn(TemplatePath);
        }
        Ins!.Begin();
    }

    public static void Hide() => Ins?.GameObject.SetActive(false);

    private void Begin()
    {
        GameObject.SetActive(true);
        StopRoutine(routine);
        routine = StartRoutine(FadeInLater());
    }

    private IEnumerator FadeInLater()
    {
        yield return new WaitForSecondsRealtime(Delay);
        routine = null;
        if (fadeGroup == null) yield break;
        fade?.Kill();
        fade = fadeGroup.DOFade(1f, FadeTime).SetEase(Ease.Linear).SetUpdate(true);
    }

    protected override void OnDisable()
    {
        // Routines stop with the object; the fade is ours to stop.
        routine = null;
        fade?.Kill();
        fade = null;
        if (fadeGroup != null) fadeGroup.Alpha = 0f;
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "WaitTip");
        var group = root.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Alpha = 0f;
        var box = UIStyle.Panel(root.Transform, new Vector2(220, 220), Vector2.Zero, UIStyle.ToastColor, UIStyle.PanelRadius, "Box");
        box.RaycastTarget = false;
        UIStyle.Spinner(box.Transform, 120f);
        var tip = root.GameObject.AddComponent<WaitTip>();
        tip.fadeGroup = group;
        root.GameObject.SetActive(false);
        return root.GameObject;
    }
}

/// <summary>
/// The full-screen fade on the tip layer. While it shows, touches stop at it. Fades run on real time.
/// </summary>
public sealed class Black : GenericSingleton<Black>
{
    public const string TemplatePath = "UI/Black";

    public CanvasGroup? fadeGroup;
    public Sequence? s;

    /// <summary>From black to clear in <paramref name="duration"/> seconds, then <paramref name="onFadeIn"/>.</summary>
    public static void FadeIn(float duration, Action? onFadeIn = null)
    {
        var black = Get();
        if (black == null) { onFadeIn?.Invoke(); return; }
        black.Run(1f, null, 0f, duration, null, onFadeIn);
    }

    /// <summary>
    /// To black in half of <paramref name="duration"/>, <paramref name="onFadeOut"/> (swap what is behind
    /// it there), back to clear in the other half, then <paramref name="onFadeIn"/>.
    /// </summary>
    public static void FadeOutIn(float duration, Action? onFadeOut, Action? onFadeIn)
    {
        var black = Get();
        if (black == null) { onFadeOut?.Invoke(); onFadeIn?.Invoke(); return; }
        black.Run(0f, duration / 2, 0f, duration / 2, onFadeOut, onFadeIn);
    }

    private static Black? Get()
    {
        if (Ins != null) return Ins;
        if (ModTip.Ins == null)
        {
            Log.Warning("Black: no tip layer");
            return null;
        }
        ModTip.Ins.Spawn(TemplatePath);
        return Ins;
    }

    private void Run(float startAlpha, float? toBlack, float endAlpha, float toClear, Action? atBlack, Action? done)
    {
        s?.Kill();
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        if (fadeGroup == null) return;
        fadeGroup.Alpha = startAlpha;
        var seq = World.Tweens.Sequence();
        if (toBlack is { } half)
        {
            seq.Append(fadeGroup.DOFade(1f, half).SetEase(Ease.Linear));
            if (atBlack != null) seq.AppendCallback(atBlack);
        }
        seq.Append(fadeGroup.DOFade(endAlpha, toClear).SetEase(Ease.Linear))
            .AppendCallback(() =>
            {
                s = null;
                GameObject.SetActive(false);
                done?.Invoke();
            })
            .SetUpdate(true);
        s = seq;
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "Black");
        var group = root.GameObject.AddComponent<CanvasGroup>();
        UIStyle.Blocker(root.Transform, Color.Black, "Fill");
        var black = root.GameObject.AddComponent<Black>();
        black.fadeGroup = group;
        root.GameObject.SetActive(false);
        return root.GameObject;
    }
}

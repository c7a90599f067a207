using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The moment an enemy breaks through: the screen flashes red, the field jolts and a banner says what
/// happened (the wave went into the coin bank). The red strip alone was easy to miss. On real time,
/// over everything, and it takes no touch.
/// </summary>
public sealed class BreachFlash : Behaviour
{
    public const string BannerKey = "UI_BREACH";
    public const float FlashAlpha = 0.38f, FlashTime = 0.9f, BannerTime = 1.8f;
    public const float ShakeTime = 0.35f, ShakeAmount = 1.4f;
    public static readonly Color FlashColor = new(0.9f, 0.08f, 0.05f, 0f);

    private Image? tint;
    private Image? banner;
    private Text? label;
    private CanvasGroup? bannerGroup;

    /// <summary>Plays the breach on the tip layer; nothing without one.</summary>
    public static void Play(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (ModTip.Ins is not { } layer) return;
        var flash = layer.GameObject.GetComponentInChildren<BreachFlash>(includeInactive: true) ?? Build(layer.Transform);
        flash.Run();
        if (Camera.Main(world) is { } cam) (cam.GetComponent<CameraShake>() ?? cam.AddComponent<CameraShake>()).Shake(ShakeTime, ShakeAmount);
    }

    /// <summary>True while the banner is on screen.</summary>
    public bool IsShowing => GameObject.ActiveSelf && bannerGroup is { Alpha: > 0f };

    // A breach comes every so often in a long game: its three tweens are made once, kept and
    // started over, instead of new ones (and a new closing callback) each time.
    private Tween? tintFade, bannerGrow, bannerGo;
    private Action? hide;

    private void Run()
    {
        GameObject.SetActive(true);
        if (tint == null || bannerGroup == null || label == null || banner == null) return;
        label.Value = LocalizedUtil.ToLocalized(BannerKey);
        tint.Color = FlashColor with { A = FlashAlpha };
        bannerGroup.Alpha = 1f;
        banner.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1f);
        if (tintFade is { IsActive: true } && bannerGrow is { IsActive: true } && bannerGo is { IsActive: true })
        {
            tintFade.Restart();
            bannerGrow.Restart();
            bannerGo.Restart();
            return;
        }
        World.Tweens.KillTweensOf(tint);
        World.Tweens.KillTweensOf(bannerGroup);
        banner.Transform.DOKill();
        bannerGo?.Kill();
        hide ??= () => GameObject.SetActive(false);
        tintFade = tint.DOFade(0f, FlashTime).SetEase(Ease.OutQuad).SetUpdate(true).SetAutoKill(false);
        bannerGrow = banner.Transform.DOScale(Vector3.One, 0.25f).SetEase(Ease.OutBack).SetUpdate(true).SetAutoKill(false);
        bannerGo = World.Tweens.Sequence()
            .AppendInterval(BannerTime)
            .Append(bannerGroup.DOFade(0f, 0.4f))
            .AppendCallback(hide)
            .SetUpdate(true)
            .SetAutoKill(false);
    }

    private static BreachFlash Build(Transform layer)
    {
        var world = layer.World;
        var root = UIStyle.Page(world, layer, "BreachFlash");
        var group = root.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var flash = root.GameObject.AddComponent<BreachFlash>();
        flash.tint = UIStyle.Blocker(root.Transform, FlashColor, "Tint");
        flash.tint.RaycastTarget = false;
        var holder = world.UI.CreateRect("Banner", root.Transform);
        holder.Stretch();
        flash.bannerGroup = holder.GameObject.AddComponent<CanvasGroup>();
        flash.bannerGroup.BlocksRaycasts = false;
        flash.banner = UIStyle.Panel(holder.Transform, new Vector2(940, 150), new Vector2(0, 240), UIStyle.Danger, 40f, "Box");
        flash.banner.RaycastTarget = false;
        flash.label = UIStyle.Label(flash.banner.Transform, "", UIStyle.HeadingSize, name: "Text");
        flash.label.RaycastTarget = false;
        UIStyle.Fill(flash.label.Rect, 20f);
        return flash;
    }
}

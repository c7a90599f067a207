using System.Collections;
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The pages that sell boosts and currencies for a video or diamonds: double speed, auto merge, the
/// coin gift, free diamonds and the coin bank, with the two short rocket pages that confirm a boost.
/// </summary>
public static class BoostPages
{
    /// <summary>Rain coin of the field, reused for the bank's burst.</summary>
    public const string CoinResource = FiveCoinEff.CoinResource;
    /// <summary>Toast when a diamond price cannot be paid.</summary>
    public const string NoDiamondKey = LString.UI_AUTOCOMPOSEDIALOG_BTNPAYDIAMOND;
    public const string VideoCaptionKey = LString.Free;

    public static readonly Color SpeedColor = new(0.3f, 0.6f, 0.98f);
    public static readonly Color ComposeColor = UIStyle.Positive;
    public static readonly Color CoinColor = UIStyle.Gold;
    public static readonly Color CoinInner = new(0.93f, 0.6f, 0.1f);
    public static readonly Color DiamondColor = MainBoard.DiamondColor;
    public static readonly Color BarBack = new(0f, 0f, 0f, 0.4f);

    /// <summary>Registers every boost page under its path and points the field's coin pages at them.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var r = world.Resources;
        r.RegisterTemplate(DoubleSpeedDialog.TemplatePath, DoubleSpeedDialog.Build);
        r.RegisterTemplate(AutoComposeDialog.TemplatePath, AutoComposeDialog.Build);
        r.RegisterTemplate(DoubleSpeedEffect.TemplatePath, DoubleSpeedEffect.Build);
        r.RegisterTemplate(AutoComposeEffect.TemplatePath, AutoComposeEffect.Build);
        r.RegisterTemplate(AdsCoinDialog.TemplatePath, AdsCoinDialog.Build);
        r.RegisterTemplate(AdsDiamondDialog.TemplatePath, AdsDiamondDialog.Build);
        r.RegisterTemplate(BankDialog.TemplatePath, BankDialog.Build);
        FieldPages.Bank = () => BankDialog.Show();
        FieldPages.AdsCoin = () => AdsCoinDialog.Show();
    }

    internal static Client? Host => Client.IsInited ? Client.Ins : null;

    internal static void Tip(string key, params object[] args) => CommonTip.Show(LocalizedUtil.ToLocalized(key, args));

    /// <summary>Opens a page over the dim backdrop; null without a menu layer.</summary>
    internal static UIGroup? Open(string path, string? backdrop = UIStyle.BackdropPath)
    {
        if (ModMenu.Ins is not { } menu)
        {
            Log.Warning("BoostPages: no menu layer for " + path);
            return null;
        }
        return backdrop == null ? menu.Overlay([path]) : menu.Overlay([backdrop, path]);
    }

    /// <summary>Closes the group of <paramref name="page"/>, wherever it is on the menu layer.</summary>
    internal static void Close(Behaviour page)
    {
        if (page.IsDestroyed) return;
        if (ModMenu.Ins?.CloseGroupOf(page.GameObject, true) != true) GameObject.Destroy(page.GameObject);
    }

    /// <summary>
    /// The video pattern of the boost pages: no video, a toast; else the click is counted (when the
    /// page has a label), the video plays and <paramref name="onWatched"/> runs only when it was watched.
    /// </summary>
    internal static void WatchVideo(string? clickLabel, string? watchedLabel, Action onWatched)
    {
        var ads = Host?.Ads;
        if (ads == null) return;
        if (!ads.IsVideoReady(""))
        {
            ads.Toast(LocalizedUtil.ToLocalized(AdsModule.NotReadyKey));
            return;
        }
        if (clickLabel != null) StatEvent.观看广告.Trigger(clickLabel, 1);
        ads.WatchVideo(watched =>
        {
            if (!watched) return;
            if (watchedLabel != null) StatEvent.观看广告.Trigger(watchedLabel, 1);
            onWatched();
        });
    }

    internal static IEnumerator AtEndOfFrame(Action action)
    {
        yield return new WaitForEndOfFrame();
        action();
    }

    internal static void SetText(Text? t, string value)
    {
        if (t != null && t.Value != value) t.Value = value;
    }

    internal static string Times(int value) => "x" + value.ToString(CultureInfo.InvariantCulture);

    // ---- art shared by the pages ----

    /// <summary>A round gold coin.</summary>
    public static Image Coin(Transform parent, float size, Vector2 position = default, string name = "Coin")
    {
        var coin = UIStyle.Panel(parent, new Vector2(size, size), position, CoinColor, size / 2, name);
        coin.RaycastTarget = false;
        var inner = UIStyle.Panel(coin.Transform, new Vector2(size * 0.62f, size * 0.62f), Vector2.Zero, CoinInner, size * 0.31f, "Inner");
        inner.RaycastTarget = false;
        var shine = UIStyle.Panel(coin.Transform, new Vector2(size * 0.16f, size * 0.16f), new Vector2(-size * 0.2f, size * 0.2f),
            new Color(1f, 1f, 1f, 0.7f), size * 0.08f, "Shine");
        shine.RaycastTarget = false;
        return coin;
    }

    /// <summary>A blue diamond: a square on its corner with a light facet.</summary>
    public static Image Diamond(Transform parent, float size, Vector2 position = default, string name = "Diamond")
    {
        var holder = UIStyle.Panel(parent, new Vector2(size, size), position, new Color(0, 0, 0, 0), 0f, name);
        holder.RaycastTarget = false;
        var side = size * 0.72f;
        var gem = UIStyle.Panel(holder.Transform, new Vector2(side, side), Vector2.Zero, DiamondColor, side * 0.16f, "Gem");
        gem.Transform.LocalRotation = Mathf.Euler(0f, 0f, 45f);
        gem.RaycastTarget = false;
        var facet = UIStyle.Panel(gem.Transform, new Vector2(side * 0.42f, side * 0.42f), new Vector2(-side * 0.14f, side * 0.14f),
            new Color(1f, 1f, 1f, 0.55f), side * 0.08f, "Facet");
        facet.RaycastTarget = false;
        return holder;
    }

    /// <summary>The green video button with a play sign and "Free".</summary>
    public static Button VideoButton(Transform parent, Vector2 position, Vector2 size, Action onClick, string name)
    {
        var b = UIStyle.Button(parent, VideoCaptionKey, ButtonStyle.Positive, position, size, onClick, name: name);
        var caption = b.GameObject.GetComponentInChildren<Text>()!;
        caption.Rect.OffsetMin = new Vector2(96, 12);
        Icons.Video(b.Transform, 64f, new Vector2(-size.X / 2 + 62, 0), UIStyle.Positive);
        b.GameObject.AddComponent<AutoAudioBtn>();
        return b;
    }

    /// <summary>The orange diamond button with a diamond and its price, "x{cost}".</summary>
    public static (Button Button, Text Cost) DiamondButton(Transform parent, Vector2 position, Vector2 size, Action onClick, string name)
    {
        var b = UIStyle.Button(parent, null, ButtonStyle.Primary, position, size, onClick, caption: "", name: name);
        var caption = b.GameObject.GetComponentInChildren<Text>()!;
        caption.Rect.OffsetMin = new Vector2(96, 12);
        caption.GameObject.Name = "txtCost";
        Diamond(b.Transform, 76f, new Vector2(-size.X / 2 + 62, 0));
        b.GameObject.AddComponent<AutoAudioBtn>();
        return (b, caption);
    }

    /// <summary>A read-only bar with a fill and a label over it.</summary>
    public static (Slider Slider, Text Label) Bar(Transform parent, Vector2 position, Vector2 size, Color fill, string sliderName, string labelName)
    {
        var back = UIStyle.Panel(parent, size, position, BarBack, size.Y / 2, sliderName);
        var slider = back.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.Transition = SelectableTransition.None;
        var area = parent.World.UI.CreateRect("FillArea", back.Transform);
        UIStyle.Fill(area, 6f);
        var f = UIStyle.Panel(area.Transform, Vector2.Zero, Vector2.Zero, fill, size.Y / 2 - 6, "Fill");
        f.Rect.Stretch();
        f.Type = ImageType.Filled;
        f.RaycastTarget = false;
        slider.FillRect = f.Rect;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.SetValueWithoutNotify(0f);
        var label = UIStyle.Label(back.Transform, "", size.Y * 0.62f, name: labelName);
        label.Rect.Stretch();
        label.Wrap = false;
        return (slider, label);
    }

    /// <summary>A round badge with a soft halo: the big picture at the top of a page.</summary>
    public static Image Badge(Transform parent, Vector2 position, float size, Color color)
    {
        var halo = UIStyle.Panel(parent, new Vector2(size + 40, size + 40), position, color with { A = 0.22f }, (size + 40) / 2, "Halo");
        halo.RaycastTarget = false;
        var badge = UIStyle.Panel(halo.Transform, new Vector2(size, size), Vector2.Zero, color, size / 2, "Badge");
        badge.RaycastTarget = false;
        return badge;
    }
}

using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The career, rank and rank reward pages: their templates and the pieces they share.</summary>
public static class RankPages
{
    public const string NotReadyKey = AdsModule.NotReadyKey;
    /// <summary>Analytics event of every rewarded video of these pages.</summary>
    public const string VideoStatName = "观看广告";

    public static readonly Color BarBack = new(0f, 0f, 0f, 0.45f);
    public static readonly Color DiamondColor = MainBoard.DiamondColor;
    public static readonly Color CoinInner = new(0.93f, 0.6f, 0.1f);
    public static readonly Color Good = new(0f, 0.65f, 0f);

    public static void Register(World world)
    {
        var r = world.Resources;
        r.RegisterTemplate(CareerDialog.TemplatePath, CareerDialog.Build);
        r.RegisterTemplate(ChangeRankDialog.PagePath, ChangeRankDialog.Build);
        r.RegisterTemplate(RankRewardDialog.TemplatePath, RankRewardDialog.Build);
    }

    internal static Client? Host => Client.IsInited ? Client.Ins : null;

    /// <summary>A fraction as a percentage: 0.08 → "8%", 0.003 → "0.3%".</summary>
    public static string Percent(float fraction) =>
        (MathF.Round(fraction * 100f, 2)).ToString("0.##", CultureInfo.InvariantCulture) + "%";

    /// <summary>The text of <paramref name="key"/> with its written "\n" turned into line breaks.</summary>
    public static string Localized(string key, params object[] args) =>
        LocalizedUtil.ToLocalized(key, args).Replace("\\n", "\n", StringComparison.Ordinal);

    internal static void SetText(Text? t, string value)
    {
        // A new string only: a label lays itself out again on every change.
        if (t != null && t.Value != value) t.Value = value;
    }

    /// <summary>
    /// Shows "count/total" (kills towards the next rank). It changes on every kill, so it is written
    /// as characters into the label, making no string.
    /// </summary>
    internal static void SetProgress(Text? t, int count, int total)
    {
        if (t == null) return;
        Span<char> s = stackalloc char[24];
        count.TryFormat(s, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        s[n++] = '/';
        total.TryFormat(s[n..], out int m, default, System.Globalization.CultureInfo.InvariantCulture);
        t.SetValue(s[..(n + m)]);
    }

    /// <summary>Closes the tutorial overlay when it is over a page that is about to change.</summary>
    internal static void CloseTutorial()
    {
        if (ToturialDialog.Ins != null) ToturialDialog.Close();
    }

    /// <summary>Closes the group holding <paramref name="page"/>; false when it is on no stack.</summary>
    internal static bool CloseOwnGroup(Behaviour page)
    {
        if (page.IsDestroyed) return false;
        return ModMenu.Ins?.CloseGroupOf(page.GameObject, true) == true;
    }

    internal static void Toast(string key) => CommonTip.Show(LocalizedUtil.ToLocalized(key));

    internal static void PlayClip(World world, Func<AudioManager, AudioClip> clip)
    {
        if (AudioManager.For(world) is { } audio) audio.PlayAudio(clip(audio));
    }

    // ---- shapes ----

    /// <summary>A gold coin with its inner disc.</summary>
    internal static Image CoinIcon(Transform parent, float size, Vector2 position, Vector2? anchor = null)
    {
        var coin = UIStyle.Panel(parent, new Vector2(size, size), Vector2.Zero, UIStyle.Gold, size / 2, "Coin");
        UIStyle.Place(coin.Rect, anchor ?? UIStyle.Center, position, new Vector2(size, size));
        coin.RaycastTarget = false;
        var inner = UIStyle.Panel(coin.Transform, new Vector2(size * 0.62f, size * 0.62f), Vector2.Zero, CoinInner, size * 0.31f, "Inner");
        inner.RaycastTarget = false;
        return coin;
    }

    /// <summary>The boost pages' diamond, placed against <paramref name="anchor"/>.</summary>
    internal static Image DiamondIcon(Transform parent, float size, Vector2 position, Vector2? anchor = null)
    {
        var gem = BoostPages.Diamond(parent, size);
        UIStyle.Place(gem.Rect, anchor ?? UIStyle.Center, position, new Vector2(size, size));
        return gem;
    }

    /// <summary>A right-pointing arrow between two badges.</summary>
    internal static UIRect Arrow(Transform parent, Vector2 position, float size, Color color)
    {
        var holder = parent.World.UI.CreateRect("Arrow", parent);
        UIStyle.Place(holder, UIStyle.Center, position, new Vector2(size, size));
        var shaft = UIStyle.Panel(holder.Transform, new Vector2(size * 0.62f, size * 0.24f), new Vector2(-size * 0.12f, 0), color, size * 0.12f, "Shaft");
        shaft.RaycastTarget = false;
        for (int s = -1; s <= 1; s += 2)
        {
            var head = UIStyle.Panel(holder.Transform, new Vector2(size * 0.5f, size * 0.22f),
                new Vector2(size * 0.16f, s * size * 0.13f), color, size * 0.11f, "Head");
            head.Transform.LocalRotation = Mathf.Euler(0f, 0f, -s * 40f);
            head.RaycastTarget = false;
        }
        return holder;
    }

    /// <summary>A rounded bar with a fill driven by a slider (not draggable) and a centred count label.</summary>
    internal static (Slider Slider, Text Count) ProgressBar(Transform parent, Vector2 size, Vector2 position, Vector2 anchor, string name)
    {
        var back = UIStyle.Panel(parent, size, Vector2.Zero, BarBack, size.Y / 2, name);
        UIStyle.Place(back.Rect, anchor, position, size);
        back.RaycastTarget = false;
        var area = parent.World.UI.CreateRect("FillArea", back.Transform);
        UIStyle.Fill(area, 5f);
        var fill = UIStyle.Panel(area.Transform, Vector2.Zero, Vector2.Zero, UIStyle.Positive, (size.Y - 10) / 2, "Fill");
        fill.Rect.Stretch();
        fill.Type = ImageType.Filled;
        fill.RaycastTarget = false;
        var slider = back.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.Transition = SelectableTransition.None;
        slider.FillRect = fill.Rect;
        var count = UIStyle.Label(back.Transform, "", MathF.Min(40f, size.Y * 0.62f), name: "txtCount");
        count.Rect.Stretch();
        count.Wrap = false;
        return (slider, count);
    }

    /// <summary>A rank badge with its name under it.</summary>
    internal static (RankBadge Badge, Text Name) BadgeWithName(Transform parent, float size, Vector2 position, string badgeName, string textName,
        float textSize = UIStyle.BodySize)
    {
        var badge = RankBadge.Create(parent, size, position, badgeName);
        var name = UIStyle.Label(parent, "", textSize, TextAlign.MiddleCenter, UIStyle.Gold, textName);
        UIStyle.Place(name.Rect, UIStyle.Center, position - new Vector2(0, size / 2 + 36), new Vector2(size + 160, 64));
        name.Wrap = false;
        return (badge, name);
    }

    /// <summary>A button caption moved right to make room for a video sign at its left.</summary>
    internal static void AddVideoSign(Button button)
    {
        var face = button.GameObject.GetComponent<Image>()?.Color ?? UIStyle.Positive;
        var icon = Icons.Video(button.Transform, 64f, new Vector2(34 + 32, 0), face, anchor: new Vector2(0, 0.5f));
        icon.Transform.SetAsLastSibling();
        if (button.Transform.Find("Caption")?.GameObject.GetComponent<UIRect>() is { } caption)
            caption.OffsetMin = new Vector2(34 + 64 + 8, caption.OffsetMin.Y);
    }
}

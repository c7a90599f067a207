using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The shop and its three small dialogs: registers their templates and plugs the unlock and sale
/// pages into the field. Also the drawings the shop pages share (cannon, coin, diamond, lock, video).
/// </summary>
public static class ShopPages
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var r = world.Resources;
        r.RegisterTemplate(ShopDialog.TemplatePath, ShopDialog.Build);
        r.RegisterTemplate(UnlockCannonDialog.TemplatePath, UnlockCannonDialog.Build);
        r.RegisterTemplate(UpCannonLvDialog.TemplatePath, UpCannonLvDialog.Build);
        r.RegisterTemplate(SellCannonDialog.TemplatePath, SellCannonDialog.Build);
        FieldPages.UnlockCannon = data => UnlockCannonDialog.Show(data);
        FieldPages.SellCannon = (data, answer) => SellCannonDialog.Show(data, answer);
    }

    /// <summary>A vertical recycling list of rows in an inset, clipped panel; hidden until filled.</summary>
    public static (GameObject, RecyclingList) ScrollList(Transform parent, string name, Vector2 centre, Vector2 size,
        float rowHeight, float rowSpacing, Func<Transform, GameObject> create, Action<GameObject, int> fill)
    {
        var view = UIStyle.Panel(parent, size, centre, UIStyle.PanelInset, UIStyle.SmallRadius * 1.5f, name);
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovement.Clamped;
        var content = view.World.UI.CreateRect("Content", view.Transform);
        scroll.Content = content;
        scroll.Viewport = view.Rect;
        var list = view.GameObject.AddComponent<RecyclingList>();
        list.ItemHeight = rowHeight;
        list.Spacing = rowSpacing;
        list.PaddingTop = rowSpacing;
        list.PaddingBottom = rowSpacing;
        list.CreateItem = create;
        list.FillItem = fill;
        view.GameObject.SetActive(false);
        return (view.GameObject, list);
    }

    // ---- shared look ----

    public static readonly Color RowColor = new(0.17f, 0.21f, 0.33f, 1f);
    public static readonly Color DiamondButton = new(0.22f, 0.52f, 0.93f);
    public static readonly Color CoinInner = new(0.93f, 0.6f, 0.1f);
    public static readonly Color LockCover = new(0.04f, 0.05f, 0.09f, 0.62f);
    public static readonly Color LockBadge = new(0.10f, 0.12f, 0.19f, 1f);
    public static readonly Color LockMetal = new(0.70f, 0.74f, 0.82f);

    /// <summary>"Lv." and the level.</summary>
    public static string LevelText(int level) => "Lv." + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The colour of a cannon of <paramref name="level"/>.</summary>
    public static Color CannonColor(int level) => SUtility.CannonColors[((level - 1) % SUtility.CannonColors.Length + SUtility.CannonColors.Length) % SUtility.CannonColors.Length];

    internal static Image Part(Transform parent, string name, Vector2 size, Vector2 position, Color color, float radius, float angle = 0f)
    {
        var img = UIStyle.Panel(parent, size, position, color, radius, name);
        img.RaycastTarget = false;
        if (angle != 0f) img.Transform.LocalRotation = Mathf.Euler(0f, 0f, angle);
        return img;
    }

    /// <summary>A gold coin of <paramref name="size"/> centred at <paramref name="position"/>.</summary>
    public static Image Coin(Transform parent, float size, Vector2 position, string name = "Coin")
    {
        var coin = Part(parent, name, new Vector2(size, size), position, UIStyle.Gold, size / 2);
        Part(coin.Transform, "Inner", new Vector2(size * 0.62f, size * 0.62f), Vector2.Zero, CoinInner, size * 0.31f);
        return coin;
    }

    /// <summary>A blue diamond of about <paramref name="size"/> centred at <paramref name="position"/>.</summary>
    public static Image Diamond(Transform parent, float size, Vector2 position, string name = "Diamond")
    {
        var side = size * 0.72f;
        var gem = Part(parent, name, new Vector2(side, side), position, MainBoard.DiamondColor, side * 0.16f, 45f);
        Part(gem.Transform, "Shine", new Vector2(side * 0.42f, side * 0.42f), new Vector2(-side * 0.14f, side * 0.14f), new Color(1f, 1f, 1f, 0.45f), side * 0.08f);
        return gem;
    }

    /// <summary>A padlock on a dark round badge.</summary>
    public static GameObject Lock(Transform parent, float size, Vector2 position, string name = "Lock")
    {
        var badge = Part(parent, name, new Vector2(size, size), position, LockBadge, size / 2);
        var s = size / 110f;
        Part(badge.Transform, "Shackle", new Vector2(46, 56) * s, new Vector2(0, 14) * s, LockMetal, 23 * s);
        Part(badge.Transform, "Hole", new Vector2(24, 38) * s, new Vector2(0, 12) * s, LockBadge, 12 * s);
        Part(badge.Transform, "Body", new Vector2(62, 46) * s, new Vector2(0, -14) * s, UIStyle.Gold, 10 * s);
        Part(badge.Transform, "Key", new Vector2(10, 18) * s, new Vector2(0, -14) * s, LockBadge, 5 * s);
        return badge.GameObject;
    }

    /// <summary>A round X at the top right of a panel that answers <paramref name="onClose"/> (tap only).</summary>
    public static Button AnswerCloseButton(Image panel, Action onClose)
    {
        var inset = (UIStyle.HeaderHeight - UIStyle.CloseButtonSize.Y) / 2;
        var img = UIStyle.Panel(panel.Transform, UIStyle.CloseButtonSize, color: UIStyle.Secondary, radius: UIStyle.CloseButtonSize.X / 2, name: "Close");
        UIStyle.Place(img.Rect, UIStyle.TopRight, new Vector2(-inset, -inset), UIStyle.CloseButtonSize);
        var x = UIStyle.Label(img.Transform, "×", 72f, name: "X");
        x.Rect.Stretch();
        x.Wrap = false;
        var b = img.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(onClose);
        img.GameObject.AddComponent<AutoAudioBtn>();
        return b;
    }

    /// <summary>A two-part button face: an icon on the left of a caption.</summary>
    internal static (Button Button, Text Text) IconButton(Transform parent, string name, Color color, Vector2 position, Vector2 size, Action onClick)
    {
        var b = UIStyle.Button(parent, null, ButtonStyle.Primary, position, size, onClick, caption: "", name: name);
        ((Image)b.TargetGraphic!).Color = color;
        b.GameObject.AddComponent<AutoAudioBtn>();
        var text = b.GameObject.Transform.Find("Caption")!.GameObject.GetComponent<Text>()!;
        text.Rect.Stretch();
        text.Rect.OffsetMin = new Vector2(size.Y * 0.78f, 0);
        text.Rect.OffsetMax = new Vector2(-14, 0);
        text.FontSize = 46f;
        return (b, text);
    }

    /// <summary>A thin bar that shows a value from 0 to 1: a <see cref="Slider"/> nobody can drag.</summary>
    internal static Slider Bar(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill)
    {
        var ui = parent.World.UI;
        var back = Part(parent, name, size, Vector2.Zero, new Color(0f, 0f, 0f, 0.4f), size.Y / 2);
        UIStyle.Place(back.Rect, anchor, position, size);
        var area = ui.CreateRect("FillArea", back.Transform);
        UIStyle.Fill(area, 4f);
        var f = Part(area.Transform, "Fill", Vector2.Zero, Vector2.Zero, fill, (size.Y - 8) / 2);
        f.Rect.Stretch();
        var slider = back.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.Transition = SelectableTransition.None;
        slider.FillRect = f.Rect;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }

    /// <summary>Plays the purchase sound.</summary>
    internal static void PlayBuy(World world)
    {
        if (AudioManager.For(world) is { } audio) audio.PlayAudio(audio.buy);
    }

    internal static void Toast(string key) => CommonTip.Show(LocalizedUtil.ToLocalized(key));

    /// <summary>
    /// A price the player cannot pay yet: the button's face goes grey and the price red, as on the
    /// board's buy button. It stays tappable; the tap explains and offers what is missing.
    /// </summary>
    internal static void ShowAffordable(GameObject? button, Text? price, bool can)
    {
        if (price != null) price.Color = can ? UIStyle.TextColor : UIStyle.ShortPriceText;
        if (button == null) return;
        foreach (var face in button.GetComponentsInChildren<Image>(includeInactive: true))
            if (UGUIGrey.IsGrey(face) == can) UGUIGrey.SetGreyMaterail(face, !can);
    }

    internal static void SetText(Text? t, string value)
    {
        if (t != null && t.Value != value) t.Value = value;
    }

    /// <summary>
    /// The rewarded-video protocol with the analytics pair of a feature: "-点击" when the video starts,
    /// "-看完" when it was watched; <paramref name="onWatched"/> only then.
    /// </summary>
    internal static void WatchVideo(string feature, Action onWatched)
    {
        var ads = Client.Ins?.Ads;
        if (ads == null) return;
        if (!ads.IsVideoReady(""))
        {
            ads.Toast(LocalizedUtil.ToLocalized(AdsModule.NotReadyKey));
            return;
        }
        StatEvent.观看广告.Trigger(feature + "-点击", 1);
        ads.WatchVideo(ok =>
        {
            if (!ok) return;
            StatEvent.观看广告.Trigger(feature + "-看完", 1);
            onWatched();
        });
    }
}

/// <summary>
/// A cannon drawn from rounded shapes in its level's colour, as the field models it: a foot, a hull,
/// a dome and barrels; more barrels, bands, fins and a gold crown on later models; the level on a badge.
/// </summary>
public sealed class CannonIcon : Behaviour
{
    public Image[] tinted = [];
    public Image[] shaded = [];
    public GameObject[] barrels = [];
    public GameObject[] bands = [];
    public GameObject[] fins = [];
    public GameObject? crown;
    public Image? hull;
    public Text? txtLevel;
    public int Level { get; private set; }

    /// <summary>Shows a cannon of <paramref name="level"/>; the model follows the cannon table's model for it.</summary>
    public void SetLevel(int level, CannonData? data = null)
    {
        Level = level;
        var colour = ShopPages.CannonColor(level);
        foreach (var t in tinted) t.Color = colour;
        var dark = new Color(colour.R * 0.72f, colour.G * 0.72f, colour.B * 0.72f, 1f);
        foreach (var s in shaded) s.Color = dark;
        int k = CannonModels.ModelOf(data?.Prefab ?? Client.Ins?.Cannon.GetCannonData(level)?.Prefab ?? CannonModels.PrefabName((level - 1) / 5 + 1));
        int barrelCount = k <= 3 ? 1 : k <= 6 ? 2 : 3;
        for (int i = 0; i < barrels.Length; i++) barrels[i].SetActive(i < barrelCount);
        for (int i = 0; i < bands.Length; i++) bands[i].SetActive(i < (k - 1) / 2);
        foreach (var f in fins) f.SetActive(k >= 4);
        crown?.SetActive(k >= 7);
        if (hull != null) hull.CornerRadius = k % 2 == 1 ? hull.Rect.SizeDelta.Y * 0.34f : hull.Rect.SizeDelta.Y * 0.1f;
        ShopPages.SetText(txtLevel, level.ToString(CultureInfo.InvariantCulture));
    }

    private static readonly Color Steel = new(0.36f, 0.39f, 0.46f);
    private static readonly Color Dark = new(0.16f, 0.17f, 0.21f);

    /// <summary>Builds the icon in a square of <paramref name="size"/> centred at <paramref name="position"/>.</summary>
    public static CannonIcon Build(Transform parent, float size, Vector2 position, string name = "imgIcon", bool withLevel = true)
    {
        var root = parent.World.UI.CreateRect(name, parent);
        UIStyle.Place(root, UIStyle.Center, position, new Vector2(size, size));
        var icon = root.GameObject.AddComponent<CannonIcon>();
        var s = size / 200f;
        var t = root.Transform;
        Image P(Transform p, string n, float w, float h, float x, float y, Color c, float r, float a = 0f) =>
            ShopPages.Part(p, n, new Vector2(w, h) * s, new Vector2(x, y) * s, c, r * s, a);

        var tinted = new List<Image>();
        var shaded = new List<Image>();
        P(t, "Shadow", 170, 26, 0, -84, new Color(0f, 0f, 0f, 0.3f), 13);

        // Barrels first, so the dome covers their roots; one, two or three, aimed up and right.
        var barrels = new List<GameObject>();
        foreach (var (i, dx) in new[] { (0, 0f), (1, -16f), (2, 16f) })
        {
            var holder = parent.World.UI.CreateRect("Barrel" + i, t);
            UIStyle.Place(holder, UIStyle.Center, new Vector2(14 + dx, 34) * s, new Vector2(40, 40) * s);
            holder.Transform.LocalRotation = Mathf.Euler(0f, 0f, -40f);
            P(holder.Transform, "Tube", 30, 118, 0, 52, Steel, 8);
            P(holder.Transform, "Tip", 40, 18, 0, 108, Dark, 6);
            barrels.Add(holder.GameObject);
        }
        // Two side fins on later models.
        var fins = new List<GameObject>
        {
            P(t, "FinL", 26, 70, -70, -38, Steel, 8, 14f).GameObject,
            P(t, "FinR", 26, 70, 70, -38, Steel, 8, -14f).GameObject,
        };
        P(t, "Foot", 176, 30, 0, -70, Steel, 12);
        P(t, "FootEdge", 176, 8, 0, -81, Dark, 4);
        var hull = P(t, "Hull", 140, 90, 0, -28, Color.White, 36);
        tinted.Add(hull);
        var bands = new List<GameObject>();
        for (int i = 0; i < 4; i++)
            bands.Add(P(hull.Transform, "Band" + i, 140, 7, 0, -34 + i * 15, i % 2 == 0 ? Dark : Steel, 0).GameObject);
        shaded.Add(P(t, "Neck", 112, 18, 0, 14, Color.White, 9));
        var dome = P(t, "Dome", 100, 96, 0, 30, Color.White, 48);
        tinted.Add(dome);
        P(dome.Transform, "Shine", 30, 24, -20, 20, new Color(1f, 1f, 1f, 0.45f), 13);
        var crown = P(t, "Crown", 38, 38, 0, 82, UIStyle.Gold, 6, 45f);
        P(crown.Transform, "Gem", 14, 14, 0, 0, new Color(1f, 0.45f, 0.35f), 7);

        icon.tinted = tinted.ToArray();
        icon.shaded = shaded.ToArray();
        icon.barrels = barrels.ToArray();
        icon.bands = bands.ToArray();
        icon.fins = fins.ToArray();
        icon.crown = crown.GameObject;
        icon.hull = hull;
        if (withLevel)
        {
            var badge = P(t, "LevelBadge", 78, 56, 56, -62, new Color(0.06f, 0.07f, 0.12f, 0.92f), 28);
            var text = UIStyle.Label(badge.Transform, "1", 40 * s, name: "txtLevel");
            text.Rect.Stretch();
            text.Wrap = false;
            icon.txtLevel = text;
        }
        icon.SetLevel(1);
        return icon;
    }
}

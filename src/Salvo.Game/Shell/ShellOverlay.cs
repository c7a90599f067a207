/*
 * Builds the canvas drawn over the field and keeps its figures current. Build creates the panels
 * and labels once, wires the three buttons, and hands the coin, caption and price labels to a
 * ShellCoins component. From then on ShellCoins reads the shared Client in its Update and rewrites
 * a label only when its text differs. Buying goes through Buy, which picks the cannon level with
 * the same expression ShellCoins uses for the price, so both must change together.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The temporary screen bar over the field: the coin counter, the title, a buy button that buys
/// the cannon the main screen will sell, a video button that pays coins, the settings and a hint.
/// Laid out on a 1080×1920 canvas.
/// </summary>
public static class ShellOverlay
{
    public const string CanvasName = "Overlay";
    public const string BuyButtonName = "Buy";
    public const string BuyCaptionName = "BuyCaption";
    public const string BuyPriceName = "BuyPrice";
    public const string TitleName = "Title";
    public const string CoinsName = "Coins";
    public const string HintName = "Hint";
    public const string VideoButtonName = "FreeCoins";
    public const string SettingsButtonName = "Settings";
    /// <summary>
    /// A localisation key, not an object name, although it has the same text as BuyButtonName;
    /// either can change without the other.
    /// </summary>
    public const string BuyCaptionKey = "Buy";
    /// <summary>Coins a watched video pays on the shell field.</summary>
    public const double VideoReward = 500;
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);
    public static readonly Color ButtonColor = new(0.95f, 0.45f, 0.18f);
    public static readonly Color BarColor = new(0.09f, 0.13f, 0.22f, 0.88f);

    private static readonly Color Gold = new(1f, 0.82f, 0.25f);

    /// <summary>
    /// The language argument picks only the title and hint; the button captions come from
    /// LocalizedUtil. The coin and price labels start empty and stay so until ShellCoins finds an
    /// initialised client.
    /// </summary>
    public static Canvas Build(World world, string? language)
    {
        var ui = world.UI;
        var canvas = ui.CreateCanvas(CanvasName, sortOrder: 10);
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.MatchMode = ScreenMatchMode.Expand;

        var bar = Panel(ui, "TopBar", canvas.Transform, BarColor, 0f);
        // Anchored to both top corners so the bar follows the canvas width, which the single-point
        // anchor of Place cannot do. The zero width in SizeDelta therefore means no extra width,
        // and the top pivot makes the 140 units hang down from the edge.
        bar.Rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        bar.Rect.Pivot = new Vector2(0.5f, 1f);
        bar.Rect.SizeDelta = new Vector2(0, 140);
        bar.Rect.AnchoredPosition = Vector2.Zero;

        var purse = Panel(ui, "Purse", bar.Transform, new Color(0f, 0f, 0f, 0.35f), 44f);
        Place(purse.Rect, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(300, 88));
        var coin = Panel(ui, "Coin", purse.Transform, Gold, 34f);
        Place(coin.Rect, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(68, 68));
        var inner = Panel(ui, "Inner", coin.Transform, new Color(0.93f, 0.63f, 0.1f), 22f);
        Place(inner.Rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        var coins = Label(ui, CoinsName, purse.Transform, "", 48f, TextAlign.MiddleLeft, Color.White);
        coins.Rect.Stretch();
        // The text starts clear of the coin, which ends at 10 + 68 = 78, leaving a gap of 18. With
        // 12 kept free on the right, 300 - 96 - 12 = 192 units remain for the number.
        coins.Rect.OffsetMin = new Vector2(96, 0);
        coins.Rect.OffsetMax = new Vector2(-12, 0);
        coins.Wrap = false;

        var title = Label(ui, TitleName, bar.Transform, Title(language), 76f, TextAlign.MiddleCenter, Gold);
        Place(title.Rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 110));
        title.Wrap = false;

        // The buy button: the cannon the main screen's button will sell, at its price.
        var buy = Panel(ui, BuyButtonName, canvas.Transform, ButtonColor, 30f);
        Place(buy.Rect, new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(420, 150));
        buy.GameObject.AddComponent<Button>().OnClick.AddListener(() => Buy(world));
        buy.GameObject.AddComponent<AutoAudioBtn>();
        var caption = Label(ui, BuyCaptionName, buy.Transform, LocalizedUtil.ToLocalized(BuyCaptionKey), 54f, TextAlign.MiddleCenter, Color.White);
        Place(caption.Rect, new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(400, 66));
        caption.Wrap = false;
        var price = Label(ui, BuyPriceName, buy.Transform, "", 44f, TextAlign.MiddleCenter, Gold);
        Place(price.Rect, new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(400, 60));
        price.Wrap = false;
        // The component sits on the purse but also feeds the buy button's caption and price, so
        // removing the purse would stop those updating too.
        var bar2 = purse.GameObject.AddComponent<ShellCoins>();
        bar2.Label = coins;
        bar2.Caption = caption;
        bar2.Price = price;

        // A rewarded video pays coins, through the same protocol as the game's reward buttons.
        var video = Panel(ui, VideoButtonName, canvas.Transform, new Color(0.2f, 0.62f, 0.36f), 24f);
        // The 164 down from the top is the bar's 140 plus a gap of 24; the settings button mirrors
        // it on the left.
        Place(video.Rect, new Vector2(1, 1), new Vector2(-24, -164), new Vector2(230, 88));
        video.GameObject.AddComponent<Button>().OnClick.AddListener(() => Client.Ins?.Ads.WatchVideo(ok =>
        {
            // Client.Ins is read again when the callback runs, not kept from the click, so the
            // coins go to the client that exists at that point. Saving follows the payment at once
            // so the save includes it.
            if (ok && Client.Ins is { } client)
            {
                client.Player.GetCoin(VideoReward);
                client.Save();
            }
            Log.Info("[Shell] video reward " + (ok ? "granted" : "not granted"));
        }));
        video.GameObject.AddComponent<AutoAudioBtn>();
        var videoCaption = Label(ui, "Caption", video.Transform, "+" + VideoReward.ToString(CultureInfo.InvariantCulture), 50f, TextAlign.MiddleCenter, Color.White);
        videoCaption.Rect.Stretch();
        videoCaption.Wrap = false;

        // The settings page (sound and vibration), as the main screen's side menu will open it.
        var settings = Panel(ui, SettingsButtonName, canvas.Transform, new Color(0.33f, 0.39f, 0.53f), 24f);
        Place(settings.Rect, new Vector2(0, 1), new Vector2(24, -164), new Vector2(230, 88));
        settings.GameObject.AddComponent<Button>().OnClick.AddListener(() => SettingDialog.Show());
        settings.GameObject.AddComponent<AutoAudioBtn>();
        var settingsCaption = Label(ui, "Caption", settings.Transform, LocalizedUtil.ToLocalized(SettingDialog.TitleKey), 44f, TextAlign.MiddleCenter, Color.White);
        settingsCaption.Rect.Stretch();
        settingsCaption.Wrap = false;

        var hintPanel = Panel(ui, "HintPanel", canvas.Transform, new Color(0f, 0f, 0f, 0.4f), 28f);
        hintPanel.Rect.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        hintPanel.Rect.Pivot = new Vector2(0.5f, 1);
        hintPanel.Rect.SizeDelta = new Vector2(780, 170);
        // The side buttons end at 164 + 88 = 252, so 280 leaves 28 units between them and the
        // hint.
        hintPanel.Rect.AnchoredPosition = new Vector2(0, -280);
        // The hint is only for reading, so it must not take presses meant for the field behind it.
        hintPanel.RaycastTarget = false;
        var hint = Label(ui, HintName, hintPanel.Transform, Hint(language), 46f, TextAlign.MiddleCenter, Color.White);
        hint.Rect.Stretch();
        hint.Rect.OffsetMin = new Vector2(30, 14);
        hint.Rect.OffsetMax = new Vector2(-30, -14);
        return canvas;
    }

    /// <summary>Buys the cannon the buy button offers; a bought one plays the purchase sound.</summary>
    public static Cannon? Buy(World world)
    {
        var client = Client.Ins;
        var grid = RestingBaseManager.Ins;
        // Null means nothing was bought: there is no client or grid yet, or SpawnCannon gave no
        // cannon. The sound plays only after a successful purchase.
        if (client == null || grid == null) return null;
        var bought = grid.SpawnCannon(client.Cannon.UnlockMaxCannonData.BuyCannonLv, false);
        if (bought != null && AudioManager.For(world) is { } audio) audio.PlayAudio(audio.buy);
        return bought;
    }

    /// <summary>
    /// The match is exact and case-sensitive; null, "en" and any unknown code fall through to the
    /// English title. Hint follows the same codes, so add a language to both.
    /// </summary>
    public static string Title(string? language) => language switch
    {
        "zh" => "齐射",
        "zht" => "齊射",
        _ => GameInfo.Title,
    };

    public static string Hint(string? language) => language switch
    {
        "zh" => "把一门炮拖到同级的炮上合成更高级的炮，拖到前排让它开火。",
        "zht" => "把一門炮拖到同級的炮上合成更高級的炮，拖到前排讓它開火。",
        _ => "Drop a cannon on another of its level to merge them. The front row fires.",
    };

    /// <summary>
    /// The anchor doubles as the pivot, so the position runs from a point of the parent to the same
    /// point of the rect. Anchor (1, 1) with (-24, -164) puts the top right corner 24 in from the
    /// right and 164 below the top.
    /// </summary>
    private static void Place(UIRect r, Vector2 anchor, Vector2 position, Vector2 size)
    {
        r.SetAnchors(anchor, anchor);
        r.Pivot = anchor;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
    }

    /// <summary>
    /// A radius of half the height rounds the ends fully: 34 on the 68-unit coin gives a disc, 44
    /// on the 88-high purse a capsule.
    /// </summary>
    private static Image Panel(UISystem ui, string name, Transform parent, Color color, float radius)
    {
        var img = ui.Create<Image>(name, parent);
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    private static Text Label(UISystem ui, string name, Transform parent, string value, float size, TextAlign align, Color color)
    {
        var t = ui.Create<Text>(name, parent);
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color;
        // Keeps a caption from catching the press that its button panel should receive.
        t.RaycastTarget = false;
        return t;
    }
}

/// <summary>Shows the player's coins and what the buy button sells at which price.</summary>
public sealed class ShellCoins : Behaviour
{
    /// <summary>
    /// The text last written to each label, compared in Set.
    /// </summary>
    private string shownCoins = "", shownCaption = "", shownPrice = "";

    public Text? Label { get; set; }
    public Text? Caption { get; set; }
    public Text? Price { get; set; }

    protected override void Update()
    {
        var client = Client.Ins;
        if (client == null || !client.Inited) return;
        Set(Label, ref shownCoins, SUtility.FormatBigNum(client.Player.Coin, 2));
        var data = client.Cannon.GetCannonData(client.Cannon.UnlockMaxCannonData.BuyCannonLv);
        // Without data for that level the caption and price keep their last text; the coins, which
        // don't depend on it, are already updated.
        if (data == null) return;
        Set(Caption, ref shownCaption, LocalizedUtil.ToLocalized(ShellOverlay.BuyCaptionKey));
        Set(Price, ref shownPrice, SUtility.FormatBigNum(client.Shop.GetCannonPrice(data.Level), 2));
    }

    // Only a new string makes a label lay itself out again.
    private static void Set(Text? label, ref string shown, string text)
    {
        // A missing label returns before the text is recorded, so one assigned later still gets
        // its text on the next update.
        if (label == null || text == shown) return;
        shown = text;
        label.Value = text;
    }
}

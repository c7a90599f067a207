using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The shell's screen UI: a top bar with a coin counter, the title and a Reset button that
/// sends the marker home, and a hint panel at the bottom. Laid out on a 1080×1920 canvas.
/// </summary>
public static class ShellOverlay
{
    public const string CanvasName = "Overlay";
    public const string ResetButtonName = "Reset";
    public const string TitleName = "Title";
    public const string CoinsName = "Coins";
    public const string HintName = "Hint";
    public const string VideoButtonName = "FreeCoins";
    public const string SettingsButtonName = "Settings";
    /// <summary>Coins a watched video pays on the shell field.</summary>
    public const double VideoReward = 500;
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);
    public static readonly Color ButtonColor = new(0.95f, 0.45f, 0.18f);
    public static readonly Color BarColor = new(0.09f, 0.13f, 0.22f, 0.88f);

    private static readonly Color Gold = new(1f, 0.82f, 0.25f);

    public static Canvas Build(World world, string? language, DragMarker marker)
    {
        var ui = world.UI;
        var canvas = ui.CreateCanvas(CanvasName, sortOrder: 10);
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.MatchMode = ScreenMatchMode.Expand;

        var bar = Panel(ui, "TopBar", canvas.Transform, BarColor, 0f);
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
        coins.Rect.OffsetMin = new Vector2(96, 0);
        coins.Rect.OffsetMax = new Vector2(-12, 0);
        coins.Wrap = false;
        var purseCoins = purse.GameObject.AddComponent<ShellCoins>();
        purseCoins.Label = coins;

        var title = Label(ui, TitleName, bar.Transform, Title(language), 76f, TextAlign.MiddleCenter, Gold);
        Place(title.Rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 110));
        title.Wrap = false;

        var reset = Panel(ui, ResetButtonName, bar.Transform, ButtonColor, 24f);
        Place(reset.Rect, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(230, 88));
        var button = reset.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(marker.ReturnHome);
        reset.GameObject.AddComponent<AutoAudioBtn>();
        var caption = Label(ui, "Caption", reset.Transform, ResetText(language), 50f, TextAlign.MiddleCenter, Color.White);
        caption.Rect.Stretch();
        caption.Wrap = false;

        // A rewarded video pays coins, through the same protocol as the game's reward buttons.
        var video = Panel(ui, VideoButtonName, canvas.Transform, new Color(0.2f, 0.62f, 0.36f), 24f);
        Place(video.Rect, new Vector2(1, 1), new Vector2(-24, -164), new Vector2(230, 88));
        video.GameObject.AddComponent<Button>().OnClick.AddListener(() => Client.Ins?.Ads.WatchVideo(ok =>
        {
            if (ok) purseCoins.Coins += VideoReward;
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

        var hintPanel = Panel(ui, "HintPanel", canvas.Transform, new Color(0f, 0f, 0f, 0.45f), 28f);
        hintPanel.Rect.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        hintPanel.Rect.Pivot = new Vector2(0.5f, 0);
        hintPanel.Rect.SizeDelta = new Vector2(780, 170);
        hintPanel.Rect.AnchoredPosition = new Vector2(0, 40);
        hintPanel.RaycastTarget = false;
        var hint = Label(ui, HintName, hintPanel.Transform, Hint(language), 46f, TextAlign.MiddleCenter, Color.White);
        hint.Rect.Stretch();
        hint.Rect.OffsetMin = new Vector2(30, 16);
        hint.Rect.OffsetMax = new Vector2(-30, -16);
        return canvas;
    }

    public static string Title(string? language) => language switch
    {
        "zh" => "齐射",
        "zht" => "齊射",
        _ => GameInfo.Title,
    };

    public static string ResetText(string? language) => language switch
    {
        "zh" => "重置",
        "zht" => "重設",
        _ => "Reset",
    };

    public static string Hint(string? language) => language switch
    {
        "zh" => "在草地上拖动粉色标记，点“重置”让它回到出发的地方。",
        "zht" => "在草地上拖動粉紅色標記，點「重設」讓它回到出發的地方。",
        _ => "Drag the pink marker across the field. Reset puts it back where it started.",
    };

    private static void Place(UIRect r, Vector2 anchor, Vector2 position, Vector2 size)
    {
        r.SetAnchors(anchor, anchor);
        r.Pivot = anchor;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
    }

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
        t.RaycastTarget = false;
        return t;
    }
}

/// <summary>An idle purse for the shell: coins trickle in and the counter shows them.</summary>
public sealed class ShellCoins : Behaviour
{
    private string shown = "";

    public Text? Label { get; set; }
    public double Coins { get; set; } = 1250;
    public double PerSecond { get; set; } = 35;

    protected override void Start() => Show();

    protected override void Update()
    {
        Coins += PerSecond * World.Time.DeltaTime;
        Show();
    }

    private void Show()
    {
        var text = Math.Floor(Coins).ToString("#,0", CultureInfo.InvariantCulture);
        // Only a new string makes the label lay itself out again.
        if (Label == null || text == shown) return;
        shown = text;
        Label.Value = text;
    }
}

/*
 * Builds and runs the reward dialog for a newly unlocked cannon. Show asks the menu to open the
 * backdrop and this template with one CannonData; Build creates the widgets and stores them on the
 * component, and OnUIShowArgs fills them for that cannon. The reward counts as already paid when
 * the dialog opens, so the plain button only closes, while the video button pays the same amount
 * once more and then closes.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Shown when a merge reaches a new highest cannon level, after its diamonds were paid: the new
/// cannon, its bars, and the choice of keeping the reward or watching a video to double it. While it
/// is up the model beside the buy button shows the highest cannon.
/// </summary>
public sealed class UnlockCannonDialog : SingleUiBehaviour<UnlockCannonDialog>
{
    public const string TemplatePath = "UI/Menu/UnlockCannonDialog";
    public const string TitleKey = LString.UnlockCannonDialog_Content_Title_Text;
    public const string NameKey = LString.UI_SELLCANNONDIALOG_ONUISHOWARGS;
    public const string GetKey = "UnlockCannonDialog_Content_BtnGet_Text";
    public const string AdsKey = "UnlockCannonDialog_Content_BtnAds_Text";
    public const string VideoFeature = "解锁炮塔奖励";
    public static readonly Vector2 PanelSize = new(900, 1060);

    /// <summary>
    /// Build assigns the widgets; data stays null until OnUIShowArgs runs.
    /// </summary>
    public Text? txtCannonName, txtNormalReward, txtAdsReward;
    public Slider? sliRate, sliATK;
    public CannonIcon? imgIcon;
    public CannonData? data;

    /// <summary>Opens the page for the level just reached, over a dim backdrop.</summary>
    public static UIGroup? Show(CannonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Without a menu layer nothing opens and the caller gets null.
        if (ModMenu.Ins is not { } menu)
        {
            Log.Warning("UnlockCannonDialog: no menu layer");
            return null;
        }
        return menu.Overlay([UIStyle.BackdropPath, TemplatePath], [data]);
    }

    /// <summary>
    /// Receives the single element of the argument list passed in Show, so this signature and that
    /// list must change together.
    /// </summary>
    private void OnUIShowArgs(CannonData data)
    {
        this.data = data;
        int level = data.Level;
        ShopPages.SetText(txtCannonName, LocalizedUtil.ToLocalized(NameKey, level));
        int reward = data.UnLockReward;
        ShopPages.SetText(txtNormalReward, "+" + reward.ToString(CultureInfo.InvariantCulture));
        ShopPages.SetText(txtAdsReward, "+" + (2 * reward).ToString(CultureInfo.InvariantCulture));
        // A missing client gives max 0, and the check below then leaves the bars empty instead of
        // dividing by zero. Both bars show the level as a share of the highest one: level 12 of 48
        // gives 0.25.
        int max = Client.Ins?.Cannon.MaxCannonLevel ?? 0;
        float rate = max > 0 ? (float)level / max : 0f;
        sliRate?.SetValueWithoutNotify(rate);
        sliATK?.SetValueWithoutNotify(rate);
        imgIcon?.SetLevel(level, data);
    }

    protected override void OnEnable() => CareerShow(true);

    protected override void OnDisable() => CareerShow(false);

    /// <summary>
    /// Sets the flag before RefreshInfo, so that the refresh runs with the new state; does nothing
    /// when no BuyCannonShow exists.
    /// </summary>
    private static void CareerShow(bool on)
    {
        if (BuyCannonShow.Ins is not { } show) return;
        show.isCareerShow = on;
        show.RefreshInfo();
    }

    /// <summary>Keeps the reward already paid and closes.</summary>
    public void BtnGet() => Close();

    /// <summary>A video for the same reward once more, which doubles it.</summary>
    public void BtnAdsGet()
    {
        if (data == null) return;
        // Read now, so the callback pays the amount held at the tap even if data changes during
        // the video.
        var reward = data.UnLockReward;
        ShopPages.WatchVideo(VideoFeature, () =>
        {
            // Pays one reward, not two: with 50 already paid, another 50 makes the +100 shown on
            // the button.
            Client.Ins?.Player.GetDiamond(reward);
            Close();
        });
    }

    private void Close()
    {
        // The video callback can come after the page is gone; the diamonds are granted before this
        // check.
        if (IsDestroyed) return;
        // Also true when there is no menu (null is not true), so the page then runs its own close
        // step and destroys itself.
        if (ModMenu.Ins?.CloseGroupOf(GameObject, true) != true)
        {
            OnUIClose();
            GameObject.Destroy(GameObject);
        }
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "UnlockCannonDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: TitleKey);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var page = root.GameObject.AddComponent<UnlockCannonDialog>();
        var p = panel.Transform;
        // Positions count from the panel's centre, so its top edge is half its height: 530. The
        // icon then sits at 200, the name at -20, the bars at -120 and -184, and the buttons at
        // -382.
        var top = PanelSize.Y / 2;

        // The new cannon on a glowing disc.
        var iconY = top - UIStyle.HeaderHeight - 190;
        // A radius of half the size makes a circle; the smaller disc over it leaves a 12-unit gold
        // rim.
        ShopPages.Part(p, "Glow", new Vector2(324, 324), new Vector2(0, iconY), UIStyle.Gold, 162f);
        ShopPages.Part(p, "Disc", new Vector2(300, 300), new Vector2(0, iconY), UIStyle.PanelInset, 150f);
        page.imgIcon = CannonIcon.Build(p, 300f, new Vector2(0, iconY + 10), withLevel: false);

        var name = UIStyle.Label(p, "", UIStyle.TitleSize - 4, color: UIStyle.Gold, name: "txtCannonName");
        UIStyle.Place(name.Rect, UIStyle.Center, new Vector2(0, iconY - 220), new Vector2(800, 84));
        name.Wrap = false;
        page.txtCannonName = name;

        var barsY = iconY - 320;
        page.sliRate = Stat(p, "SliRate", LString.ShopDialog_Content_Panel_Panel_CannonPanel_CannonItem_SliRate_Text, barsY, new Color(0.35f, 0.8f, 1f));
        page.sliATK = Stat(p, "SliATK", LString.ShopDialog_Content_Panel_Panel_CannonPanel_CannonItem_SliATK_Text, barsY - 64, new Color(1f, 0.42f, 0.36f));

        var buttonSize = new Vector2(380, 200);
        var buttonY = -top + UIStyle.Margin + buttonSize.Y / 2;
        page.txtNormalReward = RewardButton(p, "BtnGet", GetKey, UIStyle.Secondary, new Vector2(-205, buttonY), buttonSize, page.BtnGet, video: false);
        page.txtAdsReward = RewardButton(p, "BtnAdsGet", AdsKey, UIStyle.Positive, new Vector2(205, buttonY), buttonSize, page.BtnAdsGet, video: true);
        return root.GameObject;
    }

    private static Slider Stat(Transform p, string name, string key, float y, Color fill)
    {
        var label = UIStyle.LabelKey(p, key, UIStyle.BodySize, TextAlign.MiddleRight, UIStyle.TextDim, name + "Text");
        UIStyle.Place(label.Rect, UIStyle.Center, new Vector2(-230, y), new Vector2(200, 56));
        label.Wrap = false;
        return ShopPages.Bar(p, name, UIStyle.Center, new Vector2(90, y), new Vector2(400, 30), fill);
    }

    // A button with its caption above and the diamonds it gives below.
    private static Text RewardButton(Transform p, string name, string key, Color color, Vector2 position, Vector2 size, Action onClick, bool video)
    {
        // The style passed here is only a placeholder, as the next line recolours the face.
        var b = UIStyle.Button(p, key, ButtonStyle.Primary, position, size, onClick, name: name);
        ((Image)b.TargetGraphic!).Color = color;
        b.GameObject.AddComponent<AutoAudioBtn>();
        // Relies on the child name "Caption" that UIStyle.Button gives its label.
        var caption = b.Transform.Find("Caption")!.GameObject.GetComponent<Text>()!;
        // Replaces the full-face stretch with a strip at the top. With video on a 380-wide button,
        // the caption is 280 wide and shifted by 34, so it starts at -106, clear of the icon
        // placed at -138.
        UIStyle.Place(caption.Rect, UIStyle.Top, new Vector2(video ? 34 : 0, -16), new Vector2(size.X - (video ? 100 : 24), 76));
        if (video) Icons.Video(b.Transform, 56f, new Vector2(-size.X / 2 + 52, size.Y / 2 - 54), color);
        var well = ShopPages.Part(b.Transform, "Reward", new Vector2(size.X - 40, 80), new Vector2(0, -size.Y / 2 + 56), new Color(0f, 0f, 0f, 0.25f), 24f);
        ShopPages.Diamond(well.Transform, 56f, new Vector2(-75, 0));
        // Left empty here and returned, so that OnUIShowArgs can write the amount.
        var amount = UIStyle.Label(well.Transform, "", UIStyle.HeadingSize, TextAlign.MiddleLeft, name: "Amount");
        UIStyle.Place(amount.Rect, UIStyle.Center, new Vector2(50, 0), new Vector2(180, 70));
        amount.Wrap = false;
        return amount;
    }
}

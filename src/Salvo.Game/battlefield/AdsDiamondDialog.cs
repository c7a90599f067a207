/*
 * Pays diamonds for a watched video while the day's count lasts. FreeNum holds the count and is
 * saved at each refill and each paid video, so the next show reads it back. A new day is noticed
 * in two ways: the page asks the game's day check on show and in Update, and it listens to the
 * game's own event from OnUIShow until it is closed or destroyed. Both ways end in Refill and
 * ShowTimes.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Free diamonds for a video, a few times a day. The day's remaining videos are kept in the
/// encrypted settings ("FreeNum") and refilled when a new day begins.
/// </summary>
public sealed class AdsDiamondDialog : UIBehaviour
{
    public const string TemplatePath = MainBoard.AdsDiamondPath;
    public const string TitleKey = LString.AdsDiamondDialog_Content_Title_Text;
    public const string TimesKey = "AdsDiamondDialog_Times";
    public const string UsedUpKey = LString.UI_ADSDIAMONDDIALOG_BTNADS;
    public const string RewardTipKey = LString.UI_DAILYSIGNDIALOG_SIGNCLICK;
    public const string FreeNumSetting = GameModule.FreeNumSetting;

    public Text? txtDiamond;
    public Text? txtWatchTimes;
    /// <summary>
    /// The starting value does not last: OnUIShow replaces it with the saved count, or with
    /// MaxFreeNum as the default.
    /// </summary>
    public int FreeNum = 2;
    public int MaxFreeNum = GameModule.FreeNumPerDay;
    public int RewardDiamond = 5;
    /// <summary>
    /// True while OnTomorrow is registered. It keeps registering and removing paired when the page
    /// is shown twice, or is closed and then destroyed.
    /// </summary>
    private bool listening;

    public static UIGroup? Show() => BoostPages.Open(TemplatePath);

    public override void OnUIShow(object?[] args)
    {
        if (!listening)
        {
            // The game's own day check may find the new day first; it tells us, and we refill too.
            GameModule.EventOnTomorrow.Register(OnTomorrow);
            listening = true;
        }
        BoostPages.SetText(txtDiamond, "+" + RewardDiamond.ToString(CultureInfo.InvariantCulture));
        FreeNum = PlayerPrefsAES.GetInt(FreeNumSetting, MaxFreeNum);
        // The day check comes after the read, so a new day's refill replaces the count left from
        // the day before. Without a host the result is null, not true, and the saved count stands.
        if (BoostPages.Host?.Game.isTomorrow() == true) Refill();
        ShowTimes();
    }

    protected override void Update()
    {
        // The day may turn while the page is open.
        if (BoostPages.Host?.Game.isTomorrow() == true)
        {
            Refill();
            ShowTimes();
        }
    }

    public override void OnUIClose() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (!listening) return;
        GameModule.EventOnTomorrow.Remove(OnTomorrow);
        listening = false;
    }

    private void OnTomorrow(ClientEvent evt, object[] args)
    {
        Refill();
        ShowTimes();
    }

    /// <summary>
    /// Sets the count rather than adding to it, so unused videos do not carry over and a second
    /// refill in a row changes nothing.
    /// </summary>
    private void Refill()
    {
        FreeNum = MaxFreeNum;
        PlayerPrefsAES.SetInt(FreeNumSetting, FreeNum);
    }

    private void ShowTimes() => BoostPages.SetText(txtWatchTimes,
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", FreeNum, MaxFreeNum));

    /// <summary>Video button: while free videos are left, a watched one pays the diamonds and closes the page.</summary>
    public void BtnAds()
    {
        // Checked before the video starts; the count itself drops only in the callback below, so
        // starting a video does not use one up.
        if (FreeNum <= 0)
        {
            BoostPages.Tip(UsedUpKey);
            return;
        }
        BoostPages.WatchVideo("免费获得-点击", "免费获得-看完", () =>
        {
            // Without a host there is nobody to pay, so no video is counted either.
            if (BoostPages.Host is not { } host) return;
            FreeNum -= 1;
            // The lower count is saved before the diamonds are paid: with 2 left, 1 is stored,
            // then RewardDiamond is added.
            PlayerPrefsAES.SetInt(FreeNumSetting, FreeNum);
            ShowTimes();
            host.Player.GetDiamond(RewardDiamond);
            BoostPages.Tip(RewardTipKey, RewardDiamond);
            BoostPages.Close(this);
        });
    }

    public static readonly Vector2 PanelSize = new(900, 900);

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "AdsDiamondDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: TitleKey);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var page = root.GameObject.AddComponent<AdsDiamondDialog>();
        var p = panel.Transform;
        var top = PanelSize.Y / 2;

        var badge = BoostPages.Badge(p, new Vector2(0, top - UIStyle.HeaderHeight - 150), 210f, new Color(0.2f, 0.4f, 0.75f));
        BoostPages.Diamond(badge.Transform, 150f);

        var amount = UIStyle.Label(p, "", UIStyle.TitleSize, color: BoostPages.DiamondColor, name: "txtDiamond");
        UIStyle.Place(amount.Rect, UIStyle.Center, new Vector2(0, -10), new Vector2(PanelSize.X - 2 * UIStyle.Margin, 90));
        amount.Wrap = false;
        page.txtDiamond = amount;

        // "Free today  2/2" on an inset strip.
        var strip = UIStyle.Panel(p, new Vector2(560, 90), new Vector2(0, -120), UIStyle.PanelInset, 45f, "Times");
        strip.RaycastTarget = false;
        var label = UIStyle.LabelKey(strip.Transform, TimesKey, UIStyle.BodySize, TextAlign.MiddleRight, UIStyle.TextDim, "TimesText");
        label.Rect.Stretch();
        // On the strip of 560 the caption ends at 560 - 230 = 330 and the count starts at 350,
        // leaving a gap of 20 between them.
        label.Rect.OffsetMax = new Vector2(-230, 0);
        label.Wrap = false;
        var times = UIStyle.Label(strip.Transform, "", UIStyle.HeadingSize, TextAlign.MiddleLeft, UIStyle.Gold, "txtWatchTimes");
        times.Rect.Stretch();
        times.Rect.OffsetMin = new Vector2(350, 0);
        times.Wrap = false;
        page.txtWatchTimes = times;

        // With top at 450 the button's centre is at -310; half its height of 140 puts its lower
        // edge at -380, 70 above the panel's edge.
        BoostPages.VideoButton(p, new Vector2(0, -top + 70 + 70), UIStyle.WideButtonSize with { Y = 140 }, page.BtnAds, "BtnAds");
        return root.GameObject;
    }
}

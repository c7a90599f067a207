/*
 * Shows the sign-in cycle as tiles and turns two buttons into calls on the client's Sign module,
 * which decides whether a day can be signed. Build lays out panel, tiles, buttons and tip once and
 * hands them to the page component; Refresh repaints those same tiles from the module's state
 * whenever the page is shown. A press signs first and marks today's tile only on success, so the
 * screen follows the module. The video route ends in a callback that may arrive after the page is
 * gone.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The seven days of the sign-in cycle: signed days ticked, today's tile lit while it can be signed,
/// and the two sign buttons (plain, or doubled by a video); once today is signed, a tip instead.
/// </summary>
public sealed class DailySignDialog : UIBehaviour
{
    public const string TemplatePath = MainBoard.DailySignPath;
    public const string TitleKey = LString.DailySignDialog_Title_Text;
    public const string SignedTipKey = "UI_DAILYSIGNDIALOG_SIGNCLICK";
    public const string VideoFeature = "签到双倍";

    public SignItem[] days = [];
    public GameObject? buttons;
    public GameObject? tip;
    /// <summary>
    /// Days already signed in the cycle, and so the zero-based index of the tile to sign next: at
    /// 2, tiles 0 and 1 are ticked and tile 2 is next.
    /// </summary>
    public int _dayNum;
    public SignItem? _today;
    public int _todayAmount;

    private static Client? Host => DailyPages.Host;

    /// <summary>
    /// True from a press on the video button until its callback, or until the request is refused.
    /// Both sign buttons do nothing meanwhile, so the day cannot be signed plainly while its
    /// doubled sign-in is pending.
    /// </summary>
    private bool videoWaiting;

    /// <summary>Opens the page over its backdrop; it counts as shown for this run.</summary>
    public static UIGroup? Show()
    {
        if (Host is not { } host || ModMenu.Ins is not { } menu) return null;
        host.Sign.HasShowDailySign = true;
        return menu.Overlay([UIStyle.BackdropPath, TemplatePath]);
    }

    public override void OnUIShow(object?[] args) => Refresh();

    /// <summary>Lays the tiles out for the cycle as it stands now.</summary>
    public void Refresh()
    {
        if (Host is not { } host) return;
        var sign = host.Sign;
        // Comes before the reads below, so the status and day count are those CheckSign leaves
        // behind.
        sign.CheckSign();
        var status = sign.DailyStatus;
        SetButtons(status != DailyStatus.AlreadyGet);
        _dayNum = sign.DayNum;
        _today = null;
        _todayAmount = 0;
        for (int i = 0; i < days.Length; i++)
        {
            var item = days[i];
            int amount = sign.GetReward(i + 1);
            // Tiles are reused between refreshes; without this reset a tick from a finished cycle
            // would stay on.
            item.SetOrigin();
            item.SetToday(false);
            item.SetAmount(amount);
            // With _dayNum 2 and today unsigned, tiles 0 and 1 are ticked, tile 2 lights up and
            // the rest stay plain. With AlreadyGet no tile is lit and _today stays null.
            if (i < _dayNum) item.SetTick(animate: false);
            else if (status != DailyStatus.AlreadyGet && i == _dayNum)
            {
                _today = item;
                _todayAmount = amount;
                item.SetToday(true);
            }
        }
    }

    /// <summary>
    /// Buttons and tip occupy the same spot, so one is shown exactly when the other is hidden.
    /// </summary>
    public void SetButtons(bool show)
    {
        buttons?.SetActive(show);
        tip?.SetActive(!show);
    }

    /// <summary>Plain sign-in: today's diamonds.</summary>
    public void BtnSign()
    {
        if (videoWaiting || Host is not { } host || !host.Sign.CanSign) return;
        // Taken before Sign, so a Refresh during that call could not swap the tile or zero the
        // amount shown afterwards.
        int amount = _todayAmount;
        var today = _today;
        if (!host.Sign.Sign(false)) return;
        MarkSigned(today);
        ShowPaid(amount);
    }

    /// <summary>Sign-in doubled by a watched video; a video not watched leaves the buttons as they were.</summary>
    public void BtnAdsSign()
    {
        if (videoWaiting || Host is not { } host || !host.Sign.CanSign) return;
        // The callback works with the tile and amount of the press, as a Refresh during the video
        // may replace both fields.
        int amount = _todayAmount;
        var today = _today;
        // Raised before the request, because a callback running inside WatchVideo would otherwise
        // clear the flag first and leave it stuck on. A false return means no video is awaited, so
        // the flag drops again.
        videoWaiting = true;
        if (!DailyPages.WatchVideo(VideoFeature, watched =>
            {
                videoWaiting = false;
                OnVideoPlayFinish(watched, today, amount);
            }))
            videoWaiting = false;
    }

    // Also when the page closed meanwhile: the video was watched, the sign-in is the player's.
    private void OnVideoPlayFinish(bool watched, SignItem? today, int amount)
    {
        // Sign has the last word here, since the module's state may have changed while the video
        // played; a refusal shows nothing.
        if (!watched || Host is not { } host || !host.Sign.Sign(true)) return;
        // Only the tiles need a living page; the paid tip is shown either way.
        if (!IsDestroyed) MarkSigned(today);
        // Twice the amount captured at the press: 50 is shown as 100.
        ShowPaid(2 * amount);
    }

    private void MarkSigned(SignItem? today)
    {
        SetButtons(false);
        if (today == null || today.IsDestroyed) return;
        today.SetToday(false);
        today.SetTick();
    }

    private static void ShowPaid(int diamonds) => CommonTip.Show(LocalizedUtil.ToLocalized(SignedTipKey, diamonds));

    // ---- template ----

    public static readonly Vector2 PanelSize = new(960, 1060);
    public static readonly Vector2 TileSize = new(196, 250);
    public static readonly Vector2 WideTileSize = new(416, 250);

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "DailySignDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: TitleKey);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var page = root.GameObject.AddComponent<DailySignDialog>();
        var p = panel.Transform;
        var top = PanelSize.Y / 2;

        // Days 1 to 4 on the first row, 5 and 6 with the wide seventh on the second.
        const float gap = 24f;
        // The rows below place exactly seven tiles, so CycleDays must stay 7: fewer would overrun
        // the array, more would leave null tiles for Refresh to trip over.
        var tiles = new SignItem[DailySignModule.CycleDays];
        float row1 = top - UIStyle.HeaderHeight - 50 - TileSize.Y / 2;
        float row2 = row1 - TileSize.Y - gap;
        // Centre of the first tile in a centred row of four: the row is 4 * 196 + 3 * 24 = 856
        // wide, so x0 is -428 + 98 = -330 and the next centres follow every 220.
        float x0 = -(4 * TileSize.X + 3 * gap) / 2 + TileSize.X / 2;
        for (int i = 0; i < 4; i++)
            tiles[i] = SignItem.Build(p, i + 1, new Vector2(x0 + i * (TileSize.X + gap), row1), TileSize);
        for (int i = 4; i < 6; i++)
            tiles[i] = SignItem.Build(p, i + 1, new Vector2(x0 + (i - 4) * (TileSize.X + gap), row2), TileSize);
        // The wide tile spans two columns and their gap: 2 * 196 + 24 = 416. Its centre is -330 +
        // 440 + 110 = 220, so its right edge at 428 lines up with the row above.
        tiles[6] = SignItem.Build(p, 7, new Vector2(x0 + 2 * (TileSize.X + gap) + (WideTileSize.X - TileSize.X) / 2, row2), WideTileSize);
        page.days = tiles;

        var ui = world.UI;
        // Puts the buttons' lower edge 90 above the panel's bottom; the tip reuses this y to take
        // their place.
        float y = -top + 90 + UIStyle.ButtonSize.Y / 2;
        var group = ui.CreateRect("Buttons", p);
        UIStyle.Place(group, UIStyle.Center, new Vector2(0, y), new Vector2(PanelSize.X - 2 * UIStyle.Margin, UIStyle.ButtonSize.Y + 20));
        var sign = UIStyle.Button(group.Transform, LString.DailySignDialog_Buttons_SignBtn_Text, ButtonStyle.Primary,
            new Vector2(-UIStyle.ButtonSize.X / 2 - 24, 0), UIStyle.ButtonSize, page.BtnSign, name: "BtnSign");
        sign.GameObject.AddComponent<AutoAudioBtn>();
        var ad = UIStyle.Button(group.Transform, LString.DailySignDialog_Buttons_AdBtn_Text, ButtonStyle.Positive,
            new Vector2(UIStyle.ButtonSize.X / 2 + 24, 0), UIStyle.ButtonSize, page.BtnAdsSign, name: "BtnAdsSign");
        // The left inset of 92 keeps the label clear of the video icon, which is centred 56 from
        // the button's left edge.
        ad.GameObject.GetComponentInChildren<Text>()!.Rect.OffsetMin = new Vector2(92, 12);
        Icons.Video(ad.Transform, 60f, new Vector2(-UIStyle.ButtonSize.X / 2 + 56, 0), UIStyle.Positive);
        ad.GameObject.AddComponent<AutoAudioBtn>();
        page.buttons = group.GameObject;

        var tip = UIStyle.LabelKey(p, LString.DailySignDialog_Tip, UIStyle.BodySize, color: UIStyle.TextDim, name: "Tip");
        UIStyle.Place(tip.Rect, UIStyle.Center, new Vector2(0, y), new Vector2(PanelSize.X - 2 * UIStyle.Margin, UIStyle.ButtonSize.Y));
        tip.Wrap = false;
        tip.GameObject.SetActive(false);
        page.tip = tip.GameObject;
        return root.GameObject;
    }
}

/// <summary>One day's tile of the sign-in page: the day, its diamonds, a light for today and a tick once signed.</summary>
public sealed class SignItem : Behaviour
{
    public const float TickFrom = 1.5f, TickTime = 0.3f;
    public static readonly Color SignedCover = new(0.05f, 0.12f, 0.08f, 0.55f);

    public GameObject? goSigned;
    public GameObject? normalBg, todayBg;
    public Transform? tick;
    public Text? amount;

    public bool IsToday => todayBg != null && todayBg.ActiveSelf;
    public bool IsSigned => goSigned != null && goSigned.ActiveSelf;

    public void SetOrigin()
    {
        todayBg?.SetActive(false);
        normalBg?.SetActive(true);
        goSigned?.SetActive(false);
    }

    public void SetToday(bool show)
    {
        todayBg?.SetActive(show);
        normalBg?.SetActive(!show);
    }

    /// <summary>Shows the signed mark; a new tick drops in from 1.5 times its size.</summary>
    public void SetTick(bool animate = true)
    {
        goSigned?.SetActive(true);
        if (tick == null) return;
        // Stops a drop-in still running, which would otherwise keep overwriting the scale set
        // below.
        tick.DOKill();
        if (!animate)
        {
            tick.LocalScale = Vector3.One;
            return;
        }
        tick.LocalScale = new Vector3(TickFrom);
        tick.DOScale(1f, TickTime).SetEase(Ease.OutQuad).SetUpdate(true);
    }

    public void SetAmount(int value)
    {
        var text = "+" + value.ToString(CultureInfo.InvariantCulture);
        if (amount != null && amount.Value != text) amount.Value = text;
    }

    public static SignItem Build(Transform parent, int day, Vector2 position, Vector2 size)
    {
        var ui = parent.World.UI;
        var holder = ui.CreateRect("Day" + day, parent);
        UIStyle.Place(holder, UIStyle.Center, position, size);
        var item = holder.GameObject.AddComponent<SignItem>();
        var t = holder.Transform;

        // Today's look is a gold panel with a smaller one inside: for a 196 by 250 tile, 212 by
        // 266 around 192 by 246, which leaves a border 10 wide. SetToday shows it in place of
        // normalBg.
        var today = UIStyle.Panel(t, size + new Vector2(16, 16), Vector2.Zero, UIStyle.Gold, UIStyle.SmallRadius + 6, "todayBg");
        today.RaycastTarget = false;
        var todayInner = UIStyle.Panel(today.Transform, size - new Vector2(4, 4), Vector2.Zero, UIStyle.HeaderColor, UIStyle.SmallRadius, "Inner");
        todayInner.RaycastTarget = false;
        var normal = UIStyle.Panel(t, size, Vector2.Zero, UIStyle.PanelInset, UIStyle.SmallRadius, "normalBg");
        normal.RaycastTarget = false;

        var dayText = UIStyle.LabelKey(t, DayKey(day), UIStyle.SmallSize, color: UIStyle.TextDim, name: "DayText");
        UIStyle.Place(dayText.Rect, UIStyle.Top, new Vector2(0, -10), new Vector2(size.X - 10, 56));
        dayText.Wrap = false;
        BoostPages.Diamond(t, day == DailySignModule.CycleDays ? 110f : 84f, new Vector2(0, 4));
        var amount = UIStyle.Label(t, "+0", UIStyle.BodySize, color: UIStyle.TextColor, name: "amount");
        UIStyle.Place(amount.Rect, UIStyle.Bottom, new Vector2(0, 14), new Vector2(size.X - 10, 60));
        amount.Wrap = false;

        // Built after the day, diamond and amount so that the cover lies over them. The tick is
        // its child, so it shows and hides with goSigned.
        var signed = UIStyle.Panel(t, size, Vector2.Zero, SignedCover, UIStyle.SmallRadius, "goSigned");
        signed.RaycastTarget = false;
        var tickHolder = ui.CreateRect("tick", signed.Transform);
        UIStyle.Place(tickHolder, UIStyle.Center, Vector2.Zero, new Vector2(120, 120));
        var disc = UIStyle.Panel(tickHolder.Transform, new Vector2(110, 110), Vector2.Zero, UIStyle.Positive, 55f, "Disc");
        disc.RaycastTarget = false;
        // A check mark from two bars.
        var shortBar = UIStyle.Panel(disc.Transform, new Vector2(18, 44), new Vector2(-18, -4), UIStyle.TextColor, 9f, "Short");
        shortBar.Transform.LocalRotation = Mathf.Euler(0f, 0f, 45f);
        shortBar.RaycastTarget = false;
        var longBar = UIStyle.Panel(disc.Transform, new Vector2(18, 72), new Vector2(12, 6), UIStyle.TextColor, 9f, "Long");
        longBar.Transform.LocalRotation = Mathf.Euler(0f, 0f, -40f);
        longBar.RaycastTarget = false;
        signed.GameObject.SetActive(false);
        today.GameObject.SetActive(false);

        item.goSigned = signed.GameObject;
        item.normalBg = normal.GameObject;
        item.todayBg = today.GameObject;
        item.tick = tickHolder.Transform;
        item.amount = amount;
        return item;
    }

    /// <summary>
    /// Day 7 takes the default arm, as would any number outside 1 to 6.
    /// </summary>
    private static string DayKey(int day) => day switch
    {
        1 => LString.DailySignDialog_Days_Item1_DayText,
        2 => LString.DailySignDialog_Days_Item2_DayText,
        3 => LString.DailySignDialog_Days_Item3_DayText,
        4 => LString.DailySignDialog_Days_Item4_DayText,
        5 => LString.DailySignDialog_Days_Item5_DayText,
        6 => LString.DailySignDialog_Days_Item6_DayText,
        _ => LString.DailySignDialog_Days_Item7_DayText,
    };
}

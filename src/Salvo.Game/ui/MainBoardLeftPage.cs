/*
 * Builds a panel that slides in from the left of the main board and leads to other pages. Build
 * creates the toggle, the tap catcher, two position markers and the panel with its rows, and puts
 * the component on the panel's parent. OnEnable binds the red dots, hides rows whose page template
 * is missing, lets Pack lay out the rest and resets the menu to shut. BtnOpen toggles and BtnClose
 * shuts, both moving the panel through Slide and keeping isOpen and the catcher in step. The row
 * handlers call BtnClose before they show their page.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The main board's slide-out side menu: settings, bank, lucky wheel, sign-in and redeem code. A tap
/// outside the open menu closes it. Entries whose pages are not in the game yet stay hidden.
/// </summary>
public sealed class MainBoardLeftPage : Behaviour
{
    public const float SlideTime = 0.5f;
    public const string BankPath = "UI/Menu/BankDialog";
    public const string LuckyTurnPath = "UI/Menu/LuckyTurnDialog";
    public const string RedeemCodePath = "UI/Menu/RedeemCodeDialog";
    public const float RowHeight = 112f, RowGap = 18f, PanelWidth = 330f, PanelPad = 28f;

    /// <summary>
    /// Flips when a slide starts, not when it ends, so a tap in mid-slide already sees the new
    /// state and reverses the movement.
    /// </summary>
    public bool isOpen;
    public UIRect? rect;
    /// <summary>
    /// Markers for the open (traTarget) and shut (traFrom) positions. Only their local X is read,
    /// so they must share the panel's parent.
    /// </summary>
    public Transform? traTarget, traFrom;
    public CommonRedPoint? redPoint, redPointSign, redPointTurn;
    public GameObject? goRedeem;
    public GameObject? goClose;
    public GameObject? goSetting, goBank, goTurntable, goSignIn;
    public GameObject? goStatistics;
    public MainBoard? board;

    protected override void OnEnable()
    {
        // Before the client is initialised host is null, and the dots are given null instead of a
        // mark.
        var host = Client.IsInited ? Client.Ins : null;
        redPoint?.SetData(host?.System.MainLeftNotifyMark);
        redPointSign?.SetData(host?.Sign.NotifyMark);
        redPointTurn?.SetData(host?.LuckyTurn.NotifyMark);
        goRedeem?.SetActive(ShowsRedeem());
        goSetting?.SetActive(HasPage(SettingDialog.TemplatePath));
        goBank?.SetActive(HasPage(BankPath));
        goTurntable?.SetActive(HasPage(LuckyTurnPath));
        goSignIn?.SetActive(HasPage(MainBoard.DailySignPath));
        goStatistics?.SetActive(HasPage(StatisticsDialog.TemplatePath));
        // Must follow the SetActive calls above, because Pack reads each row's active flag.
        Pack();
        // Bound after the entries are shown or hidden: a dot made inactive lets go of its mark.
        board?.redPointBank?.SetData(host?.Bank.NotifyMark);
        // Each opening of the board starts with the menu shut.
        isOpen = false;
        // Stops a slide left over from the last time, which would otherwise go on moving the panel
        // after the reset below.
        rect?.Transform.DOKill();
        if (rect != null && traFrom != null) rect.Transform.LocalPosition = rect.Transform.LocalPosition with { X = traFrom.LocalPosition.X };
        rect?.GameObject.SetActive(false);
        goClose?.SetActive(false);
    }

    private bool HasPage(string path) => World.Resources.HasTemplate(path);

    /// <summary>
    /// IsInited is tested first, which is what allows Client.Ins to be dereferenced. The entry
    /// needs both the config switch and the page template.
    /// </summary>
    private bool ShowsRedeem() => Client.IsInited && Client.Ins!.Config.SupportCDKey && HasPage(RedeemCodePath);

    // The shown entries stack from the top and the panel fits them.
    private void Pack()
    {
        if (rect == null) return;
        // Y grows upwards here, so rows run down from the panel's top edge in negative steps.
        float y = -PanelPad;
        foreach (var go in new[] { goSetting, goBank, goTurntable, goSignIn, goRedeem, goStatistics })
        {
            // Hidden rows are skipped without using up space, so no gap is left. ActiveSelf is the
            // row's own flag, which still holds when BtnOpen packs while the panel around it is
            // inactive.
            if (go == null || !go.ActiveSelf || go.GetComponent<UIRect>() is not { } r) continue;
            r.AnchoredPosition = new Vector2(0, y);
            y -= RowHeight + RowGap;
        }
        // Takes back the gap after the last row and adds the bottom padding. Three rows leave y at
        // -28 - 3 * 130 = -418, giving a height of 418 - 18 + 28 = 428.
        rect.SizeDelta = new Vector2(PanelWidth, -y - RowGap + PanelPad);
    }

    public void BtnOpen()
    {
        if (rect == null || traFrom == null || traTarget == null) return;
        // The backend's switches may have arrived since the board opened.
        if (!isOpen && goRedeem != null && goRedeem.ActiveSelf != ShowsRedeem())
        {
            // Only the redeem entry is checked again here; the other rows keep the state OnEnable
            // gave them.
            goRedeem.SetActive(ShowsRedeem());
            Pack();
        }
        // isOpen still holds the old state here and in the Slide call, so it must be flipped only
        // afterwards.
        var to = isOpen ? traFrom : traTarget;
        Slide(to.LocalPosition.X, closing: isOpen);
        isOpen = !isOpen;
        goClose?.SetActive(isOpen);
    }

    public void BtnClose()
    {
        // Does nothing when the menu is already shut, so the row handlers can call it without
        // checking.
        if (!isOpen || traFrom == null) return;
        Slide(traFrom.LocalPosition.X, closing: true);
        goClose?.SetActive(false);
        isOpen = false;
    }

    private void Slide(float x, bool closing)
    {
        if (rect == null) return;
        var t = rect.Transform;
        // Without this, a closing slide still under way would finish and hide a panel that has
        // just been reopened.
        t.DOKill();
        // A shut panel is inactive, so it has to be switched on before it can be seen sliding in.
        rect.GameObject.SetActive(true);
        var tween = t.DOLocalMoveX(x, SlideTime).SetEase(closing ? Ease.InCubic : Ease.OutCubic);
        // Shut, it sits outside the game area, where it must not show over the bars.
        if (closing) tween.OnComplete(() => rect.GameObject.SetActive(false));
    }

    public void BtnSetting()
    {
        BtnClose();
        SettingDialog.Show();
    }

    public void BtnBank() => Open(BankPath, UIStyle.BackdropPath);
    public void BtnTurntable()
    {
        // Checked before closing, so a missing page leaves the menu as it was.
        if (!HasPage(LuckyTurnPath)) return;
        BtnClose();
        LuckyTurnDialog.Show();
    }

    public void BtnSignIn()
    {
        if (!HasPage(MainBoard.DailySignPath)) return;
        BtnClose();
        DailySignDialog.Show();
    }
    public void BtnRedeemCode() => Open(RedeemCodePath, UIStyle.BackdropPath);
    public void BtnStatistics() => Open(StatisticsDialog.TemplatePath, UIStyle.BackdropPath);

    private void Open(string path, string backdrop)
    {
        // Nothing happens, not even the close, when the template or the menu layer is missing.
        if (!HasPage(path) || ModMenu.Ins == null) return;
        BtnClose();
        ModMenu.Ins.Overlay([backdrop, path]);
    }

    /// <summary>Adds the toggle button, the close catcher and the panel to the board.</summary>
    public static MainBoardLeftPage Build(MainBoard board, Transform t)
    {
        var ui = t.World.UI;
        var toggle = UIStyle.Panel(t, new Vector2(120, 120), color: MainBoard.BarColor, radius: 60f, name: "BtnOpen");
        UIStyle.Place(toggle.Rect, UIStyle.TopLeft, new Vector2(34, -212), new Vector2(120, 120));
        for (int i = -1; i <= 1; i++)
        {
            var line = UIStyle.Panel(toggle.Transform, new Vector2(58, 9), new Vector2(0, i * 17), UIStyle.TextColor, 4.5f, "Line");
            line.RaycastTarget = false;
        }
        UIStyle.Feedback(toggle.GameObject.AddComponent<Button>());
        toggle.GameObject.AddComponent<AutoAudioBtn>();

        var close = UIStyle.Blocker(t, new Color(0f, 0f, 0f, 0.35f), "goClose");
        close.GameObject.AddComponent<Button>().Transition = SelectableTransition.None;
        // Starts hidden; BtnOpen and BtnClose switch it along with isOpen.
        close.GameObject.SetActive(false);

        var holder = ui.CreateRect("LeftPage", t);
        UIStyle.Place(holder, UIStyle.TopLeft, new Vector2(0, -350), new Vector2(PanelWidth, 10));
        var from = ui.CreateRect("traFrom", holder.Transform);
        // The shut offset is -330 - 40 = -370 and the open one 24, so a slide covers 394 units.
        UIStyle.Place(from, UIStyle.TopLeft, new Vector2(-PanelWidth - 40, 0), Vector2.Zero);
        var target = ui.CreateRect("traTarget", holder.Transform);
        UIStyle.Place(target, UIStyle.TopLeft, new Vector2(24, 0), Vector2.Zero);

        var panel = UIStyle.Panel(holder.Transform, new Vector2(PanelWidth, 600), color: UIStyle.PanelColor, radius: UIStyle.PanelRadius, name: "Panel");
        // Starts at the same offset as traFrom. The height of 600 lasts only until Pack sets the
        // fitted one.
        UIStyle.Place(panel.Rect, UIStyle.TopLeft, new Vector2(-PanelWidth - 40, 0), new Vector2(PanelWidth, 600));

        // Sits on the holder rather than the panel, so hiding the panel after a slide does not
        // disable this component or make OnEnable run again on opening.
        var page = holder.GameObject.AddComponent<MainBoardLeftPage>();
        page.board = board;
        page.rect = panel.Rect;
        page.traFrom = from.Transform;
        page.traTarget = target.Transform;
        page.goClose = close.GameObject;
        // This dot is on the toggle, so it can be seen while the panel is shut.
        page.redPoint = UIStyle.RedDot(toggle.Transform, 40f);
        toggle.GameObject.GetComponent<Button>()!.OnClick.AddListener(page.BtnOpen);
        close.GameObject.GetComponent<Button>()!.OnClick.AddListener(page.BtnClose);

        page.goSetting = Row(panel.Transform, "BtnSetting", SettingDialog.TitleKey, UIStyle.Secondary, page.BtnSetting);
        page.goBank = Row(panel.Transform, "BtnBank", "BankDialog_Content_Title_Text", UIStyle.Gold, page.BtnBank);
        page.goTurntable = Row(panel.Transform, "BtnTurntable", "LuckyTurnDialog_Title_Text", UIStyle.Danger, page.BtnTurntable);
        page.redPointTurn = UIStyle.RedDot(page.goTurntable.Transform, 40f);
        page.goSignIn = Row(panel.Transform, "BtnSignIn", LString.MainBoard_Content_LeftPage_Left_Content_SignIn_Text, UIStyle.Positive, page.BtnSignIn);
        page.redPointSign = UIStyle.RedDot(page.goSignIn.Transform, 40f);
        page.goRedeem = Row(panel.Transform, "BtnRedeemCode", LString.MainBoard_Content_LeftPage_Left_Content_Redeem_Text, UIStyle.Primary, page.BtnRedeemCode);
        page.goStatistics = Row(panel.Transform, "BtnStatistics", StatisticsDialog.TitleKey, UIStyle.Gold, page.BtnStatistics);
        // Kept on the board, not on this page; OnEnable reaches it through the board field.
        board.redPointBank = UIStyle.RedDot(page.goBank.Transform, 40f);
        return page;
    }

    // One entry: a coloured tab with the entry's name.
    private static GameObject Row(Transform panel, string name, string key, Color accent, Action onClick)
    {
        var row = UIStyle.Panel(panel, new Vector2(PanelWidth - 2 * PanelPad, RowHeight), color: UIStyle.PanelInset, radius: UIStyle.SmallRadius, name: name);
        // Rows are created on top of each other at the panel's top; Pack gives them their vertical
        // positions.
        UIStyle.Place(row.Rect, UIStyle.Top, Vector2.Zero, new Vector2(PanelWidth - 2 * PanelPad, RowHeight));
        var tab = UIStyle.Panel(row.Transform, new Vector2(16, RowHeight - 36), Vector2.Zero, accent, 8f, "Accent");
        UIStyle.Place(tab.Rect, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(16, RowHeight - 36));
        // The stripe is decoration and takes no pointer hits, leaving them to the row's button.
        tab.RaycastTarget = false;
        var label = UIStyle.LabelKey(row.Transform, key, UIStyle.BodySize, TextAlign.MiddleLeft, name: "Caption");
        label.Rect.Stretch();
        // Keeps the caption clear of the accent stripe, which is offset by 18 and 16 wide.
        label.Rect.OffsetMin = new Vector2(54, 0);
        label.Rect.OffsetMax = new Vector2(-12, 0);
        label.Wrap = false;
        var b = row.GameObject.AddComponent<Button>();
        UIStyle.Feedback(b);
        b.OnClick.AddListener(onClick);
        row.GameObject.AddComponent<AutoAudioBtn>();
        return row.GameObject;
    }
}

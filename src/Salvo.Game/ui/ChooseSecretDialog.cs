/*
 * Shows the secret realm's levels as a scrolling list and lets the player enter one from its row.
 * Show opens the page over a backdrop; OnUIShow then refreshes the realm's data, copies the level
 * infos into the page and redraws the list. The list's bind callback hands one info to each
 * SecretItem, which paints itself from it and keeps it for the tap. A tap either offers a
 * challenge for a video or enters the level, saves and goes to battle. The challenge counter is
 * polled every frame, so it follows changes made elsewhere without being told.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The secret realm's level list: how many levels are cleared, the free challenges left today, and
/// one row per level (locked, open or cleared, with its reward). Tapping an open row enters it.
/// </summary>
public sealed class ChooseSecretDialog : SingleUiBehaviour<ChooseSecretDialog>
{
    public const string TemplatePath = MainBoard.ChooseSecretPath;
    public const string TitleKey = LString.ChooseSecretDialog_Content_Title_Text;
    public const string ProgressKey = LString.UI_CHOOSESECRETDIALOG_ONUISHOW;
    public const string TimesKey = LString.ChooseSecretDialog_Content_Panel_Panel_Times;
    public static readonly Vector2 PanelSize = new(1000, 1640);
    public const float RowHeight = 170f, RowSpacing = 14f;

    public RecyclingList? scrList;
    public Text? txtProgress, txtTimes;
    public Slider? sliProgress;

    /// <summary>The rows shown, in level order.</summary>
    public readonly List<SecretPointInfo> infos = new();

    /// <summary>
    /// The counts last written to txtTimes. They start at int.MinValue, a value no real count
    /// should have, so the first Update that finds a host writes the label.
    /// </summary>
    private int shownFree = int.MinValue, shownDay = int.MinValue;

    /// <summary>Opens the list over the board; the tutorial's prompt gives way first.</summary>
    public static UIGroup? Show()
    {
        if (ModMenu.Ins is not { } menu || !menu.World.Resources.HasTemplate(TemplatePath))
        {
            Log.Warning("ChooseSecretDialog: no menu layer or no page");
            return null;
        }
        // Comes after the template check, so an opening that fails leaves the tutorial prompt
        // where it was.
        RankPages.CloseTutorial();
        return menu.Overlay([UIStyle.BackdropPath, TemplatePath]);
    }

    public override void OnUIShow(object?[] args)
    {
        base.OnUIShow(args);
        var host = SecretPages.Host;
        if (host == null) return;
        // The result is dropped: the call is made for its effect on the game's state, and so has
        // to come before the realm's data is refreshed and read.
        host.Game.isTomorrow();
        var secret = host.Secret;
        secret.RefreshInfo();
        int passed = secret.GetPassCount(), max = secret.MaxLv;
        ShopPages.SetText(txtProgress, LocalizedUtil.ToLocalized(ProgressKey, passed, max));
        // The cast avoids integer division: 3 of 12 cleared gives 0.25, not 0. With no levels the
        // bar stays empty instead of dividing by zero.
        sliProgress?.SetValueWithoutNotify(max > 0 ? (float)passed / max : 0f);
        // Refilled in place, and before the list is touched below, because the bind callback made
        // in Build reads this same list by index.
        infos.Clear();
        infos.AddRange(secret.SecretPointInfos);
        if (scrList == null) return;
        // An equal count says nothing about the rows: a level may have been cleared since the last
        // showing, so they are redrawn anyway.
        if (scrList.Count != infos.Count) scrList.Count = infos.Count;
        else scrList.Refresh();
        // The first level not yet cleared comes into view.
        int next = infos.FindIndex(static i => i.State != PointState.Pass);
        // Scrolls to two rows before the target, so index 5 scrolls to row 3 and some cleared
        // levels stay in view. The test also covers the first three rows, and the -1 that
        // FindIndex gives when every level is cleared; neither scrolls.
        if (next > 2) scrList.ScrollTo(next - 2);
    }

    protected override void Update()
    {
        var host = SecretPages.Host;
        if (host == null) return;
        host.Game.isTomorrow();
        var secret = host.Secret;
        // Runs every frame, so the text is formatted only when one of the two counts differs from
        // what is shown.
        if (secret.FreeChallengeNum == shownFree && secret.DayFreeChallengeNum == shownDay) return;
        shownFree = secret.FreeChallengeNum;
        shownDay = secret.DayFreeChallengeNum;
        ShopPages.SetText(txtTimes, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", shownFree, shownDay));
    }

    /// <summary>Shows the rows again (a video paid a challenge, a level changed).</summary>
    public void RefreshList() => scrList?.Refresh();

    // ---- template ----

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "ChooseSecretDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: TitleKey);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var page = root.GameObject.AddComponent<ChooseSecretDialog>();
        var p = panel.Transform;
        // Heights are measured from the panel's centre, upwards: half of 1640 is 820, less the
        // header. The rows of controls below hang from this value.
        var top = PanelSize.Y / 2 - UIStyle.HeaderHeight;
        float innerWidth = PanelSize.X - 2 * UIStyle.Margin;

        // Cleared so far, as text and as a bar.
        var progress = UIStyle.Label(p, "", UIStyle.BodySize, TextAlign.MiddleLeft, UIStyle.Gold, "txtProgress");
        // 220 is half the label's width of 440, which lines its left edge up with the inner
        // margin.
        UIStyle.Place(progress.Rect, UIStyle.Center, new Vector2(-innerWidth / 2 + 220, top - 60), new Vector2(440, 70));
        progress.Wrap = false;
        page.txtProgress = progress;
        page.sliProgress = ShopPages.Bar(p, "sliProgress", UIStyle.Center, new Vector2(innerWidth / 2 - 230, top - 60), new Vector2(440, 30), UIStyle.Positive);

        // The free challenges left today.
        var timesTitle = UIStyle.LabelKey(p, TimesKey, UIStyle.BodySize, TextAlign.MiddleRight, UIStyle.TextDim, "TimesTitle");
        UIStyle.Place(timesTitle.Rect, UIStyle.Center, new Vector2(-40, top - 150), new Vector2(640, 70));
        timesTitle.Wrap = false;
        var times = UIStyle.Label(p, "", UIStyle.HeadingSize, TextAlign.MiddleLeft, UIStyle.TextColor, "txtTimes");
        UIStyle.Place(times.Rect, UIStyle.Center, new Vector2(404, top - 150), new Vector2(220, 70));
        times.Wrap = false;
        page.txtTimes = times;

        // The list fills what is left between the counter and the bottom margin: its height is the
        // difference of the two edges, its centre their mean. Moving the controls above means
        // moving this edge too.
        var listTop = top - 200;
        var listBottom = -PanelSize.Y / 2 + UIStyle.Margin;
        var listSize = new Vector2(innerWidth, listTop - listBottom);
        // The first callback builds a row, the second fills it. The second looks the info up at
        // the time of the call, so it sees the latest refill, and skips an index beyond the infos.
        var (view, list) = ShopPages.ScrollList(p, "List", new Vector2(0, (listTop + listBottom) / 2), listSize, RowHeight, RowSpacing,
            t => SecretItem.Build(t, listSize.X - 2 * RowSpacing),
            (go, i) => { if (i < page.infos.Count) go.GetComponent<SecretItem>()?.UpdateCell(page, page.infos[i]); });
        view.SetActive(true);
        page.scrList = list;
        return root.GameObject;
    }
}

/// <summary>One level of the list: its number, whether it is locked, open or cleared, and its reward.</summary>
public sealed class SecretItem : Behaviour
{
    public const string StageKey = LString.SECRETITEM_UPDATECELL;
    public const string PassKey = LString.SECRETITEM_UPDATECELL_1;
    public static readonly Color OpenColor = new(0.30f, 0.22f, 0.46f, 1f);
    public static readonly Color PassColor = new(0.16f, 0.30f, 0.24f, 1f);

    public SecretPointInfo? Info;
    public Text? txtLv, txtStage, txtReward, txtEnemies;
    public GameObject? goLock;
    public Image? imgRow;
    public ChooseSecretDialog? holder;

    /// <summary>
    /// 0 until UpdateCell has given the row an info.
    /// </summary>
    public int Level => Info?.Data.Level ?? 0;

    public void UpdateCell(ChooseSecretDialog? holder, SecretPointInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        this.holder = holder;
        Info = info;
        int level = info.Data.Level;
        // A row can be reused for another level, so the padlock and the text are cleared first;
        // the open and cleared cases do not hide the padlock themselves.
        goLock?.SetActive(false);
        ShopPages.SetText(txtLv, "");
        switch (info.State)
        {
            case PointState.CanIn:
                ShopPages.SetText(txtLv, ShopPages.LevelText(level));
                break;
            case PointState.Lock:
                goLock?.SetActive(true);
                break;
            case PointState.Pass:
                ShopPages.SetText(txtLv, LocalizedUtil.ToLocalized(PassKey));
                break;
        }
        if (txtLv != null) txtLv.Color = info.State == PointState.Pass ? UIStyle.Positive : UIStyle.Gold;
        if (imgRow != null) imgRow.Color = info.State == PointState.Pass ? PassColor : OpenColor;
        ShopPages.SetText(txtStage, LocalizedUtil.ToLocalized(StageKey, level));
        // The cast cuts off any fraction, so 12.7 would show as +12.
        ShopPages.SetText(txtReward, "+" + ((int)info.Data.RewardDiamond).ToString(CultureInfo.InvariantCulture));
        ShopPages.SetText(txtEnemies, "×" + info.Data.EnemyPosList.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A tap: with no free challenge left, the offer of one for a video; otherwise an open level is
    /// entered with one challenge. Locked and cleared levels ignore it.
    /// </summary>
    public void BtnEnter()
    {
        var host = SecretPages.Host;
        // Taps are ignored while a mode switch is running, so a second tap cannot spend another
        // challenge.
        if (host == null || Info == null || ModeSwitch.IsSwitching) return;
        var secret = host.Secret;
        if (secret.FreeChallengeNum <= 0)
        {
            // The page is kept in a local because the callback may run much later, when the row's
            // holder could have changed or the page been destroyed. The challenge is added and
            // saved either way; only the redraw needs a living page. The level is not entered, so
            // the player taps again.
            var list = holder;
            SecretPages.OfferVideoChallenge(() =>
            {
                secret.AddVideoChallenge();
                host.Save();
                if (list is { IsDestroyed: false }) list.RefreshList();
            });
            return;
        }
        int level = Level;
        // A refusal ends here, with nothing saved and no change of field.
        if (!secret.Enter(level)) return;
        // The challenge is spent before the field changes; nothing is saved during the change.
        host.Save();
        SecretPages.GoToBattle(again: false);
    }

    // ---- template ----

    public static GameObject Build(Transform parent, float width)
    {
        const float h = ChooseSecretDialog.RowHeight;
        var row = UIStyle.Panel(parent, new Vector2(width, h), Vector2.Zero, OpenColor, 28f, "SecretItem");
        row.Rect.SizeDelta = new Vector2(-2 * ChooseSecretDialog.RowSpacing, h);
        var item = row.GameObject.AddComponent<SecretItem>();
        item.imgRow = row;
        var button = row.GameObject.AddComponent<Button>();
        UIStyle.Feedback(button);
        // Wired once per row: BtnEnter reads Info when tapped, so a reused row needs no new
        // listener.
        button.OnClick.AddListener(item.BtnEnter);
        row.GameObject.AddComponent<AutoAudioBtn>();
        var t = row.Transform;

        var stage = UIStyle.Label(t, "", UIStyle.HeadingSize, TextAlign.MiddleLeft, UIStyle.TextColor, "txtStage");
        UIStyle.Place(stage.Rect, new Vector2(0, 0.5f), new Vector2(36, 28), new Vector2(360, 70));
        stage.Wrap = false;
        item.txtStage = stage;
        var lv = UIStyle.Label(t, "", UIStyle.BodySize, TextAlign.MiddleLeft, UIStyle.Gold, "txtLv");
        UIStyle.Place(lv.Rect, new Vector2(0, 0.5f), new Vector2(36, -38), new Vector2(360, 60));
        lv.Wrap = false;
        item.txtLv = lv;

        // How many enemies the formation holds, by a small enemy block.
        var foe = ShopPages.Part(t, "Enemy", new Vector2(44, 44), Vector2.Zero, SecretEnemy.BodyColor, 8f);
        UIStyle.Place(foe.Rect, new Vector2(0.5f, 0.5f), new Vector2(-20, 0), new Vector2(44, 44));
        var enemies = UIStyle.Label(t, "", UIStyle.BodySize, TextAlign.MiddleLeft, UIStyle.TextDim, "txtEnemies");
        UIStyle.Place(enemies.Rect, new Vector2(0.5f, 0.5f), new Vector2(80, 0), new Vector2(120, 60));
        enemies.Wrap = false;
        item.txtEnemies = enemies;

        // The reward on the right.
        var gem = RankPages.DiamondIcon(t, 70, new Vector2(-200, 0), new Vector2(1, 0.5f));
        gem.RaycastTarget = false;
        var reward = UIStyle.Label(t, "", UIStyle.HeadingSize, TextAlign.MiddleLeft, UIStyle.TextColor, "txtReward");
        UIStyle.Place(reward.Rect, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(160, 70));
        reward.Wrap = false;
        item.txtReward = reward;

        // A locked level is dimmed under a padlock.
        var cover = ShopPages.Part(t, "goLock", Vector2.Zero, Vector2.Zero, ShopPages.LockCover, 28f);
        cover.Rect.Stretch();
        // The padlock is a child of the cover, so switching goLock shows or hides both together.
        ShopPages.Lock(cover.Transform, 100f, Vector2.Zero);
        item.goLock = cover.GameObject;
        cover.GameObject.SetActive(false);
        return row.GameObject;
    }
}

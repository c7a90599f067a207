using System.Collections;
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>One sector of the wheel: its prize and its chance in percent.</summary>
public sealed class LuckyTurnItem
{
    public LuckyTurnItem(LuckyTurnItemType type, int probability)
    {
        this.type = type;
        this.probability = probability;
    }

    public readonly LuckyTurnItemType type;
    public readonly int probability;
}

/// <summary>
/// The lucky wheel: one spin per watched video up to the day's limit. The prize is drawn when the
/// spin starts, the wheel turns five times and eases out onto that sector in four seconds, and the
/// prize is paid once when it stops (at once if the page goes away meanwhile). The page cannot be
/// closed while the wheel turns or a video for it plays.
/// </summary>
public sealed class LuckyTurnDialog : UIBehaviour
{
    public const string TemplatePath = MainBoardLeftPage.LuckyTurnPath;
    public const string TitleKey = LString.LuckyTurnDialog_Title_Text;
    public const string TimesKey = "UI_LUCKYTURNDIALOG";
    public const string NoTurnsKey = "UI_LUCKYTURNITEM_BTNADS";
    public const string NoVideoKey = "UI_LUCKYTURNITEM_BTNADS_1";
    public const string NoPrizeKey = "UI_LUCKYTURNITEM_TURNWHEEL";
    public const string SpinKey = "LuckyTurnDialog_Spin";
    public const string BoostKey = "LuckyTurnDialog_Boost";
    public const string VideoFeature = "大转盘";
    public const float maxLerpRotationTime = 4.0f;
    public const int TurnNum = 5;
    public const float WheelRadius = 370f;

    /// <summary>The six sectors in wheel order, with chances that add up to 100.</summary>
    public static readonly LuckyTurnItem[] DefaultItems =
    [
        new(LuckyTurnItemType.SpeedUpX300S, 20),
        new(LuckyTurnItemType.GoldX24H, 5),
        new(LuckyTurnItemType.CannonX4, 25),
        new(LuckyTurnItemType.DiamondX20, 10),
        new(LuckyTurnItemType.GoldX4H, 20),
        new(LuckyTurnItemType.Gold5TimesX1Min, 20),
    ];

    public static LuckyTurnDialog? Ins { get; private set; }

    public Transform? circle;
    public LuckyTurnItem[] items = DefaultItems;
    public Text? txtFreeTimes, txtUpgradeTimes;
    public Button? btnAds, btnUpgrade;
    public bool _isStarted;
    public float _finalAngle, _startAngle, _currentLerpRotationTime;
    public readonly float[] _sectorsAngles = [0f, 60f, 120f, 180f, 240f, 300f];
    public int _currentIndex = -1;

    private bool videoWaiting;
    private bool prizeOwed;

    /// <summary>The wheel turns, or a video for a spin is playing.</summary>
    public bool IsBusy => _isStarted || videoWaiting || prizeOwed;

    private static Client? Host => DailyPages.Host;

    public static UIGroup? Show() => ModMenu.Ins?.Overlay([UIStyle.BlockerPath, TemplatePath]);

    public override void OnUIShow(object?[] args)
    {
        Ins = this;
        if (Host is not { } host) return;
        host.Game.isTomorrow();
        host.LuckyTurn.CheckNotify();
        RefreshInfo();
    }

    public override void OnUIClose()
    {
        if (ReferenceEquals(Ins, this)) Ins = null;
    }

    public void RefreshInfo()
    {
        if (Host is not { } host) return;
        var wheel = host.LuckyTurn;
        BoostPages.SetText(txtFreeTimes, LocalizedUtil.ToLocalized(TimesKey, wheel.TurnsLeft, wheel.MaxTurnTimes));
        BoostPages.SetText(txtUpgradeTimes, "x" + ((float)wheel.UpgradeTimes).ToString("0.0", CultureInfo.InvariantCulture));
    }

    /// <summary>Spin button: a video pays for one spin while spins are left today.</summary>
    public void BtnAds()
    {
        if (Host is not { } host) return;
        if (host.LuckyTurn.TodayTurnTimes >= host.LuckyTurn.MaxTurnTimes)
        {
            CommonTip.Show(LocalizedUtil.ToLocalized(NoTurnsKey));
            return;
        }
        if (IsBusy) return;
        videoWaiting = true;
        if (!DailyPages.WatchVideo(VideoFeature, OnVideoPlayFinish, NoVideoKey)) videoWaiting = false;
    }

    /// <summary>After the video: a watched one counts the spin and turns the wheel.</summary>
    public void OnVideoPlayFinish(bool watched)
    {
        videoWaiting = false;
        if (!watched || Host is not { } host) return;
        // A last spin of the day may have been made elsewhere meanwhile (a second page).
        if (host.LuckyTurn.TodayTurnTimes >= host.LuckyTurn.MaxTurnTimes) return;
        host.LuckyTurn.Turn();
        if (IsDestroyed)
        {
            // The page went while the video played: the spin is the player's, paid without the wheel.
            int index = GetRandomValue(host.World.Random, items);
            if (index >= 0) PayPrize(host, items[index].type);
            else CommonTip.Show(LocalizedUtil.ToLocalized(NoPrizeKey));
            return;
        }
        RefreshInfo();
        StartRoutine(TurnWheel());
    }

    public void BtnUpgradeLevel()
    {
        if (IsBusy) return;
        LuckyTurnUpgradeDialog.Show();
    }

    public void BtnCloseClick()
    {
        if (IsBusy) return;
        BoostPages.Close(this);
    }

    /// <summary>The sector of a uniform draw from 0 to 99 over the chances in order; -1 past their sum.</summary>
    public int GetRandomValue() => GetRandomValue(World.Random, items);

    public static int GetRandomValue(GameRandom random, IReadOnlyList<LuckyTurnItem> sectors) => SectorOf(random.Range(0, 99), sectors);

    public static int SectorOf(int r, IReadOnlyList<LuckyTurnItem> sectors)
    {
        int sum = 0;
        for (int i = 0; i < sectors.Count; i++)
        {
            if (r >= sum && r < sum + sectors[i].probability) return i;
            sum += sectors[i].probability;
        }
        return -1;
    }

    public IEnumerator TurnWheel()
    {
        _currentLerpRotationTime = 0f;
        _currentIndex = GetRandomValue();
        if (_currentIndex < 0)
        {
            CommonTip.Show(LocalizedUtil.ToLocalized(NoPrizeKey));
            yield break;
        }
        // Owed from the draw on: if the page goes before the wheel stops, it is paid then.
        prizeOwed = true;
        _finalAngle = _sectorsAngles[_currentIndex] + 360f * TurnNum;
        yield return new WaitForEndOfFrame();
        _isStarted = true;
    }

    protected override void Update()
    {
        if (Host is { } host && host.Game.isTomorrow()) RefreshInfo();
        if (BackKey.TryTake(this)) BtnCloseClick();
        if (!_isStarted || circle == null) return;
        _currentLerpRotationTime += World.Time.UnscaledDeltaTime;
        if (_currentLerpRotationTime <= maxLerpRotationTime)
        {
            float t = _currentLerpRotationTime / maxLerpRotationTime;
            float s = t * t * t * (t * (6f * t - 15f) + 10f);
            SetAngle(_startAngle + (_finalAngle - _startAngle) * s);
            return;
        }
        SetAngle(_finalAngle);
        _isStarted = false;
        Log.Info($"[LuckyTurn] the wheel stopped on sector {_currentIndex}");
        _startAngle = _finalAngle % 360f;
        GetReward();
    }

    /// <summary>The wheel's angle in degrees; sector i is under the pointer at <c>_sectorsAngles[i]</c>.</summary>
    public float Angle { get; private set; }

    private void SetAngle(float degrees)
    {
        Angle = degrees;
        if (circle != null) circle.LocalRotation = Mathf.Euler(0f, 0f, degrees);
    }

    /// <summary>Pays the drawn sector's prize, once.</summary>
    public void GetReward()
    {
        if (!prizeOwed) return;
        prizeOwed = false;
        if (Host is not { } host) return;
        if (_currentIndex >= 0 && _currentIndex < items.Length) PayPrize(host, items[_currentIndex].type);
        else host.LuckyTurn.ResetUpgrade();
        if (!IsDestroyed) RefreshInfo();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Ins, this)) Ins = null;
        // Torn down mid-spin (a restart, a scene change): the prize drawn is still the player's.
        GetReward();
    }

    /// <summary>
    /// Pays a prize at the current multiplier, shows what it was, and sets the multiplier back to 1.
    /// Products are taken in single precision and cut to whole numbers.
    /// </summary>
    public static void PayPrize(Client host, LuckyTurnItemType type)
    {
        float u = host.LuckyTurn.UpgradeTimes;
        Log.Info($"[LuckyTurn] prize {type} x{u.ToString(CultureInfo.InvariantCulture)}");
        switch (type)
        {
            case LuckyTurnItemType.SpeedUpX300S:
            {
                int a = (int)(u * 120f);
                host.Game.DoubleSpeedTime += a;
                Tip("UI_LUCKYTURNITEM_GETREWARD", a);
                break;
            }
            case LuckyTurnItemType.GoldX24H:
                Tip("UI_LUCKYTURNITEM_GETREWARD_1", SUtility.FormatBigNum(OfflineCoins(host, u * 86400f), 0));
                break;
            case LuckyTurnItemType.CannonX4:
            {
                int n = (int)(u * 4f);
                for (int i = 0; i < n; i++) host.Cannon.SpawnLittleRewardBox(-1);
                Tip("UI_LUCKYTURNITEM_GETREWARD_2", n);
                break;
            }
            case LuckyTurnItemType.DiamondX20:
            {
                int d = (int)(u * 20f);
                host.Player.GetDiamond(d);
                Tip("UI_LUCKYTURNITEM_GETREWARD_3", d);
                break;
            }
            case LuckyTurnItemType.GoldX4H:
                Tip("UI_LUCKYTURNITEM_GETREWARD_1", SUtility.FormatBigNum(OfflineCoins(host, u * 14400f), 0));
                break;
            case LuckyTurnItemType.Gold5TimesX1Min:
            {
                int a = (int)(u * 60f);
                host.Game.FiveCoinTime += a;
                Tip("UI_LUCKYTURNITEM_GETREWARD_4", a);
                break;
            }
        }
        host.LuckyTurn.ResetUpgrade();
    }

    // The earnings of that many seconds at the current rank, credited by the call; none without an enemy row.
    private static long OfflineCoins(Client host, float seconds) =>
        host.Enemy.GetEnemyData(host.Player.CurrentRank.Rank) != null ? host.Player.GetOfflineReward(seconds, null, false) : 0;

    private static void Tip(string key, object arg) => CommonTip.Show(LocalizedUtil.ToLocalized(key, arg));

    // ---- template ----

    public static readonly Vector2 PanelSize = new(980, 1420);
    public static readonly Vector2 ActionSize = new(400, 140);
    public static readonly Color[] SectorColors =
    [
        new(0.36f, 0.56f, 0.95f), new(1f, 0.78f, 0.25f), new(0.27f, 0.72f, 0.40f),
        new(0.66f, 0.42f, 0.92f), new(0.98f, 0.6f, 0.22f), new(0.93f, 0.36f, 0.42f),
    ];

    private static readonly string[] SectorKeys =
    [
        LString.LuckyTurnDialog_Circle_Rewards_0_Text, LString.LuckyTurnDialog_Circle_Rewards_1_Text,
        LString.LuckyTurnDialog_Circle_Rewards_2_Text, LString.LuckyTurnDialog_Circle_Rewards_3_Text,
        LString.LuckyTurnDialog_Circle_Rewards_4_Text, LString.LuckyTurnDialog_Circle_Rewards_5_Text,
    ];

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "LuckyTurnDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: TitleKey);
        var page = root.GameObject.AddComponent<LuckyTurnDialog>();
        ShopPages.AnswerCloseButton(panel, page.BtnCloseClick);
        var p = panel.Transform;
        var top = PanelSize.Y / 2;
        var ui = world.UI;

        page.txtFreeTimes = UIStyle.Label(p, "", UIStyle.BodySize, color: UIStyle.TextColor, name: "txtFreeTimes");
        UIStyle.Place(page.txtFreeTimes.Rect, UIStyle.Center, new Vector2(0, top - UIStyle.HeaderHeight - 50), new Vector2(PanelSize.X - 2 * UIStyle.Margin, 70));
        page.txtFreeTimes.Wrap = false;

        var centre = new Vector2(0, top - UIStyle.HeaderHeight - 120 - WheelRadius - 30);
        var rim = UIStyle.Panel(p, new Vector2(2 * WheelRadius + 36, 2 * WheelRadius + 36), centre, UIStyle.Gold, WheelRadius + 18, "Rim");
        rim.RaycastTarget = false;
        var disc = UIStyle.Panel(p, new Vector2(2 * WheelRadius, 2 * WheelRadius), centre, UIStyle.PanelInset, WheelRadius, "circle");
        disc.RaycastTarget = false;
        page.circle = disc.Transform;
        for (int i = 0; i < DefaultItems.Length; i++)
        {
            // Sector i sits i sixths clockwise from the top, so turning the wheel by 60·i brings it under the pointer.
            float a = -60f * i;
            var dir = new Vector2(-MathF.Sin(a * MathF.PI / 180f), MathF.Cos(a * MathF.PI / 180f));
            var sector = ui.CreateRect("Sector" + i, disc.Transform);
            UIStyle.Place(sector, UIStyle.Center, dir * WheelRadius * 0.58f, new Vector2(250, 250));
            sector.Transform.LocalRotation = Mathf.Euler(0f, 0f, a);
            var blob = UIStyle.Panel(sector.Transform, new Vector2(230, 230), Vector2.Zero, SectorColors[i], 115f, "Blob");
            blob.RaycastTarget = false;
            var label = UIStyle.LabelKey(sector.Transform, SectorKeys[i], 34f, name: "Label");
            UIStyle.Place(label.Rect, UIStyle.Center, new Vector2(0, -4), new Vector2(210, 150));
            label.Wrap = true;
            // The spoke between this sector and the next.
            float s = a - 30f;
            var spokeDir = new Vector2(-MathF.Sin(s * MathF.PI / 180f), MathF.Cos(s * MathF.PI / 180f));
            var spoke = UIStyle.Panel(disc.Transform, new Vector2(10, WheelRadius), spokeDir * WheelRadius / 2, UIStyle.HeaderColor, 5f, "Spoke" + i);
            spoke.Transform.LocalRotation = Mathf.Euler(0f, 0f, s);
            spoke.RaycastTarget = false;
        }
        var hub = UIStyle.Panel(p, new Vector2(170, 170), centre, UIStyle.HeaderColor, 85f, "Hub");
        hub.RaycastTarget = false;
        page.txtUpgradeTimes = UIStyle.Label(hub.Transform, "x1.0", UIStyle.HeadingSize, color: UIStyle.Gold, name: "txtUpgradeTimes");
        page.txtUpgradeTimes.Rect.Stretch();
        page.txtUpgradeTimes.Wrap = false;
        // The pointer: a gold pin over the top of the wheel.
        var pin = UIStyle.Panel(p, new Vector2(56, 56), centre + new Vector2(0, WheelRadius + 6), UIStyle.Danger, 8f, "Pointer");
        pin.Transform.LocalRotation = Mathf.Euler(0f, 0f, 45f);
        pin.RaycastTarget = false;

        var y = -top + 70 + ActionSize.Y / 2;
        page.btnAds = BoostPages.VideoButton(p, new Vector2(-ActionSize.X / 2 - 24, y), ActionSize, page.BtnAds, "BtnAds");
        SetCaption(page.btnAds, SpinKey);
        (page.btnUpgrade, var boost) = BoostPages.DiamondButton(p, new Vector2(ActionSize.X / 2 + 24, y), ActionSize, page.BtnUpgradeLevel, "BtnUpgradeLevel");
        boost.GameObject.AddComponent<TextHelper>().Key = BoostKey;
        return root.GameObject;
    }

    private static void SetCaption(Button b, string key)
    {
        var caption = b.GameObject.GetComponentInChildren<Text>()!;
        var helper = caption.GameObject.GetComponent<TextHelper>() ?? caption.GameObject.AddComponent<TextHelper>();
        helper.Key = key;
    }
}

/// <summary>Sells one step of the wheel's prize multiplier for the next spin.</summary>
public sealed class LuckyTurnUpgradeDialog : UIBehaviour
{
    public const string TemplatePath = "UI/Menu/LuckyTurnUpgradeDialog";
    public const string TitleKey = "LuckyTurnUpgradeDialog_Title";
    public const string NoDiamondKey = "UI_LUCKYTURNUPGRADEDIALOG_BTNOK";
    public const string AtMaxKey = "UI_CommonTip_3";
    public const string BoughtKey = "UI_LUCKYTURNUPGRADEDIALOG_BTNOK_1";

    public Text? txtBefore, txtAfter, txtCost;

    private static Client? Host => DailyPages.Host;

    public static UIGroup? Show() => ModMenu.Ins?.Overlay([UIStyle.BackdropPath, TemplatePath]);

    public override void OnUIShow(object?[] args) => Refresh();

    private void Refresh()
    {
        if (Host is not { } host) return;
        var wheel = host.LuckyTurn;
        float u = wheel.UpgradeTimes;
        BoostPages.SetText(txtBefore, Times(u));
        BoostPages.SetText(txtAfter, Times(u >= LuckyTurnModule.MaxUpgrade ? u : u + wheel.UpgradeValue));
        BoostPages.SetText(txtCost, "x" + wheel.UpgradeCost.ToString(CultureInfo.InvariantCulture));
    }

    private static string Times(float u) => "x" + u.ToString("0.0", CultureInfo.InvariantCulture);

    public void BtnOK()
    {
        if (Host is not { } host) return;
        var wheel = host.LuckyTurn;
        // At the cap first: there is nothing to buy, whatever the diamonds.
        if (wheel.UpgradeTimes >= LuckyTurnModule.MaxUpgrade)
        {
            CommonTip.Show(LocalizedUtil.ToLocalized(AtMaxKey));
            return;
        }
        if (host.Player.Diamond < wheel.UpgradeCost)
        {
            CommonTip.Show(LocalizedUtil.ToLocalized(NoDiamondKey));
            return;
        }
        if (LuckyTurnDialog.Ins is { IsBusy: true }) return;
        BoostPages.Close(this);
        wheel.Upgrade();
        LuckyTurnDialog.Ins?.RefreshInfo();
        float bonus = wheel.UpgradeTimes - 1f;
        CommonTip.Show(LocalizedUtil.ToLocalized(BoughtKey, bonus.ToString(CultureInfo.InvariantCulture)));
    }

    public static readonly Vector2 PanelSize = new(880, 860);

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "LuckyTurnUpgradeDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: TitleKey);
        UIStyle.CloseButton(panel).GameObject.AddComponent<AutoAudioBtn>();
        var page = root.GameObject.AddComponent<LuckyTurnUpgradeDialog>();
        var p = panel.Transform;
        var top = PanelSize.Y / 2;

        var info = UIStyle.LabelKey(p, LString.LuckyTurnUpgradeDialog_Content_Info_Tip, UIStyle.BodySize, color: UIStyle.TextDim, name: "Info");
        UIStyle.Place(info.Rect, UIStyle.Center, new Vector2(0, top - UIStyle.HeaderHeight - 110), new Vector2(PanelSize.X - 2 * UIStyle.Margin, 160));
        info.Wrap = true;

        page.txtBefore = UIStyle.Label(p, "x1.0", 84f, color: UIStyle.TextColor, name: "txtBefore");
        UIStyle.Place(page.txtBefore.Rect, UIStyle.Center, new Vector2(-220, 0), new Vector2(280, 120));
        var arrow = UIStyle.Label(p, ">", 84f, color: UIStyle.Gold, name: "Arrow");
        UIStyle.Place(arrow.Rect, UIStyle.Center, Vector2.Zero, new Vector2(140, 120));
        page.txtAfter = UIStyle.Label(p, "x1.5", 84f, color: UIStyle.Gold, name: "txtAfter");
        UIStyle.Place(page.txtAfter.Rect, UIStyle.Center, new Vector2(220, 0), new Vector2(280, 120));

        var y = -top + 80 + 70;
        (_, page.txtCost) = BoostPages.DiamondButton(p, new Vector2(0, y), new Vector2(420, 140), page.BtnOK, "BtnOK");
        return root.GameObject;
    }
}

using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The fight screen: an intro of both captains' banners (game time stands still meanwhile), the two
/// life bars (how close each lane's nearest enemy is to its line), the rival's name, score and
/// attack, the fading hint to tap, the tap-speed meter, and the way to give up, which counts as a defeat.
/// </summary>
public sealed class BattleBoard : SingleUiBehaviour<BattleBoard>
{
    public const string TemplatePath = "UI/Menu/BattleBoard";
    /// <summary>Taps no further apart than this keep the meter filling.</summary>
    public const float TapGap = 0.2f;
    /// <summary>Seconds of fast tapping after which the player's shots trail.</summary>
    public const float DoubleSpeedAfter = 2f;
    /// <summary>A lane's bar is empty when its nearest enemy is this close to the line, full from 100 further.</summary>
    public const float LifeOffset = 8f, LifeSpan = 100f;
    public const float BannerIn = 0.5f, BannerHold = 0.5f, EnemyBannerOut = 0.5f, PlayerBannerOut = 0.6f, BannerOffX = 1600f;
    public const float TipFadeIn = 1f, TipHold = 3f, TipFadeOut = 1f;
    public const string GiveUpKey = LString.UI_BATTLEBOARD_GIVEUP;

    public Slider? sliEnemyLife, sliPlayerLife;
    public Text? txtEnemyName, txtPlayerName, txtName, txtScore, txtATK;
    public UIRect? rectEnemy, rectPlayer;
    public CanvasGroup? goTip;
    public float tempTime, totalTime;
    /// <summary>The meter's fill, 0 to 1 of the way to fast tapping.</summary>
    public Image? imgTapMeter;
    public Transform? trsEnemyCannons, trsPlayerCannons;
    /// <summary>The player's name on the intro banner.</summary>
    public Text? txtMyBannerName;
    /// <summary>The intro has ended and the fight runs.</summary>
    public bool IsFighting { get; private set; }

    private Sequence? intro;
    private bool asking;

    public static UIGroup? Show()
    {
        var menu = ModMenu.Ins;
        if (menu == null || !menu.World.Resources.HasTemplate(TemplatePath)) return null;
        return menu.Cover([TemplatePath]);
    }

    public override void OnUIShow(object?[] args)
    {
        base.OnUIShow(args);
        var host = ArenaPages.Host;
        var rival = host?.Battle.CurMatchPlayer;
        string rivalName = string.Format(CultureInfo.InvariantCulture, LeaderBoard.NameFormat, rival?.Nickname ?? "");
        RankPages.SetText(txtEnemyName, rivalName);
        RankPages.SetText(txtName, rivalName);
        string myName = string.Format(CultureInfo.InvariantCulture, LeaderBoard.NameFormat, host?.Player.Nickname ?? "");
        RankPages.SetText(txtPlayerName, myName);
        RankPages.SetText(txtMyBannerName, myName);
        RankPages.SetText(txtScore, LocalizedUtil.ToLocalized(LString.UI_RankingItem_2, rival == null ? 0L : (long)rival.Score));
        RankPages.SetText(txtATK, LocalizedUtil.ToLocalized(LString.UI_RankingItem_1, SUtility.FormatBigNum((double)(rival?.ATK ?? 0m), 2)));
        if (trsEnemyCannons != null && rival != null) ArenaPages.CannonRow(trsEnemyCannons, rival.Cannon, 96f, Vector2.Zero);
        if (trsPlayerCannons != null && host != null) ArenaPages.CannonRow(trsPlayerCannons, host.Cannon.weaponCannonList, 96f, Vector2.Zero);
        tempTime = 0f;
        totalTime = 0f;
        IsFighting = false;
        asking = false;
        PlayIntro();
    }

    public override void OnUIClose()
    {
        base.OnUIClose();
        intro?.Kill();
        intro = null;
        if (GameManager.Ins is { } gm) gm.IsAllowPause = true;
    }

    private void PlayIntro()
    {
        World.Time.TimeScale = 0f;
        if (GameManager.Ins is { } gm) gm.IsAllowPause = false;
        if (goTip != null)
        {
            goTip.Alpha = 0f;
            var tip = World.Tweens.Sequence().SetUpdate(true);
            tip.Append(goTip.DOFade(1f, TipFadeIn).SetUpdate(true));
            tip.AppendInterval(TipHold);
            tip.Append(goTip.DOFade(0f, TipFadeOut).SetUpdate(true));
        }
        var seq = World.Tweens.Sequence().SetUpdate(true);
        if (rectEnemy != null)
        {
            rectEnemy.AnchoredPosition = new Vector2(BannerOffX, rectEnemy.AnchoredPosition.Y);
            seq.Insert(0f, Slide(rectEnemy, 0f, BannerIn));
            seq.Insert(BannerIn + BannerHold, Slide(rectEnemy, -BannerOffX, EnemyBannerOut));
        }
        if (rectPlayer != null)
        {
            rectPlayer.AnchoredPosition = new Vector2(-BannerOffX, rectPlayer.AnchoredPosition.Y);
            seq.Insert(0f, Slide(rectPlayer, 0f, BannerIn));
            seq.Insert(BannerIn + BannerHold, Slide(rectPlayer, BannerOffX, PlayerBannerOut));
        }
        seq.InsertCallback(BannerIn + BannerHold + PlayerBannerOut, EndIntro);
        intro = seq;
    }

    private static Tween Slide(UIRect rect, float x, float seconds) =>
        rect.World.Tweens.To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = new Vector2(v, rect.AnchoredPosition.Y), x, seconds)
            .SetUpdate(true).SetEase(Ease.OutQuad);

    private void EndIntro()
    {
        intro = null;
        World.Time.TimeScale = 1f;
        if (GameManager.Ins is { } gm) gm.IsAllowPause = true;
        IsFighting = true;
    }

    protected override void Update()
    {
        var spawner = BattleSpawnEnemy.Ins;
        if (spawner != null)
        {
            if (spawner.IsFinish)
            {
                sliPlayerLife?.SetValueWithoutNotify(spawner.IsPlayerWin ? 1f : 0f);
                sliEnemyLife?.SetValueWithoutNotify(spawner.IsPlayerWin ? 0f : 1f);
            }
            else
            {
                sliPlayerLife?.SetValueWithoutNotify(ComputePlayerLife());
                sliEnemyLife?.SetValueWithoutNotify(ComputeEnemyLife());
            }
        }
        UpdateTapMeter(World.Time.DeltaTime, BattleCannon.TapStarted(World));
        if (BackKey.TryTake(this)) BtnGiveUp();
    }

    /// <summary>
    /// One frame of the tap-speed meter: taps at most 0.2 s apart fill it at the pace of time, a gap
    /// lets it run down again.
    /// </summary>
    public void UpdateTapMeter(float dt, bool tapped)
    {
        tempTime += dt;
        if (tempTime > TapGap) totalTime = MathF.Max(totalTime - dt, 0f);
        else totalTime += dt;
        if (tapped) tempTime = 0f;
        if (imgTapMeter != null) imgTapMeter.FillAmount = MathF.Min(1f, totalTime / DoubleSpeedAfter);
    }

    /// <summary>Fast tapping: the player's shots trail.</summary>
    public bool isDoubleSpeed() => totalTime > DoubleSpeedAfter;

    /// <summary>How much room the player's lane has left, from 0 (an enemy at the line) up.</summary>
    public float ComputePlayerLife()
    {
        var spawner = BattleSpawnEnemy.Ins;
        var line = BattleMiscPos.Ins?.trsPlayerUnSpawnLine;
        return spawner == null || line == null ? 1f : LaneLife(spawner.PlayerEnemyList, line.Position.Z);
    }

    /// <summary>How much room the opponent's lane has left.</summary>
    public float ComputeEnemyLife()
    {
        var spawner = BattleSpawnEnemy.Ins;
        var line = BattleMiscPos.Ins?.trsEnemyUnSpawnLine;
        return spawner == null || line == null ? 1f : LaneLife(spawner.OpponentEnemyList, line.Position.Z);
    }

    /// <summary>
    /// (nearest − 8) / 100 over the landed enemies of the older half of the lane. A lone enemy counts
    /// too: it is the one about to cross, and a bar that stays full then would tell the player nothing.
    /// </summary>
    public static float LaneLife(List<BattleEnemy> lane, float lineZ)
    {
        float nearest = 10000f;
        int half = Math.Max(lane.Count / 2, Math.Min(lane.Count, 1));
        for (int i = 0; i < half; i++)
        {
            var e = lane[i];
            if (!e.IsCollision) continue;
            nearest = MathF.Min(nearest, MathF.Abs(lineZ - e.Transform.Position.Z));
        }
        return (nearest - LifeOffset) / LifeSpan;
    }

    /// <summary>Asks whether to give up; yes ends the fight as a defeat. Not during the intro or after the end.</summary>
    public void BtnGiveUp()
    {
        var spawner = BattleSpawnEnemy.Ins;
        if (!IsFighting || asking || spawner == null || spawner.IsFinish) return;
        asking = true;
        // The fight waits while the question is open.
        World.Time.TimeScale = 0f;
        CommonChooseDialog.Show(ok =>
        {
            asking = false;
            World.Time.TimeScale = 1f;
            if (ok) BattleSpawnEnemy.Ins?.UnSpawnAll(false, true);
        }, LocalizedUtil.ToLocalized(GiveUpKey));
    }

    // ---- template ----

    private static readonly Color PlayerColor = new(0.2f, 0.55f, 0.95f);
    private static readonly Color EnemyColor = new(0.9f, 0.25f, 0.22f);

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "BattleBoard");
        var page = root.GameObject.AddComponent<BattleBoard>();
        var t = root.Transform;

        // The rival on top: name, score and attack over its life bar.
        var top = UIStyle.Panel(t, new Vector2(1032, 200), Vector2.Zero, MainBoard.BarColor, 40f, "EnemyInfo");
        UIStyle.Place(top.Rect, UIStyle.Top, new Vector2(0, -20), new Vector2(1032, 200));
        top.RaycastTarget = false;
        page.txtEnemyName = UIStyle.Label(top.Transform, "", UIStyle.HeadingSize, TextAlign.MiddleLeft, EnemyColor, "txtEnemyName");
        UIStyle.Place(page.txtEnemyName.Rect, UIStyle.TopLeft, new Vector2(150, -14), new Vector2(540, 70));
        page.txtEnemyName.Wrap = false;
        page.txtScore = UIStyle.Label(top.Transform, "", UIStyle.SmallSize, TextAlign.MiddleRight, UIStyle.Gold, "txtScore");
        UIStyle.Place(page.txtScore.Rect, UIStyle.TopRight, new Vector2(-30, -14), new Vector2(320, 60));
        page.txtScore.Wrap = false;
        page.txtATK = UIStyle.Label(top.Transform, "", UIStyle.SmallSize, TextAlign.MiddleRight, UIStyle.TextDim, "txtATK");
        UIStyle.Place(page.txtATK.Rect, UIStyle.TopRight, new Vector2(-30, -70), new Vector2(420, 56));
        page.txtATK.Wrap = false;
        page.sliEnemyLife = ShopPages.Bar(top.Transform, "sliEnemyLife", UIStyle.Bottom, new Vector2(0, 24), new Vector2(980, 44), EnemyColor);
        page.sliEnemyLife.SetValueWithoutNotify(1f);

        // Give up: a white flag at the top left.
        var flag = UIStyle.Panel(top.Transform, new Vector2(110, 110), Vector2.Zero, UIStyle.Secondary, 55f, "BtnGiveUp");
        UIStyle.Place(flag.Rect, UIStyle.TopLeft, new Vector2(20, -20), new Vector2(110, 110));
        var pole = UIStyle.Panel(flag.Transform, new Vector2(8, 70), new Vector2(-22, 0), UIStyle.TextColor, 3f, "Pole");
        pole.RaycastTarget = false;
        var cloth = UIStyle.Panel(flag.Transform, new Vector2(44, 32), new Vector2(4, 14), UIStyle.TextColor, 4f, "Cloth");
        cloth.RaycastTarget = false;
        var giveUp = flag.GameObject.AddComponent<Button>();
        UIStyle.Feedback(giveUp);
        giveUp.OnClick.AddListener(page.BtnGiveUp);
        flag.GameObject.AddComponent<AutoAudioBtn>();

        // The player at the bottom: name and life bar, and the tap meter.
        var bottom = UIStyle.Panel(t, new Vector2(1032, 170), Vector2.Zero, MainBoard.BarColor, 40f, "PlayerInfo");
        UIStyle.Place(bottom.Rect, UIStyle.Bottom, new Vector2(0, 20), new Vector2(1032, 170));
        bottom.RaycastTarget = false;
        page.txtPlayerName = UIStyle.Label(bottom.Transform, "", UIStyle.HeadingSize, TextAlign.MiddleLeft, PlayerColor, "txtPlayerName");
        UIStyle.Place(page.txtPlayerName.Rect, UIStyle.TopLeft, new Vector2(30, -12), new Vector2(600, 70));
        page.txtPlayerName.Wrap = false;
        page.sliPlayerLife = ShopPages.Bar(bottom.Transform, "sliPlayerLife", UIStyle.Bottom, new Vector2(0, 20), new Vector2(980, 44), PlayerColor);
        page.sliPlayerLife.SetValueWithoutNotify(1f);
        var meter = UIStyle.Panel(bottom.Transform, new Vector2(300, 36), Vector2.Zero, new Color(0f, 0f, 0f, 0.45f), 18f, "TapMeter");
        UIStyle.Place(meter.Rect, UIStyle.TopRight, new Vector2(-30, -28), new Vector2(300, 36));
        meter.RaycastTarget = false;
        var fill = UIStyle.Panel(meter.Transform, Vector2.Zero, Vector2.Zero, UIStyle.Gold, 18f, "imgTapMeter");
        UIStyle.Fill(fill.Rect, 4f);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        page.imgTapMeter = fill;

        // The hint to tap, over the middle of the field.
        var tipRect = world.UI.CreateRect("goTip", t);
        UIStyle.Place(tipRect, UIStyle.Center, new Vector2(0, -420), new Vector2(900, 110));
        var tipBack = UIStyle.Panel(tipRect.Transform, new Vector2(900, 110), Vector2.Zero, UIStyle.ToastColor, 55f, "Back");
        tipBack.RaycastTarget = false;
        var tipText = UIStyle.LabelKey(tipBack.Transform, LString.BattleBoard_Content_Tip_Tip, UIStyle.BodySize, name: "Text");
        tipText.Rect.Stretch();
        tipText.Wrap = false;
        page.goTip = tipRect.GameObject.AddComponent<CanvasGroup>();
        page.goTip.BlocksRaycasts = false;
        page.goTip.Alpha = 0f;

        // The intro's banners: the rival from the right, the player from the left, both with their cannons.
        page.rectEnemy = Banner(world, t, "rectEnemy", new Vector2(0, 260), EnemyColor, out page.txtName, out page.trsEnemyCannons);
        page.rectPlayer = Banner(world, t, "rectPlayer", new Vector2(0, -200), PlayerColor, out var playerName, out page.trsPlayerCannons);
        page.txtMyBannerName = playerName;
        var vs = UIStyle.Label(page.rectPlayer.Transform, "VS", 110f, TextAlign.MiddleCenter, UIStyle.Gold, "Versus");
        UIStyle.Place(vs.Rect, UIStyle.Top, new Vector2(0, 130), new Vector2(300, 130));
        return root.GameObject;
    }

    private static UIRect Banner(World world, Transform t, string name, Vector2 position, Color color, out Text title, out Transform cannons)
    {
        var band = UIStyle.Panel(t, new Vector2(1000, 260), Vector2.Zero, new Color(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f, 0.95f), 40f, name);
        UIStyle.Place(band.Rect, UIStyle.Center, position + new Vector2(BannerOffX, 0), new Vector2(1000, 260));
        band.RaycastTarget = false;
        title = UIStyle.Label(band.Transform, "", UIStyle.HeadingSize, TextAlign.MiddleCenter, name: "txtName");
        UIStyle.Place(title.Rect, UIStyle.Top, new Vector2(0, -20), new Vector2(900, 70));
        title.Wrap = false;
        var row = world.UI.CreateRect("Cannons", band.Transform);
        UIStyle.Place(row, UIStyle.Center, new Vector2(0, -40), new Vector2(900, 120));
        cannons = row.Transform;
        return band.Rect;
    }
}

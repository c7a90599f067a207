using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The arena's pages and scene: the leaderboard, the matching and challenge pages, the challenge
/// button of the main board, the fight screen and the result page; the "Battle" scene; and the
/// hooks the arena field calls (the result page, fast tapping). Also the medal the pages share.
/// </summary>
public static class ArenaPages
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var r = world.Resources;
        r.RegisterTemplate(LeaderBoard.TemplatePath, LeaderBoard.Build);
        r.RegisterTemplate(MatchingDialog.TemplatePath, MatchingDialog.Build);
        r.RegisterTemplate(ChallengeDialog.TemplatePath, ChallengeDialog.Build);
        r.RegisterTemplate(AIChallengeController.TemplatePath, AIChallengeController.Build);
        r.RegisterTemplate(BattleBoard.TemplatePath, BattleBoard.Build);
        r.RegisterTemplate(BattleEndDialog.TemplatePath, BattleEndDialog.Build);
        world.Scenes.Register(BattleScene.SceneName, BattleScene.Build);
        BattleSpawnEnemy.ShowResult = static (win, change) => BattleEndDialog.Show(win, change);
        BattleBullet.IsDoubleSpeed = static () => BattleBoard.Ins is { } board && board.isDoubleSpeed();
        BattleCannon.TapStarted = BattleCannon.DefaultTap;
    }

    internal static Client? Host => Client.IsInited ? Client.Ins : null;

    /// <summary>Loads the arena against <see cref="BattleModule.CurMatchPlayer"/>; the fight screen replaces every page once it is there.</summary>
    internal static bool EnterArena(World world, bool showLoading) =>
        ModeSwitch.Start(world, BattleScene.SceneName, GameMode.Battle, showLoading, static () =>
        {
            ModeSwitch.CloseMenuPages();
            BattleBoard.Show();
        });

    /// <summary>Loads the normal field again; the mode turns back to normal once it is there.</summary>
    internal static bool LeaveArena(World world) =>
        ModeSwitch.Start(world, GameSetup.MainScene, GameMode.Normal, showLoading: true, static () =>
        {
            ModeSwitch.CloseMenuPages();
            MainBoard.Show();
        }, modeAfterLoad: true);

    /// <summary>"+20", "-7", "+0".</summary>
    public static string Signed(int change) =>
        change >= 0 ? "+" + change.ToString(CultureInfo.InvariantCulture) : "-" + Math.Abs((long)change).ToString(CultureInfo.InvariantCulture);

    /// <summary>Places 1 to 3 show their medal instead of the number; every other place shows its number.</summary>
    internal static void ShowPlace(Image? medal, Text? number, int ranking)
    {
        bool hasMedal = ranking is >= 1 and <= 3;
        if (medal != null)
        {
            medal.GameObject.SetActive(hasMedal);
            if (hasMedal) PaintMedal(medal, ranking);
        }
        if (number != null)
        {
            number.GameObject.SetActive(!hasMedal);
            RankPages.SetText(number, ranking.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static readonly Color[] MedalColors = [new(1f, 0.8f, 0.25f), new(0.78f, 0.82f, 0.88f), new(0.85f, 0.55f, 0.3f)];

    /// <summary>The medal's name in the menu atlas, for a place from 1 to 3.</summary>
    public static string MedalName(int ranking) => RankingItem.MedalPrefix + ranking.ToString(CultureInfo.InvariantCulture);

    /// <summary>A round medal with ribbon tails and its place on it; painted by <see cref="ShowPlace"/>.</summary>
    internal static Image Medal(Transform parent, float size, Vector2 position)
    {
        var holder = parent.World.UI.CreateRect("imgRanking", parent);
        UIStyle.Place(holder, UIStyle.Center, position, new Vector2(size, size));
        for (int s = -1; s <= 1; s += 2)
        {
            var tail = UIStyle.Panel(holder.Transform, new Vector2(size * 0.26f, size * 0.5f), new Vector2(s * size * 0.17f, -size * 0.36f),
                new Color(0.85f, 0.25f, 0.3f), size * 0.05f, "Ribbon");
            tail.Transform.LocalRotation = Mathf.Euler(0f, 0f, s * 18f);
            tail.RaycastTarget = false;
        }
        var disc = UIStyle.Panel(holder.Transform, new Vector2(size * 0.8f, size * 0.8f), new Vector2(0, size * 0.06f), MedalColors[0], size * 0.4f, "Disc");
        disc.RaycastTarget = false;
        var inner = UIStyle.Panel(disc.Transform, new Vector2(size * 0.6f, size * 0.6f), Vector2.Zero, new Color(1f, 1f, 1f, 0.25f), size * 0.3f, "Inner");
        inner.RaycastTarget = false;
        var n = UIStyle.Label(disc.Transform, "1", size * 0.42f, TextAlign.MiddleCenter, new Color(0.25f, 0.16f, 0.05f), "Number");
        n.Rect.Stretch();
        n.Wrap = false;
        var img = holder.GameObject.AddComponent<Image>();
        img.Color = new Color(0f, 0f, 0f, 0f);
        img.RaycastTarget = false;
        return img;
    }

    private static void PaintMedal(Image medal, int ranking)
    {
        medal.GameObject.Name = MedalName(ranking);
        var disc = medal.Transform.Find("Disc")?.GameObject.GetComponent<Image>();
        if (disc != null) disc.Color = MedalColors[ranking - 1];
        var n = medal.Transform.Find("Disc")?.Find("Number")?.GameObject.GetComponent<Text>();
        RankPages.SetText(n, ranking.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A small row of cannon pictures for a side's five firing bases; empty bases leave a gap.</summary>
    internal static void CannonRow(Transform parent, IReadOnlyList<int> levels, float size, Vector2 centre)
    {
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i] < 1) continue;
            var icon = CannonIcon.Build(parent, size, centre + new Vector2((i - (levels.Count - 1) / 2f) * size * 1.05f, 0), "Cannon" + i);
            icon.SetLevel(levels[i]);
        }
    }
}

/// <summary>
/// The search for an opponent: a short pretend wait of 1.5 to 3 real seconds, then the opponent is
/// matched and the arena loads behind the page.
/// </summary>
public sealed class MatchingDialog : SingleUiBehaviour<MatchingDialog>
{
    public const string TemplatePath = "UI/Menu/MatchingDialog";
    public const float MinWait = 1.5f, MaxWait = 3f;

    public float loadTime;
    public bool isLoad;
    public bool asyLoadScene;

    public static UIGroup? Show()
    {
        var menu = ModMenu.Ins;
        if (menu == null || !menu.World.Resources.HasTemplate(TemplatePath)) return null;
        return menu.Overlay([TemplatePath]);
    }

    public override void OnUIShow(object?[] args)
    {
        base.OnUIShow(args);
        loadTime = World.Random.Range(MinWait, MaxWait);
        isLoad = false;
        asyLoadScene = false;
    }

    protected override void Update()
    {
        if (!isLoad && BackKey.TryTake(this))
        {
            BtnCancel();
            return;
        }
        if (loadTime > 0f) loadTime -= World.Time.UnscaledDeltaTime;
        if (loadTime > 0f || isLoad) return;
        isLoad = true;
        var host = ArenaPages.Host;
        if (host == null) return;
        host.Battle.CurMatchPlayer = host.LeaderBoard.MatchPlayer();
        asyLoadScene = ArenaPages.EnterArena(World, showLoading: false);
    }

    /// <summary>Closes the page; before the wait is over nothing else has happened.</summary>
    public void BtnCancel()
    {
        if (isLoad) return;
        RankPages.CloseOwnGroup(this);
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "MatchingDialog");
        UIStyle.Blocker(root.Transform, UIStyle.Dim);
        var page = root.GameObject.AddComponent<MatchingDialog>();
        var panel = UIStyle.Panel(root.Transform, new Vector2(820, 560), Vector2.Zero, UIStyle.PanelColor, UIStyle.PanelRadius, "Panel");
        var versus = UIStyle.Label(panel.Transform, "VS", 120f, TextAlign.MiddleCenter, UIStyle.Danger, "Versus");
        UIStyle.Place(versus.Rect, UIStyle.Top, new Vector2(0, -90), new Vector2(400, 140));
        var spinner = UIStyle.Spinner(panel.Transform, 110f);
        UIStyle.Place(spinner.GetComponent<UIRect>()!, UIStyle.Center, new Vector2(0, 10), new Vector2(110, 110));
        var text = UIStyle.LabelKey(panel.Transform, LString.MatchingDialog_Content_BK_Text, UIStyle.BodySize, name: "Text");
        UIStyle.Place(text.Rect, UIStyle.Center, new Vector2(0, -100), new Vector2(760, 70));
        text.Wrap = false;
        var cancel = UIStyle.Button(panel.Transform, LString.Cancel, ButtonStyle.Secondary, new Vector2(0, -200), null, page.BtnCancel, name: "BtnCancel");
        cancel.GameObject.AddComponent<AutoAudioBtn>();
        return root.GameObject;
    }
}

/// <summary>A rival's offer of a fight: accepted, the arena loads against the rival; declined, the offer goes.</summary>
public sealed class ChallengeDialog : SingleUiBehaviour<ChallengeDialog>
{
    public const string TemplatePath = "UI/Menu/ChallengeDialog";
    public static readonly Vector2 PanelSize = new(900, 900);

    public Text? txtDesc;
    public Text? txtScore;
    public bool asyLoadScene;
    public Transform? trsCannons;
    private bool answered;

    /// <summary>Opens the offer over a dim backdrop, or says there is none.</summary>
    public static UIGroup? Show()
    {
        var host = ArenaPages.Host;
        var menu = ModMenu.Ins;
        if (host == null || menu == null || !menu.World.Resources.HasTemplate(TemplatePath)) return null;
        if (host.Battle.ChallengePlayer == null)
        {
            RankPages.Toast(LString.UI_CHALLENGEDIALOG_SHOW);
            return null;
        }
        return menu.Overlay([UIStyle.BackdropPath, TemplatePath]);
    }

    public override void OnUIShow(object?[] args)
    {
        base.OnUIShow(args);
        answered = false;
        asyLoadScene = false;
        var rival = ArenaPages.Host?.Battle.ChallengePlayer;
        RankPages.SetText(txtDesc, RankPages.Localized(LString.UI_CHALLENGEDIALOG_ONUISHOWARGS, rival?.Nickname ?? ""));
        RankPages.SetText(txtScore, rival == null ? "" : LocalizedUtil.ToLocalized(LString.UI_RankingItem_2, (long)rival.Score));
        if (trsCannons != null)
        {
            for (int i = trsCannons.ChildCount - 1; i >= 0; i--) GameObject.Destroy(trsCannons.GetChild(i).GameObject);
            if (rival != null) ArenaPages.CannonRow(trsCannons, rival.Cannon, 120f, Vector2.Zero);
        }
        if (AIChallengeController.Ins is { } controller) controller.IsOpenChallenge = true;
    }

    public override void OnUIClose()
    {
        base.OnUIClose();
        if (AIChallengeController.Ins is { } controller) controller.IsOpenChallenge = false;
    }

    protected override void Update()
    {
        if (BackKey.TryTake(this)) BtnDefuse();
    }

    /// <summary>Accepts: the rival becomes the opponent and the arena loads behind the loading page.</summary>
    public void BtnOK()
    {
        if (answered) return;
        var host = ArenaPages.Host;
        if (host?.Battle.ChallengePlayer is not { } rival)
        {
            RankPages.CloseOwnGroup(this);
            return;
        }
        answered = true;
        host.Battle.CurMatchPlayer = rival;
        asyLoadScene = ArenaPages.EnterArena(World, showLoading: true);
        if (!asyLoadScene) answered = false;
    }

    /// <summary>Declines: the page closes and the offer is withdrawn.</summary>
    public void BtnDefuse()
    {
        if (answered) return;
        answered = true;
        RankPages.CloseOwnGroup(this);
        ArenaPages.Host?.Battle.DefuseAIChallenge();
    }

    public static GameObject Build(World world, Transform? parent)
    {
        var root = UIStyle.Page(world, parent, "ChallengeDialog");
        var panel = UIStyle.Dialog(root, PanelSize, titleKey: LString.ChallengeDialog_Content_Title_Text);
        var page = root.GameObject.AddComponent<ChallengeDialog>();
        var p = panel.Transform;
        page.txtDesc = UIStyle.Label(p, "", UIStyle.HeadingSize, name: "txtDesc");
        UIStyle.Place(page.txtDesc.Rect, UIStyle.Top, new Vector2(0, -UIStyle.HeaderHeight - 30), new Vector2(820, 200));
        page.txtScore = UIStyle.Label(p, "", UIStyle.BodySize, TextAlign.MiddleCenter, UIStyle.Gold, "txtScore");
        UIStyle.Place(page.txtScore.Rect, UIStyle.Top, new Vector2(0, -UIStyle.HeaderHeight - 250), new Vector2(820, 60));
        var cannons = world.UI.CreateRect("Cannons", p);
        UIStyle.Place(cannons, UIStyle.Center, new Vector2(0, -60), new Vector2(820, 140));
        page.trsCannons = cannons.Transform;
        var ok = UIStyle.Button(p, LString.Accept, ButtonStyle.Primary, new Vector2(210, -PanelSize.Y / 2 + 110), null, page.BtnOK, name: "BtnOK");
        ok.GameObject.AddComponent<AutoAudioBtn>();
        var no = UIStyle.Button(p, LString.Reject, ButtonStyle.Secondary, new Vector2(-210, -PanelSize.Y / 2 + 110), null, page.BtnDefuse, name: "BtnDefuse");
        no.GameObject.AddComponent<AutoAudioBtn>();
        return root.GameObject;
    }
}

/// <summary>
/// The challenge button of the main board. Every 10 to 15 real seconds a rival offers a fight (the
/// red dot lights); 3 to 6 seconds later the offer is withdrawn and the next cycle starts. The
/// timers stand still while the offer's page is open.
/// </summary>
public sealed class AIChallengeController : Singleton<AIChallengeController>
{
    public const string TemplatePath = "UI/Menu/AIChallengeController";
    public const float MinChallengeTime = 10f, MaxChallengeTime = 15f, MinObsoleteExtra = 3f, MaxObsoleteExtra = 6f;

    public CommonRedPoint? redPoint;
    public float _challengeTime, _challengeTimer, _challengeObsoleteTime, _challengeObsoleteTimer;
    public bool IsOpenChallenge;
    // The offer's timing draws from a stream of its own, seeded once from the game's: a board-side
    // timer must not shift the field's draws, or a fast-forwarded hour would not play like a real one.
    private GameRandom? random;

    protected override void OnEnable()
    {
        redPoint?.SetData(ArenaPages.Host?.Battle.ChallengeMark);
        random ??= new GameRandom(World.Random.Range(0, int.MaxValue - 1));
        RandomChallenge();
    }

    protected override void OnDisable()
    {
        _challengeTime = _challengeTimer = _challengeObsoleteTime = _challengeObsoleteTimer = 0f;
    }

    /// <summary>A new cycle: the offer comes after 10 to 15 s and goes 3 to 6 s after that.</summary>
    public void RandomChallenge()
    {
        var random = this.random ??= new GameRandom(World.Random.Range(0, int.MaxValue - 1));
        _challengeTime = random.Range(MinChallengeTime, MaxChallengeTime);
        _challengeObsoleteTime = _challengeTime + random.Range(MinObsoleteExtra, MaxObsoleteExtra);
        _challengeTimer = 0f;
        _challengeObsoleteTimer = 0f;
    }

    protected override void Update()
    {
        if (IsOpenChallenge) return;
        var battle = ArenaPages.Host?.Battle;
        if (battle == null) return;
        if (_challengeTimer >= _challengeTime)
        {
            _challengeTimer = 0f;
            battle.DoAIChallenge();
        }
        if (_challengeObsoleteTimer >= _challengeObsoleteTime)
        {
            _challengeObsoleteTimer = 0f;
            battle.DefuseAIChallenge();
            RandomChallenge();
        }
        float dt = World.Time.UnscaledDeltaTime;
        _challengeTimer += dt;
        _challengeObsoleteTimer += dt;
    }

    public void BtnChallenge() => ChallengeDialog.Show();

    /// <summary>The button as the main board places it: under the side menu's toggle.</summary>
    public static GameObject Build(World world, Transform? parent)
    {
        var holder = UIStyle.Panel(parent!, MainBoard.FeatureSize, color: new Color(0, 0, 0, 0), radius: 0f, name: "BtnChallenge");
        UIStyle.Place(holder.Rect, UIStyle.TopLeft, new Vector2(20, -350), MainBoard.FeatureSize);
        var controller = holder.GameObject.AddComponent<AIChallengeController>();
        var face = UIStyle.Panel(holder.Transform, new Vector2(130, 130), Vector2.Zero, new Color(0.85f, 0.33f, 0.2f), 65f, "Face");
        UIStyle.Place(face.Rect, UIStyle.Top, Vector2.Zero, new Vector2(130, 130));
        face.RaycastTarget = false;
        // Two crossed blades.
        for (int s = -1; s <= 1; s += 2)
        {
            var blade = UIStyle.Panel(face.Transform, new Vector2(16, 92), Vector2.Zero, UIStyle.TextColor, 6f, "Blade");
            blade.Transform.LocalRotation = Mathf.Euler(0f, 0f, s * 38f);
            blade.RaycastTarget = false;
            var hilt = UIStyle.Panel(blade.Transform, new Vector2(40, 12), new Vector2(0, -30), UIStyle.Gold, 5f, "Hilt");
            hilt.RaycastTarget = false;
        }
        var caption = UIStyle.LabelKey(holder.Transform, LString.ChallengeDialog_Content_Title_Text, 28f, name: "Caption");
        UIStyle.Place(caption.Rect, UIStyle.Bottom, Vector2.Zero, new Vector2(200, 40));
        caption.Wrap = false;
        var b = holder.GameObject.AddComponent<Button>();
        b.TargetGraphic = face;
        UIStyle.Feedback(b);
        b.OnClick.AddListener(controller.BtnChallenge);
        holder.GameObject.AddComponent<AutoAudioBtn>();
        controller.redPoint = UIStyle.RedDot(face.Transform, 44f);
        return holder.GameObject;
    }
}

using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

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
    private GameRandom? random;

    protected override void OnEnable()
    {
        redPoint?.SetData(ArenaPages.Host?.Battle.ChallengeMark);
        RandomChallenge();
    }

    protected override void OnDisable()
    {
        _challengeTime = _challengeTimer = _challengeObsoleteTime = _challengeObsoleteTimer = 0f;
    }

    /// <summary>A new cycle: the offer comes after 10 to 15 s and goes 3 to 6 s after that.</summary>
    public void RandomChallenge()
    {
        // The offer's timing draws from a stream of its own, seeded once from the game's: a board-side
        // timer must not shift the field's draws, or a fast-forwarded hour would not play like a real one.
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

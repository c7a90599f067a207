using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The tutorial's instruction panels, in the order the dialog holds them.</summary>
public enum ToturialType
{
    BuyCannon = 0,
    ComposeCannon = 1,
    CannonFight = 2,
    ManualAim = 3,
    UpgradeLevel = 4,
    UpgradeLevelInCareer = 5,
    UpgradeLevelInChangeRank = 6,
    OpenSecret = 7,
    OpenShop = 8,
    OpenBuff = 9,
    BuyBuff = 10,
}

/// <summary>The game events the tutorial reacts to, one per event it listens on.</summary>
public enum ToturialTrigger
{
    ShowMainBoard,
    BuyCannon,
    ComposeCannon,
    CannonFight,
    UnSpawnAll,
    ManualAim,
    CanUpgradeRank,
    ShowCareerDialog,
    ShowChangeRankDialog,
    RankChange,
    UnlockCannon,
    OpenShop,
    OpenBuff,
    BuyBuff,
}

/// <summary>What must hold, beside the step, for a rule to apply.</summary>
public enum ToturialCondition
{
    None,
    /// <summary>No dialog over the main screen: the menu layer's top level holds at most one group.</summary>
    NoPageOverMain,
    /// <summary>The player's rank can go up now.</summary>
    CanUpgradeRank,
    /// <summary>The highest unlocked cannon level has reached the secret realm's opening level, and the realm's page is in the game.</summary>
    SecretOpen,
    /// <summary>No dialog over the main screen, and the attack on the field reaches what the next rank recommends.</summary>
    ReadyToRankUp,
}

/// <summary>
/// One row of the tutorial's rule table. The effects apply in this order: purchase count, step,
/// analytics, save, panel shown or tutorial closed, end-of-tutorial event. A rule that
/// <see cref="Waits"/> and whose trigger came while its condition did not hold is tried again every
/// second until it holds: a prompt must come when the player can act on it, not be lost.
/// </summary>
public sealed record ToturialRule(
    int No,
    ToturialTrigger[] On,
    int MaxStep,
    ToturialCondition Condition = ToturialCondition.None,
    int? SetStep = null,
    string? Stat = null,
    bool Save = false,
    ToturialType? Show = null,
    bool Close = false,
    bool RaiseOver = false,
    bool CountsPurchase = false,
    bool Waits = false);

/// <summary>
/// The tutorial's progress: buying, merging and placing cannons, aiming by hand, raising the rank,
/// the secret realm and the shop. It advances on game events through one rule table, shows the
/// matching instruction panel and saves each step it completes (the merge step excepted).
/// </summary>
public sealed class ToturialModule : BaseModule
{
    public const string SaveKey = "ToturialModule";
    /// <summary>Cannons to buy before the merge step.</summary>
    public const int BuyCannonGoal = 2;
    /// <summary>Above this step the tutorial listens to nothing.</summary>
    public const int LastListenedStep = 6;

    /// <summary>Raised once, when the rank step is completed.</summary>
    public static readonly ClientEvent EventOnToturialOver = new();

    /// <summary>
    /// Tested in order; the first rule whose trigger, step bound and condition hold is applied.
    /// A rule applies when <c>NowToturial</c> is at most its <see cref="ToturialRule.MaxStep"/>.
    /// </summary>
    public static readonly IReadOnlyList<ToturialRule> Rules =
    [
        new(1, [ToturialTrigger.ShowMainBoard], 0, Show: ToturialType.BuyCannon),
        new(2, [ToturialTrigger.BuyCannon], 0, SetStep: 1, Stat: "购买炮塔", Save: true, Show: ToturialType.ComposeCannon, CountsPurchase: true),
        new(3, [ToturialTrigger.ShowMainBoard, ToturialTrigger.ComposeCannon], 1, SetStep: 2, Stat: "合成炮塔", Show: ToturialType.CannonFight),
        new(4, [ToturialTrigger.CannonFight], 2, SetStep: 3, Stat: "上阵炮塔", Save: true, Close: true),
        new(5, [ToturialTrigger.UnSpawnAll], 3, ToturialCondition.NoPageOverMain, Show: ToturialType.ManualAim),
        new(6, [ToturialTrigger.ManualAim], 3, SetStep: 4, Stat: "手动瞄准", Save: true, Close: true),
        new(7, [ToturialTrigger.CanUpgradeRank], 4, ToturialCondition.ReadyToRankUp, Show: ToturialType.UpgradeLevel, Waits: true),
        new(8, [ToturialTrigger.ShowCareerDialog], 4, ToturialCondition.CanUpgradeRank, Show: ToturialType.UpgradeLevelInCareer),
        new(9, [ToturialTrigger.ShowChangeRankDialog], 4, ToturialCondition.CanUpgradeRank, Show: ToturialType.UpgradeLevelInChangeRank),
        new(10, [ToturialTrigger.RankChange], 4, SetStep: 5, Stat: "段位提升", Save: true, RaiseOver: true),
        new(11, [ToturialTrigger.UnlockCannon], 5, ToturialCondition.SecretOpen, SetStep: 6, Stat: "开启秘境", Save: true, Show: ToturialType.OpenSecret),
        new(12, [ToturialTrigger.OpenShop], 6, Show: ToturialType.OpenShop),
        new(13, [ToturialTrigger.OpenBuff], 6, Show: ToturialType.OpenBuff),
        new(14, [ToturialTrigger.BuyBuff], 6, SetStep: 7, Save: true, Show: ToturialType.BuyBuff),
    ];

    /// <summary>Progress, 0 (new player) to 7 (done).</summary>
    public int NowToturial { get; set; }

    /// <summary>Cannons bought during step 0.</summary>
    public int BuyCannonCount { get; set; }

    /// <summary>The game has never been started before.</summary>
    public bool IsFirstEnter { get; set; } = true;

    /// <summary>Buying, merging, placing and aiming have been learnt.</summary>
    public bool IsToturialOver => NowToturial > 3;

    private readonly List<ClientEvent> registered = new();
    /// <summary>Rules whose trigger came while their condition did not hold, tried again each second.</summary>
    private readonly List<ToturialRule> waiting = new();
    public const float WaitCheckInterval = 1f;
    private TimerModule? timers;

    /// <summary>The attack the rank prompt compares with the next rank's recommended one.</summary>
    public static Func<Client, long> CurrentAttack { get; set; } = static c => c.Player.CurrentATK;

    /// <summary>Rules now waiting for their condition.</summary>
    public IReadOnlyList<ToturialRule> Waiting => waiting;

    /// <summary>
    /// The events each trigger comes from, by their owners. Events of pages that are not in the game
    /// yet join this list as they arrive; until then their rules wait.
    /// </summary>
    public static IReadOnlyList<(ClientEvent Event, ToturialTrigger Trigger)> Sources { get; } =
    [
        (MainBoard.EventShowMainBoard, ToturialTrigger.ShowMainBoard),
        (RestingBaseManager.EventBuyCannon, ToturialTrigger.BuyCannon),
        (Cannon.EventComposeCannon, ToturialTrigger.ComposeCannon),
        (Cannon.EventCannonFight, ToturialTrigger.CannonFight),
        (MainBoard.EventManualAim, ToturialTrigger.ManualAim),
        (UnSpawnEnemy.EventUnSpawnAll, ToturialTrigger.UnSpawnAll),
        (PlayerModule.EventOnCanUpgradeRank, ToturialTrigger.CanUpgradeRank),
        (CareerDialog.EventShowCareerDialog, ToturialTrigger.ShowCareerDialog),
        (ChangeRankDialog.EventShowChangeRankDialog, ToturialTrigger.ShowChangeRankDialog),
        (PlayerModule.EventOnRankChange, ToturialTrigger.RankChange),
        (CannonModule.EventOnUnlockCannon, ToturialTrigger.UnlockCannon),
        (PlayerModule.EventOnOpenShop, ToturialTrigger.OpenShop),
        (ShopDialog.EventOnOpenBuff, ToturialTrigger.OpenBuff),
        (ShopDialog.EventOnBuyBuff, ToturialTrigger.BuyBuff),
    ];

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(cb);
        // Anything but an object under the key reads as a new player.
        var saved = json[SaveKey].OptObject();
        NowToturial = saved["NowToturial"].OptInt(0);
        BuyCannonCount = saved["BuyCannonCount"].OptInt(0);
        IsFirstEnter = saved["IsFirstEnter"].OptBool(true);
        if (IsFirstEnter)
        {
            StatEvent.新手引导.Trigger("进入游戏", 1);
            IsFirstEnter = false;
        }
        cb();
    }

    public void Ready()
    {
        // The field holds its waves back while the placing panel is on screen.
        SpawnEnemy.IsToturialPageShown = static () => ToturialDialog.Ins != null;
        // Cannons tell the merge and placing steps apart by the panel on screen.
        Cannon.ToturialPageStep = static () => ToturialDialog.Ins?.index ?? -1;
        // A player past the shop step gets no tutorial handling at all.
        if (NowToturial > LastListenedStep) return;
        foreach (var (evt, _) in Sources)
        {
            evt.Register(OnRefreshToturial);
            registered.Add(evt);
        }
        timers = Client.Ins?.Timer;
        timers?.AddUpdateTimer(WaitCheckInterval, CheckWaiting);
    }

    public void Destroy()
    {
        foreach (var evt in registered) evt.Remove(OnRefreshToturial);
        registered.Clear();
        timers?.RemoveUpdateTimer(WaitCheckInterval, CheckWaiting);
        timers = null;
        waiting.Clear();
    }

    /// <summary>Applies each waiting rule whose condition now holds; drops those the tutorial has gone past.</summary>
    public void CheckWaiting()
    {
        for (int i = 0; i < waiting.Count; i++)
        {
            var rule = waiting[i];
            if (NowToturial > rule.MaxStep) { waiting.RemoveAt(i--); continue; }
            if (!Holds(rule.Condition)) continue;
            waiting.RemoveAt(i--);
            Apply(rule);
        }
    }

    public string? ToJsonKey() => SaveKey;

    public JObject? ToJsonValue() => JsonOut.Build(WriteJson);

    public void WriteJson(JsonOut w)
    {
        w.BeginObject();
        w.Member("NowToturial", NowToturial);
        w.Member("BuyCannonCount", BuyCannonCount);
        // Only the cleared flag is written: a missing one means a first start.
        if (!IsFirstEnter) w.Member("IsFirstEnter", false);
        w.EndObject();
    }

    /// <summary>The single handler of every tutorial event.</summary>
    public void OnRefreshToturial(ClientEvent eventType, object[] args)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        foreach (var (evt, trigger) in Sources)
            if (ReferenceEquals(evt, eventType))
            {
                Refresh(trigger);
                return;
            }
    }

    /// <summary>Applies the first rule that matches <paramref name="trigger"/>; returns it, or none.</summary>
    internal ToturialRule? Refresh(ToturialTrigger trigger)
    {
        foreach (var rule in Rules)
        {
            if (!rule.On.Contains(trigger) || NowToturial > rule.MaxStep) continue;
            if (!Holds(rule.Condition))
            {
                if (rule.Waits && !waiting.Contains(rule)) waiting.Add(rule);
                continue;
            }
            waiting.Remove(rule);
            Apply(rule);
            return rule;
        }
        return null;
    }

    private void Apply(ToturialRule rule)
    {
        if (rule.CountsPurchase)
        {
            BuyCannonCount += 1;
            if (BuyCannonCount < BuyCannonGoal) return;
        }
        if (rule.SetStep is { } step) NowToturial = step;
        if (rule.Stat != null) StatEvent.新手引导.Trigger(rule.Stat, 1);
        if (rule.Save) Client.Ins?.Save();
        if (rule.Show is { } type) ToturialDialog.Show(type);
        if (rule.Close) ToturialDialog.Close();
        if (rule.RaiseOver) EventOnToturialOver.Trigger();
    }

    private static bool Holds(ToturialCondition condition)
    {
        var client = Client.Ins;
        switch (condition)
        {
            case ToturialCondition.None:
                return true;
            case ToturialCondition.NoPageOverMain:
                return ModMenu.Ins is not { } menu || menu.TopGroupCount <= 1;
            case ToturialCondition.CanUpgradeRank:
                return client?.Player is { } player && player.IsUpgradeRank(true);
            case ToturialCondition.SecretOpen:
                // Never announce a realm this build has no page for.
                return client?.Cannon?.UnlockMaxCannonData is { } unlocked && client.Secret != null
                    && unlocked.Level >= client.Secret.OpenLv
                    && ModMenu.Ins?.World.Resources.HasTemplate(MainBoard.ChooseSecretPath) == true;
            case ToturialCondition.ReadyToRankUp:
                // Raising the rank with too weak a field only lets the next waves through.
                return Holds(ToturialCondition.NoPageOverMain) && client?.Player is { } p
                    && p.GetRankData(p.CurrentRank.Rank + 1) is { } next && CurrentAttack(client) >= next.RecommendATK;
            default:
                Log.Error("ToturialModule: unknown condition " + condition);
                return false;
        }
    }
}

using System.Collections;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The grid of resting bases: rebuilds it from the saved layout when the field opens, writes the
/// layout back after every change, sells cannons onto it and merges equal cannons by itself while
/// automatic merging runs. It is also where the roster's reward boxes land.
/// </summary>
public sealed class RestingBaseManager : GenericSingleton<RestingBaseManager>, IRewardField
{
    public const string NoSpaceTipKey = "UI_CommonTip_2";
    public const string NoCoinTipKey = "BUFFITEM_BTNBUY_1";
    public const string NoDiamondTipKey = "UI_AUTOCOMPOSEDIALOG_BTNPAYDIAMOND";
    /// <summary>A merge run waits this long after its refresh, and this long after starting its merge.</summary>
    public const float ComposeWait = 0.5f, ComposeSettle = 0.3f;

    /// <summary>Raised at the start of every coin purchase attempt.</summary>
    public static readonly ClientEvent EventBuyCannon = new();

    public bool isInited;
    public bool isComposing;
    /// <summary>Merge runs asked for and not yet started.</summary>
    public int composeNum;
    public long totalATK;
    /// <summary>The resting bases in scene order: the order of the saved layout.</summary>
    public List<RestingBase> RestingList = new();
    /// <summary>Cannons on resting bases, in base order.</summary>
    public readonly List<Cannon> CannonList = new();
    /// <summary>The distinct levels of <see cref="CannonList"/>, ascending.</summary>
    public readonly List<int> CannonLvList = new();

    private static Client? Host => Client.Ins;

    /// <summary>The summed attack of the cannons on the grid.</summary>
    // Read by pages every frame: it sums what stands on the bases now and changes nothing (saving
    // belongs to the refresh after a layout change).
    public long TotalATK => CannonBase.SumATK(RestingList);

    protected override void OnEnable()
    {
        if (Host != null) Host.Cannon.Field = this;
    }

    protected override void OnDisable()
    {
        if (Host != null && ReferenceEquals(Host.Cannon.Field, this)) Host.Cannon.Field = null;
    }

    protected override void Start() => InitCannon();

    protected override void Update()
    {
        if (composeNum > 0) AutoCompose(false);
    }

    /// <summary>Rebuilds the grid from the saved layout, then asks for a merge run.</summary>
    public void InitCannon()
    {
        var host = Host;
        if (host == null) return;
        // Every cannon put back refreshes and saves the layout: one write for all of them.
        using var once = host.DeferSaves();
        var saved = host.Cannon.restCannonList.ToArray();
        if (saved.Length > RestingList.Count)
            Log.Error($"[RestingBaseManager] the saved grid has {saved.Length} places, the field {RestingList.Count}; the rest are dropped");
        for (int i = 0; i < saved.Length && i < RestingList.Count; i++)
        {
            int value = saved[i];
            if (value == CannonModule.LittleRewardBoxEntry) host.Cannon.SpawnLittleRewardBox(i);
            else if (value == CannonModule.BigRewardBoxEntry) host.Cannon.SpawnBigRewardBox(i);
            else if (value > 0)
            {
                var data = host.Cannon.GetCannonData(value);
                if (data == null) Log.Error($"[RestingBaseManager] no cannon of level {value} for resting base {i}");
                else SpawnOn(RestingList[i], data);
            }
        }
        isInited = true;
        RefreshCannonList();
        AutoCompose(true);
        Log.Info(GridReadyLog);
    }

    /// <summary>Logged once the saved grid stands on the field and takes the player's hand.</summary>
    public const string GridReadyLog = "[RestingBaseManager] grid ready";

    /// <summary>Rewrites the lists, the attack sum and the saved grid layout from the scene, and saves.</summary>
    public void RefreshCannonList()
    {
        var host = Host;
        if (!isInited || host == null || host.Game.IsLoadingScene) return;
        totalATK = CannonBase.ReadLayout(RestingList, !host.Cannon.IsAnyCannonDrag, CannonList, host.Cannon.restCannonList, BoxEntry);
        CannonLvList.Clear();
        foreach (var cannon in CannonList)
            if (cannon.Data != null && !CannonLvList.Contains(cannon.Data.Level)) CannonLvList.Add(cannon.Data.Level);
        CannonLvList.Sort();
        host.Save();
    }

    /// <summary>The layout entry of a reward box standing on a base, by its pool name: −2 big, −1 little, none for a UFO.</summary>
    private static int? BoxEntry(GameObject go) => go.Name switch
    {
        CannonModule.BigRewardBoxName => CannonModule.BigRewardBoxEntry,
        CannonModule.LittleRewardBoxName => CannonModule.LittleRewardBoxEntry,
        _ => null,
    };

    /// <summary>The first resting base with nothing on it, or null when the grid is full.</summary>
    public RestingBase? GetEmptyRestBase()
    {
        foreach (var b in RestingList)
            if (b.IsEmpty) return b;
        return null;
    }

    /// <summary>
    /// Buys a cannon of <paramref name="level"/> with coins onto the first empty base; with
    /// <paramref name="isAdsUpLv"/> the cannon placed is two levels higher for the same price.
    /// </summary>
    public Cannon? SpawnCannon(int level, bool isAdsUpLv)
    {
        EventBuyCannon.Trigger();
        var host = Host;
        if (host == null) return null;
        var place = GetEmptyRestBase();
        if (place == null)
        {
            Tip(NoSpaceTipKey);
            return null;
        }
        var info = host.Shop[level];
        if (info == null)
        {
            Log.Error($"[RestingBaseManager] no cannon of level {level} in the shop");
            return null;
        }
        double price = host.Shop.GetCannonPrice(level);
        if (price <= host.Player.Coin)
        {
            info.BuyTimes += 1;
            host.Player.UseCoin(price);
            int placed = isAdsUpLv ? level + 2 : level;
            var data = host.Cannon.GetCannonData(placed) ?? host.Cannon.GetCannonData(level)!;
            host.Stats?.CountBuy();
            return SpawnOn(place, data);
        }
        Tip(NoCoinTipKey);
        if (host.Config.SupportIAP && host.Bank.IsBankFull) FieldPages.Bank();
        else FieldPages.AdsCoin();
        return null;
    }

    /// <summary>Buys a cannon of <paramref name="level"/> with diamonds onto the first empty base.</summary>
    public Cannon? SpawnDiamondCannon(int level)
    {
        var host = Host;
        if (host == null) return null;
        var place = GetEmptyRestBase();
        if (place == null)
        {
            Tip(NoSpaceTipKey);
            return null;
        }
        var data = host.Cannon.GetCannonData(level);
        if (data == null) return null;
        int cost = data.ShopCost;
        if (host.Player.Diamond < cost)
        {
            Tip(NoDiamondTipKey);
            if (host.Config.SupportIAP) FieldPages.IAP();
            return null;
        }
        host.Player.UseDiamond(cost);
        host.Stats?.CountBuy();
        return SpawnOn(place, data);
    }

    /// <summary>A free cannon of <paramref name="level"/> onto the first empty base; nothing when the grid is full.</summary>
    public Cannon? SpawnFreeCannon(int level)
    {
        var place = GetEmptyRestBase();
        var data = Host?.Cannon.GetCannonData(level);
        if (place == null || data == null) return null;
        return SpawnOn(place, data);
    }

    /// <summary>Takes the cannon of <paramref name="data"/> from the pool onto <paramref name="place"/> and gives it its row.</summary>
    public static Cannon SpawnOn(CannonBase place, CannonData data)
    {
        ArgumentNullException.ThrowIfNull(place);
        ArgumentNullException.ThrowIfNull(data);
        var pool = GameManager.Ins?.Pool ?? throw new InvalidOperationException("the scene has no object pool");
        var cannon = pool.Spawn(data.Prefab, place.Transform, place.Transform).GetComponent<Cannon>()
            ?? throw new InvalidOperationException($"pool object {data.Prefab} has no cannon");
        cannon.InitData(data);
        return cannon;
    }

    private static void Tip(string key) => CommonTip.Show(LocalizedUtil.ToLocalized(key));

    // ---- automatic merging ----

    /// <summary>Asks for a merge run: started now when automatic merging runs and none is going, else counted.</summary>
    public void AutoCompose(bool isAddNum)
    {
        if (!isInited) return;
        var host = Host;
        if (host != null && host.Player.IsAutoCompose() && !isComposing && IsActiveAndEnabled)
        {
            isComposing = true;
            if (composeNum > 0) composeNum--;
            StartRoutine(ComposeRun());
        }
        else if (isAddNum) composeNum++;
    }

    // One run merges at most one pair: the lowest level whose first two idle cannons may merge.
    private IEnumerator ComposeRun()
    {
        RefreshCannonList();
        yield return new WaitForSeconds(ComposeWait);
        var host = Host;
        if (host != null)
        {
            foreach (int level in CannonLvList.ToArray())
            {
                Cannon? target = null, mover = null;
                foreach (var c in CannonList)
                {
                    // A cannon sold or moved off the grid during the wait is no longer a candidate.
                    if (c.Data == null || c.Data.Level != level || c.isDraging || !StandsOnGrid(c)) continue;
                    if (target == null) target = c;
                    else if (c != target)
                    {
                        mover = c;
                        break;
                    }
                }
                if (target == null || mover == null) continue;
                if (target.IsComposing || mover.IsComposing || !host.Cannon.IsCannonCompose(mover.Data!, target.Data!)) continue;
                target.IsCanHandCompose = false;
                mover.IsCanHandCompose = false;
                mover.Compose(target.Transform, target.Transform.Parent!.GameObject.GetComponent<Collider>());
                yield return new WaitForSeconds(ComposeSettle);
                break;
            }
        }
        isComposing = false;
    }

    /// <summary>
    /// While automatic merging runs, merges every pair on the grid at once instead of one pair a run
    /// (the desktop's M key); returns how many pairs started merging.
    /// </summary>
    public int MergeAllNow()
    {
        var host = Host;
        if (!isInited || host == null || !host.Player.IsAutoCompose()) return 0;
        return MergePairs();
    }

    /// <summary>Starts merging every pair of equal cannons standing idle on the grid; returns how many pairs.</summary>
    public int MergePairs()
    {
        var host = Host;
        if (!isInited || host == null) return 0;
        RefreshCannonList();
        int pairs = 0;
        var waiting = new Dictionary<int, Cannon>();
        foreach (var c in CannonList.ToArray())
        {
            if (c.Data == null || c.isDraging || c.IsComposing || !StandsOnGrid(c)) continue;
            if (!waiting.Remove(c.Data.Level, out var target))
            {
                waiting[c.Data.Level] = c;
                continue;
            }
            if (!host.Cannon.IsCannonCompose(c.Data, target.Data!)) continue;
            target.IsCanHandCompose = false;
            c.IsCanHandCompose = false;
            c.Compose(target.Transform, target.Transform.Parent!.GameObject.GetComponent<Collider>());
            pairs++;
        }
        return pairs;
    }

    private static bool StandsOnGrid(Cannon c) =>
        c.GameObject.ActiveInHierarchy && c.Transform.Parent?.GameObject.GetComponent<RestingBase>() != null;

    // ---- reward boxes (the roster's timers place them here) ----

    public bool PlaceRewardBox(int index, bool isBig, CannonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        RestingBase? place = index < 0 ? GetEmptyRestBase() : index < RestingList.Count ? RestingList[index] : null;
        if (place == null)
        {
            // A box for any free base that finds none is held, and the roster says so.
            if (index >= 0) Log.Info($"[RestingBaseManager] no resting base {index} for a {(isBig ? CannonModule.BigRewardBoxName : CannonModule.LittleRewardBoxName)} (cannon level {data.Level})");
            return false;
        }
        return RewardBox.Place(place, isBig, data) != null;
    }

    public bool HasEmptyRestBase => GetEmptyRestBase() != null;

    /// <summary>How many resting bases are empty.</summary>
    public int EmptyRestBaseCount()
    {
        int n = 0;
        foreach (var b in RestingList) if (b.IsEmpty) n++;
        return n;
    }

    public void PlaceUFO(string name) => UFO.Place(World, name);

    public void RefreshLists()
    {
        RefreshCannonList();
        WeaponBaseManager.Ins?.RefreshCannonList();
    }
}

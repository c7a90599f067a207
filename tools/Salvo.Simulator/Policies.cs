using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Simulator;

/// <summary>What a scripted player does each second of game time, through the game's own operations.</summary>
public interface IPolicy
{
    string Name { get; }

    /// <summary>Plays one decision step; returns what it did, for the idle-wait count.</summary>
    StepResult Act(Client client, World world);
}

/// <summary>What one decision step did: bought, merged, moved cannons to the firing row.</summary>
public readonly record struct StepResult(int Bought, int Merged, int Moved, double Spent)
{
    /// <summary>Nothing could be bought or merged: the player waited.</summary>
    public bool Idle => Bought == 0 && Merged == 0;
}

/// <summary>
/// A sensible active player: answers the pages that open (signs in, claims, closes), raises the rank
/// when it can, opens boxes, merges equal cannons, keeps the best cannons on the firing bases and buys
/// from the board whenever the coins and a free base allow. With videos, a big box is taken for a
/// video and both boosts are bought with videos whenever they run out.
/// </summary>
public class StandardPolicy : IPolicy
{
    public StandardPolicy(bool videos) => Videos = videos;

    public virtual string Name => "standard";
    public bool Videos { get; }
    /// <summary>Spends diamonds on the shop's diamond cannons and on emptying a full bank.</summary>
    public bool Diamonds { get; init; }
    /// <summary>At most this many purchases a decision step: a player taps, not scripts.</summary>
    public virtual int MaxBuysPerStep => 4;
    /// <summary>Buys from the shop too when it sells more attack per coin than the board's button.</summary>
    public virtual bool UsesShop => true;
    /// <summary>Raises the rank as soon as the kills allow.</summary>
    public virtual bool RaisesRank => true;

    public virtual StepResult Act(Client client, World world)
    {
        ArgumentNullException.ThrowIfNull(client);
        ClosePages(world);
        var grid = RestingBaseManager.Ins;
        var row = WeaponBaseManager.Ins;
        if (grid == null || row == null || client.Game.Mode != GameMode.Normal) return default;
        if (RaisesRank && client.Player.IsUpgradeRank(true)) client.Player.UpgradeRank(true);
        OpenBoxes(client, grid);
        if (Videos) UseBoosts(client);
        int merged = grid.MergePairs();
        int moved = FillFiringRow(grid, row);
        int forced = merged == 0 ? SellWeakestWhenFull(client, grid) : 0;
        var (bought, spent) = Buy(client, grid, forced);
        if (Diamonds) bought += SpendDiamonds(client, grid);
        if (moved == 0 && bought > 0) moved = FillFiringRow(grid, row);
        if (merged > 0) mergedOnce = true;
        TellTutorial(client, row);
        return new StepResult(bought, merged, moved, spent);
    }

    private bool mergedOnce;

    /// <summary>
    /// The tutorial learns of a merge and of a cannon put on a firing base from the drop of a dragged
    /// cannon, which these moves skip: tell it once the player has done what its step asks.
    /// </summary>
    private void TellTutorial(Client client, WeaponBaseManager row)
    {
        int step = client.Toturial.NowToturial;
        if (step == Cannon.ToturialComposeStep && mergedOnce) Cannon.EventComposeCannon.Trigger();
        else if (step == Cannon.ToturialFightStep && row.CannonList.Count > 0) Cannon.EventCannonFight.Trigger();
    }

    /// <summary>Answers the page that stands over the main board, one a step: a player reads, then taps.</summary>
    protected static void ClosePages(World world)
    {
        var menu = ModMenu.Ins;
        if (menu?.TopGroup is not { } top || top.Get<MainBoard>() != null) return;
        if (top.Get<DailySignDialog>() is { } sign) sign.BtnSign();
        else menu.Back(true);
    }

    private void OpenBoxes(Client client, RestingBaseManager grid)
    {
        foreach (var place in grid.RestingList)
        {
            var box = place.FirstChild?.GameObject.GetComponent<RewardBox>();
            if (box == null || !box.isCanOpen || box.Data == null) continue;
            if (box.boxType == BoxType.LittleRewardBox) box.OpenLittle();
            else
            {
                // A big box is tapped; without a video its page is closed and the box is gone.
                var data = box.Data;
                Unspawn(box.GameObject);
                if (Videos) RewardBox.GiveBig(false, data);
            }
        }
    }

    private static void UseBoosts(Client client)
    {
        if (client.Game.DoubleSpeedTime <= 0f) client.Game.AddDoubleSpeedTime(false);
        if (client.Player.AutoComposeTime <= 0f) client.Player.AutoComposeTime += PlayerModule.AUTOCOMPOSE_TIME;
    }

    /// <summary>Puts the best resting cannons on the firing bases: empty bases first, then swaps for the weakest.</summary>
    private static int FillFiringRow(RestingBaseManager grid, WeaponBaseManager row)
    {
        int moved = 0;
        for (int guard = 0; guard < row.WeaponList.Count; guard++)
        {
            var best = BestResting(grid);
            if (best == null) break;
            WeaponBase? target = null;
            Cannon? weakest = null;
            foreach (var w in row.WeaponList)
            {
                var on = w.FirstChild?.GameObject.GetComponent<Cannon>();
                if (on == null) { target = w; weakest = null; break; }
                if (on.IsComposing || on.Data == null) continue;
                if (weakest == null || on.Data.Level < weakest.Data!.Level) { weakest = on; target = w; }
            }
            if (target == null || (weakest != null && weakest.Data!.Level >= best.Data!.Level)) break;
            var bestData = best.Data!;
            var from = best.Transform.Parent!.GameObject.GetComponent<RestingBase>()!;
            Unspawn(best.GameObject);
            if (weakest != null)
            {
                var weakData = weakest.Data!;
                Unspawn(weakest.GameObject);
                RestingBaseManager.SpawnOn(from, weakData);
            }
            RestingBaseManager.SpawnOn(target, bestData);
            moved++;
        }
        if (moved > 0)
        {
            grid.RefreshCannonList();
            row.RefreshCannonList();
        }
        return moved;
    }

    /// <summary>Back to the field's pool, as the game's own removals do.</summary>
    private static void Unspawn(GameObject go)
    {
        if (GameManager.Ins?.Pool is { } pool) pool.Unspawn(go);
        else go.SetActive(false);
    }

    private static Cannon? BestResting(RestingBaseManager grid)
    {
        Cannon? best = null;
        foreach (var place in grid.RestingList)
        {
            var c = place.FirstChild?.GameObject.GetComponent<Cannon>();
            if (c?.Data == null || c.IsComposing || !c.IsCanHandCompose) continue;
            if (best == null || c.Data.Level > best.Data!.Level) best = c;
        }
        return best;
    }

    /// <summary>
    /// A full grid where nothing pairs stops all buying: the weakest resting cannon goes for its sale
    /// price when the coins then buy a higher level (which pairs or outranks it); returns that level,
    /// to be bought first, or 0.
    /// </summary>
    private int SellWeakestWhenFull(Client client, RestingBaseManager grid)
    {
        if (grid.GetEmptyRestBase() != null) return 0;
        Cannon? weakest = null;
        foreach (var place in grid.RestingList)
        {
            var c = place.FirstChild?.GameObject.GetComponent<Cannon>();
            if (c?.Data == null || c.IsComposing || !c.IsCanHandCompose) continue;
            if (weakest == null || c.Data.Level < weakest.Data!.Level) weakest = c;
        }
        if (weakest == null) return 0;
        // A cheaper, lower cannon may be better value per coin, but on a full grid the base is what counts.
        var next = UsesShop ? BestBuy(client, weakest.Data!.Level + 1) : BoardBuy(client);
        if (next.Level <= weakest.Data!.Level || client.Player.Coin + weakest.Data.PriceFactor < next.Price) return 0;
        weakest.Trash(true);
        return next.Level;
    }

    private (int Bought, double Spent) Buy(Client client, RestingBaseManager grid, int first)
    {
        int bought = 0;
        double spent = 0;
        for (int i = 0; i < MaxBuysPerStep; i++)
        {
            var (level, price) = i == 0 && first > 0 ? (first, client.Shop.GetCannonPrice(first))
                : UsesShop ? BestBuy(client) : BoardBuy(client);
            if (level == 0 || client.Player.Coin < price || grid.GetEmptyRestBase() == null) break;
            double before = client.Player.Coin;
            if (grid.SpawnCannon(level, false) == null) break;
            spent += before - client.Player.Coin;
            bought++;
        }
        return (bought, spent);
    }

    /// <summary>
    /// The plain uses of diamonds: the bank is emptied once full (its coins are minutes of income for
    /// a few diamonds), and the shop's diamond offer two levels under the best cannon is taken when
    /// a base is free. Returns the cannons bought.
    /// </summary>
    private static int SpendDiamonds(Client client, RestingBaseManager grid)
    {
        var bank = client.Bank;
        if (bank.IsBankFull && client.Player.Diamond >= bank.Data.CostDiamond) bank.GetBankCoin(true, null);
        int top = client.Cannon.UnlockMaxCannonData.Level;
        for (int level = top - 2; level >= top - 3 && level >= 1; level--)
        {
            if (CannonItem.OfferFor(level, top, client.Shop.AdsTime) != CannonOffer.Diamond) continue;
            var data = client.Cannon.GetCannonData(level);
            if (data == null || client.Player.Diamond < data.ShopCost || grid.GetEmptyRestBase() == null) continue;
            return grid.SpawnDiamondCannon(level) != null ? 1 : 0;
        }
        return 0;
    }

    /// <summary>What the board's buy button sells now, and its price.</summary>
    public static (int Level, double Price) BoardBuy(Client client)
    {
        int level = client.Cannon.UnlockMaxCannonData.BuyCannonLv;
        return (level, client.Shop.GetCannonPrice(level));
    }

    /// <summary>
    /// The purchase with the most attack per coin: the board's buy button, or a cannon the shop sells
    /// for coins (both buy through the same grid spawn).
    /// </summary>
    public static (int Level, double Price) BestBuy(Client client, int minLevel = 1)
    {
        var top = client.Cannon.UnlockMaxCannonData;
        var (best, bestPrice) = BoardBuy(client);
        double bestValue = best >= minLevel ? client.Cannon.GetCannonData(best)!.ATK / bestPrice : 0;
        if (best < minLevel) (best, bestPrice) = (0, double.PositiveInfinity);
        for (int level = Math.Max(1, minLevel); level <= top.Level; level++)
        {
            if (level == top.BuyCannonLv || client.Shop[level] == null) continue;
            if (CannonItem.OfferFor(level, top.Level, client.Shop.AdsTime) != CannonOffer.Coin) continue;
            double price = client.Shop.GetCannonPrice(level);
            double value = client.Cannon.GetCannonData(level)!.ATK / price;
            if (value > bestValue) (best, bestPrice, bestValue) = (level, price, value);
        }
        return (best, bestPrice);
    }
}

/// <summary>The standard player who only ever taps the board's buy button.</summary>
public sealed class BoardPolicy : StandardPolicy
{
    public BoardPolicy(bool videos) : base(videos) { }
    public override string Name => "board";
    public override bool UsesShop => false;
}

/// <summary>
/// A player who builds the field for the first ten minutes and from then on only raises the rank
/// when the kills allow (as the rank page invites): the grid is left as it is.
/// </summary>
public sealed class NeglectPolicy : StandardPolicy
{
    public const double BuildsFor = 600;

    public NeglectPolicy(bool videos) : base(videos) { }

    public override string Name => "neglect";

    public override StepResult Act(Client client, World world)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(world);
        double now = world.Time.RealtimeSinceStartup;
        origin ??= now;
        if (now - origin.Value < BuildsFor) return base.Act(client, world);
        ClosePages(world);
        if (client.Game.Mode == GameMode.Normal && client.Player.IsUpgradeRank(true)) client.Player.UpgradeRank(true);
        return default;
    }

    private double? origin;
}

/// <summary>
/// A player who leaves the game running and looks in now and then: plays as the standard player for
/// the first minute of every ten, and leaves the field alone for the other nine.
/// </summary>
public sealed class IdlePolicy : StandardPolicy
{
    public const double Every = 600, Session = 60;

    public IdlePolicy(bool videos) : base(videos) { }

    public override string Name => "idle";
    /// <summary>Nine minutes of income wait at each look-in: a full grid's worth may be bought at once.</summary>
    public override int MaxBuysPerStep => 12;

    public override StepResult Act(Client client, World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        double now = world.Time.RealtimeSinceStartup;
        origin ??= now;
        return LooksIn(now - origin.Value) ? base.Act(client, world) : default;
    }

    // Sessions count from the first decision, not from the game's start-up frames.
    private double? origin;

    /// <summary>True in the game seconds (from the first decision) the idle player is looking in.</summary>
    public static bool LooksIn(double gameSeconds) => gameSeconds % Every < Session - 1e-6;
}

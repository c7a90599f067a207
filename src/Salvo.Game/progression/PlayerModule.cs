using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The player's currencies, rank and progress counters: coins, diamonds, the current and highest rank,
/// kills towards the next rank, the remaining automatic-merge time, the moment offline earnings count
/// from, and the nickname. Pays kills, decides and performs rank changes, computes offline earnings.
/// </summary>
public sealed class PlayerModule : BaseModule
{
    public const string SaveKey = "ModPlayer";
    /// <summary>The rank at which the shop-buff step of the tutorial is offered.</summary>
    public const int TOTURIAL_RANK = 5;
    /// <summary>Seconds of automatic merging bought at a time.</summary>
    public const float AUTOCOMPOSE_TIME = 120.0f;
    public const double StartCoin = 2000;
    public const int NicknameLength = 8;
    /// <summary>At most this many hours of a capped offline reward count.</summary>
    public const float OfflineHourCap = 6f;

    public const string DiamondTipKey = "UI_DAILYSIGNDIALOG_SIGNCLICK";

    /// <summary>Raised after a kill while a rank-up is possible.</summary>
    public static readonly ClientEvent EventOnCanUpgradeRank = new();
    /// <summary>Raised by every rank change with (isUp, the new CurrentRank).</summary>
    public static readonly ClientEvent EventOnRankChange = new();
    /// <summary>Raised by the rank reward page when it closes at <see cref="TOTURIAL_RANK"/> with no attack buff bought.</summary>
    public static readonly ClientEvent EventOnOpenShop = new();

    /// <summary>On while a rank-up is possible.</summary>
    public readonly NotifyMark NotifyMark = new();
    /// <summary>The last rank-up reached a rank not above the highest reached before, so it paid nothing.</summary>
    public bool IsAlreadyGetReward;
    private double coin;

    /// <summary>The coins. A NaN or infinite amount is refused (logged once) and the last finite one kept:
    /// the save cannot hold it, and a reset to the start value would be worse.</summary>
    public double Coin
    {
        get => coin;
        set => coin = FiniteAmount.Keep(coin, value, "coins");
    }
    public cint Diamond;
    public RankData CurrentRank = null!;
    public RankData OnceMaxRank = null!;
    public string Nickname = "";
    /// <summary>Kills since the last rank change.</summary>
    public cint DestroyEnemyNum;
    /// <summary>Upper bound of <see cref="AutoComposeTime"/>, seconds.</summary>
    public float TimeLimit = 1800;
    private cfloat autoComposeTime;
    /// <summary>Game timestamp offline earnings are counted from.</summary>
    public clong OfflineTime;
    /// <summary>The last computed offline reward, coins.</summary>
    public clong NowOfflineReward;
    /// <summary>How often enemies broke through since the last rank change.</summary>
    public int UnSpawnTriggerTimes;
    /// <summary>
    /// The start-up offer of offline earnings has been made (or passed over); from then on the saved
    /// offline time follows the clock, so the next offer pays for the time away, not the time played.
    /// </summary>
    public bool IsOfflineOffered { get; private set; }
    private Dictionary<int, RankData> rankDic = new();

    /// <summary>Remaining automatic-merge time, seconds; setting it keeps it within <see cref="TimeLimit"/>.</summary>
    public float AutoComposeTime
    {
        get => autoComposeTime;
        set => autoComposeTime = MathF.Min(value, TimeLimit);
    }

    /// <summary>The summed attack of the cannons on the field (firing row and grid); 0 without the field.</summary>
    public long CurrentATK =>
        WeaponBaseManager.Ins is { IsDestroyed: false } row && RestingBaseManager.Ins is { IsDestroyed: false } grid ? row.TotalATK + grid.TotalATK : 0;

    /// <summary>Diamond price of the doubled offline reward.</summary>
    public int OfflineDoubleRewardCost => Host.System.GetMiscValue<int>("OfflineDoubleRewardCost");

    private static Client Host => Client.Ins ?? throw new InvalidOperationException("the player module needs the client");

    public RankData? GetRankData(int rank) => rankDic.GetValueOrDefault(rank);

    /// <summary>Spends coins. The caller checks the balance; nothing is saved here.</summary>
    public void UseCoin(double coin) => Coin -= coin;

    /// <summary>Adds coins; nothing is saved here.</summary>
    public void GetCoin(double coin)
    {
        Coin += coin;
        Host.Stats?.CountCoins(coin);
    }

    /// <summary>Spends diamonds and saves. The caller checks the balance.</summary>
    public void UseDiamond(int dianmond)
    {
        Diamond -= dianmond;
        Host.Save();
    }

    public void GetDiamond(int dianmond)
    {
        Diamond += dianmond;
        Host.Save();
    }

    /// <summary>Pays a kill and counts it towards the next rank.</summary>
    public void DestroyEnemy(Enemy enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        DestroyEnemyNum += 1;
        Host.Stats?.CountKill();
        if (enemy.Type == RewardType.Coin)
        {
            // Single precision, as the coins of a kill always were: a very rich enemy loses its low digits.
            float paid = (float)enemy.GetCoin * Host.Game.FiveCoin;
            Coin += (long)paid;
            Host.Stats?.CountCoins((long)paid);
        }
        else if (enemy.Type == RewardType.Diamond)
        {
            var data = enemy.data ?? throw new InvalidOperationException("a diamond enemy without its table row");
            int d = data.GetRandomDiamond();
            GetDiamond(d);
            CommonTip.Show(LocalizedUtil.ToLocalized(DiamondTipKey, d));
        }
        if (IsUpgradeRank(true)) EventOnCanUpgradeRank.Trigger();
        CheckNotify();
    }

    /// <summary>Up: the next rank exists and enough enemies were killed. Down: the rank is 2 or more and the one below exists.</summary>
    public bool IsUpgradeRank(bool isUpOrDown)
    {
        int r = CurrentRank.Rank;
        if (isUpOrDown) return rankDic.ContainsKey(r + 1) && DestroyEnemyNum >= CurrentRank.UpgradeNum;
        return rankDic.ContainsKey(r - 1) && r >= 2;
    }

    /// <summary>
    /// Moves one rank up or down. The caller has checked <see cref="IsUpgradeRank"/>. A rank above the
    /// highest ever reached pays its diamonds once.
    /// </summary>
    public void UpgradeRank(bool isUp)
    {
        int r = CurrentRank.Rank;
        ChangeRankDialog.IsCanOpen = true;
        RankData next;
        if (isUp)
        {
            next = rankDic[r + 1];
            DestroyEnemyNum = 0;
            if (OnceMaxRank.Rank < next.Rank)
            {
                IsAlreadyGetReward = false;
                OnceMaxRank = next;
                GetDiamond(next.RewardDiamond);
            }
            else
            {
                IsAlreadyGetReward = true;
            }
            StatEvent.段位等级.Trigger(string.Format(CultureInfo.InvariantCulture, "最高{0}级", (int)next.Rank), 1);
        }
        else
        {
            next = rankDic[r - 1];
            DestroyEnemyNum = 0;
        }
        StatEvent.连续崩毁.Trigger(string.Format(CultureInfo.InvariantCulture, "最多{0}次", UnSpawnTriggerTimes), 1);
        UnSpawnTriggerTimes = 0;
        CurrentRank = next;
        EventOnRankChange.Trigger(isUp, CurrentRank);
        Host.Analytcs?.SetValid();
        CheckNotify();
        // A rank change is saved at once; the diamonds of a new rank were saved with the old rank still set.
        Host.Save();
    }

    /// <summary>
    /// The mark follows whether a rank-up is possible; the first time it is after a rank change, with no
    /// dialog over the menu layer's top page, the rank page opens by itself.
    /// </summary>
    public void CheckNotify()
    {
        bool canUp = IsUpgradeRank(true);
        NotifyMark.ChangeNotify(canUp);
        if (!canUp || ChangeRankDialog.Ins != null || !ChangeRankDialog.IsCanOpen) return;
        var menu = ModMenu.Ins;
        if (menu != null && menu.PageCount > 0 && menu.TopGroupCount > 1) return;
        ChangeRankDialog.Show();
        ChangeRankDialog.IsCanOpen = false;
    }

    public bool IsAutoCompose() => autoComposeTime > 0;

    /// <summary>The start-up offer is over: offline time counts from the latest save from now on.</summary>
    public void EndOfflineOffer() => IsOfflineOffered = true;

    /// <summary>Seconds since offline earnings were last counted; 0 before start-up has finished or when none is recorded.</summary>
    public long GetOfflineTime()
    {
        if (!Client.IsInited || OfflineTime <= 0) return 0;
        return Host.System.NowTimeStamp - OfflineTime;
    }

    /// <summary>
    /// Pays the offline earnings of <paramref name="hookTime"/> seconds at the current rank (at most
    /// <see cref="OfflineHourCap"/> hours with <paramref name="isLimit"/>) and counts again from now.
    /// </summary>
    public long GetOfflineReward(float hookTime, Action<long>? onDone, bool isLimit)
    {
        // Counted again from now, or from a later reading a clock put back has not reached again.
        OfflineTime = Math.Max((long)OfflineTime, Host.System.NowTimeStamp);
        var e = Host.Enemy.GetEnemyData(CurrentRank.Rank)
            ?? throw new InvalidOperationException($"no enemy row for rank {(int)CurrentRank.Rank}");
        long lifeSum = e.MinLife + e.MaxLife;
        // Every step in single precision: the figures the players have always been paid.
        float f = lifeSum;
        f *= 0.5f;
        f *= 90f;
        f *= 0.8f;
        f *= 8.571428f;
        f *= 60f;
        float reward;
        if (isLimit)
        {
            float hours = MathF.Min(hookTime / 3600f, OfflineHourCap);
            reward = f * hours;
        }
        else
        {
            reward = f * hookTime;
            reward /= 3600f;
        }
        long paid = (long)reward;
        NowOfflineReward = paid;
        Coin += paid;
        Host.Stats?.CountCoins(paid);
        Host.Stats?.CountOffline(isLimit ? MathF.Min(hookTime, OfflineHourCap * 3600f) : hookTime);
        onDone?.Invoke(paid);
        return paid;
    }

    /// <summary>The offline reward once more, for diamonds. The caller checks the diamonds.</summary>
    public void DiamondGetOfflineReward(Action<long>? onDone)
    {
        UseDiamond(OfflineDoubleRewardCost);
        Coin += NowOfflineReward;
        Host.Stats?.CountCoins(NowOfflineReward);
        onDone?.Invoke(NowOfflineReward);
    }

    /// <summary>The offline reward twice more, after a watched video.</summary>
    public void AdsGetOfflineReward(Action<long>? onDone)
    {
        long paid = 2 * NowOfflineReward;
        Coin += paid;
        Host.Stats?.CountCoins(paid);
        onDone?.Invoke(paid);
    }

    /// <summary>Eight letters, upper case or lower case b to z.</summary>
    public string GetRandomNickname()
    {
        Span<char> chars = stackalloc char[NicknameLength];
        DrawRandomNickname(chars);
        return new string(chars);
    }

    /// <summary>The letters of <see cref="GetRandomNickname"/>, drawn into <paramref name="chars"/>.</summary>
    public void DrawRandomNickname(Span<char> chars)
    {
        var random = Host.World.Random;
        for (int i = 0; i < chars.Length; i++)
        {
            int a = random.Range(-25, 25);
            chars[i] = a < 0 ? (char)(97 - a) : (char)(65 + a);
        }
    }

    /// <summary>The automatic-merge time runs down with the game's scaled time.</summary>
    public void Update()
    {
        if (autoComposeTime <= 0) return;
        float left = autoComposeTime - Host.World.Time.DeltaTime;
        autoComposeTime = left < 0 ? 0 : left;
    }

    public void OnUnSpawnTrigger(ClientEvent evt, object[] args)
    {
        UnSpawnTriggerTimes += 1;
        Host.Save();
    }

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(cb);
        rankDic = DataTables.LoadKeyed(db, "Rank", row => new RankData(row), r => (int)r.Rank);
        if (rankDic.Count == 0) throw new JsonException("table \"Rank\" has no rows");
        var saved = json[SaveKey].OptObject();
        Coin = saved["Coin"].OptDouble(StartCoin);
        Diamond = saved["Diamond"].OptInt(0);
        CurrentRank = SavedRank(saved["CurrentRank"].OptInt(1), "CurrentRank");
        OnceMaxRank = SavedRank(saved["OnceMaxRank"].OptInt(1), "OnceMaxRank");
        Nickname = saved["Nickname"].OptString();
        if (string.IsNullOrEmpty(Nickname)) Nickname = GetRandomNickname();
        DestroyEnemyNum = saved["DestroyEnemyNum"].OptInt(0);
        // The cap applies to what is added from now on, not to what was saved.
        autoComposeTime = saved["autoComposeTime"].OptFloat(0f);
        // None, or one from a clock far ahead: counted from now. One a little ahead (a clock put
        // back) stands, so the time already paid or played is not paid again.
        OfflineTime = Host.System.SavedStamp(saved["OfflineTime"].OptLong(0), Host.System.NowTimeStamp);
        IsOfflineOffered = false;
        UnSpawnTriggerTimes = saved["UnSpawnTriggerTimes"].OptInt(0);
        cb();
    }

    /// <summary>
    /// The row of a saved rank number. A number the table lacks (an edited save, or a table that lost
    /// ranks) would leave the game without a rank and fail at the first kill; it takes the highest rank
    /// below it instead, or the lowest rank.
    /// </summary>
    private RankData SavedRank(int number, string member)
    {
        if (rankDic.TryGetValue(number, out var row)) return row;
        var below = rankDic.Keys.Where(k => k < number).DefaultIfEmpty(int.MinValue).Max();
        var chosen = below != int.MinValue ? rankDic[below] : rankDic[rankDic.Keys.Min()];
        Log.Error($"[PlayerModule] saved {member} {number} is not in the table \"Rank\"; using rank {(int)chosen.Rank}");
        return chosen;
    }

    public void Ready() => UnSpawnEnemy.EventUnSpawnAll.Register(OnUnSpawnTrigger);

    public void Destroy()
    {
        rankDic.Clear();
        UnSpawnEnemy.EventUnSpawnAll.Remove(OnUnSpawnTrigger);
    }

    public string? ToJsonKey() => SaveKey;

    public JObject? ToJsonValue() => JsonOut.Build(WriteJson);

    public void WriteJson(JsonOut w)
    {
        // While the game runs after the offer, the save carries the moment the player was last here;
        // never earlier than it was, so a clock put back does not count the same hours twice.
        if (IsOfflineOffered && Client.IsInited) OfflineTime = Math.Max((long)OfflineTime, Host.System.NowTimeStamp);
        w.BeginObject();
        w.Name("Coin");
        ExactNumber.Write(w, Coin);
        w.Member("Diamond", Diamond);
        w.Member("CurrentRank", CurrentRank.Rank);
        w.Member("OnceMaxRank", OnceMaxRank.Rank);
        w.Member("Nickname", Nickname);
        w.Member("DestroyEnemyNum", DestroyEnemyNum);
        w.Member("autoComposeTime", autoComposeTime);
        if (OfflineTime > 0) w.Member("OfflineTime", OfflineTime);
        if (UnSpawnTriggerTimes > 0) w.Member("UnSpawnTriggerTimes", UnSpawnTriggerTimes);
        w.EndObject();
    }
}

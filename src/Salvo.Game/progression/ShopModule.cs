namespace Salvo.Game;

/// <summary>Purchase state of one cannon level.</summary>
public sealed class ShopCannonInfo
{
    public ShopCannonInfo(CannonData cannonData, int buyTimes)
    {
        CannonData = cannonData;
        BuyTimes = buyTimes;
    }

    public CannonData CannonData { get; }
    /// <summary>How many times this level has been bought with coins.</summary>
    public cint BuyTimes;
}

/// <summary>
/// The shop's coin and attack buffs (bought level by level), the purchase count of every cannon
/// level, the coin price of a cannon, and the cool-down of the free-cannon video, whose
/// availability lights the shop's red dot.
/// </summary>
public sealed class ShopModule : BaseModule
{
    public const string SaveKey = "ModShop";
    /// <summary>Seconds the video offer rests after it was used.</summary>
    public const float AdsCoolDown = 180f;
    /// <summary>The video offer exists from this highest unlocked cannon level on.</summary>
    public const int AdsOfferCannonLevel = 10;
    /// <summary>Each purchase of a level raises its price by the factor e^this (about 7 %).</summary>
    public const float PriceGrowth = 0.0677f;
    public const float FirstLevelPrice = 100f;

    private readonly Dictionary<int, ShopBuyBuffData> buyBuffDic = new();
    private readonly Dictionary<int, ShopATKBuffData> atkBuffDic = new();
    /// <summary>The shop's red dot: on while the video offer is available.</summary>
    public readonly NotifyMark NotifyMark = new();
    /// <summary>Highest coin-buff level bought; 0 = none.</summary>
    public int MaxUnlockBuyBuffLv;
    /// <summary>Highest attack-buff level bought; 0 = none.</summary>
    public int MaxUnlockATKBuffLv;
    private readonly Dictionary<int, ShopCannonInfo> cannonInfoDic = new();
    /// <summary>Seconds until the video offer is available again; not saved.</summary>
    public float AdsTime;

    public ShopCannonInfo? this[int level] => cannonInfoDic.GetValueOrDefault(level);

    /// <summary>The purchase states in save order.</summary>
    public IEnumerable<ShopCannonInfo> CannonInfos => cannonInfoDic.Values;

    public ShopBuyBuffData? GetBuyBuffData(int level) => buyBuffDic.GetValueOrDefault(level);

    public ShopATKBuffData? GetATKBuffData(int level) => atkBuffDic.GetValueOrDefault(level);

    /// <summary>
    /// The coin price of a cannon of <paramref name="level"/>: it grows by e^0.0677 with every purchase
    /// of the level and the coin bonus takes its fraction off. The growth is worked in single
    /// precision; level 1 is priced wholly in single precision from 100 coins, the others from their
    /// <see cref="CannonData.PriceFactor"/> in double.
    /// </summary>
    public double GetCannonPrice(int level)
    {
        var info = this[level] ?? throw new ArgumentOutOfRangeException(nameof(level), level, "no cannon of this level in the shop");
        float g = MathF.Exp(PriceGrowth * (float)(int)info.BuyTimes);
        float discount = 1f - (Client.Ins?.Game.BuyBuff ?? 0f);
        if (level == 1) return g * FirstLevelPrice * discount;
        return info.CannonData.PriceFactor * g * discount;
    }

    /// <summary>Per-frame step on the game's scaled frame time.</summary>
    public void Update() => Update(Client.Ins?.World.Time.DeltaTime ?? 0f);

    public void Update(float deltaTime)
    {
        if (AdsTime > 0f) AdsTime -= deltaTime;
        var unlocked = Client.Ins?.Cannon.UnlockMaxCannonData;
        NotifyMark.ChangeNotify(AdsTime <= 0f && unlocked != null && unlocked.Level >= AdsOfferCannonLevel);
    }

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(cb);
        var cannons = Client.Ins?.Cannon ?? throw new InvalidOperationException("the shop needs the client's cannon table");
        buyBuffDic.Clear();
        atkBuffDic.Clear();
        cannonInfoDic.Clear();
        foreach (var (level, data) in DataTables.LoadKeyed(db, "ShopBuyBuff", static row => new ShopBuyBuffData(row), static d => (int)d.Level))
            buyBuffDic.Add(level, data);
        foreach (var (level, data) in DataTables.LoadKeyed(db, "ShopATKBuff", static row => new ShopATKBuffData(row), static d => (int)d.Level))
            atkBuffDic.Add(level, data);

        var saved = json[SaveKey].OptObject();
        var infos = saved["cannonInfoArray"].OptArray();
        if (infos.Count != cannons.MaxCannonLevel)
        {
            // The table changed size since the save: every level starts again from the base price.
            foreach (var data in cannons.CannonDatas) cannonInfoDic.Add(data.Level, new ShopCannonInfo(data, 0));
        }
        else
        {
            for (int i = 1; i <= infos.Count; i++)
            {
                var item = infos[i - 1];
                var data = cannons.GetCannonData(item["CannonData"].OptInt(1)) ?? cannons.GetCannonData(i)!;
                cannonInfoDic.Add(i, new ShopCannonInfo(data, item["BuyTimes"].OptInt(0)));
            }
        }
        MaxUnlockBuyBuffLv = saved["MaxUnlockBuyBuffLv"].OptInt(0);
        MaxUnlockATKBuffLv = saved["MaxUnlockATKBuffLv"].OptInt(0);
        cb();
    }

    public void Ready() { }

    public void Destroy()
    {
        buyBuffDic.Clear();
        atkBuffDic.Clear();
        cannonInfoDic.Clear();
    }

    public string? ToJsonKey() => SaveKey;

    public JObject? ToJsonValue() => JsonOut.Build(WriteJson);

    public void WriteJson(JsonOut w)
    {
        w.BeginObject();
        w.Name("cannonInfoArray");
        w.BeginArray();
        foreach (var info in cannonInfoDic.Values)
        {
            w.BeginObject();
            w.Member("CannonData", info.CannonData.Level);
            w.Member("BuyTimes", info.BuyTimes);
            w.EndObject();
        }
        w.EndArray();
        w.Member("MaxUnlockBuyBuffLv", MaxUnlockBuyBuffLv);
        w.Member("MaxUnlockATKBuffLv", MaxUnlockATKBuffLv);
        w.EndObject();
    }
}

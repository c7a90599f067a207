namespace Salvo.Game;

/// <summary>
/// The coin bank: the coins of the enemies swept off the field when one breaks through flow in here,
/// up to a capacity set by the current rank, and can be collected for diamonds or after a video.
/// </summary>
public sealed class BankModule : BaseModule
{
    public const string SaveKey = "ModBank";
    public const string NoDiamondTipKey = "UI_LUCKYTURNUPGRADEDIALOG_BTNOK";

    /// <summary>The "Bank" row of the current rank: capacity and collection price.</summary>
    public BankData Data = null!;
    private double bankCoinNum;

    /// <summary>Coins in the bank; a non-finite amount is refused and the last finite one kept.</summary>
    public double BankCoinNum
    {
        get => bankCoinNum;
        set => bankCoinNum = FiniteAmount.Keep(bankCoinNum, value, "bank coins");
    }
    /// <summary>On while the bank is full.</summary>
    public readonly NotifyMark NotifyMark = new();
    private Dictionary<int, BankData> bankDic = new();

    public bool IsBankFull => BankCoinNum >= Data.MaxCoin;

    private static Client Host => Client.Ins ?? throw new InvalidOperationException("the bank needs the client");

    public BankData? GetBankData(int ID) => bankDic.GetValueOrDefault(ID);

    /// <summary>Adds an enemy's remaining coins, up to the capacity. Not saved here: the field clear saves.</summary>
    public void AddBankCoin(long coin)
    {
        BankCoinNum += coin;
        if (BankCoinNum >= Data.MaxCoin) BankCoinNum = Data.MaxCoin;
        NotifyMark.ChangeNotify(BankCoinNum >= Data.MaxCoin);
    }

    /// <summary>
    /// Pays out the whole bank, for <see cref="BankData.CostDiamond"/> diamonds when asked; calls
    /// <paramref name="_action"/> only when it paid out. Too few diamonds: a tip and nothing else.
    /// </summary>
    public void GetBankCoin(bool isUseDiamond, Action? _action)
    {
        if (BankCoinNum == 0) return;
        var player = Host.Player;
        if (isUseDiamond)
        {
            if (player.Diamond < Data.CostDiamond)
            {
                CommonTip.Show(LocalizedUtil.ToLocalized(NoDiamondTipKey));
                return;
            }
            player.UseDiamond(Data.CostDiamond);
        }
        player.GetCoin(BankCoinNum);
        BankCoinNum = 0;
        NotifyMark.ChangeNotify(0 >= Data.MaxCoin);
        _action?.Invoke();
        Host.Save();
    }

    /// <summary>The capacity of the current rank; a smaller one cuts off the excess.</summary>
    public void RefreshInfo()
    {
        Data = RankRow();
        BankCoinNum = Math.Min(BankCoinNum, Data.MaxCoin);
    }

    public void OnRefreshInfo(ClientEvent evt, object[] args) => RefreshInfo();

    private BankData RankRow()
    {
        int rank = Host.Player.CurrentRank.Rank;
        return bankDic.GetValueOrDefault(rank) ?? throw new InvalidOperationException($"table \"Bank\" has no row for rank {rank}");
    }

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(cb);
        PlayerModule.EventOnRankChange.Register(OnRefreshInfo);
        bankDic = DataTables.LoadKeyed(db, "Bank", row => new BankData(row), b => b.ID);
        Data = RankRow();
        BankCoinNum = json[SaveKey].OptObject()["BankCoinNum"].OptDouble(0);
        cb();
    }

    public void Ready() { }

    public void Destroy() => bankDic.Clear();

    public string? ToJsonKey() => SaveKey;

    public JObject? ToJsonValue() => JsonOut.Build(WriteJson);

    public void WriteJson(JsonOut w)
    {
        w.BeginObject();
        w.Name("BankCoinNum");
        ExactNumber.Write(w, BankCoinNum);
        w.EndObject();
    }
}

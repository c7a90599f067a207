using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The prize kinds of the wheel's sectors.</summary>
public enum LuckyTurnItemType
{
    SpeedUpX300S = 1,
    GoldX24H = 2,
    CannonX4 = 3,
    DiamondX20 = 4,
    GoldX4H = 5,
    Gold5TimesX1Min = 6,
}

/// <summary>
/// The lucky wheel's day: spins made today against the daily limit, and the prize multiplier bought
/// with diamonds for the next spin. The counts start again on the day-change event, but only when the
/// last spin was before today's start: a clock put back, or a day change raised twice, gives no
/// second set of spins.
/// </summary>
public sealed class LuckyTurnModule : BaseModule
{
    public const string SaveKey = "LuckyTurn";
    public const string MaxTimesKey = "LuckyTurn.MaxTimes";
    public const string UpgradeValueKey = "LuckyTurn.UpgradeValue";
    public const string UpgradeCostKey = "LuckyTurn.UpgradeCost";
    /// <summary>The multiplier is not raised once it has reached this.</summary>
    public const float MaxUpgrade = 3f;

    public cint TodayTurnTimes;
    /// <summary>Game time stamp of the last spin; 0 = never.</summary>
    public clong LastTurnTime;
    /// <summary>Prize multiplier of the next spin; 1 when not upgraded.</summary>
    public cfloat UpgradeTimes = 1f;
    /// <summary>The wheel has not been opened since the day began; drives the red dot.</summary>
    public bool isFirstOpenToday = true;
    public readonly NotifyMark NotifyMark = new();

    private static Client Host => Client.Ins ?? throw new InvalidOperationException("the wheel needs the client");

    public int MaxTurnTimes => Host.System.GetMiscValue<int>(MaxTimesKey);

    public float UpgradeValue => Host.System.GetMiscValue<float>(UpgradeValueKey);

    /// <summary>Spins left today, never below 0.</summary>
    public int TurnsLeft => Math.Max(0, MaxTurnTimes - TodayTurnTimes);

    /// <summary>Diamonds for the next upgrade: the price listed under the multiplier it leads to (at most 3).</summary>
    public int UpgradeCost
    {
        get
        {
            float m = MathF.Min(MaxUpgrade, UpgradeTimes + UpgradeValue);
            return Host.System.GetMiscValue<int>(UpgradeCostKey + m.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Counts a spin and saves.</summary>
    public void Turn()
    {
        LastTurnTime = Host.System.NowTimeStamp;
        TodayTurnTimes += 1;
        Host.Save();
    }

    /// <summary>Buys one step of the multiplier. The caller checks the diamonds and the cap.</summary>
    public void Upgrade()
    {
        int cost = UpgradeCost;
        UpgradeTimes += UpgradeValue;
        Host.Player.UseDiamond(cost);
    }

    /// <summary>The prize of a spin was paid: the next spin is at 1 again.</summary>
    public void ResetUpgrade()
    {
        UpgradeTimes = 1f;
        Host.Save();
    }

    /// <summary>The wheel was opened: its dot goes out for the day.</summary>
    public void CheckNotify()
    {
        isFirstOpenToday = false;
        NotifyMark.ChangeNotify(false);
    }

    public void OnRefreshInfo(ClientEvent evt, object[] args) => RefreshInfo();

    public void RefreshInfo()
    {
        // Spins made on today's reading (or a later one) stay counted.
        if (LastTurnTime >= Host.System.TodayStart) return;
        isFirstOpenToday = true;
        TodayTurnTimes = 0;
        UpgradeTimes = 1f;
        NotifyMark.ChangeNotify(true);
    }

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(cb);
        GameModule.EventOnTomorrow.Register(OnRefreshInfo);
        var saved = json[SaveKey].OptObject();
        var system = Host.System;
        LastTurnTime = system.SavedStamp(saved["LastTurnTime"].OptLong(0));
        int turns = saved["TodayTurnTimes"].OptInt(0);
        int max = MaxTurnTimes;
        TodayTurnTimes = Math.Clamp(turns, 0, Math.Max(0, max));
        float upgrade = saved["UpgradeTimes"].OptFloat(1f);
        // Above the last step a saved multiplier can only come from a broken save.
        if (!(upgrade >= 1f && upgrade < MaxUpgrade + MathF.Max(UpgradeValue, 0f)))
        {
            if (saved["UpgradeTimes"].GetFloat() != null) Log.Error($"[LuckyTurnModule] saved UpgradeTimes {upgrade} is out of range; using 1");
            upgrade = 1f;
        }
        UpgradeTimes = upgrade;
        isFirstOpenToday = saved["isFirstOpenToday"].OptBool(true);
        NotifyMark.SetParentNotify(system.MainLeftNotifyMark);
        NotifyMark.ChangeNotify(isFirstOpenToday);
        cb();
    }

    public void Ready() { }

    public void Destroy()
    {
        GameModule.EventOnTomorrow.Remove(OnRefreshInfo);
        NotifyMark.Reset();
    }

    public string? ToJsonKey() => SaveKey;

    public JObject? ToJsonValue() => JsonOut.Build(WriteJson);

    public void WriteJson(JsonOut w)
    {
        w.BeginObject();
        w.Member("TodayTurnTimes", (int)TodayTurnTimes);
        w.Member("LastTurnTime", (long)LastTurnTime);
        w.Member("UpgradeTimes", (float)UpgradeTimes);
        w.Member("isFirstOpenToday", isFirstOpenToday);
        w.EndObject();
    }
}

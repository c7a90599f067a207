using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Where today's sign-in stands.</summary>
public enum DailyStatus
{
    None = 0,
    CanGet = 1,
    AlreadyGet = 2,
    /// <summary>A whole day was missed; signs like <see cref="CanGet"/>, the cycle goes on where it was.</summary>
    Break = 3,
}

/// <summary>
/// Daily sign-in: one sign-in per calendar day of the game clock pays the diamonds of the cycle's
/// day (doubled after a video), over a cycle of seven days from the "DailySign" table. The day
/// is decided by comparing the last sign-in with the start of today, so a clock put back finds the
/// sign-in already made.
/// </summary>
public sealed class DailySignModule : BaseModule
{
    public const string SaveKey = "DailySign";
    public const string TableName = "DailySign";
    public const long OneDay = SystemModule.SecondsPerDay;
    /// <summary>Days in a cycle; the eighth sign-in starts again at day 1.</summary>
    public const int CycleDays = 7;

    /// <summary>On while today's sign-in is open; a child of the side menu's mark.</summary>
    public readonly NotifyMark NotifyMark = new();
    /// <summary>Days signed in the current cycle, 0 to 7.</summary>
    public cint DayNum;
    /// <summary>Game time stamp of the last sign-in; 0 = never.</summary>
    public clong LastSignTime;
    /// <summary>Diamonds per cycle day (1-based).</summary>
    public readonly Dictionary<int, int> GemReward = new();
    /// <summary>The page has been opened since start-up (not saved).</summary>
    public bool HasShowDailySign;

    private static SystemModule Clock => Client.Ins?.System ?? throw new InvalidOperationException("the sign-in needs the client's clock");

    public DailyStatus DailyStatus
    {
        get
        {
            long last = LastSignTime;
            if (last == 0) return DailyStatus.CanGet;
            long today = Clock.TodayStart;
            if (last >= today) return DailyStatus.AlreadyGet;
            return today - last > OneDay ? DailyStatus.Break : DailyStatus.CanGet;
        }
    }

    public bool CanSign => DailyStatus != DailyStatus.AlreadyGet;

    public int GetReward(int dayNum) => GemReward.GetValueOrDefault(dayNum);

    /// <summary>
    /// Signs in now and pays the day's diamonds (twice with <paramref name="isAdSign"/>). Refused
    /// (false, nothing paid) once today is signed, so a second tap or a late video pays nothing.
    /// </summary>
    public bool Sign(bool isAdSign)
    {
        if (!CanSign) return false;
        var host = Client.Ins ?? throw new InvalidOperationException("the sign-in needs the client");
        CheckSign();
        LastSignTime = Clock.NowTimeStamp;
        int reward = GetReward(DayNum + 1);
        if (isAdSign) reward *= 2;
        DayNum += 1;
        Log.Info($"[DailySign] day {(int)DayNum} signed, {reward} diamonds");
        CheckNotify();
        // GetDiamond saves, with the sign-in already in the document.
        host.Player.GetDiamond(reward);
        return true;
    }

    /// <summary>A completed cycle starts again once today is not the day of its seventh sign-in.</summary>
    public void CheckSign()
    {
        if (DayNum >= CycleDays && DailyStatus != DailyStatus.AlreadyGet) DayNum = 0;
    }

    public void CheckNotify() => NotifyMark.ChangeNotify(DailyStatus != DailyStatus.AlreadyGet);

    public void OnRefreshInfo(ClientEvent evt, object[] args) => RefreshInfo();

    public void RefreshInfo() => CheckNotify();

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(cb);
        GameModule.EventOnTomorrow.Register(OnRefreshInfo);
        GemReward.Clear();
        foreach (var row in DataTables.Rows(DataTables.Require(db, TableName)))
            if (!GemReward.TryAdd(row[0].OptInt(0), row[1].OptInt(0)))
                throw new JsonException($"repeated day {row[0].OptInt(0)} in table \"{TableName}\"");
        var saved = json[SaveKey].OptObject();
        LastSignTime = Clock.SavedStamp(saved["LastSignTime"].OptLong(0));
        int days = saved["SignDayNum"].OptInt(0);
        if (days < 0 || days > CycleDays)
        {
            Log.Error($"[DailySignModule] saved SignDayNum {days} is outside 0..{CycleDays}; starting the cycle again");
            days = 0;
        }
        DayNum = days;
        CheckSign();
        NotifyMark.SetParentNotify(Clock.MainLeftNotifyMark);
        CheckNotify();
        cb();
    }

    public void Ready() { }

    public void Destroy()
    {
        GameModule.EventOnTomorrow.Remove(OnRefreshInfo);
        GemReward.Clear();
        NotifyMark.Reset();
    }

    public string? ToJsonKey() => SaveKey;

    public JObject? ToJsonValue() => JsonOut.Build(WriteJson);

    public void WriteJson(JsonOut w)
    {
        w.BeginObject();
        w.Member("LastSignTime", (long)LastSignTime);
        w.Member("SignDayNum", (int)DayNum);
        w.EndObject();
    }
}

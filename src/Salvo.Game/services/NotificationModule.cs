namespace Salvo.Game;

/// <summary>When a notification shows: a clock time today (missing parts filled in), or a delay from now.</summary>
public sealed class NotificationTime
{
    public int Hour = -1;
    public int Minute = -1;
    public int Second = -1;
    /// <summary>Seconds from now; when not 0 it overrides the clock time.</summary>
    public int AddSecond;

    /// <summary>The local time: now + AddSecond, else today at Hour:Minute:Second even when that has passed.</summary>
    public DateTime ToDateTime(DateTime localNow)
    {
        if (AddSecond != 0) return localNow.AddSeconds(AddSecond);
        if (Hour < 0) Hour = localNow.Hour;
        if (Minute < 0) Minute = 0;
        if (Second < 0) Second = 0;
        return localNow.Date.AddHours(Hour).AddMinutes(Minute).AddSeconds(Second);
    }

    public DateTime ToDateTime() => ToDateTime(DateTime.Now);

    /// <summary>That local time as Unix time in milliseconds.</summary>
    public long ToTimeMillis(DateTime localNow, TimeZoneInfo zone)
    {
        var local = DateTime.SpecifyKind(ToDateTime(localNow), DateTimeKind.Unspecified);
        var offset = zone.GetUtcOffset(local);
        return new DateTimeOffset(local, offset).ToUnixTimeMilliseconds();
    }

    public long ToTimeMillis() => ToTimeMillis(DateTime.Now, TimeZoneInfo.Local);
}

public sealed class NotificationInfo
{
    public string Title = "";
    public string Message = "";
    public NotificationTime Time = new();
}

/// <summary>
/// The daily reminder: scheduled through the plugin when the game goes to the background,
/// cancelled when it starts and when it comes back.
/// </summary>
public sealed class NotificationModule : BaseModule
{
    public readonly List<NotificationInfo> RepeatDayMessage = new();

    /// <summary>The plugin bridge; the host points this at its module.</summary>
    public Func<NativeModule?> Native { get; set; } = () => Client.Ins?.Native;

    /// <summary>The local time and zone the times are read in.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;
    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Local;

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        Clean();
        cb();
    }

    public void Ready()
    {
        AddRepeat(new NotificationInfo
        {
            Title = LocalizedUtil.ToLocalized("NotificationModule_1"),
            Message = LocalizedUtil.ToLocalized("NotificationModule_2"),
            Time = new NotificationTime { Hour = 19, Minute = 0 },
        });
    }

    public void Destroy() { }

    public string? ToJsonKey() => null;

    public JObject? ToJsonValue() => null;

    public void AddRepeat(NotificationInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (!RepeatDayMessage.Contains(info)) RepeatDayMessage.Add(info);
    }

    /// <summary>Schedules every daily message, repeating.</summary>
    public void Register()
    {
        foreach (var info in RepeatDayMessage) Schedule(info.Title, info.Message, info.Time, true);
    }

    public void Clean() => Native()?.CleanNotification();

    /// <summary>Schedules one message once.</summary>
    public void Send(NotificationInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Schedule(info.Title, info.Message, info.Time, false);
    }

    public void Schedule(string title, string message, NotificationTime time, bool isRepeatDay)
    {
        ArgumentNullException.ThrowIfNull(time);
        Native()?.LocalNotification(title, message, time.ToTimeMillis(LocalNow(), Zone), isRepeatDay);
    }
}

using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The game clock, the "Misc" tuning table and the side-menu's parent mark.
/// Game timestamps count seconds from the wall-clock reading 1970-01-01 08:00:00 to the local
/// reading, regardless of zone: Unix time at UTC+8, shifted by (offset - 8 h) elsewhere.
/// </summary>
public sealed class SystemModule : BaseModule
{
    /// <summary>The reading game timestamps count from.</summary>
    public static readonly DateTime GameEpoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    public const int SecondsPerDay = 86400;
    /// <summary>
    /// How far ahead of the clock a saved time stamp may lie and still be believed: a clock put back
    /// a little keeps what was earned on the later reading; anything further is a broken save.
    /// </summary>
    public const long MaxClockSkew = 2L * SecondsPerDay;

    /// <summary>Parent of the daily sign-in and wheel marks; lights the side-menu button.</summary>
    public readonly NotifyMark MainLeftNotifyMark = new();

    private readonly Dictionary<string, string> miscDict = new(StringComparer.Ordinal);

    /// <summary>Where the local time comes from; the machine's clock unless the host or a test sets another.</summary>
    public IWallClock Clock { get; set; } = SystemWallClock.Instance;

    public long NowTimeStamp => ToGameStamp(Clock.LocalNow());

    /// <summary>The current local time, whole seconds.</summary>
    public DateTime NowTime => FromGameStamp(NowTimeStamp);

    public int CurrentYear => NowTime.Year;
    public int CurrentMonth => NowTime.Month;
    public int CurrentDay => NowTime.Day;

    /// <summary>Seconds since Monday 00:00:00 of the current week.</summary>
    public int TicksSiceWeek
    {
        get
        {
            var now = NowTime;
            return (DayOfWeekNumber(now) - 1) * SecondsPerDay + now.Hour * 3600 + now.Minute * 60 + now.Second;
        }
    }

    /// <summary>Game timestamp of 00:00:00 today.</summary>
    public long TodayStart => ToGameStamp(NowTime.Date);

    /// <summary>Game timestamp of Monday 00:00:00 of the current week.</summary>
    public long WeekStart
    {
        get
        {
            var today = NowTime.Date;
            return ToGameStamp(today) - (DayOfWeekNumber(today) - 1) * (long)SecondsPerDay;
        }
    }

    /// <summary>
    /// Game timestamp of 23:59:59 today: the end of the day in the same convention as
    /// <see cref="NowTimeStamp"/> and <see cref="TodayStart"/>, so a day marker compared with them
    /// turns over at local midnight in every time zone.
    /// </summary>
    public long TodayEnd => TodayStart + SecondsPerDay - 1;

    /// <summary>End-of-day stamp of today on this module's clock (<see cref="SUtility.ZeroStamp(DateTime, TimeZoneInfo)"/>).</summary>
    public long NowZeroStamp => SUtility.ZeroStamp(Clock.UtcNow, Clock.Zone);

    /// <summary>
    /// A time stamp read from the save: 0 and below stay <paramref name="none"/>; one more than
    /// <see cref="MaxClockSkew"/> ahead of the clock becomes now, so a bad value never locks a daily
    /// feature for years nor pays more than one day; anything else stands as saved.
    /// </summary>
    public long SavedStamp(long saved, long none = 0)
    {
        if (saved <= 0) return none;
        long now = NowTimeStamp;
        return saved > now + MaxClockSkew ? now : saved;
    }

    /// <summary>Whole seconds from <see cref="GameEpoch"/> to a wall-clock reading (its kind is ignored).</summary>
    public static long ToGameStamp(DateTime localReading)
    {
        var ticks = localReading.Ticks - GameEpoch.Ticks;
        return ticks >= 0 ? ticks / TimeSpan.TicksPerSecond : -((-ticks + TimeSpan.TicksPerSecond - 1) / TimeSpan.TicksPerSecond);
    }

    public static DateTime FromGameStamp(long stamp) => GameEpoch.AddSeconds(stamp);

    /// <summary>Monday = 1 ... Saturday = 6, Sunday = 7.</summary>
    public static int DayOfWeekNumber(DateTime date) => ((int)date.DayOfWeek + 6) % 7 + 1;

    /// <summary>The "Misc" value of <paramref name="key"/>, or empty text.</summary>
    public string GetMiscValue(string key) => miscDict.TryGetValue(key, out var v) ? v : "";

    /// <summary>
    /// The "Misc" value converted to <typeparamref name="T"/> (int, float, string...). When it does not
    /// convert, an absent key included, logs the error and gives T's default.
    /// </summary>
    public T? GetMiscValue<T>(string key)
    {
        var text = GetMiscValue(key);
        try
        {
            return (T)Convert.ChangeType(text, typeof(T), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            Log.Error("MiscValue: " + key + " not found!");
            return default;
        }
    }

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        miscDict.Clear();
        DataTables.ForEachRow(db, "Misc", row =>
        {
            var key = row[0].AsString();
            if (!miscDict.TryAdd(key, row[1].AsString()))
                throw new TableException("Misc", $"repeated key \"{key}\"");
        });
        cb();
    }

    public void Ready() { }

    public void Destroy()
    {
        miscDict.Clear();
        MainLeftNotifyMark.Reset();
    }

    public string? ToJsonKey() => null;
    public JObject? ToJsonValue() => null;
}

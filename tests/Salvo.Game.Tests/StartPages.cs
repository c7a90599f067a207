using Salvo.Game;

namespace Salvo.Tests.Support;

/// <summary>
/// After start-up a player past the tutorial is greeted by pages over the field: the offline earnings
/// (when the save's "ModPlayer.OfflineTime" lies 30 seconds or more back) and then the sign-in (when
/// today is not signed). A save made by <see cref="SignedToday(JObject, DateTime)"/> opens neither, so
/// a test can touch the field at once.
/// </summary>
public static class StartPages
{
    /// <summary>The save's "DailySign" object for a sign-in at <paramref name="localNow"/> (the game clock's reading).</summary>
    public static JObject SignedTodayObject(DateTime localNow) => new()
    {
        ["LastSignTime"] = SystemModule.ToGameStamp(localNow),
        ["SignDayNum"] = 1,
    };

    /// <summary>Marks today as signed in <paramref name="save"/>; "ModPlayer.OfflineTime" is left out or kept as it is.</summary>
    public static JObject SignedToday(JObject save, DateTime localNow)
    {
        save["DailySign"] = SignedTodayObject(localNow);
        return save;
    }

    /// <summary>Signed at the machine's local time now: for games that run on the real clock.</summary>
    public static JObject SignedToday(JObject save) => SignedToday(save, DateTime.Now);

    /// <summary>The "DailySign" member as JSON text, for saves written by hand: <c>"DailySign":{...}</c>.</summary>
    public static string SignedTodayMember(DateTime? localNow = null) =>
        "\"DailySign\":" + SignedTodayObject(localNow ?? DateTime.Now).ToString();
}

using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The state of the running game that is not the player's property: the mode, whether a scene change
/// is under way (saving waits meanwhile) and the day marker with the day-change test. The boosts come
/// with their rules later; until then their saved values are written back as they were found.
/// </summary>
public sealed class GameModule : BaseModule
{
    public const string SaveKey = "ModGame";
    /// <summary>Encrypted setting with the day's free diamond videos, refilled on a new day.</summary>
    public const string FreeNumSetting = "FreeNum";
    public const float DayCheckInterval = 2f;

    /// <summary>Raised when the day-change test finds a new day.</summary>
    public static readonly ClientEvent EventOnTomorrow = new();

    public bool IsFirstGame;
    /// <summary>A mode change is loading a scene; the save is not written meanwhile.</summary>
    public bool IsLoadingScene;
    /// <summary>The day marker: an end-of-day stamp after a day change, or the game time of the last pause or quit.</summary>
    public long TodayTime235959;
    public GameMode Mode = GameMode.Normal;
    /// <summary>Coin multiplier of kills: 5 while the five-fold coin boost runs, else 1.</summary>
    public float FiveCoin = 1; // filled in by the game-state work

    private string savedText = "{}";

    private static SystemModule Clock => Client.Ins?.System ?? throw new InvalidOperationException("the game module needs the client's clock");

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(cb);
        var saved = json[SaveKey].OptObject();
        savedText = saved.ToString();
        TodayTime235959 = saved["LastExitGameTime"].OptLong(Clock.NowZeroStamp);
        Client.Ins?.Timer?.AddUpdateTimer(DayCheckInterval, DayCheck);
        cb();
    }

    private void DayCheck() => isTomorrow();

    /// <summary>True once when a new day has begun since the marker: then the marker moves to tonight's 23:59:59.</summary>
    public bool isTomorrow()
    {
        var clock = Clock;
        if (TodayTime235959 > clock.TodayStart) return false;
        TodayTime235959 = clock.NowZeroStamp;
        EventOnTomorrow.Trigger();
        PlayerPrefsAES.SetInt(FreeNumSetting, 2);
        return true;
    }

    public void Ready() { }

    public void Destroy()
    {
        Client.Ins?.Timer?.RemoveUpdateTimer(DayCheckInterval, DayCheck);
    }

    public string? ToJsonKey() => SaveKey;

    public JObject? ToJsonValue()
    {
        var o = JObject.Parse(savedText) ?? new JObject();
        o["LastExitGameTime"] = TodayTime235959;
        return o;
    }
}

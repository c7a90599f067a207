using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The state of the running game that is not the player's property: the mode, whether a scene change
/// is under way (saving waits meanwhile), the double-speed and five-fold coin boosts with their
/// multipliers, the combined coin and attack bonuses, and the day marker with the day-change test.
/// </summary>
public sealed class GameModule : BaseModule
{
    public const string SaveKey = "ModGame";
    /// <summary>Encrypted setting with the day's free diamond videos, refilled on a new day.</summary>
    public const string FreeNumSetting = "FreeNum";
    public const int FreeNumPerDay = 2;
    public const float DayCheckInterval = 2f;
    /// <summary>Seconds of double speed bought at a time.</summary>
    public const float DOUBLESPEED_TIME = 120.0f;
    /// <summary>Music clips of the normal game and of double speed.</summary>
    public const string NormalMusic = "bgm", DoubleSpeedMusic = "Doublebgm";

    public bool IsFirstGame;
    /// <summary>A mode change is loading a scene; the save is not written meanwhile.</summary>
    public bool IsLoadingScene;

    /// <summary>Raised when the day-change test finds a new day.</summary>
    public static readonly ClientEvent EventOnTomorrow = new();

    /// <summary>
    /// The day marker, in game time: 23:59:59 of the day it was set on after a day change, or the
    /// time of the last pause or quit. A new day has begun once today's start is not before it.
    /// </summary>
    public long TodayTime235959;
    public GameMode Mode = GameMode.Normal;
    /// <summary>2 while double speed runs, else 1; cannons divide their shot interval by it.</summary>
    public float DoubleSpeed = 1f;
    /// <summary>Upper bound of both boost times, seconds.</summary>
    public float TimeLimit = 1800f;
    private float doubleSpeedTime;
    /// <summary>5 while the five-fold coin boost runs, else 1.</summary>
    public float FiveCoin = 1f;
    private float fiveCoinTime;

    /// <summary>
    /// Where music requests go: the current world's audio manager, which ignores a request for the music
    /// already playing. Without one the boosts run silently.
    /// </summary>
    public Action<string>? PlayBgm { get; set; } = name => AudioManager.Current?.PlayBgmAudio(name);

    private static Client Host => Client.Ins ?? throw new InvalidOperationException("the game module needs the client");
    private static SystemModule Clock => Client.Ins?.System ?? throw new InvalidOperationException("the game module needs the client's clock");

    /// <summary>Remaining double-speed time; setting it caps it at <see cref="TimeLimit"/>.</summary>
    public float DoubleSpeedTime
    {
        get => doubleSpeedTime;
        set => doubleSpeedTime = Math.Min(value, TimeLimit);
    }

    /// <summary>Remaining five-fold coin time; setting it caps it at <see cref="TimeLimit"/>.</summary>
    public float FiveCoinTime
    {
        get => fiveCoinTime;
        set => fiveCoinTime = Math.Min(value, TimeLimit);
    }

    /// <summary>
    /// The coin bonus: the highest rank ever reached, plus the shop's coin buff when one is bought.
    /// Prices are taken down by this fraction.
    /// </summary>
    public float BuyBuff
    {
        get
        {
            var host = Host;
            float buff = host.Player.OnceMaxRank?.BuyBuff ?? 0f;
            var shop = host.Shop;
            if (shop.MaxUnlockBuyBuffLv > 0) buff += shop.GetBuyBuffData(shop.MaxUnlockBuyBuffLv)?.BuyBuff ?? 0f;
            return buff;
        }
    }

    /// <summary>The attack bonus: bullets deal (1 + this) times the cannon's damage.</summary>
    public float ATKBuff
    {
        get
        {
            var host = Host;
            float buff = host.Player.OnceMaxRank?.ATKBuff ?? 0f;
            var shop = host.Shop;
            if (shop.MaxUnlockATKBuffLv > 0) buff += shop.GetATKBuffData(shop.MaxUnlockATKBuffLv)?.ATKBuff ?? 0f;
            return buff;
        }
    }

    /// <summary>
    /// Adds a double-speed purchase (capped). Paid with diamonds when <paramref name="isDiamondAdd"/>;
    /// the caller has checked the balance.
    /// </summary>
    public void AddDoubleSpeedTime(bool isDiamondAdd)
    {
        DoubleSpeedTime = doubleSpeedTime + DOUBLESPEED_TIME;
        var host = Host;
        if (isDiamondAdd) host.Player.UseDiamond(host.Cannon.UnlockMaxCannonData.BonusCost);
        host.Save();
    }

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(cb);
        var saved = json[SaveKey].OptObject();
        // Loaded as saved: a later change of the cap does not cut what was bought.
        doubleSpeedTime = saved["doubleSpeedTime"].OptFloat(0f);
        fiveCoinTime = saved["fiveCoinTime"].OptFloat(0f);
        TodayTime235959 = saved["LastExitGameTime"].OptLong(Clock.TodayEnd);
        Client.Ins?.Timer?.AddUpdateTimer(DayCheckInterval, DayCheck);
        cb();
    }

    private void DayCheck() => isTomorrow();

    /// <summary>
    /// True once when a new day has begun since the marker: the marker moves to tonight's 23:59:59,
    /// the daily features hear of it and the free videos are refilled.
    /// </summary>
    public bool isTomorrow()
    {
        var clock = Clock;
        if (TodayTime235959 > clock.TodayStart) return false;
        // Both sides in game time, so the day turns over at local midnight in every zone.
        TodayTime235959 = clock.TodayEnd;
        EventOnTomorrow.Trigger();
        PlayerPrefsAES.SetInt(FreeNumSetting, FreeNumPerDay);
        return true;
    }

    /// <summary>Per-frame step on the game's scaled frame time.</summary>
    public void Update() => Update(Client.Ins?.World.Time.DeltaTime ?? 0f);

    /// <summary>Counts the boosts down by <paramref name="deltaTime"/> and sets the multipliers for this frame.</summary>
    public void Update(float deltaTime)
    {
        float speed = 1f;
        if (doubleSpeedTime > 0f)
        {
            doubleSpeedTime -= deltaTime;
            PlayBgm?.Invoke(DoubleSpeedMusic);
            speed = 2f;
            // Also when it lands exactly on 0: nothing would ask for the normal music later.
            if (doubleSpeedTime <= 0f)
            {
                doubleSpeedTime = 0f;
                PlayBgm?.Invoke(NormalMusic);
            }
        }
        // Still 2 on the frame the boost runs out.
        DoubleSpeed = speed;

        if (fiveCoinTime > 0f)
        {
            fiveCoinTime = Math.Max(fiveCoinTime - deltaTime, 0f);
            FiveCoin = 5f;
        }
        else FiveCoin = 1f;
    }

    public void Ready() { }

    public void Destroy()
    {
        Client.Ins?.Timer?.RemoveUpdateTimer(DayCheckInterval, DayCheck);
    }

    public string? ToJsonKey() => SaveKey;

    public JObject? ToJsonValue() => JsonOut.Build(WriteJson);

    public void WriteJson(JsonOut w)
    {
        w.BeginObject();
        w.Member("doubleSpeedTime", doubleSpeedTime);
        w.Member("fiveCoinTime", fiveCoinTime);
        w.Member("LastExitGameTime", TodayTime235959);
        w.EndObject();
    }
}

using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The player's lifetime figures for the statistics page, counted as the game plays and kept in the
/// save under "ModStats". Counts only grow; the best cannon and highest rank also follow the
/// roster and the rank, so a save from before the figures were counted starts from what it holds.
/// </summary>
public sealed class StatsModule : BaseModule
{
    public const string SaveKey = "ModStats";

    /// <summary>Seconds the game ran with the field on, in unscaled time: a paused or minimised game does not count.</summary>
    public double PlayTime;
    public long Kills;
    public long Merges;
    public long CannonsBought;
    /// <summary>Every coin paid in: kills, the bank, sales, videos, offline earnings.</summary>
    public double CoinsEarned;
    public int BestCannon;
    public int HighestRank;
    /// <summary>Seconds of absence paid as offline earnings.</summary>
    public double OfflineTimePaid;

    private Client? host;

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(cb);
        host = Client.Ins;
        var saved = json[SaveKey].OptObject();
        // A hand-edited negative or broken figure starts again from nothing rather than counting down.
        PlayTime = NonNegative(saved["PlayTime"].OptDouble(0));
        Kills = Math.Max(0, saved["Kills"].OptLong(0));
        Merges = Math.Max(0, saved["Merges"].OptLong(0));
        CannonsBought = Math.Max(0, saved["CannonsBought"].OptLong(0));
        CoinsEarned = NonNegative(saved["CoinsEarned"].OptDouble(0));
        BestCannon = Math.Max(0, saved["BestCannon"].OptInt(0));
        HighestRank = Math.Max(0, saved["HighestRank"].OptInt(0));
        OfflineTimePaid = NonNegative(saved["OfflineTimePaid"].OptDouble(0));
        cb();
    }

    private static double NonNegative(double v) => double.IsFinite(v) && v > 0 ? v : 0;

    public void Ready()
    {
        Follow();
        KeepBackups(hourly: false);
        GameModule.EventOnTomorrow.Register(OnTomorrow);
    }

    // A game left running over midnight keeps the new day's backup then, not at the next played hour.
    private void OnTomorrow(ClientEvent e, object[] args) => KeepBackups(hourly: false);

    // Each hour of play keeps the save as it was last written; the first of each day too. Dated by
    // the game's clock, so a fast-forward's days are days here as well.
    private void KeepBackups(bool hourly)
    {
        // A save this run may not write is one nobody could load: copying it would only push good backups out.
        if (host == null || host.SaveBlocked != null) return;
        if (!CacheFile.Read(Client.SaveFileName, out var text) || string.IsNullOrEmpty(text)) return;
        var dir = host.World.DataDirectory;
        var now = host.System?.NowTime ?? DateTime.Now;
        if (hourly) SaveBackups.Take(dir, SaveBackups.Hourly, text, now);
        SaveBackups.TakeDailyIfDue(dir, text, now);
    }

    public void Destroy()
    {
        GameModule.EventOnTomorrow.Remove(OnTomorrow);
        host = null;
    }

    /// <summary>Runs once a frame after start-up: play time, and the best cannon and rank reached.</summary>
    public void Update(float unscaledDelta)
    {
        if (unscaledDelta > 0 && float.IsFinite(unscaledDelta))
        {
            // A long stall (a debugger, a suspended laptop) is not play.
            var before = (long)(PlayTime / 3600);
            PlayTime += Math.Min(unscaledDelta, 1f);
            if ((long)(PlayTime / 3600) > before) KeepBackups(hourly: true);
        }
        Follow();
    }

    private void Follow()
    {
        if (host == null) return;
        if (host.Cannon?.UnlockMaxCannonData is { } best) BestCannon = Math.Max(BestCannon, best.Level);
        if (host.Player?.OnceMaxRank is { } rank) HighestRank = Math.Max(HighestRank, (int)rank.Rank);
        if (host.Player?.CurrentRank is { } now) HighestRank = Math.Max(HighestRank, (int)now.Rank);
    }

    public void CountKill() => Kills++;
    public void CountMerge() => Merges++;
    public void CountBuy() => CannonsBought++;

    public void CountCoins(double coins)
    {
        if (coins > 0 && double.IsFinite(coins)) CoinsEarned += coins;
    }

    public void CountOffline(double seconds)
    {
        if (seconds > 0 && double.IsFinite(seconds)) OfflineTimePaid += seconds;
    }

    public string? ToJsonKey() => SaveKey;

    public JObject? ToJsonValue() => JsonOut.Build(WriteJson);

    public void WriteJson(JsonOut w)
    {
        w.BeginObject();
        // Whole seconds: the part of a second is not worth a save that changes every frame.
        w.Member("PlayTime", Math.Floor(PlayTime));
        w.Member("Kills", Kills);
        w.Member("Merges", Merges);
        w.Member("CannonsBought", CannonsBought);
        w.Name("CoinsEarned");
        ExactNumber.Write(w, CoinsEarned);
        w.Member("BestCannon", BestCannon);
        w.Member("HighestRank", HighestRank);
        w.Member("OfflineTimePaid", OfflineTimePaid);
        w.EndObject();
    }
}

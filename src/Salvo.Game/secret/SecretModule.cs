using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Where a level of the secret realm stands. Saved by name.</summary>
public enum PointState
{
    CanIn = 0,
    Lock = 1,
    Pass = 2,
}

/// <summary>Progress of one level: its table row and its state.</summary>
public sealed class SecretPointInfo
{
    public SecretPointInfo(SecretPointData data, PointState state)
    {
        Data = data;
        State = state;
    }

    public SecretPointData Data { get; }
    public PointState State;
}

/// <summary>
/// The secret realm's ladder: one level per row of the table "Secret", each locked, open or passed.
/// The first <see cref="OpenLv"/> levels are open from the start, every further one once the highest
/// unlocked cannon reaches its number. Entering or retrying a level costs a free challenge; the day
/// brings three, a video one more. The module also keeps the level being fought and settles its
/// reward, so a page that closes early or a second tap cannot pay it twice.
/// </summary>
public sealed class SecretModule : BaseModule
{
    public const string SaveKey = "ModSecret";

    /// <summary>Levels up to this number are open from the start; the realm shows once the highest cannon reaches it.</summary>
    public int OpenLv = 6;
    /// <summary>Free challenges granted each day.</summary>
    public int DayFreeChallengeNum = 3;
    /// <summary>Free challenges left.</summary>
    public int FreeChallengeNum = 3;
    /// <summary>The level being played; 0 outside the realm. Not saved.</summary>
    public int CurrentPointLv;

    private readonly Dictionary<int, SecretPointData> secretPointDataDic = new();
    private readonly SortedDictionary<int, SecretPointInfo> secretPointInfoDic = new();
    // The same levels in level order, for writing the save: the tree's enumerator makes a stack each time.
    private readonly List<SecretPointInfo> pointsInOrder = new();
    private static readonly string[] StateNames = Enum.GetNames<PointState>();

    // The level whose win may still be doubled by a video; 0 when none. A win sets it, the
    // doubling or leaving the end page clears it.
    private int doubleRewardLv;

    /// <summary>Number of levels (the table's rows).</summary>
    public int MaxLv => secretPointDataDic.Count;

    /// <summary>Every level's progress in level order.</summary>
    public IEnumerable<SecretPointInfo> SecretPointInfos => secretPointInfoDic.Values;

    private static Client? Host => Client.Ins;

    private static int UnlockedCannonLevel => Host?.Cannon?.UnlockMaxCannonData is { } d ? (int)d.Level : 1;

    public SecretPointData? GetSecretPointData(int level) => secretPointDataDic.GetValueOrDefault(level);

    public SecretPointInfo? GetSecretPointInfo(int level) => secretPointInfoDic.GetValueOrDefault(level);

    public SecretPointInfo? GetCurrentPointInfo() => GetSecretPointInfo(CurrentPointLv);

    /// <summary>The level exists and is open (locked and passed levels cannot be entered).</summary>
    public bool isPointCanIn(int level) => GetSecretPointInfo(level) is { State: PointState.CanIn };

    public int GetPassCount() => secretPointInfoDic.Values.Count(static i => i.State == PointState.Pass);

    /// <summary>The state a level starts in: open up to <see cref="OpenLv"/> or up to the highest cannon, else locked.</summary>
    public PointState OpeningState(int level) =>
        level <= OpenLv || UnlockedCannonLevel >= level ? PointState.CanIn : PointState.Lock;

    /// <summary>Opens every locked level the highest cannon has reached, then saves. Passed levels stay passed.</summary>
    public void RefreshInfo()
    {
        int cannon = UnlockedCannonLevel;
        foreach (var info in secretPointInfoDic.Values)
            if (info.State == PointState.Lock && cannon >= info.Data.Level) info.State = PointState.CanIn;
        Host?.Save();
    }

    private void OnUnlockCannon(ClientEvent evt, object[] args) => RefreshInfo();

    /// <summary>A new day: the free challenges are set back to the day's number, whatever they were.</summary>
    public void OnRefreshInfo(ClientEvent evt, object[] args) => FreeChallengeNum = DayFreeChallengeNum;

    // ---- entering and settling a level ----

    /// <summary>
    /// Enters an open level with one free challenge: it becomes the level being played. False (and
    /// nothing used) for a level that is not open or when no challenge is left.
    /// </summary>
    public bool Enter(int level)
    {
        if (!isPointCanIn(level) || FreeChallengeNum <= 0) return false;
        CurrentPointLv = level;
        FreeChallengeNum -= 1;
        doubleRewardLv = 0;
        return true;
    }

    /// <summary>Fights the current level again, paid with a free challenge or, when <paramref name="byVideo"/>, with a watched video.</summary>
    public bool Retry(bool byVideo)
    {
        if (!isPointCanIn(CurrentPointLv)) return false;
        if (!byVideo)
        {
            if (FreeChallengeNum <= 0) return false;
            FreeChallengeNum -= 1;
        }
        doubleRewardLv = 0;
        return true;
    }

    /// <summary>One more free challenge, for a watched video.</summary>
    public void AddVideoChallenge() => FreeChallengeNum += 1;

    /// <summary>
    /// The current level was won: it becomes passed and pays its diamonds (which saves). A level
    /// already passed pays nothing. Returns the diamonds paid.
    /// </summary>
    public int PassCurrent()
    {
        var info = GetCurrentPointInfo();
        if (info == null || info.State == PointState.Pass) return 0;
        info.State = PointState.Pass;
        int reward = info.Data.RewardDiamond;
        doubleRewardLv = CurrentPointLv;
        var host = Host;
        if (host != null)
        {
            host.Player.GetDiamond(reward);
            host.Save();
        }
        return reward;
    }

    /// <summary>Whether the win just settled may still be doubled.</summary>
    public bool CanDoubleReward => doubleRewardLv != 0;

    /// <summary>Pays the won level's diamonds once more, once per win. Returns the diamonds paid.</summary>
    public int PayDoubleReward()
    {
        if (doubleRewardLv == 0 || GetSecretPointData(doubleRewardLv) is not { } data) return 0;
        doubleRewardLv = 0;
        int reward = data.RewardDiamond;
        Host?.Player.GetDiamond(reward);
        Host?.Save();
        return reward;
    }

    /// <summary>
    /// Leaving the realm. A doubling video still playing keeps its claim until the next level is
    /// entered, so an answer that comes after the end page has gone still pays once.
    /// </summary>
    public void Leave() => CurrentPointLv = 0;

    // ---- module ----

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(cb);
        GameModule.EventOnTomorrow.Register(OnRefreshInfo);
        secretPointDataDic.Clear();
        secretPointInfoDic.Clear();
        CurrentPointLv = 0;
        doubleRewardLv = 0;
        foreach (var (level, data) in DataTables.LoadKeyed(db, "Secret", static row => new SecretPointData(row), static d => (int)d.Level))
            secretPointDataDic.Add(level, data);
        // Levels run 1..MaxLv; a gap would leave a level nobody can reach.
        for (int level = 1; level <= secretPointDataDic.Count; level++)
            if (!secretPointDataDic.ContainsKey(level)) throw new JsonException($"table \"Secret\" has no level {level}");

        var saved = json[SaveKey].OptObject();
        var infos = saved["SecretPointInfos"].OptArray();
        if (infos.Count != secretPointDataDic.Count)
        {
            // The table changed size since the save: every level starts again from the opening rule.
            foreach (var data in secretPointDataDic.Values.OrderBy(static d => (int)d.Level))
                secretPointInfoDic.Add(data.Level, new SecretPointInfo(data, OpeningState(data.Level)));
        }
        else
        {
            for (int i = 1; i <= infos.Count; i++)
            {
                var item = infos[i - 1].OptObject();
                // The list is in level order, so the place names the level; a level number that
                // disagrees (a damaged save) must not put one row under two keys.
                int savedLevel = item["SecretPointData"].OptInt(i);
                if (savedLevel != i) Log.Error($"[SecretModule] saved level {savedLevel} at place {i}; taken as level {i}");
                var data = secretPointDataDic[i];
                secretPointInfoDic.Add(i, new SecretPointInfo(data, ParseState(item["State"], i)));
            }
        }
        int free = saved["FreeChallengeNum"].OptInt(DayFreeChallengeNum);
        FreeChallengeNum = free >= 0 ? free : DayFreeChallengeNum;
        pointsInOrder.Clear();
        pointsInOrder.AddRange(secretPointInfoDic.Values);
        cb();
    }

    // A state that is not one of the three names (any case) falls back to the opening rule, so a
    // damaged entry neither opens a level early nor locks one already open.
    private PointState ParseState(JToken token, int level)
    {
        var text = token.OptString(null);
        if (text != null)
            foreach (var state in Enum.GetValues<PointState>())
                if (string.Equals(state.ToString(), text.Trim(), StringComparison.OrdinalIgnoreCase)) return state;
        Log.Error($"[SecretModule] level {level} has no valid state; using the opening rule");
        return OpeningState(level);
    }

    public void Ready() => CannonModule.EventOnUnlockCannon.Register(OnUnlockCannon);

    public void Destroy()
    {
        GameModule.EventOnTomorrow.Remove(OnRefreshInfo);
        CannonModule.EventOnUnlockCannon.Remove(OnUnlockCannon);
        secretPointDataDic.Clear();
        secretPointInfoDic.Clear();
        pointsInOrder.Clear();
    }

    public string? ToJsonKey() => SaveKey;

    public JObject? ToJsonValue() => JsonOut.Build(WriteJson);

    public void WriteJson(JsonOut w)
    {
        w.BeginObject();
        w.Name("SecretPointInfos");
        w.BeginArray();
        foreach (var info in pointsInOrder)
        {
            w.BeginObject();
            w.Member("SecretPointData", (int)info.Data.Level);
            w.Member("State", info.State is >= PointState.CanIn and <= PointState.Pass ? StateNames[(int)info.State] : info.State.ToString());
            w.EndObject();
        }
        w.EndArray();
        w.Member("FreeChallengeNum", FreeChallengeNum);
        w.EndObject();
    }
}

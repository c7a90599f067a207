namespace Salvo.Game;

/// <summary>One line of the arena leaderboard at run time: a generated player with its drift, or the player.</summary>
public sealed class LeaderPlayerInfo
{
    /// <summary>From a table row with its accumulated attack ratio and score offset.</summary>
    public LeaderPlayerInfo(LeaderPlayerData row, float atkRatio, int scoreOffset)
    {
        ArgumentNullException.ThrowIfNull(row);
        Row = row;
        Nickname = row.Nickname;
        // In single precision, as the board always worked it.
        ATK = (long)((1f + atkRatio) * (float)row.ATK);
        Score = row.Score + scoreOffset;
    }

    public LeaderPlayerInfo(string nickname, long atk, int score)
    {
        Nickname = nickname;
        ATK = atk;
        Score = score;
    }

    /// <summary>The table row behind a generated line; null for the player's own line.</summary>
    public LeaderPlayerData? Row { get; }
    /// <summary>Place on the last board computed, from 1; 0 before any board or off it.</summary>
    public cint Ranking;
    public string Nickname;
    public long ATK;
    public cint Score;
}

/// <summary>An opponent drawn but not made yet (see <see cref="LeaderBoardModule.DrawMatch"/>); kept and drawn into again.</summary>
public sealed class MatchDraft
{
    /// <summary>A listed player's name, or null for the made-up name in <see cref="MadeName"/>.</summary>
    public string? ListedName;
    public readonly char[] MadeName = new char[PlayerModule.NicknameLength];
    public long Score;
    public readonly int[] Levels = new int[LeaderBoardModule.FiringBases];

    public MatchPlayerInfo Make(Func<int, CannonData?> cannonData) => new(ListedName ?? new string(MadeName), Score, Levels, cannonData);
}

/// <summary>An arena opponent: its name, score and the cannon level on each of its five firing bases.</summary>
public sealed class MatchPlayerInfo
{
    public MatchPlayerInfo(string nickname, long score, IReadOnlyList<int> cannon, Func<int, CannonData?> cannonData)
    {
        ArgumentNullException.ThrowIfNull(cannon);
        ArgumentNullException.ThrowIfNull(cannonData);
        Nickname = nickname;
        Score = score;
        Cannon = new List<int>(cannon);
        decimal atk = 0;
        foreach (var level in Cannon)
            if (level >= 1 && cannonData(level) is { } data) atk += (long)data.ATK;
        ATK = atk;
    }

    public string Nickname { get; }
    /// <summary>The sum of the cannons' attack; shown on the arena screens.</summary>
    public decimal ATK { get; }
    public clong Score { get; }
    /// <summary>Cannon level per firing base, 0 for an empty base.</summary>
    public IReadOnlyList<int> Cannon { get; }
}

/// <summary>
/// The arena's simulated leaderboard: the generated players of the "LeaderBoard" table, whose attack
/// and score drift a little on the first start of each day, with the player slotted in by score. It
/// ranks the player (also far below the listed players) and makes opponents, from the list or made up
/// around the player's score. Drift values are read leniently: a value of the wrong kind counts as no drift.
/// </summary>
public sealed class LeaderBoardModule : BaseModule
{
    public const string SaveKey = "LeaderBoard";
    public const string TableName = "LeaderBoard";
    /// <summary>A player level with the lowest listed score is placed just below the board.</summary>
    public const int FirstPlaceBelowBoard = 21;
    /// <summary>Places lost per score point below the lowest listed score.</summary>
    public const int PlacesPerScorePoint = 10;
    /// <summary>Daily drift of a row's attack ratio and score, both bounds included.</summary>
    public const float MinATKDrift = -0.02f, MaxATKDrift = 0.06f;
    public const int MinScoreDrift = -20, MaxScoreDrift = 29;
    /// <summary>A made-up opponent scores around the player: within −200…199, and never under 200 − 20.</summary>
    public const int MadeUpSpreadMin = -200, MadeUpSpreadMax = 199, MadeUpFloor = 200, MadeUpFloorSpreadMin = -20, MadeUpFloorSpreadMax = 19;
    /// <summary>An opponent's cannon is within this many levels of the player's on the same base.</summary>
    public const int CannonSpread = 2;
    public const int MaxOpponentCannonLevel = 50;
    public const int FiringBases = 5;

    public readonly List<LeaderPlayerData> playerDataList = new();
    public readonly List<LeaderPlayerInfo> playerInfoList = new();
    public JArray ATKRatios = new();
    public JArray ScoreRatios = new();
    public long LastFloatTime;

    private static Client Host => Client.Ins ?? throw new InvalidOperationException("the leaderboard needs the client");

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(cb);
        playerDataList.Clear();
        playerInfoList.Clear();
        foreach (var row in DataTables.Rows(DataTables.Require(db, TableName))) playerDataList.Add(new LeaderPlayerData(row));

        var saved = json[SaveKey].OptObject();
        LastFloatTime = saved["LastFloatTime"] is JInteger stamp ? stamp.LongValue : 0;
        ATKRatios = saved["ATKRatios"].OptArray();
        ScoreRatios = saved["ScoreRatios"].OptArray();
        if (LastFloatTime < Host.System.TodayStart) FloatEnemyInfo();

        for (int i = 0; i < playerDataList.Count; i++)
            playerInfoList.Add(new LeaderPlayerInfo(playerDataList[i], AtkRatioAt(i), ScoreOffsetAt(i)));
        cb();
    }

    // Each array is taken on its own: a short or damaged one costs only its own missing values.
    private float AtkRatioAt(int i) => i < ATKRatios.Count && ATKRatios[i] is { IsNumber: true } v ? v.OptFloat(0f) is var f && float.IsFinite(f) ? f : 0f : 0f;

    private int ScoreOffsetAt(int i) => i < ScoreRatios.Count && ScoreRatios[i] is JInteger v && v.LongValue is >= int.MinValue / 2 and <= int.MaxValue / 2 ? (int)v.LongValue : 0;

    /// <summary>The day's drift: every row's attack ratio and score offset move by a random step, and the game is saved.</summary>
    public void FloatEnemyInfo()
    {
        var host = Host;
        var random = host.World.Random;
        var atk = new JArray();
        var score = new JArray();
        for (int i = 0; i < playerDataList.Count; i++)
        {
            atk.Add(AtkRatioAt(i) + random.Range(MinATKDrift, MaxATKDrift));
            score.Add(ScoreOffsetAt(i) + random.Range(MinScoreDrift, MaxScoreDrift));
        }
        ATKRatios = atk;
        ScoreRatios = score;
        LastFloatTime = host.System.NowTimeStamp;
        // At start-up this writes nothing yet; the field's first save a frame later carries the drift.
        host.Save();
    }

    /// <summary>The lowest score among the generated players; 0 without any.</summary>
    public int GetMinPlayerScore()
    {
        if (playerInfoList.Count == 0) return 0;
        int min = int.MaxValue;
        foreach (var info in playerInfoList) min = Math.Min(min, info.Score);
        return min;
    }

    /// <summary>
    /// The ranking of a player who does not beat <paramref name="minScore"/>, the lowest listed score:
    /// 21st when level with it, ten places further down for every point below. 0 when the player beats it.
    /// </summary>
    public int CalcMyRank(int minScore)
    {
        int score = Host.Battle.CurrentScore;
        if (score > minScore) return 0;
        long rank = ((long)minScore - score) * PlacesPerScorePoint + FirstPlaceBelowBoard;
        return (int)Math.Min(rank, int.MaxValue);
    }

    private readonly List<LeaderPlayerInfo> board = new();

    /// <summary>
    /// Builds the board with the player slotted in by score (on equal scores the listed players stay
    /// above), keeps as many lines as the table has rows, numbers them and answers with the board and
    /// the player's ranking, before returning. The board list is reused by the next call.
    /// </summary>
    public void GetLeaderBoard(Action<List<LeaderPlayerInfo>, int> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        var host = Host;
        int score = host.Battle.CurrentScore;
        var me = new LeaderPlayerInfo(host.Player.Nickname, host.Player.CurrentATK, score);
        board.Clear();
        board.AddRange(playerInfoList);
        board.Add(me);
        // The player comes last among equal scores, as the ranking below the board assumes.
        StableSortByScore(board, me);
        var dropped = board[^1];
        board.RemoveAt(board.Count - 1);
        dropped.Ranking = 0;

        int listed = 0;
        for (int i = 0; i < board.Count; i++)
        {
            board[i].Ranking = i + 1;
            // The player's own line, known by identity: a generated player may share the nickname.
            if (ReferenceEquals(board[i], me)) listed = i + 1;
        }
        int minScore = GetMinPlayerScore();
        int ranking = minScore < score ? listed : CalcMyRank(minScore);
        onDone(board, ranking);
    }

    // Generated lines highest score first, table order among equals; the player after its equals.
    private static void StableSortByScore(List<LeaderPlayerInfo> list, LeaderPlayerInfo me)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && Before(item, list[j], me))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static bool Before(LeaderPlayerInfo a, LeaderPlayerInfo b, LeaderPlayerInfo me) =>
        a.Score > b.Score || (a.Score == b.Score && ReferenceEquals(b, me) && !ReferenceEquals(a, me));

    /// <summary>
    /// An opponent: the listed player nearest the player's score (the first in the table on equal
    /// distance), or a made-up one when the player does not beat the lowest listed score.
    /// </summary>
    public MatchPlayerInfo MatchPlayer()
    {
        var draft = new MatchDraft();
        DrawMatch(draft);
        return draft.Make(Host.Cannon.GetCannonData);
    }

    /// <summary>
    /// Draws what <see cref="MatchPlayer"/> makes, with the same random numbers in the same order,
    /// into a draft the caller keeps: the arena's timed offer draws one every few seconds, and most
    /// are never looked at.
    /// </summary>
    public void DrawMatch(MatchDraft draft)
    {
        ArgumentNullException.ThrowIfNull(draft);
        var host = Host;
        int score = host.Battle.CurrentScore;
        if (GetMinPlayerScore() >= score || playerInfoList.Count == 0)
        {
            DrawMadeUp(draft);
            return;
        }
        LeaderPlayerInfo best = playerInfoList[0];
        long bestDistance = long.MaxValue;
        foreach (var info in playerInfoList)
        {
            long d = Math.Abs((long)info.Score - score);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = info;
            }
        }
        draft.ListedName = best.Nickname;
        draft.Score = best.Score;
        DrawCannons(draft.Levels);
    }

    /// <summary>A made-up opponent with a random name, a score near the player's and cannons like the player's.</summary>
    public MatchPlayerInfo CreateMatchPlayer()
    {
        var draft = new MatchDraft();
        DrawMadeUp(draft);
        return draft.Make(Host.Cannon.GetCannonData);
    }

    private void DrawMadeUp(MatchDraft draft)
    {
        var host = Host;
        var random = host.World.Random;
        host.Player.DrawRandomNickname(draft.MadeName);
        draft.ListedName = null;
        int e = random.Range(MadeUpSpreadMin, MadeUpSpreadMax);
        int f = random.Range(MadeUpFloorSpreadMin, MadeUpFloorSpreadMax);
        draft.Score = Math.Max((long)host.Battle.CurrentScore + e, MadeUpFloor + f);
        DrawCannons(draft.Levels);
    }

    /// <summary>
    /// Five opponent cannon levels, each within two of the player's level on a firing base (0 to 50),
    /// shuffled across the bases. <paramref name="atk"/> is not used: the cannons follow the player's.
    /// </summary>
    public List<int> GetCannonByATK(decimal atk)
    {
        _ = atk;
        var levels = new int[FiringBases];
        DrawCannons(levels);
        return new List<int>(levels);
    }

    private void DrawCannons(Span<int> into)
    {
        var host = Host;
        var random = host.World.Random;
        var weapons = host.Cannon.weaponCannonList;
        Span<int> levels = stackalloc int[FiringBases];
        for (int i = 0; i < FiringBases; i++)
        {
            // A short saved row has empty bases where it ends.
            int mine = i < weapons.Count ? weapons[i] : 0;
            levels[i] = Math.Clamp(mine + random.Range(-CannonSpread, CannonSpread), 0, MaxOpponentCannonLevel);
        }
        int n = 0;
        for (int left = FiringBases; left > 0; left--)
        {
            int pick = random.Range(0, left - 1);
            into[n++] = levels[pick];
            // Taken out, the rest keep their order, as the list's RemoveAt did.
            levels[(pick + 1)..left].CopyTo(levels[pick..]);
        }
    }

    public void Ready() { }

    public void Destroy()
    {
        playerDataList.Clear();
        playerInfoList.Clear();
        board.Clear();
    }

    public string? ToJsonKey() => SaveKey;

    public JObject? ToJsonValue() => JsonOut.Build(WriteJson);

    public void WriteJson(JsonOut w)
    {
        w.BeginObject();
        w.Member("LastFloatTime", LastFloatTime);
        w.Name("ATKRatios");
        w.BeginArray();
        for (int i = 0; i < playerDataList.Count; i++) w.Value(AtkRatioAt(i));
        w.EndArray();
        w.Name("ScoreRatios");
        w.BeginArray();
        for (int i = 0; i < playerDataList.Count; i++) w.Value(ScoreOffsetAt(i));
        w.EndArray();
        w.EndObject();
    }
}

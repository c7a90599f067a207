namespace Salvo.Game;

/// <summary>
/// The player's standing in the arena: the Elo-style score, the place on the simulated leaderboard,
/// the progress towards the next ranking reward (places climbed above a reference place), the
/// opponent of the fight being started or fought and the opponent of a pending AI challenge. The
/// expected results and score changes are worked in single precision and truncated toward zero.
/// Saved values of the wrong kind, negative scores and places below 1 load as their defaults.
/// </summary>
public sealed class BattleModule : BaseModule
{
    public const string SaveKey = "ModBattle";
    public const string TableName = "Battle";
    /// <summary>A new player's score.</summary>
    public const int StartScore = 200;
    /// <summary>Rankings past this are looked up as this one, and never count towards a reward.</summary>
    public const int LowestBracketRanking = 20000;
    /// <summary>After a claim the reference place moves to the next multiple of this at or below the player.</summary>
    public const int RewardRankingStep = 50;
    /// <summary>Score difference that makes the stronger side ten times as likely to win.</summary>
    public const float EloScale = 400f;

    /// <summary>The challenge button's red dot: on while an AI challenge is pending.</summary>
    public readonly NotifyMark ChallengeMark = new();
    public int CurrentRanking;
    public int OnceRewardRanking;
    public int ChangingRanking;
    public int CurrentScore = StartScore;
    /// <summary>The bracket of <see cref="CurrentRanking"/>, set by every score refresh.</summary>
    public BattleData? CurBattleData;
    public MatchPlayerInfo? CurMatchPlayer;
    /// <summary>The pending offer; made from the kept draft when first asked for.</summary>
    public MatchPlayerInfo? ChallengePlayer
    {
        get
        {
            if (challengeDrawn)
            {
                challengeDrawn = false;
                challengePlayer = challengeDraft.Make(Host.Cannon.GetCannonData);
            }
            return challengePlayer;
        }
        set
        {
            challengeDrawn = false;
            challengePlayer = value;
        }
    }

    /// <summary>True while an offer is pending, without making it.</summary>
    public bool HasChallenge => challengeDrawn || challengePlayer != null;

    private MatchPlayerInfo? challengePlayer;
    // The timed offer comes every few seconds and is mostly never opened: its draws go into a kept
    // draft, and the offer is made only when the dialog or a fight asks for it.
    private readonly MatchDraft challengeDraft = new();
    private bool challengeDrawn;
    private readonly List<BattleData> battleList = new();

    public IReadOnlyList<BattleData> BattleList => battleList;

    private static Client Host => Client.Ins ?? throw new InvalidOperationException("the arena needs the client");

    /// <summary>The bracket holding <paramref name="_currentRanking"/> (clamped to 20000), or null when none does.</summary>
    public BattleData? GetBattleData(int _currentRanking)
    {
        int ranking = Math.Min(_currentRanking, LowestBracketRanking);
        foreach (var row in battleList)
            if (row.MaxRanking < ranking && ranking <= row.MinRanking) return row;
        return null;
    }

    /// <summary>How far one fight moves a score: less the higher the score.</summary>
    public static int GetKValue(long score) => score switch
    {
        <= 200 => 40,
        < 1400 => 32,
        < 1800 => 31,
        < 2100 => 30,
        < 2400 => 29,
        _ => 28,
    };

    /// <summary>The player's expected result against <see cref="CurMatchPlayer"/>.</summary>
    public float GetExpectvalueSelf() => Expect(Opponent.Score - (long)CurrentScore);

    /// <summary>The opponent's expected result against the player.</summary>
    public float GetExpectvalueOther() => Expect((long)CurrentScore - Opponent.Score);

    private static float Expect(long difference) => 1f / (MathF.Pow(10f, (float)difference / EloScale) + 1f);

    private MatchPlayerInfo Opponent => CurMatchPlayer ?? throw new InvalidOperationException("no opponent for the fight");

    /// <summary>Score change when the player wins: the player's own (<paramref name="isSelfOrOther"/>) or the opponent's.</summary>
    public int GetScoreWhenSelfWin(bool isSelfOrOther)
    {
        float rest = 1f - GetExpectvalueSelf();
        return isSelfOrOther ? (int)(GetKValue(CurrentScore) * rest) : (int)(-GetKValue(Opponent.Score) * rest);
    }

    /// <summary>Score change when the opponent wins: the player's own (<paramref name="isSelfOrOther"/>) or the opponent's.</summary>
    public int GetScoreWhenOtherWin(bool isSelfOrOther)
    {
        float rest = 1f - GetExpectvalueOther();
        return isSelfOrOther ? (int)(-GetKValue(CurrentScore) * rest) : (int)(GetKValue(Opponent.Score) * rest);
    }

    /// <summary>
    /// Applies the result of the fight against <see cref="CurMatchPlayer"/>: the score (never below 0),
    /// the new place and the reward progress; both opponents are dropped. <paramref name="onDone"/>
    /// gets the player's change as computed, before the floor at 0.
    /// </summary>
    public void RefreshScore(bool isPlayerWin, Action<int> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        int delta = isPlayerWin ? GetScoreWhenSelfWin(true) : GetScoreWhenOtherWin(true);
        CurrentScore = (int)Math.Max(0L, (long)CurrentScore + delta);
        StatEvent.匹配对战.Trigger(isPlayerWin ? "胜利" : "失败", 1);
        CurMatchPlayer = null;
        ChallengePlayer = null;
        CheckNotify();
        Host.LeaderBoard.GetLeaderBoard((_, ranking) =>
        {
            CurrentRanking = ranking;
            // Falling back below the reference place keeps the progress already made.
            if (CurrentRanking < OnceRewardRanking && CurrentRanking < LowestBracketRanking)
                ChangingRanking = OnceRewardRanking - CurrentRanking;
            CurBattleData = GetBattleData(CurrentRanking);
            onDone(delta);
        });
    }

    /// <summary>The player has climbed a whole span of the current bracket since the reference place.</summary>
    public bool IsCanGetReward() => CurBattleData is { } data && ChangingRanking >= data.RankingSpan;

    /// <summary>Pays one ranking reward in diamonds and moves the reference place. The caller tests <see cref="IsCanGetReward"/>.</summary>
    public void GetBattleReward()
    {
        var data = CurBattleData;
        if (data == null) return;
        ChangingRanking -= data.RankingSpan;
        OnceRewardRanking = (int)MathF.Ceiling(CurrentRanking / (float)RewardRankingStep) * RewardRankingStep;
        Host.Player.GetDiamond(data.RewardDiamond);
    }

    /// <summary>A rival offers a fight: the red dot lights.</summary>
    public void DoAIChallenge()
    {
        Host.LeaderBoard.DrawMatch(challengeDraft);
        challengePlayer = null;
        challengeDrawn = true;
        CheckNotify();
    }

    /// <summary>The offer is withdrawn or declined.</summary>
    public void DefuseAIChallenge()
    {
        ChallengePlayer = null;
        CheckNotify();
    }

    public void CheckNotify() => ChallengeMark.ChangeNotify(HasChallenge);

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(cb);
        battleList.Clear();
        foreach (var row in DataTables.Rows(DataTables.Require(db, TableName))) battleList.Add(new BattleData(row));

        var saved = json[SaveKey].OptObject();
        CurrentScore = Whole(saved["CurrentScore"], 0) ?? StartScore;
        ChangingRanking = Whole(saved["ChangingRanking"], 0) ?? 0;
        CurMatchPlayer = null;
        ChallengePlayer = null;
        Host.LeaderBoard.GetLeaderBoard((_, ranking) =>
        {
            CurrentRanking = Whole(saved["CurrentRanking"], 1) ?? ranking;
            OnceRewardRanking = Whole(saved["OnceRewardRanking"], 1) ?? ranking;
        });
        cb();
    }

    // A saved whole number of at least min; anything else is no value.
    private static int? Whole(JToken token, int min) =>
        token is JInteger n && n.LongValue >= min && n.LongValue <= int.MaxValue ? (int)n.LongValue : null;

    public void Ready() { }

    public void Destroy()
    {
        battleList.Clear();
        ChallengeMark.Reset();
    }

    public string? ToJsonKey() => SaveKey;

    public JObject? ToJsonValue() => JsonOut.Build(WriteJson);

    public void WriteJson(JsonOut w)
    {
        w.BeginObject();
        w.Member("CurrentRanking", CurrentRanking);
        w.Member("CurrentScore", CurrentScore);
        w.Member("ChangingRanking", ChangingRanking);
        w.Member("OnceRewardRanking", OnceRewardRanking);
        w.EndObject();
    }
}

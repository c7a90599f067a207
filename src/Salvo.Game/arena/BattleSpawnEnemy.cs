using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The arena's waves: every two seconds of game time both lanes get their own handful of enemies
/// at distinct drop points of their lane, all of the same level, which rises by one every five
/// waves. It keeps each lane's living enemies in spawn order and ends the fight once, when the
/// first enemy reaches a finish line.
/// </summary>
public sealed class BattleSpawnEnemy : GenericSingleton<BattleSpawnEnemy>
{
    public const string PlayerEnemyName = "BattleEnemy", OpponentEnemyName = "BattleEnemyOp";
    /// <summary>Seconds from the end of the fight to its result page.</summary>
    public const float ResultDelay = 1.1f;
    /// <summary>Falling speed given to a dropped enemy.</summary>
    public const float DropSpeed = 20f;
    /// <summary>Waves per step of the enemies' level; the first waves are two levels under the player's rank.</summary>
    public const int WavesPerLevel = 5, LevelBelowRank = 2, MaxEnemyLevel = 50;

    /// <summary>Opens the result page with the outcome and the player's score change; the arena pages plug it in.</summary>
    public static Action<bool, int> ShowResult { get; set; } = static (_, _) => { };

    public bool IsFinish;
    public bool IsPlayerWin;
    /// <summary>The side being spawned at the moment.</summary>
    public bool IsPlayerOwn = true;
    public float SpawnTime = 2f;
    public int SpawnNum;
    public int MinSpawnNum = 4;
    public int MaxSpawnNum = 6;
    public Transform[] PlayerSpawnPos = [];
    public Transform[] OpponentSpawnPos = [];
    public readonly List<int> posList = new();
    public readonly List<BattleEnemy> PlayerEnemyList = new();
    public readonly List<BattleEnemy> OpponentEnemyList = new();
    public float tempTime;
    public int SpawnTimes;
    /// <summary>The player's score change, once the fight has been scored.</summary>
    public int? ScoreChange { get; private set; }

    private Sequence? resultCall;

    protected override void Update()
    {
        tempTime += World.Time.DeltaTime;
        if (tempTime < SpawnTime) return;
        tempTime = 0f;
        Spawn();
    }

    /// <summary>One wave on both lanes: independent counts and drop points, one level.</summary>
    public void Spawn()
    {
        if (IsFinish) return;
        var client = Client.Ins;
        if (client == null) return;
        SpawnTimes += 1;
        var row = client.Enemy.GetEnemyData(EnemyLevel(client.Player.CurrentRank.Rank, SpawnTimes));
        if (row == null)
        {
            Log.Error($"[BattleSpawnEnemy] no enemy row for wave {SpawnTimes}");
            return;
        }
        SpawnLane(row, PlayerEnemyName, PlayerSpawnPos, PlayerEnemyList, isPlayer: true);
        IsPlayerOwn = false;
        posList.Clear();
        SpawnLane(row, OpponentEnemyName, OpponentSpawnPos, OpponentEnemyList, isPlayer: false);
        IsPlayerOwn = true;
        posList.Clear();
    }

    /// <summary>The enemies' level in wave <paramref name="wave"/> for a player of <paramref name="rank"/>: 1 to 50.</summary>
    public static int EnemyLevel(int rank, int wave) => Math.Min(MaxEnemyLevel, Math.Max(1, rank + wave / WavesPerLevel - LevelBelowRank));

    private void SpawnLane(EnemyData row, string template, Transform[] points, List<BattleEnemy> lane, bool isPlayer)
    {
        var random = World.Random;
        SpawnNum = random.Range(MinSpawnNum, MaxSpawnNum);
        if (isPlayer) GetPlayerPos(SpawnNum);
        else GetOpponentPos(SpawnNum);
        var holder = PoolSpawnPos.Ins?.trsEnemy;
        foreach (int index in posList)
        {
            var enemy = FieldPool.Spawn<BattleEnemy>(template, holder, points[index]);
            enemy.Transform.Rotation = RandomRotation(random);
            if (enemy.rigidbody != null) enemy.rigidbody.Velocity = new System.Numerics.Vector3(0f, -DropSpeed, 0f);
            enemy.IsPlayerOwn = IsPlayerOwn;
            enemy.InitData(row);
            lane.Add(enemy);
        }
    }

    private static System.Numerics.Quaternion RandomRotation(GameRandom random) =>
        Mathf.Euler(random.Range(0f, 360f), random.Range(0f, 360f), random.Range(0f, 360f));

    /// <summary>Chooses <paramref name="count"/> distinct drop points of the player's lane into <see cref="posList"/>.</summary>
    public void GetPlayerPos(int count) => Choose(PlayerSpawnPos.Length, count);

    /// <summary>Chooses <paramref name="count"/> distinct drop points of the opponent's lane into <see cref="posList"/>.</summary>
    public void GetOpponentPos(int count) => Choose(OpponentSpawnPos.Length, count);

    private void Choose(int points, int count)
    {
        // A lane with fewer points than enemies gets one enemy per point rather than a draw that never ends.
        int wanted = Math.Clamp(count, 0, points);
        var random = World.Random;
        while (posList.Count < wanted)
        {
            int index = random.Range(0, points - 1);
            if (!posList.Contains(index)) posList.Add(index);
        }
    }

    public void UnSpawnPlayerEnemy(BattleEnemy enemy) => UnSpawn(enemy, PlayerEnemyList);

    public void UnSpawnOpponentEnemy(BattleEnemy enemy) => UnSpawn(enemy, OpponentEnemyList);

    private static void UnSpawn(BattleEnemy enemy, List<BattleEnemy> lane)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        lane.Remove(enemy);
        FieldPool.Unspawn(enemy.GameObject);
    }

    /// <summary>
    /// Ends the fight: the result is kept, every enemy of both lanes bursts and goes, the score is
    /// refreshed and the result page opens 1.1 seconds later. Only the first call counts, so two
    /// enemies crossing lines in one step, or a give-up racing a crossing, score one fight.
    /// </summary>
    public void UnSpawnAll(bool _isPlayerWin, bool _isFinish)
    {
        if (IsFinish) return;
        IsPlayerWin = _isPlayerWin;
        IsFinish = _isFinish;
        var effects = PoolSpawnPos.Ins?.trsEffect;
        foreach (var lane in new[] { PlayerEnemyList, OpponentEnemyList })
        {
            foreach (var enemy in lane)
            {
                FieldPool.Spawn(DeadEffect.PoolName, effects, enemy.Transform);
                FieldPool.Unspawn(enemy.GameObject);
            }
            lane.Clear();
        }
        var battle = Client.Ins?.Battle;
        if (battle == null || battle.CurMatchPlayer == null)
        {
            Log.Error("[BattleSpawnEnemy] the fight ended without an opponent; nothing is scored");
            return;
        }
        bool win = IsPlayerWin;
        battle.RefreshScore(win, change =>
        {
            ScoreChange = change;
            Log.Info($"[Arena] fight over: {(win ? "won" : "lost")}, score {ArenaPages.Signed(change)}");
            // The result is kept at once: a game closed on the result page has still fought.
            Client.Ins?.Save();
            resultCall = World.Tweens.DelayedCall(ResultDelay, () =>
            {
                resultCall = null;
                ShowResult(win, change);
            });
        });
    }

    protected override void OnDestroy()
    {
        // Left before the result page was due: it must not open over the next scene.
        resultCall?.Kill();
        resultCall = null;
    }
}

/// <summary>A finish line: the first enemy to reach it ends the fight, won when it is the opponent's line.</summary>
public sealed class BattleUnSpawnEnemy : Behaviour
{
    /// <summary>False on the player's line, true on the opponent's.</summary>
    public bool IsPlayerWin;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!UnSpawnEnemy.IsEnemy(other)) return;
        // Only its own lane's enemies count: the player's line ends the fight for the player's lane.
        var go = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (go.GetComponent<BattleEnemy>() is { } enemy && enemy.IsPlayerOwn == IsPlayerWin) return;
        BattleSpawnEnemy.Ins?.UnSpawnAll(IsPlayerWin, true);
    }
}

/// <summary>Points on both finish lines, for the fight screen's life bars.</summary>
public sealed class BattleMiscPos : GenericSingleton<BattleMiscPos>
{
    public Transform? trsEnemyUnSpawnLine;
    public Transform? trsPlayerUnSpawnLine;
}

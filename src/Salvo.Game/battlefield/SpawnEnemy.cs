using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Sends waves of enemies from random spawn points of the normal field, keeps the live ones in
/// spawn order and clears them all into the coin bank when one breaks through.
/// </summary>
public sealed class SpawnEnemy : GenericSingleton<SpawnEnemy>
{
    public const string EnemyName = "Enemy", DiamondEnemyName = "DiamondEnemy";
    /// <summary>How long after a clear the coins of dying enemies still fly to the bank.</summary>
    public const float ClearTime = 2f;

    /// <summary>
    /// Whether the tutorial page is on screen; the page plugs itself in here. Until it does, no page
    /// is ever shown.
    /// </summary>
    public static Func<bool> IsToturialPageShown { get; set; } = static () => false;

    /// <summary>Seconds between waves.</summary>
    public float SpawnTime = 1f;
    /// <summary>Size of the latest wave.</summary>
    public int SpawnNum;
    public int MinSpawnNum = 4;
    public int MaxSpawnNum = 8;
    /// <summary>Chance that one spawned enemy is a diamond enemy.</summary>
    public float DiamondProbability = 0.001f;
    public Transform[] SpawnPos = [];
    public readonly List<int> posList = new();
    /// <summary>Live enemies, oldest first.</summary>
    public readonly List<Enemy> enemyList = new();
    // The field as it was when a clear began: unspawning changes the list being walked.
    private readonly List<Enemy> clearing = new();
    /// <summary>Set by a clear and for <see cref="ClearTime"/> after it: coins then fly to the bank.</summary>
    public bool isClear;
    /// <summary>Seconds since the last wave.</summary>
    public float tempTime;

    // When the clear's window ends, in game seconds since the start; checked in LateUpdate, after
    // the frame's updates and tweens, so the frame on which it ends still counts as cleared (a
    // breach is an event of its own: no routine and wait are made for it).
    private double clearUntil = double.NaN;

    /// <summary>Waves run once the player has learnt to put a cannon on a firing base, or is being shown it without the page.</summary>
    public static bool IsWaveAllowed()
    {
        var client = Client.Ins;
        if (client == null || !client.Inited) return false;
        int step = client.Toturial.NowToturial;
        return step > 2 || (step == 2 && !IsToturialPageShown());
    }

    protected override void Update()
    {
        if (!IsWaveAllowed()) return;
        tempTime += World.Time.DeltaTime;
        while (IntervalTimer.Due(ref tempTime, SpawnTime)) Spawn();
    }

    /// <summary>Spawns one wave at distinct random spawn points.</summary>
    public void Spawn()
    {
        var client = Client.Ins;
        if (client == null) return;
        var row = client.Enemy.GetEnemyData(client.Player.CurrentRank.Rank);
        if (row == null)
        {
            Log.Error($"no enemy row for rank {client.Player.CurrentRank.Rank}");
            return;
        }
        var random = World.Random;
        SpawnNum = random.Range(MinSpawnNum, MaxSpawnNum);
        // More enemies than spawn points could never be placed apart; the wave is cut to the points.
        int wanted = Math.Clamp(SpawnNum, 0, SpawnPos.Length);
        while (posList.Count < wanted)
        {
            int index = random.Range(0, SpawnPos.Length - 1);
            if (!posList.Contains(index)) posList.Add(index);
        }
        var holder = PoolSpawnPos.Ins?.trsEnemy;
        foreach (int index in posList)
        {
            bool diamond = random.Range(0f, 1f) < DiamondProbability;
            var enemy = FieldPool.Spawn<Enemy>(diamond ? DiamondEnemyName : EnemyName, holder, SpawnPos[index]);
            enemy.Type = diamond ? RewardType.Diamond : RewardType.Coin;
            enemy.InitData(row);
            enemyList.Add(enemy);
        }
        posList.Clear();
    }

    /// <summary>Takes one enemy off the field.</summary>
    public void UnSpawnEnemy(Enemy enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        enemyList.Remove(enemy);
        FieldPool.Unspawn(enemy.GameObject);
    }

    /// <summary>
    /// Clears the field: what the coin enemies were still worth goes into the bank, every enemy
    /// goes with a death effect, and the game is saved.
    /// </summary>
    public void UnSpawnAll()
    {
        isClear = true;
        var client = Client.Ins;
        var holder = PoolSpawnPos.Ins?.trsEffect;
        clearing.Clear();
        clearing.AddRange(enemyList);
        foreach (var enemy in clearing)
        {
            if (enemy.Type == RewardType.Coin) client?.Bank.AddBankCoin(enemy.ComputeCoin());
            FieldPool.Spawn(DeadEffect.PoolName, holder, enemy.Transform);
            FieldPool.Unspawn(enemy.GameObject);
        }
        clearing.Clear();
        FieldAudio.Play(FieldAudio.BankCoin);
        // A second clear within the window keeps the bank as the coins' target for its own full window.
        if (IsActiveAndEnabled) clearUntil = World.Time.TimeSinceStart + ClearTime;
        else
        {
            isClear = false;
            clearUntil = double.NaN;
        }
        client?.Save();
        enemyList.Clear();
    }

    protected override void LateUpdate()
    {
        if (double.IsNaN(clearUntil) || !World.Time.HasReached(clearUntil)) return;
        isClear = false;
        clearUntil = double.NaN;
    }
}

using System.Numerics;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.FieldBenchmarks;

/// <summary>
/// The real game started headless and taken into an arena fight the way a player takes it (a
/// challenge accepted), both sides with five cannons, kept at the densest a fight gets: every lane
/// holds <see cref="EnemiesPerLane"/> enemies (four waves of six, dropping, landing and walking) and
/// the player taps ten times a second. Enemies are too tough to die and are put back at their drop
/// row before they reach a line, so the fight never ends and the load stays the same.
/// </summary>
public sealed class ArenaLoad : IDisposable
{
    /// <summary>Waves come every 2 s and cross a lane in about 8: four waves of up to six a lane at once.</summary>
    public const int EnemiesPerLane = 24;
    /// <summary>Frames between the player's taps: ten a second.</summary>
    public const int TapEvery = 6;
    /// <summary>An enemy this near its line is put back at the far end.</summary>
    public const float TurnBackMargin = 12f;
    private const long ToughLife = 1_000_000_000_000L;

    private readonly string dataDir;
    private readonly ManualClock clock = new();
    private int frame;

    public ArenaLoad()
    {
        dataDir = Directory.CreateTempSubdirectory("salvo-arenabench-").FullName;
        File.WriteAllText(Path.Combine(dataDir, Client.SaveFileName), Save().ToString());
        World = new World(clock, 13, new WorldOptions { AssetsRoot = Assets.Root, DataDirectory = dataDir });
        var client = Client = FieldLoad.StartToField(World, Step);

        BattleCannon.TapStarted = _ => frame % TapEvery == 0;
        var levels = client.Cannon.weaponCannonList.ToArray();
        client.Battle.ChallengePlayer = new MatchPlayerInfo("Rival", client.Battle.CurrentScore, levels, client.Cannon.GetCannonData);
        client.Battle.CheckNotify();
        ChallengeDialog.Show();
        Step();
        (ChallengeDialog.Ins ?? throw new InvalidOperationException("no challenge page")).BtnOK();
        for (int i = 0; i < 300 && BattleBoard.Ins is not { IsFighting: true }; i++) Step();
        if (BattleBoard.Ins is not { IsFighting: true }) throw new InvalidOperationException("the fight did not start");
        Spawner.Enabled = false;
        TopUp();
    }

    public World World { get; }
    public Client Client { get; } = null!;
    public BattleSpawnEnemy Spawner => BattleSpawnEnemy.Ins ?? throw new InvalidOperationException("not in the arena");
    public int LiveEnemies => Spawner.PlayerEnemyList.Count + Spawner.OpponentEnemyList.Count;

    public int LiveBullets
    {
        get
        {
            var holder = PoolSpawnPos.Ins?.trsBullet;
            if (holder == null) return 0;
            int n = 0;
            for (int i = 0; i < holder.ChildCount; i++) if (holder.GetChild(i).GameObject.ActiveSelf) n++;
            return n;
        }
    }

    public int Cannons(bool player)
    {
        int n = 0;
        foreach (var root in World.RootObjects)
            foreach (var c in root.GetComponentsInChildren<BattleCannon>())
                if (c.IsPlayerOwn == player) n++;
        return n;
    }

    /// <summary>One frame: the lanes topped up, then one world step of 1/60 s.</summary>
    public void Frame()
    {
        TopUp();
        Step();
    }

    public void Step()
    {
        frame++;
        clock.Advance(1.0 / 60);
        World.Step();
    }

    private void TopUp()
    {
        var spawner = Spawner;
        if (spawner.IsFinish) throw new InvalidOperationException("the fight ended: " + (spawner.IsPlayerWin ? "won" : "lost"));
        while (spawner.PlayerEnemyList.Count < EnemiesPerLane || spawner.OpponentEnemyList.Count < EnemiesPerLane)
        {
            int mine = spawner.PlayerEnemyList.Count, theirs = spawner.OpponentEnemyList.Count;
            spawner.Spawn();
            Toughen(spawner.PlayerEnemyList, mine);
            Toughen(spawner.OpponentEnemyList, theirs);
        }
        TurnBack(spawner.PlayerEnemyList, -BattleScene.FinishLineZ + TurnBackMargin, isPlayer: true);
        TurnBack(spawner.OpponentEnemyList, BattleScene.FinishLineZ - TurnBackMargin, isPlayer: false);
    }

    private static void Toughen(List<BattleEnemy> lane, int from)
    {
        for (int i = from; i < lane.Count; i++) lane[i].Life = ToughLife;
    }

    private static void TurnBack(List<BattleEnemy> lane, float limit, bool isPlayer)
    {
        float back = BattleScene.DropRowsZ[^1];
        for (int i = 0; i < lane.Count; i++)
        {
            var t = lane[i].Transform;
            var p = t.Position;
            if (isPlayer ? p.Z < limit : p.Z > limit) t.Position = new Vector3(p.X, p.Y, isPlayer ? back : -back);
        }
    }

    private static JObject Save() => new()
    {
        ["ModCannon"] = new JObject
        {
            ["RestCannonList"] = new JArray(),
            ["WeaponCannonList"] = new JArray { 20, 21, 22, 23, 24 },
            ["UnlockMaxCannonData"] = 30,
        },
        ["ModPlayer"] = new JObject { ["Coin"] = 1e9, ["Diamond"] = 0, ["CurrentRank"] = 50, ["OnceMaxRank"] = 50 },
        ["ToturialModule"] = new JObject { ["NowToturial"] = 7 },
    };

    public void Dispose()
    {
        World.MakeCurrent();
        World.Time.TimeScale = 1f;
        if (!Client.IsDestroyed) Client.Destroy();
        foreach (var root in World.RootObjects.ToList()) GameObject.DestroyImmediate(root);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

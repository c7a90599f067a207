using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// A started client (shipped tables) with the enemy side of the field built as the game builds it:
/// the scene pool and its anchors, a main camera, <see cref="EnemySide.Build"/> under a field root,
/// and a shooter that fires bullets the way a cannon on a firing base does.
/// </summary>
internal sealed class EnemyFieldRig : IDisposable
{
    private EnemyFieldRig(ProgressionTestHost host) { Host = host; }

    public ProgressionTestHost Host { get; }
    public World World => Host.World;
    public Client Client => Host.Client;
    public ObjectPool Pool { get; private set; } = null!;
    public PoolSpawnPos Anchors { get; private set; } = null!;
    public Transform Field { get; private set; } = null!;
    public SpawnEnemy Spawner { get; private set; } = null!;
    public List<string> Sounds { get; } = new();

    public static JObject SaveAt(int toturial, int rank = 1, double bank = 0) => JObject.Parse(
        $"{{\"ToturialModule\":{{\"NowToturial\":{toturial}}},\"ModPlayer\":{{\"CurrentRank\":{rank},\"OnceMaxRank\":{rank}}},"
        + $"\"ModBank\":{{\"BankCoinNum\":{bank.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}}}}}")!;

    /// <summary>A field past the tutorial's placing step (waves run) unless told otherwise.</summary>
    public static EnemyFieldRig Start(int toturial = 3, int rank = 1, int seed = 1, int screenWidth = 1080, int screenHeight = 1920, bool withWaves = true)
    {
        var host = ProgressionTestHost.Start(SaveAt(toturial, rank), seed: seed);
        var rig = new EnemyFieldRig(host);
        try
        {
            rig.Build(screenWidth, screenHeight, withWaves);
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    private void Build(int width, int height, bool withWaves)
    {
        World.MakeCurrent();
        World.Screen.SetSize(width, height);
        FieldAudio.PlayAudio = Sounds.Add;
        var gm = World.CreateObject("FieldManager");
        Pool = World.CreateObject("Pool", gm.Transform).AddComponent<ObjectPool>();
        gm.AddComponent<GameManager>().Pool = Pool;

        var cam = World.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.Transform.Position = new Vector3(0f, 150f, -175f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 30f));

        var anchors = World.CreateObject("PoolSpawnPos");
        Anchors = anchors.AddComponent<PoolSpawnPos>();
        Anchors.trsEnemy = World.CreateObject("Enemies", anchors.Transform).Transform;
        Anchors.trsBullet = World.CreateObject("Bullets", anchors.Transform).Transform;
        Anchors.trsEffect = World.CreateObject("Effects", anchors.Transform).Transform;

        Field = World.CreateObject("Field").Transform;
        Spawner = EnemySide.Build(World, Field);
        // Without waves the timer never comes round.
        if (!withWaves) Spawner.SpawnTime = float.PositiveInfinity;
    }

    public void Frame(double dt = 1.0 / 60) => Host.Frame(dt);

    /// <summary>Frames of 1/60 s for about <paramref name="seconds"/>.</summary>
    public void Run(double seconds)
    {
        for (int i = 0, n = (int)Math.Round(seconds * 60); i < n; i++) Frame();
    }

    public EnemyData Row(int rank = 1) => Client.Enemy.GetEnemyData(rank)!;

    /// <summary>An enemy taken from the pool at a point, as a wave places it, with a chosen life.</summary>
    public Enemy PlaceEnemy(Vector3 at, long life, RewardType type = RewardType.Coin, float speed = 0f)
    {
        var point = World.CreateObject("TestSpawnPoint");
        point.Transform.Position = at;
        var enemy = Pool.Spawn(type == RewardType.Diamond ? SpawnEnemy.DiamondEnemyName : SpawnEnemy.EnemyName, Anchors.trsEnemy, point.Transform)
            .GetComponent<Enemy>()!;
        GameObject.DestroyImmediate(point);
        enemy.Type = type;
        enemy.InitData(Row(Client.Player.CurrentRank.Rank));
        enemy.Life = life;
        enemy.GetCoin = Enemy.CoinOf(life);
        enemy.MoveSpeed = speed;
        Spawner.enemyList.Add(enemy);
        return enemy;
    }

    /// <summary>Fires one bullet the way a cannon does: from a muzzle, along its facing, with the damage given at fire time.</summary>
    public Bullet Fire(Vector3 from, Vector3 direction, long damage)
    {
        var muzzle = World.CreateObject("Muzzle");
        muzzle.Transform.Position = from;
        muzzle.Transform.Rotation = Mathf.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        var bullet = Pool.Spawn(Bullet.PoolName, Anchors.trsBullet, muzzle.Transform).GetComponent<Bullet>()!;
        bullet.Damage = damage;
        GameObject.DestroyImmediate(muzzle);
        return bullet;
    }

    public IEnumerable<GameObject> Active(string kind) =>
        Pool.AllPools.TryGetValue(kind, out var sub) ? sub.Instances.Where(g => g.ActiveSelf) : [];

    public void Dispose()
    {
        FieldAudio.PlayAudio = null;
        SpawnEnemy.IsToturialPageShown = static () => false;
        Host.Dispose();
    }
}

/// <summary>Fires at a fixed rhythm from its muzzle like a cannon on a firing base: damage (1 + attack buff) × cannon damage, in single precision.</summary>
internal sealed class TestCannon : Behaviour
{
    public CannonData? Data { get; set; }
    public float tempTime;

    protected override void Update()
    {
        var data = Data;
        if (data == null) return;
        tempTime += World.Time.DeltaTime;
        if (tempTime < data.AttackRate / Client.Ins!.Game.DoubleSpeed) return;
        tempTime = 0f;
        var bullet = GameManager.Ins!.Pool!.Spawn(Bullet.PoolName, PoolSpawnPos.Ins?.trsBullet, Transform).GetComponent<Bullet>()!;
        float damage = 1f + Client.Ins.Game.ATKBuff;
        damage *= (float)(long)data.AttackDamage;
        bullet.Damage = (long)damage;
    }
}

[Collection(GameStatics.Name)]
public class EnemySideTests
{
    [Theory]
    [InlineData(1080, 2340, 132.2f)]    // tall phone: the line comes nearer
    [InlineData(1080, 1920, 138f)]      // 16:9 keeps the scene's place
    [InlineData(1920, 1080, 138f)]      // wide screens too
    [InlineData(1000, 2000, 134.7f)]
    public void The_spawn_line_moves_nearer_on_tall_screens(int width, int height, float z)
    {
        using var rig = EnemyFieldRig.Start(screenWidth: width, screenHeight: height);
        var line = rig.Field.Find("SpawnLine")!;
        Assert.Equal(0f, line.LocalPosition.X);
        Assert.Equal(5f, line.LocalPosition.Y);
        Assert.Equal(z, line.LocalPosition.Z, 3);
    }

    [Fact]
    public void The_field_has_more_spawn_points_than_the_largest_wave_all_facing_the_far_end()
    {
        using var rig = EnemyFieldRig.Start();
        var points = rig.Spawner.SpawnPos;
        Assert.True(points.Length >= rig.Spawner.MaxSpawnNum);
        Assert.Equal(points.Length, points.Select(p => p.Position.X).Distinct().Count());
        Assert.All(points, p => Assert.True(Vector3.Distance(Vector3.UnitZ, p.Forward) < 1e-5f));
        // Every point lies between the walls the bullets bounce off.
        Assert.All(points, p => Assert.InRange(p.Position.X, -EnemySide.WallX + 4f, EnemySide.WallX - 4f));
    }

    [Fact]
    public void Building_registers_the_templates_under_the_pools_folder()
    {
        using var host = ProgressionTestHost.Start(EnemyFieldRig.SaveAt(3));
        var gm = host.World.CreateObject("FieldManager");
        var pool = host.World.CreateObject("Pool", gm.Transform).AddComponent<ObjectPool>();
        pool.ResourceDir = "Prefabs/Field/";
        gm.AddComponent<GameManager>().Pool = pool;
        EnemySide.Build(host.World, host.World.CreateObject("Field").Transform);

        foreach (var name in new[] { "Enemy", "DiamondEnemy", "Bullet", "DeadEffect", "CoinEffect" })
            Assert.True(host.World.Resources.HasTemplate("Prefabs/Field/" + name), name);
        Assert.True(host.World.Resources.HasTemplate("FiveCoinEff"));
        var bullet = pool.Spawn("Bullet", null, gm.Transform);
        Assert.Equal("Bullet", bullet.Name);
        Assert.NotNull(bullet.GetComponent<Bullet>());
    }
}

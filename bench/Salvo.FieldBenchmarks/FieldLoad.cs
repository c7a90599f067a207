using System.Numerics;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.FieldBenchmarks;

/// <summary>
/// The real game started headless up to its main field, every resting and firing base holding a
/// cannon, and kept under a fixed load: <see cref="Enemies"/> live enemies walking down the lane
/// and <see cref="Bullets"/> bullets in flight. Enemies are too tough to die and are walked back
/// up the lane before they reach the removal line, so the load stays the same frame after frame.
/// </summary>
public sealed class FieldLoad : IDisposable
{
    public const int DefaultEnemies = 150, DefaultBullets = 300;
    /// <summary>The load kept up: live enemies and bullets in flight.</summary>
    public int Enemies { get; }
    public int Bullets { get; }
    /// <summary>An enemy below this z is put back up the lane, well before the removal line.</summary>
    public const float TurnBackZ = 0f;
    public const float LaneTop = EnemySide.SpawnLineZ;
    private const long ToughLife = 1_000_000_000_000L;

    private readonly string dataDir;
    private readonly ManualClock clock = new();
    private readonly SubPool bulletPool;
    private readonly List<Cannon> firing = new();
    private readonly Random spread = new(7);
    private int nextShooter;

    /// <summary>
    /// Bullets topped up are left at their muzzles, dozens on one spot in one frame, as this load
    /// first did; otherwise each is moved along its flight, as steady fire spreads them.
    /// </summary>
    public static bool Clumped { get; set; }

    public FieldLoad(bool fill = true, int enemies = DefaultEnemies, int bullets = DefaultBullets)
    {
        Enemies = enemies;
        Bullets = bullets;
        dataDir = Directory.CreateTempSubdirectory("salvo-fieldbench-").FullName;
        WriteSave(dataDir);
        World = new World(clock, 11, new WorldOptions { AssetsRoot = Assets.Root, DataDirectory = dataDir });
        Client = StartToField(World, Step);
        // Let the saved cannons grow in.
        for (int i = 0; i < 40; i++) Step();

        var grid = RestingBaseManager.Ins ?? throw new InvalidOperationException("no resting grid");
        var row = WeaponBaseManager.Ins ?? throw new InvalidOperationException("no firing row");
        RestingFilled = grid.RestingList.Count(b => b.FirstChild != null);
        RestingCount = grid.RestingList.Count;
        foreach (var b in row.WeaponList)
            if (b.FirstChild?.GameObject.GetComponent<Cannon>() is { } c) firing.Add(c);
        WeaponCount = row.WeaponList.Count;
        var pool = GameManager.Ins?.Pool ?? throw new InvalidOperationException("no object pool");
        if (!pool.AllPools.TryGetValue(Bullet.PoolName, out var bp))
        {
            firing[0].Fire();
            bp = pool.AllPools[Bullet.PoolName];
        }
        bulletPool = bp;
        if (!fill) return;
        Spawner.Enabled = false;
        TopUp();
    }

    public World World { get; }
    public Client Client { get; } = null!;
    public int RestingFilled { get; }
    public int RestingCount { get; }
    public int WeaponCount { get; }
    public int FiringCount => firing.Count;
    public SpawnEnemy Spawner => SpawnEnemy.Ins ?? throw new InvalidOperationException("no spawner");
    public int LiveEnemies => Spawner.enemyList.Count;

    public int LiveBullets
    {
        get
        {
            int n = 0;
            var list = bulletPool.Instances;
            for (int i = 0; i < list.Count; i++) if (list[i].ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>One frame: the load topped up, then one world step of 1/60 s.</summary>
    public void Frame()
    {
        TopUp();
        Step();
    }

    public void Run(int frames) { for (int i = 0; i < frames; i++) Frame(); }

    public void Step()
    {
        clock.Advance(1.0 / 60);
        World.Step();
    }

    private void TopUp()
    {
        var spawner = Spawner;
        var random = World.Random;
        // Waves come 4 to 8 at a time; the last wave may go a few over.
        while (spawner.enemyList.Count < Enemies)
        {
            int before = spawner.enemyList.Count;
            spawner.Spawn();
            for (int i = before; i < spawner.enemyList.Count; i++)
            {
                var e = spawner.enemyList[i];
                e.Life = ToughLife;
                var p = e.Transform.Position;
                e.Transform.Position = new Vector3(p.X, p.Y, random.Range(TurnBackZ + 10f, LaneTop));
            }
        }
        var enemies = spawner.enemyList;
        for (int i = 0; i < enemies.Count; i++)
        {
            var t = enemies[i].Transform;
            var p = t.Position;
            if (p.Z < TurnBackZ) t.Position = new Vector3(p.X, p.Y, LaneTop);
        }
        for (int n = LiveBullets; n < Bullets; n++)
        {
            var next = NextPooledBullet();
            firing[nextShooter].Fire();
            nextShooter = (nextShooter + 1) % firing.Count;
            if (Clumped) continue;
            var instances = bulletPool.Instances;
            var shot = next ?? instances[^1];
            if (shot.GetComponent<Bullet>()?.rd is not { } body) continue;
            // As if fired a moment ago: somewhere along its flight, not on top of the last shots.
            var v = body.Velocity;
            var dir = v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.UnitZ;
            var p = shot.Transform.Position;
            float reach = dir.Z > 0.05f ? (Bullet.MaxZ - p.Z) / dir.Z : 50f;
            shot.Transform.Position = p + dir * (float)(spread.NextDouble() * 0.9 * Math.Max(0f, reach));
        }
    }

    // The pool hands out the newest idle instance, or makes a new one at the end.
    private GameObject? NextPooledBullet()
    {
        var list = bulletPool.Instances;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] && !list[i].ActiveSelf) return list[i];
        return null;
    }

    /// <summary>Installs the game in <paramref name="world"/> (540×960, a fixed wall clock) and steps it until the main field is up.</summary>
    internal static Client StartToField(World world, Action step)
    {
        world.Screen.SetSize(540, 960);
        world.MakeCurrent();
        GameSetup.Install(world);
        var client = Client.Ins ?? throw new InvalidOperationException("the first scene made no client");
        client.System.Clock = ManualWallClock.AtLocal(new DateTime(2024, 6, 1, 12, 0, 0), ManualWallClock.FixedZone(TimeSpan.FromHours(8)));
        for (int i = 0; i < 120 && !(client.Inited && world.Scenes.ActiveScene.Name == GameSetup.MainScene && ModLoad.Ins is not { PageCount: > 0 }); i++) step();
        if (!client.Inited || world.Scenes.ActiveScene.Name != GameSetup.MainScene) throw new InvalidOperationException("the field did not load");
        return client;
    }

    public static void WriteSave(string dir, bool signedToday = false)
    {
        Directory.CreateDirectory(dir);
        var save = Save();
        if (signedToday) SignToday(save);
        File.WriteAllText(Path.Combine(dir, Client.SaveFileName), save.ToString());
    }

    /// <summary>Marks the save signed in on this computer's today, as a window run would find it after the day's first look.</summary>
    public static void SignToday(JObject save) =>
        save["DailySign"] = new JObject { ["LastSignTime"] = SystemModule.ToGameStamp(DateTime.Now), ["SignDayNum"] = 1 };

    private static JObject Save()
    {
        // Distinct levels, so nothing merges by itself; the trash takes one cell of the grid.
        var rest = new JArray();
        for (int i = 0; i < FieldScene.Columns * FieldScene.Rows - 1; i++) rest.Add(i + 1);
        var weapon = new JArray();
        for (int i = 0; i < FieldScene.WeaponCount; i++) weapon.Add(20 + i);
        return new JObject
        {
            ["ModCannon"] = new JObject { ["RestCannonList"] = rest, ["WeaponCannonList"] = weapon, ["UnlockMaxCannonData"] = 30 },
            // The top rank: kills never make the rank page open over the field being measured.
            ["ModPlayer"] = new JObject { ["Coin"] = 1e9, ["Diamond"] = 0, ["CurrentRank"] = 50, ["OnceMaxRank"] = 50 },
            ["ToturialModule"] = new JObject { ["NowToturial"] = 7 },
        };
    }

    public void Dispose()
    {
        World.MakeCurrent();
        if (!Client.IsDestroyed) Client.Destroy();
        foreach (var root in World.RootObjects.ToList()) GameObject.DestroyImmediate(root);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

/// <summary>The repository's packaged assets, found from the working directory or the program's folder.</summary>
public static class Assets
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Salvo.slnx"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("cannot find the repository (Salvo.slnx) above " + Directory.GetCurrentDirectory());
    }
}

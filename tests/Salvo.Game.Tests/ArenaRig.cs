using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// The real game started headless on its normal field from a save with the given firing row, with
/// hands for the arena: open the leaderboard, match, accept a challenge, tap the field, give up,
/// and run until something has happened.
/// </summary>
internal sealed class ArenaRig : IDisposable
{
    public ArenaRig(int[]? weapon = null, int[]? rest = null, int rank = 1, double coins = 1000, Action<JObject>? save = null)
    {
        Field = new FieldRig(rest: rest, weapon: weapon ?? [10, 10, 10, 10, 10], coins: coins, unlocked: 10, save: doc =>
        {
            doc["ModPlayer"]["CurrentRank"] = rank;
            save?.Invoke(doc);
        });
        // The field rig stops the normal waves; the arena runs its own.
        Client.Analytcs.Recorded += (id, p) =>
        {
            if (id == StatEvent.匹配对战.ID && p != null) FightResults.AddRange(p.Keys);
        };
    }

    public FieldRig Field { get; }
    public World World => Field.World;
    public Client Client => Field.Client;
    public BattleModule Battle => Client.Battle;
    public BattleSpawnEnemy Spawner => BattleSpawnEnemy.Ins ?? throw new InvalidOperationException("not in the arena");
    /// <summary>The analytics labels of every scored fight ("胜利" or "失败").</summary>
    public List<string> FightResults { get; } = new();

    public string Scene => World.Scenes.ActiveScene.Name;

    public void Frame(double dt = 1.0 / 60) => Field.Frame(dt);
    public void Run(double seconds, double dt = 1.0 / 60) => Field.Run(seconds, dt);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of frames.</summary>
    public double RunUntil(Func<bool> done, double seconds, string what, Action? eachFrame = null)
    {
        double t = 0;
        while (!done())
        {
            if (t > seconds) throw new Xunit.Sdk.XunitException($"not {what} after {seconds} s");
            eachFrame?.Invoke();
            Frame();
            t += 1.0 / 60;
        }
        return t;
    }

    public MatchPlayerInfo Rival(long score, params int[] cannons) =>
        new("Rival", score, cannons.Length == 0 ? [0, 0, 0, 0, 0] : cannons, Client.Cannon.GetCannonData);

    /// <summary>Accepts a challenge from <paramref name="rival"/> and runs until the fight screen is up and its intro over.</summary>
    public void FightAgainst(MatchPlayerInfo rival)
    {
        Battle.ChallengePlayer = rival;
        Battle.CheckNotify();
        Assert.NotNull(ChallengeDialog.Show());
        Frame();
        ChallengeDialog.Ins!.BtnOK();
        RunUntil(() => BattleBoard.Ins is { IsFighting: true }, 5, "fighting");
    }

    /// <summary>One press and release on the middle of the field, over no button.</summary>
    public void Tap()
    {
        var at = new Vector2(World.Screen.Width / 2f, World.Screen.Height * 0.55f);
        World.Input.SetPointer(at, true);
        Frame();
        World.Input.SetPointer(at, false);
        Frame();
    }

    public void PressEscape()
    {
        World.Input.SetKey(Key.Escape, true);
        Frame();
        World.Input.SetKey(Key.Escape, false);
        Frame();
    }

    /// <summary>Bullets flying now.</summary>
    public int Bullets => World.RootObjects.Count == 0 ? 0 : CountActive(BattleCannon.BulletName);

    private int CountActive(string name)
    {
        var holder = PoolSpawnPos.Ins?.trsBullet;
        if (holder == null) return 0;
        int n = 0;
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var go = holder.GetChild(i).GameObject;
            if (go.ActiveSelf && go.Name == name) n++;
        }
        return n;
    }

    /// <summary>Puts an enemy of a lane on the floor at <paramref name="at"/>, landed and walking.</summary>
    public BattleEnemy PlaceEnemy(bool playerLane, Vector3 at, long life = 100)
    {
        var spawner = Spawner;
        var point = World.CreateObject("At");
        point.Transform.Position = at;
        var enemy = FieldPool.Spawn<BattleEnemy>(playerLane ? BattleSpawnEnemy.PlayerEnemyName : BattleSpawnEnemy.OpponentEnemyName,
            PoolSpawnPos.Ins?.trsEnemy, point.Transform);
        GameObject.Destroy(point);
        enemy.IsPlayerOwn = playerLane;
        enemy.InitData(Client.Enemy.GetEnemyData(1)!);
        enemy.Life = life;
        enemy.IsCollision = true;
        enemy.rigidbody!.IsKinematic = true;
        enemy.Transform.Position = at;
        (playerLane ? spawner.PlayerEnemyList : spawner.OpponentEnemyList).Add(enemy);
        return enemy;
    }

    public void Dispose()
    {
        World.Time.TimeScale = 1f;
        BattleCannon.ResetSharedTimer();
        Field.Dispose();
    }
}

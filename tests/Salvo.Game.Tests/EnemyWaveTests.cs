/*
 * Checks when enemy waves come, how large they are, where they are placed, and which type, life
 * and coin value each enemy gets. Most tests start an EnemyFieldRig and read the result from the
 * spawner's enemyList. The timing tests advance the rig frame by frame, while those on size, type
 * and life call Spawn directly, so neither the wave timer nor movement takes part.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// The rig sets static hooks and makes its own world current, so these tests share an xUnit
/// collection, whose tests do not run in parallel with each other.
/// </summary>
[Collection(GameStatics.Name)]
public class EnemyWaveTests
{
    [Fact]
    public void A_wave_of_four_to_eight_enemies_comes_every_second_from_distinct_points()
    {
        using var rig = EnemyFieldRig.Start();
        var spawner = rig.Spawner;
        // Without diamond enemies the whole wave comes from one pool kind, which the type check
        // and the final pool count rely on.
        spawner.DiamondProbability = 0f;
        var sizes = new List<int>();
        int seen = 0;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            rig.Frame();
            // No cannon fires here, so the list only grows: a changed count is a new wave, and the
            // entries past seen are its members.
            if (spawner.enemyList.Count == seen) continue;
            int wave = spawner.enemyList.Count - seen;
            Assert.Equal(spawner.SpawnNum, wave);
            sizes.Add(wave);
            var fresh = spawner.enemyList.Skip(seen).ToList();
            // Apart from each other, just placed at the line, in spawn order after the older ones.
            Assert.Equal(wave, fresh.Select(e => e.Transform.Position.X).Distinct().Count());
            Assert.All(fresh, e => Assert.Equal(138f, e.Transform.Position.Z, 3));
            Assert.All(fresh, e => Assert.Equal(RewardType.Coin, e.Type));
            Assert.All(fresh, e => Assert.Same(rig.Anchors.trsEnemy, e.Transform.Parent));
            Assert.Empty(spawner.posList);
            seen = spawner.enemyList.Count;
        }
        // A wave every 61 frames of 1/60 s (the timer restarts from 0): 11 in 12 s.
        Assert.Equal(11, sizes.Count);
        Assert.All(sizes, n => Assert.InRange(n, 4, 8));
        Assert.True(sizes.Distinct().Count() > 2, "wave sizes should vary");
        Assert.Equal(sizes.Sum(), rig.Active(SpawnEnemy.EnemyName).Count());
    }

    [Fact]
    public void Enemies_walk_backwards_at_twelve_units_a_second()
    {
        using var rig = EnemyFieldRig.Start();
        // This is 61 frames, just enough for the first wave, so z0 is read at the spawn line.
        rig.Run(1.02);
        // Copied, because later waves join the live list during the next two seconds.
        var first = rig.Spawner.enemyList.ToList();
        Assert.NotEmpty(first);
        float z0 = first[0].Transform.Position.Z;
        rig.Run(2);
        Assert.All(first, e => Assert.Equal(z0 - 24f, e.Transform.Position.Z, 1));
        Assert.All(first, e => Assert.Equal(EnemySide.SpawnLineY, e.Transform.Position.Y, 3));
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]    // the placing step is being shown: hold back
    [InlineData(2, false, true)]
    [InlineData(3, true, true)]
    [InlineData(3, false, true)]
    [InlineData(7, false, true)]
    public void Waves_wait_for_the_tutorial(int step, bool pageShown, bool waves)
    {
        using var rig = EnemyFieldRig.Start(toturial: step);
        SpawnEnemy.IsToturialPageShown = () => pageShown;
        // 180 frames have room for two waves of 61 frames each, so an empty list means the waves
        // were held, not late.
        rig.Run(3);
        Assert.Equal(waves, rig.Spawner.enemyList.Count > 0);
        Assert.Equal(waves, SpawnEnemy.IsWaveAllowed());
        // A held timer does not run up, so the first wave still waits its full time once allowed.
        if (!waves) Assert.Equal(0f, rig.Spawner.tempTime);
    }

    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(1f, 1, 1)]
    [InlineData(0.2f, 0.12, 0.28)]
    public void A_spawned_enemy_is_a_diamond_enemy_at_the_given_chance(float chance, double low, double high)
    {
        using var rig = EnemyFieldRig.Start(seed: 11);
        rig.Spawner.DiamondProbability = chance;
        for (int i = 0; i < 80; i++) rig.Spawner.Spawn();
        var all = rig.Spawner.enemyList;
        // 80 waves of at least four enemies. At a chance of 0.2 the share of 320 has a standard
        // deviation of about 0.022, so 0.12 to 0.28 leaves over three of them on either side.
        Assert.True(all.Count >= 320);
        double share = all.Count(e => e.Type == RewardType.Diamond) / (double)all.Count;
        Assert.InRange(share, low, high);
        // Diamond enemies come from their own pool kind.
        Assert.All(all, e => Assert.Equal(e.Type == RewardType.Diamond ? "DiamondEnemy" : "Enemy", e.GameObject.Name));
    }

    [Fact]
    public void A_wave_larger_than_the_spawn_points_is_cut_to_the_points()
    {
        using var rig = EnemyFieldRig.Start();
        var spawner = rig.Spawner;
        // Equal bounds leave one possible size, three more than there are points; the distinct X
        // values below show that no point is used twice.
        spawner.MinSpawnNum = spawner.MaxSpawnNum = spawner.SpawnPos.Length + 3;
        spawner.Spawn();
        Assert.Equal(spawner.SpawnPos.Length, spawner.enemyList.Count);
        Assert.Equal(spawner.SpawnPos.Length, spawner.enemyList.Select(e => e.Transform.Position.X).Distinct().Count());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(30)]
    public void Lives_come_from_the_row_of_the_current_rank(int rank)
    {
        using var rig = EnemyFieldRig.Start(rank: rank, seed: rank);
        var row = rig.Row(rank);
        for (int i = 0; i < 30; i++) rig.Spawner.Spawn();
        var lives = rig.Spawner.enemyList.Select(e => e.Life).ToList();
        Assert.All(rig.Spawner.enemyList, e => Assert.Same(row, e.data));
        Assert.All(lives, l => Assert.InRange(l, (long)row.MinLife, (long)row.MaxLife));
        Assert.True(lives.Distinct().Count() > 1);
        Assert.All(rig.Spawner.enemyList, e =>
        {
            Assert.Equal(Enemy.CoinOf(e.Life), e.GetCoin);
            Assert.Equal(SUtility.FormatBigNum(e.Life, 0), e.txtLife!.Text);
        });
    }

    [Fact]
    public void Lives_are_drawn_in_single_precision()
    {
        using var rig = EnemyFieldRig.Start();
        // 2^24 + 1 has no single-precision value: it becomes 2^24.
        var row = new EnemyData(JArray.Parse("[99, 1, 16777217, 16777217, 1, 1, 1, 1, 1]")!);
        var enemy = rig.PlaceEnemy(new Vector3(0f, 5f, 100f), 1);
        // PlaceEnemy has already set a life of 1 and its coins, so this second call must replace
        // both.
        enemy.InitData(row);
        Assert.Equal(16777216L, enemy.Life);
        Assert.Equal(16777216L / 3 * 10, enemy.GetCoin);
    }

    /// <summary>
    /// From 7 up the values equal life / 3 * 10 in whole numbers: 31 / 3 is 10, giving 100. Lives 2
    /// to 6 depart from that, as 6 gives 10 and not 20. -5 / 3 truncates towards zero to -1, giving
    /// -10.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(1L, 0L)]
    [InlineData(2L, 4L)]
    [InlineData(3L, 6L)]
    [InlineData(4L, 8L)]
    [InlineData(5L, 9L)]
    [InlineData(6L, 10L)]
    [InlineData(7L, 20L)]
    [InlineData(30L, 100L)]
    [InlineData(31L, 100L)]
    [InlineData(-5L, -10L)]
    [InlineData(9_000_000_000_000L, 30_000_000_000_000L)]
    public void The_coin_value_of_a_life(long life, long coins) => Assert.Equal(coins, Enemy.CoinOf(life));
}

/*
 * Checks what an enemy's damage, death or breakthrough does to its life text, the player's coins
 * and diamonds, the bank and the pooled death effects. Most tests start the field without waves,
 * so the only enemies are those from PlaceEnemy, and then call TakeDamage or let frames pass. A
 * kill pays the player at once, while an enemy crossing the line removes the whole field and pays
 * the bank. Tests that touch the static plugin slot or the static clear event undo it in a finally
 * block, because other tests share them.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

[Collection(GameStatics.Name)]
public class EnemyDeathTests
{
    /// <summary>
    /// Far up the field from the line near the cannon, so damage, not a breakthrough, is what
    /// removes an enemy placed here.
    /// </summary>
    private static readonly Vector3 Far = new(0f, 5f, 100f);

    [Fact]
    public void A_hit_takes_life_shows_it_and_pulses_the_body()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        var enemy = rig.PlaceEnemy(Far, 1234);
        enemy.TakeDamage(200);
        Assert.Equal(1034, enemy.Life);
        Assert.Equal("1K", enemy.txtLife!.Text);   // whole numbers, shortened
        rig.Run(0.1);
        // A tenth of a second into the pulse the body has grown to 1.15; by half a second after
        // the last hit it must be back at exactly 1.
        Assert.Equal(1.15f, enemy.trsCube!.LocalScale.X, 2);
        // A second hit mid-pulse starts it over and never leaves the body grown.
        enemy.TakeDamage(1);
        rig.Run(0.5);
        Assert.Equal(Vector3.One, enemy.trsCube.LocalScale);
        Assert.True(enemy.GameObject.ActiveSelf);
        Assert.Contains(enemy, rig.Spawner.enemyList);
    }

    /// <summary>
    /// A life of 7 is worth 20 coins and a life of 2 is worth 4. With the boost running these
    /// become 100 and 20, and hitting a life of 7 for 50 still pays 20.
    /// </summary>
    [Theory]
    [InlineData(7L, 7L, 0f, 20d)]        // exactly to 0 kills
    [InlineData(7L, 50L, 0f, 20d)]       // the coin value fixed at spawn is paid, not what is left
    [InlineData(7L, 7L, 60f, 100d)]      // five-fold coins
    [InlineData(2L, 3L, 60f, 20d)]
    public void A_kill_pays_the_spawn_value_times_the_five_fold_boost(long life, long damage, float fiveCoinTime, double paid)
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        rig.Client.Game.FiveCoinTime = fiveCoinTime;
        rig.Frame();
        var enemy = rig.PlaceEnemy(Far, life);
        // A bystander 20 units to the side shows that a kill removes the one enemy and leaves the
        // rest of the list alone.
        var other = rig.PlaceEnemy(Far + new Vector3(20f, 0f, 0f), 99);
        double coins = rig.Client.Player.Coin;
        int kills = rig.Client.Player.DestroyEnemyNum;

        enemy.TakeDamage(damage);

        Assert.Equal(coins + paid, rig.Client.Player.Coin);
        Assert.Equal(kills + 1, (int)rig.Client.Player.DestroyEnemyNum);
        Assert.False(enemy.GameObject.ActiveSelf);
        Assert.Equal("0", enemy.txtLife!.Text); // an overkill never reads as a negative life
        Assert.Equal([other], rig.Spawner.enemyList);
        var effect = Assert.Single(rig.Active(DeadEffect.PoolName));
        Assert.Equal(enemy.Transform.Position, effect.Transform.Position);
        Assert.Same(rig.Anchors.trsEffect, effect.Transform.Parent);
        // A dead enemy hit again in the same moment pays nothing more.
        enemy.TakeDamage(damage);
        Assert.Equal(coins + paid, rig.Client.Player.Coin);
        Assert.Equal(kills + 1, (int)rig.Client.Player.DestroyEnemyNum);
    }

    [Fact]
    public void A_diamond_enemy_pays_diamonds_and_saves_but_no_coins()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        var enemy = rig.PlaceEnemy(Far, 5, RewardType.Diamond);
        Assert.Equal("DiamondEnemy", enemy.GameObject.Name);
        double coins = rig.Client.Player.Coin;
        enemy.TakeDamage(5);
        // Read as a total and not as a difference, so the range check counts on the player
        // starting without diamonds.
        int diamonds = rig.Client.Player.Diamond;
        Assert.InRange(diamonds, 1, 5);
        Assert.Equal(coins, rig.Client.Player.Coin);
        // The fallback of -1 lies outside the possible payout, so an unsaved value cannot pass for
        // a saved one.
        Assert.Equal(diamonds, rig.Host.Saved("ModPlayer")["Diamond"].OptInt(-1));
        Assert.Single(rig.Host.Tips);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void A_kill_vibrates_when_vibration_is_on(int setting, int calls)
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        rig.World.Settings.SetInt(Enemy.VibrationSetting, setting);
        var plugin = new RecordingPlugin();
        var saved = NativeModule.Plugin;
        NativeModule.Plugin = plugin;
        try
        {
            rig.PlaceEnemy(Far, 3).TakeDamage(3);
        }
        finally { NativeModule.Plugin = saved; }
        // The recorded text is the method name, a colon and the arguments joined by commas, so
        // this checks the two vibration arguments as well.
        Assert.Equal(calls, plugin.Calls.Count(c => c == "vibrator:5,1"));
    }

    /// <summary>
    /// The expected 124 is 100 + 4 + 20; the diamond enemy adds nothing. The walker starts at z -40
    /// and its effect is expected between -45 and -50, which at 12 units a second takes under a
    /// second. The player's own coins must not change.
    /// </summary>
    [Fact]
    public void The_breakthrough_clears_every_enemy_into_the_bank_and_saves()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        int raised = 0;
        // A named function, so that the same handler can be removed from the static event at the
        // end.
        void OnClear(ClientEvent e, object[] a) => raised++;
        UnSpawnEnemy.EventUnSpawnAll.Register(OnClear);
        try
        {
            var walker = rig.PlaceEnemy(new Vector3(0f, 5f, -40f), 30, speed: -12f);   // 100 coins
            rig.PlaceEnemy(new Vector3(-27f, 5f, 60f), 2);                              // 4
            rig.PlaceEnemy(new Vector3(27f, 5f, 90f), 7);                               // 20
            rig.PlaceEnemy(new Vector3(9f, 5f, 120f), 1000, RewardType.Diamond);        // nothing
            var positions = rig.Spawner.enemyList.Select(e => e.Transform.Position).ToList();
            double coins = rig.Client.Player.Coin;

            // Stops as soon as the field is empty; the limit of 60 frames makes a missed
            // breakthrough fail the assertions and not loop forever.
            for (int i = 0; i < 60 && rig.Spawner.enemyList.Count > 0; i++) rig.Frame();

            Assert.Empty(rig.Spawner.enemyList);
            Assert.Empty(rig.Active(SpawnEnemy.EnemyName));
            Assert.Empty(rig.Active(SpawnEnemy.DiamondEnemyName));
            Assert.Equal(124d, rig.Client.Bank.BankCoinNum);
            Assert.Equal(coins, rig.Client.Player.Coin);
            Assert.Equal(124d, rig.Host.Saved("ModBank")["BankCoinNum"].OptDouble(-1));
            Assert.Equal(1, raised);
            Assert.Equal(1, rig.Client.Player.UnSpawnTriggerTimes);

            Assert.Contains(FieldAudio.BankCoin, rig.Sounds);
            // A death effect where each of them stood.
            var effects = rig.Active(DeadEffect.PoolName).Select(e => e.Transform.Position).ToList();
            Assert.Equal(4, effects.Count);
            Assert.Contains(effects, p => p.Z < -45f && p.Z > -50f);
            // The walker moved after the positions were taken, so its entry is skipped and its
            // effect checked by range above. The others stood still and must match exactly.
            foreach (var p in positions.Skip(1)) Assert.Contains(p, effects);
            Assert.True(walker.Transform.Position.Z > EnemySide.RemovalLineZ - 2f);

            Assert.True(rig.Spawner.isClear);
            // The clear state lasts two seconds: still on after 1.9 s, off after 2.1 s.
            rig.Run(1.9);
            Assert.True(rig.Spawner.isClear);
            rig.Run(0.2);
            Assert.False(rig.Spawner.isClear);
        }
        finally { UnSpawnEnemy.EventUnSpawnAll.Remove(OnClear); }
    }

    [Fact]
    public void Enemies_walking_in_from_the_spawn_line_break_through_and_the_waves_go_on()
    {
        using var rig = EnemyFieldRig.Start();
        // Without diamond enemies each one is worth its ComputeCoin value, so the bank's sum can
        // be worked out from the list.
        rig.Spawner.DiamondProbability = 0f;
        // The first wave needs (138 - (-52 + 2 + 4)) / 12 s = 15.5 s.
        rig.Run(15);
        Assert.Equal(0d, rig.Client.Bank.BankCoinNum);
        Assert.True(rig.Spawner.enemyList.Count > 40);
        List<Enemy> before = [];
        for (int i = 0; i < 120 && rig.Client.Bank.BankCoinNum == 0; i++)
        {
            // Taken anew before each frame, so after the loop it holds the enemies as they were
            // just before the frame that filled the bank.
            before = rig.Spawner.enemyList.ToList();
            rig.Frame();
        }
        Assert.Equal(before.Sum(e => (double)e.ComputeCoin()), rig.Client.Bank.BankCoinNum);
        Assert.All(before, e => Assert.False(e.GameObject.ActiveSelf));
        Assert.All(before, e => Assert.DoesNotContain(e, rig.Spawner.enemyList));
        rig.Run(1.1);
        Assert.NotEmpty(rig.Spawner.enemyList);
    }

    /// <summary>
    /// The first clear alone would end at 2 s. The check at 3 s still finds the state on because
    /// the second clear, made at 1.5 s, extends it to 3.5 s; at 3.6 s it is off.
    /// </summary>
    [Fact]
    public void Two_clears_in_a_row_keep_the_bank_as_the_coins_target_for_two_seconds_after_the_second()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        rig.Spawner.UnSpawnAll();
        rig.Run(1.5);
        rig.Spawner.UnSpawnAll();
        rig.Run(1.5);
        Assert.True(rig.Spawner.isClear);
        rig.Run(0.6);
        Assert.False(rig.Spawner.isClear);
    }

    /// <summary>
    /// Stands in for the platform and notes the calls. The void overload records the arguments too,
    /// the generic one just the method name, and it answers with the type's default.
    /// </summary>
    private sealed class RecordingPlugin : INativePlugin
    {
        public List<string> Calls { get; } = new();
        public void Call(string method, params object?[] args) => Calls.Add(method + ":" + string.Join(",", args));
        public T? Call<T>(string method, params object?[] args) { Calls.Add(method); return default; }
    }
}

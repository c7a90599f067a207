/*
 * Fires real bullets on an enemy field and checks their whole life: launch, bounces, hits, and
 * each way back to the pool. Most tests start the rig without waves, so the only enemies are those
 * placed by hand and contacts can be counted; the last one lets a cannon work against live waves.
 * A frame is 1/60 s, which moves a bullet 5 units at its speed of 300, and the distances below
 * follow from that. A bullet that has gone back is recognised by its inactive game object, and its
 * fields can still be read until it is fired again.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

[Collection(GameStatics.Name)]
public class BulletTests
{
    /// <summary>
    /// Height of the shots. Enemies are placed at 5 and are still struck at this height.
    /// </summary>
    private const float Y = 8f;

    [Fact]
    public void A_bullet_flies_along_its_muzzle_at_300_and_a_returned_one_starts_afresh()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        var bullet = rig.Fire(new Vector3(10f, Y, -60f), Vector3.UnitZ, 42);
        Assert.Same(rig.Anchors.trsBullet, bullet.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0f, 300f), bullet.rd!.Velocity);
        Assert.Equal(42, bullet.Damage);
        Assert.Equal([FieldAudio.Shoot], rig.Sounds);
        rig.Frame();
        // One frame at 300 units a second: -60 + 300 / 60 = -55.
        Assert.Equal(-55f, bullet.Transform.Position.Z, 3);
        Assert.Equal(Y, bullet.Transform.Position.Y, 3);   // no gravity

        // Leaves a used counter behind, so the 0 below can only come from the reset on firing.
        bullet.collisionNum = 12;
        rig.Pool.Unspawn(bullet.GameObject);
        // The direction has length √2, so a speed of 300 shows that it is normalised first.
        var again = rig.Fire(new Vector3(-10f, Y, -60f), new Vector3(1f, 0f, 1f), 7);
        Assert.Same(bullet, again);
        Assert.Equal(0, again.collisionNum);
        Assert.Equal(7, again.Damage);
        Assert.Equal(300f, again.rd!.Velocity.Length(), 2);
        // Old trail points would draw a streak from the bullet's last place to its new muzzle.
        Assert.Empty(again.traEffect!.Points);
    }

    [Theory]
    [InlineData(GameMode.Normal, 1)]
    [InlineData(GameMode.Secret, 0)]    // contacts are not counted there
    public void A_bullet_bounces_off_a_side_wall_keeping_its_speed(GameMode mode, int counted)
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        rig.Client.Game.Mode = mode;
        var bullet = rig.Fire(new Vector3(0f, Y, 0f), new Vector3(1f, 0f, 1f), 10);
        // At 45 degrees the bullet makes about 212 units a second on each axis, so 0.3 s carries
        // it some 64 units up the field, with time for one bounce.
        rig.Run(0.3);
        Assert.True(bullet.GameObject.ActiveSelf);
        var v = bullet.rd!.Velocity;
        Assert.True(v.X < 0f, "the wall sends it back across the field");
        Assert.True(v.Z > 0f);
        Assert.Equal(300f, v.Length(), 1);
        Assert.Equal(counted, bullet.collisionNum);
        Assert.True(bullet.Transform.Position.X < EnemySide.WallX);
    }

    [Fact]
    public void A_bullet_keeps_hitting_with_its_full_damage_and_the_30th_contact_takes_it_back_first()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        // The two enemies stand either side of the muzzle and send the bullet back and forth. A
        // life of a million keeps both standing through all contacts.
        var front = rig.PlaceEnemy(new Vector3(0f, 5f, 40f), 1_000_000);
        var back = rig.PlaceEnemy(new Vector3(0f, 5f, -20f), 1_000_000);
        var bullet = rig.Fire(new Vector3(0f, Y, 10f), Vector3.UnitZ, 7);
        // Gives up after 600 frames, or 10 s, so a bullet that is never taken back fails the test
        // instead of hanging it.
        for (int i = 0; i < 60 * 10 && bullet.GameObject.ActiveSelf; i++) rig.Frame();

        Assert.False(bullet.GameObject.ActiveSelf);
        Assert.Equal(30, bullet.collisionNum);
        // Contacts 1, 3, …, 29 on the front one, 2, …, 28 on the back one; the 30th hurts nobody.
        Assert.Equal(1_000_000 - 15 * 7, front.Life);
        Assert.Equal(1_000_000 - 14 * 7, back.Life);
    }

    /// <summary>
    /// The contact that reaches the limit takes the bullet back before it does damage, so a limit
    /// of n gives n - 1 hits: 1 leaves the front enemy at 1000, 2 leaves it at 993.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void A_lower_contact_limit_takes_the_bullet_back_sooner(int limit, int hits)
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        var front = rig.PlaceEnemy(new Vector3(0f, 5f, 40f), 1000);
        rig.PlaceEnemy(new Vector3(0f, 5f, -20f), 1000);
        var bullet = rig.Fire(new Vector3(0f, Y, 10f), Vector3.UnitZ, 7);
        bullet.maxCollisionNum = limit;
        rig.Run(1);
        Assert.False(bullet.GameObject.ActiveSelf);
        Assert.Equal(1000 - hits * 7, front.Life);
    }

    [Fact]
    public void Hits_kill_and_pay_through_the_bullet()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        // Life equals the bullet's damage, so a single hit kills.
        var enemy = rig.PlaceEnemy(new Vector3(0f, 5f, 40f), 7);
        double coins = rig.Client.Player.Coin;
        rig.Fire(new Vector3(0f, Y, 0f), Vector3.UnitZ, 7);
        rig.Run(0.3);
        Assert.False(enemy.GameObject.ActiveSelf);
        Assert.Equal(coins + 20, rig.Client.Player.Coin);
    }

    /// <summary>
    /// The bullets fly inwards, so the position after the step decides. In normal mode 245 becomes
    /// 240 and is out, while 230 becomes 225 and stays; secret mode reaches further, keeping 240
    /// and dropping 257. At the near end normal mode drops -100 and keeps -85, secret mode drops
    /// -135 and keeps -115.
    /// </summary>
    [Theory]
    // One frame moves a bullet 5 units before the test.
    [InlineData(GameMode.Normal, 245f, -1f, false)]
    [InlineData(GameMode.Normal, 230f, -1f, true)]
    [InlineData(GameMode.Normal, -105f, 1f, false)]
    [InlineData(GameMode.Normal, -90f, 1f, true)]
    [InlineData(GameMode.Secret, 245f, -1f, true)]
    [InlineData(GameMode.Secret, 262f, -1f, false)]
    [InlineData(GameMode.Secret, -120f, 1f, true)]
    [InlineData(GameMode.Secret, -140f, 1f, false)]
    public void A_bullet_beyond_the_fields_ends_goes_back_to_the_pool(GameMode mode, float z, float towards, bool stays)
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        rig.Client.Game.Mode = mode;
        var bullet = rig.Fire(new Vector3(70f, Y, z), new Vector3(0f, 0f, towards), 10);
        rig.Frame();
        Assert.Equal(stays, bullet.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_bullet_flying_back_towards_the_grid_is_taken_by_the_removal_volume()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        var bullet = rig.Fire(new Vector3(0f, Y, -60f), -Vector3.UnitZ, 10);
        // Thirty frames are 150 units of flight, a bound that ends the loop if the volume misses
        // the bullet.
        for (int i = 0; i < 30 && bullet.GameObject.ActiveSelf; i++) rig.Frame();
        Assert.False(bullet.GameObject.ActiveSelf);
        // Taken as it reached the volume, long before the field's end or the grid.
        Assert.InRange(bullet.Transform.Position.Z, EnemySide.BulletRemovalZ - 4f, EnemySide.BulletRemovalZ + 10f);
    }

    /// <summary>
    /// The limit itself still flies: 200 stays and 199.9 goes.
    /// </summary>
    [Theory]
    [InlineData(150f, false)]
    [InlineData(199.9f, false)]
    [InlineData(200f, true)]
    public void A_bullet_slower_than_200_goes_back_to_the_pool(float speed, bool stays)
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        var bullet = rig.Fire(new Vector3(0f, Y, -40f), Vector3.UnitZ, 10);
        // Overwrites the 300 given at launch, the quickest way to a slow bullet without arranging
        // collisions.
        bullet.rd!.Velocity = new Vector3(0f, 0f, speed);
        rig.Frame();
        Assert.Equal(stays, bullet.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_trail_shows_only_while_double_speed_runs()
    {
        using var rig = EnemyFieldRig.Start(withWaves: false);
        var bullet = rig.Fire(new Vector3(0f, Y, -40f), Vector3.UnitZ, 10);
        rig.Frame();
        Assert.False(bullet.traEffect!.Visible);
        // 0.05 s is about three frames: one frame later double speed still runs, and the 0.1 s
        // below outlasts it.
        rig.Client.Game.DoubleSpeedTime = 0.05f;
        rig.Frame();
        Assert.True(bullet.traEffect.Visible);
        rig.Run(0.1);
        Assert.False(bullet.traEffect.Visible);
    }

    [Fact]
    public void A_cannon_firing_at_the_waves_kills_and_pays_with_a_handful_of_pooled_bullets()
    {
        using var rig = EnemyFieldRig.Start(rank: 2);
        // Takes chance diamonds out of the rewards, so that the kills pay in coins.
        rig.Spawner.DiamondProbability = 0f;
        var cannonRow = rig.Client.Cannon.GetCannonData(3)!;
        var cannon = rig.World.CreateObject("Cannon");
        cannon.Transform.Position = new Vector3(0f, Y, -60f);
        cannon.AddComponent<TestCannon>().Data = cannonRow;
        double coins = rig.Client.Player.Coin;
        int kills = rig.Client.Player.DestroyEnemyNum;

        rig.Run(14);

        Assert.True(rig.Client.Player.DestroyEnemyNum - kills >= 5);
        Assert.True(rig.Client.Player.Coin > coins);
        var bullets = rig.Pool.AllPools[Bullet.PoolName].Instances;
        // The pool's list holds the bullets ever made for it, so a small count after 14 s of
        // firing shows that they are reused.
        Assert.InRange(bullets.Count, 1, 12);
        // (1 + 0.02) × 15 in single precision is 15.3: every bullet hits for 15.
        Assert.All(bullets, b => Assert.Equal(15, b.GetComponent<Bullet>()!.Damage));
    }
}

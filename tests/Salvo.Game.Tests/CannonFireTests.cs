/*
 * Checks how cannons on firing bases shoot and aim, and that resting ones do neither. Each test
 * sets up a FieldRig with levels per base and runs frames, while the cannons act by themselves.
 * Shots are read from the cannon's timer or from a bullet found by name, and aim is read as the
 * angle between the cannon's forward direction and a target. Enemies are placed by hand into the
 * spawner's list, whose order decides which of them count as older.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>Cannons on the firing bases of a started game: their rhythm, their bullets and where they turn.</summary>
[Collection(GameStatics.Name)]
public sealed class CannonFireTests
{
    /// <summary>
    /// Short frames keep the timing error small: a shot is noticed at most 1/120 second late, well
    /// inside the tolerated tenth.
    /// </summary>
    private const double Dt = 1.0 / 120;

    [Theory]
    [InlineData(false, 0.9, 1.1)]
    [InlineData(true, 0.45, 0.55)]
    public void Shots_come_at_the_table_rate_within_a_tenth_and_twice_as_often_at_double_speed(bool doubleSpeed, double min, double max)
    {
        using var rig = new FieldRig(weapon: [1]);
        if (doubleSpeed) rig.Client.Game.DoubleSpeedTime = 600;
        var c = rig.CannonOn(rig.Weapon(0));
        // Measured from a shot on: the boost takes hold on the next frame, half-way through an interval.
        rig.Frame(Dt);
        c.tempTime = 0f;
        Assert.Equal(1f, (float)c.Data!.AttackRate);

        var shots = new List<double>();
        float last = c.tempTime;
        double t = 0;
        for (int i = 0; i < (int)(12 / Dt); i++)
        {
            rig.Frame(Dt);
            t += Dt;
            // The timer counts up and falls back at a shot, so a value lower than in the last
            // frame marks one.
            if (c.tempTime < last) shots.Add(t);
            last = c.tempTime;
        }
        var gaps = shots.Zip(shots.Skip(1), (a, b) => b - a).ToList();
        // Twelve seconds at the slowest gap of 1.1 give 10 shots and so 9 gaps; at 0.55 they give
        // 21 shots and 20 gaps, above the 18 asked for.
        Assert.True(gaps.Count >= (doubleSpeed ? 18 : 9), $"only {shots.Count} shots");
        // Each bound is widened by one frame, since shots are only seen at frame ends.
        Assert.All(gaps, g => Assert.InRange(g, min - Dt, max + Dt));
        // The period is drawn anew: not every gap is the same.
        Assert.True(gaps.Max() - gaps.Min() > 2 * Dt);
        Assert.True(rig.World.Find(Cannon.BulletName) != null, "no bullet was fired");
    }

    [Fact]
    public void Cannons_on_resting_bases_never_fire_and_carry_no_gun()
    {
        using var rig = new FieldRig(rest: [3]);
        var c = rig.CannonOn(rig.Rest(0));
        rig.Run(3);
        Assert.False(c.IsCanFire);
        Assert.False(c.goGun!.ActiveSelf);
        Assert.Null(rig.World.Find(Cannon.BulletName));
        // An unturned cannon shows that resting ones do not aim either.
        Assert.Equal(Quaternion.Identity, c.Transform.Rotation);
    }

    [Theory]
    [InlineData(10L, 0.5f, 15L)]
    [InlineData(3L, 0f, 3L)]
    [InlineData(7L, 0.25f, 8L)]
    // Single precision: 2^24 + 1 is not a float, so the odd unit is lost.
    [InlineData(16777217L, 0f, 16777216L)]
    public void Bullet_damage_is_the_buffed_damage_in_single_precision_truncated(long damage, float buff, long expected)
    {
        Assert.Equal(expected, Cannon.ShotDamage(damage, buff));
    }

    [Fact]
    public void A_fired_bullet_carries_the_cannons_damage_with_the_games_attack_buff()
    {
        using var rig = new FieldRig(weapon: [0, 0, 20], unlocked: 20);
        var c = rig.CannonOn(rig.Weapon(2));
        Bullet? bullet = null;
        // Stops at the first bullet, before it can hit or leave the field, and gives up after 240
        // frames.
        for (int i = 0; i < 240 && bullet == null; i++)
        {
            rig.Frame();
            bullet = rig.World.Find(Cannon.BulletName)?.GetComponent<Bullet>();
        }
        Assert.NotNull(bullet);
        Assert.Equal(Cannon.ShotDamage(c.Data!.AttackDamage, rig.Client.Game.ATKBuff), bullet!.Damage);
        Assert.Equal(PoolSpawnPos.Ins!.trsBullet, bullet.Transform.Parent);
    }

    /// <summary>
    /// Reuses the running spawner or makes one, then appends the enemy to its list. Call order
    /// therefore sets the age that aiming goes by.
    /// </summary>
    private static Enemy EnemyAt(FieldRig rig, Vector3 at)
    {
        var spawner = SpawnEnemy.Ins ?? rig.World.CreateObject("Spawner").AddComponent<SpawnEnemy>();
        var go = rig.World.CreateObject("Enemy", PoolSpawnPos.Ins!.trsEnemy);
        go.Transform.Position = at;
        var e = go.AddComponent<Enemy>();
        spawner.enemyList.Add(e);
        return e;
    }

    /// <summary>
    /// Compares headings about the upright axis in degrees and ignores height. The difference is
    /// not wrapped, so both headings must stay away from the seam at 180 degrees; the targets here
    /// lie ahead of the cannons.
    /// </summary>
    private static float YawTowards(Cannon c, Vector3 point)
    {
        var f = c.Transform.Forward;
        var d = point - c.Transform.Position;
        var a = MathF.Atan2(f.X, f.Z);
        var b = MathF.Atan2(d.X, d.Z);
        return MathF.Abs(a - b) * Mathf.Rad2Deg;
    }

    [Fact]
    public void With_one_enemy_every_firing_cannon_turns_to_it()
    {
        using var rig = new FieldRig(weapon: [1, 0, 0, 0, 1]);
        var enemy = EnemyAt(rig, new Vector3(-30f, 5f, 120f));
        rig.Run(0.6);
        foreach (var i in new[] { 0, 4 })
            Assert.InRange(YawTowards(rig.CannonOn(rig.Weapon(i)), enemy.Transform.Position), 0f, 3f);
    }

    [Fact]
    public void With_five_enemies_only_the_older_two_are_aimed_at_and_the_nearer_of_them_wins()
    {
        using var rig = new FieldRig(weapon: [0, 0, 1]);
        var c = rig.CannonOn(rig.Weapon(2));
        // The first two added are the candidates, and of these the one at z 110 is nearer than the
        // one at z 150. The enemy at z 60 is closest of all but fourth in the list, so it must be
        // passed over.
        EnemyAt(rig, new Vector3(40f, 5f, 150f));
        var second = EnemyAt(rig, new Vector3(-20f, 5f, 110f));
        EnemyAt(rig, new Vector3(0f, 5f, 200f));
        var nearest = EnemyAt(rig, new Vector3(25f, 5f, 60f));
        EnemyAt(rig, new Vector3(10f, 5f, 170f));
        rig.Run(0.6);
        Assert.InRange(YawTowards(c, second.Transform.Position), 0f, 3f);
        Assert.True(YawTowards(c, nearest.Transform.Position) > 10f);
    }

    [Fact]
    public void Aiming_by_hand_turns_the_firing_cannons_to_the_point_held()
    {
        using var rig = new FieldRig(weapon: [1, 1]);
        var target = new Vector3(35f, 0f, 90f);
        // Aiming by hand needs both this flag and a held pointer, so the release comes only after
        // the checks.
        rig.Client.Cannon.IsFireOnCommand = true;
        rig.World.Input.SetPointer(rig.ScreenOf(target), true);
        rig.Run(0.3);
        foreach (var i in new[] { 0, 1 })
        {
            var c = rig.CannonOn(rig.Weapon(i));
            Assert.InRange(YawTowards(c, target), 0f, 3f);
            // It turns about the upright only.
            Assert.InRange(c.Transform.Forward.Y, -0.01f, 0.01f);
        }
        rig.Release();
    }
}

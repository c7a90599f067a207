using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// An arena bullet: it flies straight at its speed and bounces off whatever it touches, without a
/// limit, until it leaves the arena. It hurts only the enemies of its own side.
/// </summary>
public sealed class BattleBullet : Behaviour, IReusableObject
{
    public const float MaxAbsZ = 130f;
    /// <summary>The height shots fly at, and how far off it a bullet may go.</summary>
    public const float FlightY = BattleScene.MuzzleY, MaxOffHeight = 2f;

    /// <summary>Whether the fight screen reports fast tapping; the player's bullets trail meanwhile.</summary>
    public static Func<bool> IsDoubleSpeed { get; set; } = static () => false;

    /// <summary>
    /// Seconds a bullet may fly. Bounces are not limited, but a shot glancing off an enemy's side can
    /// end up running across the lane between the walls for ever; any real path leaves far sooner.
    /// </summary>
    public const float MaxFlightTime = 8f;

    public bool IsPlayerOwn = true;
    public long Damage = 10;
    public float Speed = 300f;
    public TrailRenderer? traEffect;
    public Rigidbody? rd;
    public float flightTime;

    public void OnSpawn()
    {
        flightTime = 0f;
        traEffect?.Clear();
        if (traEffect != null) traEffect.Visible = false;
        if (rd != null) rd.Velocity = Transform.Forward * Speed;
        FieldAudio.Play(FieldAudio.Shoot);
    }

    public void OnUnSpawn()
    {
        if (rd != null) rd.Velocity = Vector3.Zero;
    }

    public void ShowTrail(bool on)
    {
        if (traEffect != null) traEffect.Visible = on;
    }

    protected override void Update()
    {
        var p = Transform.Position;
        flightTime += World.Time.DeltaTime;
        if (MathF.Abs(p.Z) > MaxAbsZ || MathF.Abs(p.Y - FlightY) > MaxOffHeight || flightTime > MaxFlightTime)
        {
            FieldPool.Unspawn(GameObject);
            return;
        }
        if (IsPlayerOwn) ShowTrail(IsDoubleSpeed());
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!GameObject.ActiveSelf) return;
        if (collision.ContactCount > 0)
        {
            var n = collision.GetContact(0).Normal;
            var forward = Vector3.Reflect(Transform.Forward, n);
            // Kept level: a bounce never lifts a shot out of the lane.
            forward = new Vector3(forward.X, 0f, forward.Z);
            if (forward.LengthSquared() > 1e-6f)
            {
                forward = Vector3.Normalize(forward);
                Transform.Rotation = Mathf.LookRotation(forward, Vector3.UnitY);
                if (rd != null) rd.Velocity = forward * Speed;
            }
        }
        var other = collision.Rigidbody?.GameObject ?? collision.GameObject;
        if (!other.CompareTag(UnSpawnEnemy.EnemyTag)) return;
        var enemy = other.GetComponent<BattleEnemy>();
        if (enemy != null && enemy.IsPlayerOwn == IsPlayerOwn) enemy.TakeDamage(Damage);
    }
}

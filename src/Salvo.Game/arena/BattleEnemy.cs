using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// One enemy of an arena lane: dropped from above, it lands on the floor, turns upright and walks
/// towards its lane's finish line. Bullets of its own side hurt it; killing it pays nothing.
/// </summary>
public sealed class BattleEnemy : Behaviour, IReusableObject
{
    /// <summary>Height of a landed enemy's centre.</summary>
    public const float StandY = 5f;
    public const float LandTurn = 0.3f;
    public const float HitPulseScale = 1.25f, HitPulseTime = 0.1f;
    /// <summary>A player's-lane enemy past this z makes the danger area flash.</summary>
    public const float FlashLineZ = -83f;

    public TextLabel3D? txtLife;
    public Rigidbody? rigidbody;
    /// <summary>Has landed on the floor.</summary>
    public bool IsCollision;
    public bool IsPlayerOwn = true;
    public long Life;
    /// <summary>Along z, units per second: the player's lane walks this way, the opponent's the other.</summary>
    public float MoveSpeed = -27f;
    public EnemyData? data;
    /// <summary>The body that pulses when hit.</summary>
    public Transform? trsCube;

    private float pulseAt = -1f;

    public void OnSpawn()
    {
        IsCollision = false;
        pulseAt = -1f;
        turnAt = -1f;
        if (trsCube != null) trsCube.LocalScale = Vector3.One;
        if (rigidbody != null)
        {
            rigidbody.IsKinematic = false;
            rigidbody.Velocity = Vector3.Zero;
        }
    }

    public void OnUnSpawn()
    {
        if (rigidbody != null) rigidbody.Velocity = Vector3.Zero;
    }

    /// <summary>A life between the row's bounds, drawn in single precision.</summary>
    public void InitData(EnemyData _data)
    {
        ArgumentNullException.ThrowIfNull(_data);
        data = _data;
        float r = World.Random.Range(0f, 1f);
        float min = (float)(long)_data.MinLife;
        float span = (float)((long)_data.MaxLife - (long)_data.MinLife);
        Life = (long)(r * span + min);
        ShowLife();
        GetComponent<EnemyLook>()?.Paint(_data.Level, RewardType.Coin);
    }

    public void TakeDamage(long damage)
    {
        if (!GameObject.ActiveInHierarchy || Life <= 0) return;
        Life -= damage;
        ShowLife();
        pulseAt = 0f;
        if (Life <= 0) Dead();
    }

    /// <summary>Bursts and leaves its lane. The arena pays nothing for kills.</summary>
    public void Dead()
    {
        FieldPool.Spawn(DeadEffect.PoolName, PoolSpawnPos.Ins?.trsEffect, Transform);
        var spawner = BattleSpawnEnemy.Ins;
        if (spawner == null) FieldPool.Unspawn(GameObject);
        else if (IsPlayerOwn) spawner.UnSpawnPlayerEnemy(this);
        else spawner.UnSpawnOpponentEnemy(this);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (IsCollision || !collision.GameObject.CompareTag(GoTag.Floor)) return;
        IsCollision = true;
        if (rigidbody != null)
        {
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.IsKinematic = true;
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, StandY, p.Z);
        landedFrom = Transform.LocalRotation;
        turnAt = 0f;
    }

    // The turn upright after landing, stepped here: enemies land by the dozen every wave.
    private Quaternion landedFrom = Quaternion.Identity;
    private float turnAt = -1f;

    private void StepTurn(float dt)
    {
        if (turnAt < 0f) return;
        turnAt += dt;
        float u = MathF.Min(1f, turnAt / LandTurn);
        Transform.LocalRotation = Quaternion.Slerp(landedFrom, Quaternion.Identity, u * (2f - u));
        if (u >= 1f) turnAt = -1f;
    }

    protected override void Update()
    {
        StepPulse(World.Time.DeltaTime);
        if (!IsCollision) return;
        StepTurn(World.Time.DeltaTime);
        float dz = (IsPlayerOwn ? MoveSpeed : -MoveSpeed) * World.Time.DeltaTime;
        var p = Transform.Position;
        // Straight along the lane, also while still turning upright after the landing.
        Transform.Position = new Vector3(p.X, p.Y, p.Z + dz);
        if (IsPlayerOwn && p.Z < FlashLineZ) FlashRedArea.Ins?.SetAlpha(FlashRedArea.FlashTime, FlashRedArea.FlashLoops);
    }

    private void ShowLife()
    {
        if (txtLife != null) SUtility.SetBigNum(txtLife, Life, 0);
    }

    private void StepPulse(float dt)
    {
        if (pulseAt < 0f || trsCube == null) return;
        trsCube.LocalScale = new Vector3(Enemy.PulseScale(ref pulseAt, dt, HitPulseScale, HitPulseTime));
    }
}

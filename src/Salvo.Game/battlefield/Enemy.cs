using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>What a killed enemy pays.</summary>
public enum RewardType
{
    Coin = 0,
    Diamond = 1,
}

/// <summary>
/// One enemy of a wave: it walks backwards along its spawn point's facing towards the player's
/// line, loses life to bullets and pays the player when it dies.
/// </summary>
public sealed class Enemy : Behaviour, IReusableObject
{
    /// <summary>Below this world z the red warning area flashes.</summary>
    public const float FlashLineZ = -32f;
    public const float HitPulseScale = 1.15f, HitPulseTime = 0.1f;
    public const int VibrateDuration = 5, VibrateAmplitude = 1;
    public const string VibrationSetting = "IsVibrationOn";

    public TextLabel3D? txtLife;
    public long Life;
    /// <summary>Along the enemy's own z, units per second; negative walks backwards.</summary>
    public float MoveSpeed = -12f;
    /// <summary>The table row it was made from.</summary>
    public EnemyData? data;
    public RewardType Type;
    /// <summary>Coin value fixed at spawn.</summary>
    public long GetCoin;
    /// <summary>The body that pulses when hit.</summary>
    public Transform? trsCube;

    /// <summary>Gives a freshly spawned enemy its life from the row.</summary>
    public void InitData(EnemyData row)
    {
        ArgumentNullException.ThrowIfNull(row);
        data = row;
        float r = World.Random.Range(0f, 1f);
        // Single precision, as lives always were drawn: large lives lose their low digits.
        float min = (float)(long)row.MinLife;
        float max = (float)(long)row.MaxLife;
        float span = max - min;
        float life = r * span;
        life += min;
        Life = (long)life;
        GetCoin = CoinOf(Life);
        ShowLife();
        GetComponent<EnemyLook>()?.Paint(row.Level, Type);
    }

    public void TakeDamage(long damage)
    {
        // A returned enemy can still be told about a hit from the same physics step; it pays once.
        if (!GameObject.ActiveInHierarchy || Life <= 0) return;
        Life -= damage;
        ShowLife();
        Pulse();
        if (Life <= 0) Dead();
    }

    public void Dead()
    {
        var spawner = SpawnEnemy.Ins;
        if (spawner != null) spawner.UnSpawnEnemy(this);
        else FieldPool.Unspawn(GameObject);
        FieldPool.Spawn(DeadEffect.PoolName, PoolSpawnPos.Ins?.trsEffect, Transform);
        var client = Client.Ins;
        if (client == null) return;
        client.Player.DestroyEnemy(this);
        if (World.Settings.GetInt(VibrationSetting, 1) == 1) client.Native.Vibrator(VibrateDuration, VibrateAmplitude);
    }

    /// <summary>What the enemy is worth with the life it has now.</summary>
    public long ComputeCoin() => CoinOf(Life);

    /// <summary>Coins of an enemy of life <paramref name="life"/>: small lives are worth a little more than the rule gives.</summary>
    public static long CoinOf(long life) => life switch
    {
        2 => 4,
        3 => 6,
        4 => 8,
        5 => 9,
        6 => 10,
        _ => life / 3 * 10,
    };

    // Seconds into the hit pulse; negative while none runs.
    private float pulseAt = -1f;

    protected override void Update()
    {
        StepPulse(World.Time.DeltaTime);
        var t = Transform;
        t.Position += t.Forward * (MoveSpeed * World.Time.DeltaTime);
        if (t.Position.Z < FlashLineZ) FlashRedArea.Ins?.SetAlpha(FlashRedArea.FlashTime, FlashRedArea.FlashLoops);
    }

    public void OnSpawn() => ResetPulse();

    public void OnUnSpawn() => ResetPulse();

    // The killing hit leaves the life below zero; the label reads 0 then. The label keeps the
    // characters, so a new amount on every hit makes no string.
    private void ShowLife()
    {
        if (txtLife != null) SUtility.SetBigNum(txtLife, Math.Max(Life, 0), 0);
    }

    // Grows the body and back on every hit. Hits come many times a second, so this runs here
    // rather than as a new tween each time; a new hit starts the pulse over.
    private void Pulse()
    {
        if (trsCube == null) return;
        pulseAt = 0f;
    }

    private void StepPulse(float dt)
    {
        if (pulseAt < 0f || trsCube == null) return;
        trsCube.LocalScale = new Vector3(PulseScale(ref pulseAt, dt, HitPulseScale, HitPulseTime));
    }

    /// <summary>
    /// One step of a hit pulse: out-quad up to <paramref name="peak"/> in <paramref name="half"/> seconds,
    /// then back to 1; <paramref name="at"/> (seconds into it) turns −1 once it is over.
    /// </summary>
    internal static float PulseScale(ref float at, float dt, float peak, float half)
    {
        at += dt;
        if (at >= 2f * half)
        {
            at = -1f;
            return 1f;
        }
        bool up = at < half;
        float u = (up ? at : at - half) / half;
        u = u * (2f - u);
        return up ? 1f + (peak - 1f) * u : peak + (1f - peak) * u;
    }

    private void ResetPulse()
    {
        pulseAt = -1f;
        if (trsCube == null) return;
        trsCube.DOKill();
        trsCube.LocalScale = Vector3.One;
    }
}

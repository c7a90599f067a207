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
        if (txtLife != null) txtLife.Text = SUtility.BigNumLabel(Life, 0, txtLife.Text);
    }

    private void StepPulse(float dt)
    {
        if (pulseAt < 0f || trsCube == null) return;
        trsCube.LocalScale = new Vector3(Enemy.PulseScale(ref pulseAt, dt, HitPulseScale, HitPulseTime));
    }
}

/// <summary>
/// A cannon of an arena lane. It turns to the nearest of the older half of its lane's enemies.
/// The player's fire one shot each per tap; the opponent's all feed one shared timer, and each time
/// it runs out the cannon that found it so fires.
/// </summary>
public sealed class BattleCannon : Behaviour, IReusableObject
{
    public const string PoolPrefix = "Battle";
    public const string BulletName = "BattleBullet";
    public const float AimTurn = 0.3f;
    /// <summary>The opponent's shared timer draws its next wait from here, seconds.</summary>
    public const float MinFireTime = 0.2f, MaxFireTime = 1f;

    // Shared by every arena cannon and kept from fight to fight: the opponent's side fires about one
    // shot per cannon per wait, whoever reaches the wait first.
    private static float _fireTime;
    private static float _fireTimer;

    /// <summary>A tap this frame fires the player's cannons; the fight screen plugs in what counts as one.</summary>
    public static Func<World, bool> TapStarted { get; set; } = DefaultTap;

    public TextLabel3D? txtLevel;
    public bool IsPlayerOwn = true;
    public Transform? PosBullet;
    public CannonData? Data;
    public Animator? aniIdle;
    public readonly List<Shape> tinted = new();

    private Tween? growTween;
    private LookAtTweener? aimTween;

    public static string PoolName(CannonData data) => PoolPrefix + data.Prefab;

    public void OnSpawn()
    {
        growTween?.Kill();
        Transform.LocalScale = Vector3.Zero;
        growTween = Transform.DOScale(Cannon.FullScale, Cannon.GrowTime);
        if (aniIdle != null) aniIdle.Enabled = true;
    }

    public void OnUnSpawn()
    {
        growTween?.Kill();
        growTween = null;
        aimTween?.Kill();
        aimTween = null;
    }

    public void InitData(CannonData _data)
    {
        ArgumentNullException.ThrowIfNull(_data);
        Data = _data;
        if (txtLevel != null) txtLevel.Text = ((int)_data.Level).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var colour = Cannon.LevelColor(_data.Level);
        foreach (var s in tinted) s.Color = colour;
    }

    protected override void Update()
    {
        var spawner = BattleSpawnEnemy.Ins;
        if (spawner == null) return;
        var lane = IsPlayerOwn ? spawner.PlayerEnemyList : spawner.OpponentEnemyList;
        if (lane.Count == 0) return;
        Aim(lane);
        if (IsPlayerOwn)
        {
            if (!spawner.IsFinish && TapStarted(World)) Attack();
        }
        else EnemyAttack();
    }

    /// <summary>The target among the older half of <paramref name="lane"/>: the nearest, the earlier on a tie; the first when the half is empty.</summary>
    public int ChooseTarget(List<BattleEnemy> lane)
    {
        int half = lane.Count / 2;
        if (half == 0) return 0;
        var here = Transform.Position;
        int kept = 0;
        float best = float.MaxValue;
        for (int i = 0; i < half; i++)
        {
            float d = Vector3.Distance(here, lane[i].Transform.Position);
            if (d < best)
            {
                best = d;
                kept = i;
            }
        }
        return kept;
    }

    private void Aim(List<BattleEnemy> lane)
    {
        var target = lane[ChooseTarget(lane)].Transform.Position;
        // Turned level: the shots fly at the muzzle's height.
        var point = new Vector3(target.X, Transform.Position.Y, target.Z);
        if (aimTween is { IsActive: true } t)
        {
            t.ChangeTarget(point);
            return;
        }
        aimTween = Transform.DOLookAt(point, AimTurn).SetAutoKill(false);
    }

    /// <summary>The opponent's side: one cannon fires each time the shared wait is over.</summary>
    public void EnemyAttack()
    {
        _fireTimer += World.Time.DeltaTime;
        if (_fireTimer < _fireTime) return;
        Attack();
        _fireTime = World.Random.Range(MinFireTime, MaxFireTime);
        _fireTimer = 0f;
    }

    /// <summary>One bullet from the muzzle, with the player's attack bonus (which both sides get).</summary>
    public void Attack()
    {
        if (Data == null) return;
        var bullet = FieldPool.Spawn<BattleBullet>(BulletName, PoolSpawnPos.Ins?.trsBullet, PosBullet ?? Transform);
        bullet.IsPlayerOwn = IsPlayerOwn;
        bullet.Damage = Cannon.ShotDamage(Data.AttackDamage, Client.Ins?.Game.ATKBuff ?? 0f);
        if (!IsPlayerOwn) bullet.ShowTrail(World.Random.Range(0f, 1f) > 0.5f);
    }

    /// <summary>A press on the field, not on a button, or the space bar.</summary>
    public static bool DefaultTap(World world)
    {
        var input = world.Input;
        if (input.GetKeyDown(Key.Space)) return true;
        return input.PointerPressed && !SUtility.IsPointerOverUI(world, input.PointerPosition);
    }

    /// <summary>Back to the first shot firing at once, as after start-up.</summary>
    internal static void ResetSharedTimer()
    {
        _fireTime = 0f;
        _fireTimer = 0f;
    }
}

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

/// <summary>One side's five firing bases: the cannons of the player's row, or of the opponent's.</summary>
public sealed class BattleWeaponBaseManager : Behaviour
{
    public bool IsPlayerOwn = true;
    public List<Transform> WeaponList = new();
    public readonly List<BattleCannon> CannonList = new();

    protected override void Start() => InitCannon();

    /// <summary>Puts a cannon on each base whose level is 1 or more; the opponent's face the other way.</summary>
    public void InitCannon()
    {
        var client = Client.Ins;
        if (client == null) return;
        IReadOnlyList<int> levels = IsPlayerOwn ? client.Cannon.weaponCannonList : client.Battle.CurMatchPlayer?.Cannon ?? [];
        for (int i = 0; i < levels.Count && i < WeaponList.Count; i++)
        {
            if (levels[i] < 1) continue;
            var data = client.Cannon.GetCannonData(levels[i]);
            if (data == null)
            {
                Log.Error($"[BattleWeaponBaseManager] no cannon of level {levels[i]} for base {i}");
                continue;
            }
            var place = WeaponList[i];
            var cannon = FieldPool.Spawn<BattleCannon>(BattleCannon.PoolName(data), place, place);
            cannon.IsPlayerOwn = IsPlayerOwn;
            if (!IsPlayerOwn) cannon.Transform.Rotation = Mathf.Euler(0f, 180f, 0f);
            cannon.InitData(data);
            CannonList.Add(cannon);
        }
    }
}

using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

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

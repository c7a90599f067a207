using System.Collections;
using System.Numerics;
using Salvo.Engine;
using static Salvo.Game.FieldShapes;

namespace Salvo.Game;

/// <summary>
/// The one firing base of the secret field: it gets a cannon of the level's own number, whatever
/// cannons the player owns. The cannon cannot be picked up and aims only where the player holds.
/// </summary>
public sealed class SecretWeaponBaseManager : GenericSingleton<SecretWeaponBaseManager>
{
    /// <summary>The firing bases in scene order; only the first is used.</summary>
    public List<WeaponBase> WeaponList = new();
    /// <summary>The cannon placed, once it is.</summary>
    public Cannon? Cannon { get; private set; }

    protected override void Start() => InitCannon();

    public void InitCannon()
    {
        var host = Client.Ins;
        if (host == null || WeaponList.Count == 0 || Cannon != null) return;
        int level = host.Secret.CurrentPointLv;
        var data = host.Cannon.GetCannonData(level);
        if (data == null)
        {
            Log.Error($"[SecretWeaponBaseManager] no cannon of level {level} for the secret level");
            return;
        }
        Cannon = RestingBaseManager.SpawnOn(WeaponList[0], data);
    }
}

/// <summary>
/// The formation of a secret level: every enemy of the level's row, all with its life, placed at
/// its positions when the field opens. The last kill wins the level; the first enemy at the line
/// loses it. Either way the end page opens a moment later.
/// </summary>
public sealed class SecretSpawnEnemy : GenericSingleton<SecretSpawnEnemy>
{
    /// <summary>The pause between the fight's end and the end page.</summary>
    public const float EndDelay = 1.1f;
    public const string WinStat = "胜利", LoseStat = "失败", LevelStat = "最高{0}关";

    public bool IsPlayerWin;
    /// <summary>A defeat is being processed; more enemies at the line change nothing.</summary>
    public bool IsGameOver;
    /// <summary>Enemies still alive.</summary>
    public readonly List<SecretEnemy> PlayerEnemyList = new();

    // The fight has ended one way or the other; nothing may end it again.
    private bool isSettled;

    /// <summary>The end page; the realm's pages plug it in. Until they do the result is only logged.</summary>
    public static Action<bool> ShowEnd { get; set; } = DefaultShowEnd;

    public static void ResetEnd() => ShowEnd = DefaultShowEnd;

    private static void DefaultShowEnd(bool isWin) => Log.Info("[SecretSpawnEnemy] end page (no page yet): " + (isWin ? "won" : "lost"));

    protected override void Start() => Spawn();

    /// <summary>Places the current level's formation under the spawner.</summary>
    public void Spawn()
    {
        var data = Client.Ins?.Secret.GetCurrentPointInfo()?.Data;
        if (data == null)
        {
            Log.Error("[SecretSpawnEnemy] no secret level is being played");
            return;
        }
        foreach (var p in data.EnemyPosList)
        {
            var go = World.Resources.Instantiate(World, SecretScene.EnemyResource, Transform);
            go.Transform.LocalPosition = p;
            go.Transform.LocalRotation = Quaternion.Identity;
            var enemy = go.GetComponent<SecretEnemy>() ?? throw new InvalidOperationException("the secret enemy resource has no SecretEnemy");
            PlayerEnemyList.Add(enemy);
            enemy.InitData(data.Life);
        }
    }

    public void EnemyDead(SecretEnemy enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        if (!PlayerEnemyList.Remove(enemy) || PlayerEnemyList.Count > 0 || IsGameOver || isSettled) return;
        isSettled = true;
        StartRoutine(Win());
    }

    private IEnumerator Win()
    {
        yield return new WaitForSeconds(EndDelay);
        IsPlayerWin = true;
        var host = Client.Ins;
        int level = host?.Secret.CurrentPointLv ?? 0;
        host?.Secret.PassCurrent();
        ShowEnd(true);
        StatEvent.秘境结局.Trigger(WinStat, 1);
        StatEvent.秘境关卡.Trigger(string.Format(System.Globalization.CultureInfo.InvariantCulture, LevelStat, level), 1);
    }

    /// <summary>An enemy reached the line: every enemy goes and the fight is lost.</summary>
    public void UnSpawnAll()
    {
        if (IsGameOver || isSettled) return;
        IsGameOver = true;
        isSettled = true;
        var holder = PoolSpawnPos.Ins?.trsEffect;
        foreach (var enemy in PlayerEnemyList)
        {
            if (enemy.IsDestroyed) continue;
            if (GameManager.Ins?.Pool != null) FieldPool.Spawn(DeadEffect.PoolName, holder, enemy.Transform);
            GameObject.Destroy(enemy.GameObject);
        }
        StartRoutine(Lose());
    }

    private IEnumerator Lose()
    {
        yield return new WaitForSeconds(EndDelay);
        PlayerEnemyList.Clear();
        IsPlayerWin = false;
        IsGameOver = false;
        ShowEnd(false);
        StatEvent.秘境结局.Trigger(LoseStat, 1);
    }
}

/// <summary>One enemy of a secret formation: it walks towards the line and loses life to bullets.</summary>
public sealed class SecretEnemy : Behaviour
{
    /// <summary>Past this world z the red warning area flashes.</summary>
    public const float FlashLineZ = -83f;
    public const float HitPulseScale = 1.1f, HitPulseTime = 0.1f;
    public static readonly Color BodyColor = new(0.55f, 0.3f, 0.85f);
    public static readonly Color TrimColor = new(0.85f, 0.7f, 1f);

    public TextLabel3D? txtLife;
    public long Life;
    /// <summary>Along its own z, units per second; negative walks towards the player.</summary>
    public float MoveSpeed = -12f;
    /// <summary>The body that pulses when hit.</summary>
    public Transform? trsCube;

    private Sequence? pulse;

    public void InitData(long life)
    {
        Life = life;
        ShowLife();
    }

    protected override void Update()
    {
        var t = Transform;
        t.Position += t.Forward * (MoveSpeed * World.Time.DeltaTime);
        if (t.Position.Z < FlashLineZ) FlashRedArea.Ins?.SetAlpha(FlashRedArea.FlashTime, FlashRedArea.FlashLoops);
    }

    public void TakeDamage(long damage)
    {
        // Several bullets may touch it in the step it dies; it dies once.
        if (IsDestroyed || Life <= 0) return;
        Life -= damage;
        ShowLife();
        Pulse();
        if (Life <= 0) Dead();
    }

    public void Dead()
    {
        if (GameManager.Ins?.Pool != null) FieldPool.Spawn(DeadEffect.PoolName, PoolSpawnPos.Ins?.trsEffect, Transform);
        SecretSpawnEnemy.Ins?.EnemyDead(this);
        GameObject.Destroy(GameObject);
    }

    private void ShowLife()
    {
        if (txtLife != null) SUtility.SetBigNum(txtLife, Math.Max(Life, 0), 0);
    }

    private void Pulse()
    {
        if (trsCube == null) return;
        pulse?.Kill();
        trsCube.LocalScale = Vector3.One;
        var s = World.Tweens.Sequence();
        s.Append(trsCube.DOScale(HitPulseScale, HitPulseTime));
        s.Append(trsCube.DOScale(1f, HitPulseTime));
        pulse = s;
    }

    protected override void OnDestroy() => pulse?.Kill();

    /// <summary>The enemy's resource: a horned block on tracks with its life above it.</summary>
    public static GameObject Build(World world, Transform? parent)
    {
        var root = world.CreateObject("SecretEnemy", parent);
        root.Tag = GoTag.Enemy;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        root.AddComponent<BoxCollider>().Size = new Vector3(8f, 12f, 8f);
        var enemy = root.AddComponent<SecretEnemy>();

        var cube = world.CreateObject("Cube", root.Transform);
        enemy.trsCube = cube.Transform;
        float foot = SecretScene.GroundY - SecretScene.SpawnY;
        Box(world, "Body", cube.Transform, new Vector3(0f, foot + 3f, 0f), new Vector3(7.4f, 5.2f, 7.4f), BodyColor);
        var head = Box(world, "Head", cube.Transform, new Vector3(0f, foot + 6.6f, 0f), new Vector3(4.6f, 2.6f, 4.6f), TrimColor);
        head.Transform.LocalRotation = Mathf.Euler(0f, 45f, 0f);
        for (int side = -1; side <= 1; side += 2)
        {
            Shaped(world, "Horn", cube.Transform, ShapeKind.Cone, new Vector3(side * 2.4f, foot + 8.6f, 0f), new Vector3(1.2f, 1.6f, 1.2f), TrimColor);
            // It walks towards -z, so its face is on that side.
            Box(world, "Eye", cube.Transform, new Vector3(side * 1.7f, foot + 3.8f, -3.75f), new Vector3(1.3f, 1.3f, 0.2f), new Color(1f, 0.9f, 0.4f), lit: false);
        }
        Box(world, "Tracks", cube.Transform, new Vector3(0f, foot + 0.3f, 0f), new Vector3(8f, 0.6f, 6.4f), new Color(0.16f, 0.14f, 0.2f));

        var label = world.CreateObject("Life", root.Transform);
        label.Transform.LocalPosition = new Vector3(0f, foot + 12f, 0f);
        var text = label.AddComponent<TextLabel3D>();
        text.Size = 4.5f;
        text.Color = Color.White;
        enemy.txtLife = text;
        return root;
    }
}

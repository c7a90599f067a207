using System.Numerics;
using Salvo.Engine;
using static Salvo.Game.FieldShapes;

namespace Salvo.Game;

/// <summary>
/// The "Secret" scene: one firing base at the player's end of a walled lane, the losing line in
/// front of it, the red warning area, the spawner of the level's formation at the far end, and the
/// pool anchors. It is entered with the mode already set to the secret realm and the level chosen.
/// </summary>
public static class SecretScene
{
    public const string SceneName = "Secret";
    /// <summary>The scene loaded between two loads of "Secret", so a retry builds the field afresh.</summary>
    public const string EmptyScene = "Empty";
    public const string RootName = "SecretField";
    /// <summary>The enemy is created from this resource, not pooled.</summary>
    public const string EnemyResource = "Object/SecretEnemy";

    public const float BaseZ = -105f, LineZ = -92f;
    /// <summary>The front row needs 20 s at the enemies' speed to reach the line.</summary>
    public const float SpawnZ = LineZ + 20f * 12f;
    public const float SpawnY = 5f, GroundY = 0f;
    public const float WallX = 50f;

    public static readonly Vector3 CameraPosition = new(0f, 190f, -275f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, -5f);

    private static readonly Color Sky = new(0.32f, 0.28f, 0.5f);
    private static readonly Color Ground = new(0.3f, 0.36f, 0.42f);
    private static readonly Color Lane = new(0.42f, 0.4f, 0.52f);
    private static readonly Color Rim = new(0.26f, 0.22f, 0.36f);
    private static readonly Color LineColor = new(0.75f, 0.2f, 0.3f);
    private static readonly Color FireRing = new(0.7f, 0.45f, 1f);
    private static readonly Color FirePad = new(0.22f, 0.2f, 0.3f);
    private static readonly Color FlashColor = new(1f, 0.12f, 0.1f, 0f);

    /// <summary>Registers the realm's scenes and the enemy's resource with the world.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(SceneName, Build);
        if (!world.Scenes.IsRegistered(EmptyScene)) world.Scenes.Register(EmptyScene, static _ => { });
        world.Resources.RegisterTemplate(EnemyResource, SecretEnemy.Build);
    }

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var dir = GameManager.Ins?.Pool?.ResourceDir ?? "";
        // The normal field registers these too; the realm may be the first to need them after a restart.
        FieldScene.RegisterCannonTemplates(world, dir);
        EnemySide.RegisterTemplates(world, dir);
        world.Rendering.Settings.LightDirection = new Vector3(-0.35f, -1f, 0.45f);

        var root = world.CreateObject(RootName).Transform;

        FieldScene.FieldCamera(world, root, CameraPosition, CameraTarget, Sky);

        // The ground takes the aiming rays.
        var ground = Box(world, "Ground", root, new Vector3(0f, GroundY - 1f, 40f), new Vector3(400f, 2f, 600f), Ground);
        ground.GameObject.Tag = GoTag.Floor;
        ground.GameObject.AddComponent<BoxCollider>();
        float laneMid = (Bullet.SecretMaxZ + Bullet.SecretMinZ) / 2f, laneLength = Bullet.SecretMaxZ - Bullet.SecretMinZ;
        Box(world, "Lane", root, new Vector3(0f, GroundY + 0.02f, laneMid), new Vector3(WallX * 2f, 0.04f, laneLength), Lane);

        // Bullets bounce between the walls until they leave the lane at either end.
        EnemySide.Walls(world, root, WallX, Bullet.SecretMinZ, Bullet.SecretMaxZ, Rim);

        // The one firing base.
        var bases = world.CreateObject("Bases", root).Transform;
        var at = new Vector3(0f, FieldScene.DeckTop, BaseZ);
        var baseGo = world.CreateObject("Weapon1", bases);
        baseGo.Tag = GoTag.WeaponBase;
        baseGo.Transform.Position = at;
        var weapon = baseGo.AddComponent<WeaponBase>();
        var looks = world.CreateObject("BaseLooks", root).Transform;
        Box(world, "Deck", looks, new Vector3(0f, (FieldScene.DeckTop - 0.5f) / 2f, BaseZ), new Vector3(30f, FieldScene.DeckTop - 0.5f, 24f), Rim);
        FieldScene.FiringPad(world, looks, at, FireRing, FirePad, "");

        var anchors = world.CreateObject("PoolSpawnPos", root);
        var spawnPos = anchors.AddComponent<PoolSpawnPos>();
        spawnPos.trsBullet = Anchor(world, "Bullets", anchors.Transform);
        spawnPos.trsEffect = Anchor(world, "Effects", anchors.Transform);
        spawnPos.trsCannon = Anchor(world, "Cannons", anchors.Transform);
        spawnPos.trsEnemy = Anchor(world, "Enemies", anchors.Transform);

        // The losing line: the first enemy to touch it ends the fight.
        var line = world.CreateObject("SecretUnSpawnEnemy", root);
        line.Transform.LocalPosition = new Vector3(0f, SpawnY, LineZ);
        line.Layer = Layers.IgnoreRaycast;
        var trigger = line.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(WallX * 2f, 16f, 4f);
        trigger.IsTrigger = true;
        line.AddComponent<SecretUnSpawnEnemy>();
        Box(world, "Line", line.Transform, new Vector3(0f, GroundY + 0.12f - SpawnY, 0f), new Vector3(WallX * 2f, 0.2f, 1f), LineColor, lit: false);

        var flash = world.CreateObject("FlashRedArea", root);
        flash.Transform.LocalPosition = new Vector3(0f, GroundY + 0.1f, (LineZ + SecretEnemy.FlashLineZ) / 2f);
        flash.Transform.LocalScale = new Vector3(WallX * 2f, 0.05f, SecretEnemy.FlashLineZ - LineZ);
        var sprite = flash.AddComponent<Shape>();
        sprite.Color = FlashColor;
        sprite.Lit = false;
        flash.AddComponent<FlashRedArea>()._sprite = sprite;

        var managers = world.CreateObject("Managers", root);
        managers.AddComponent<SecretWeaponBaseManager>().WeaponList = [weapon];

        var spawner = world.CreateObject("SecretSpawnEnemy", root);
        spawner.Transform.LocalPosition = new Vector3(0f, SpawnY, SpawnZ);
        spawner.AddComponent<SecretSpawnEnemy>();
    }

    private static Transform Anchor(World world, string name, Transform parent)
    {
        var go = world.CreateObject(name, parent);
        return go.Transform;
    }
}

/// <summary>The losing line of the secret field.</summary>
public sealed class SecretUnSpawnEnemy : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (UnSpawnEnemy.IsEnemy(other)) SecretSpawnEnemy.Ins?.UnSpawnAll();
    }
}

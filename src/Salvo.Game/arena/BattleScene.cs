using System.Globalization;
using System.Numerics;
using Salvo.Engine;
using static Salvo.Game.FieldShapes;

namespace Salvo.Game;

/// <summary>
/// The arena ("Battle"): two lanes side by side, split by a wall. The player's lane is on the left:
/// its five cannons stand at the near end and its enemies drop at the far end and walk towards the
/// player's finish line. The opponent's lane mirrors it: cannons at the far end facing the camera,
/// enemies dropping near the camera and walking away to the opponent's line.
/// </summary>
public static class BattleScene
{
    public const string SceneName = "Battle";
    public const string RootName = "Arena";
    /// <summary>Lane centres are this far left (player) and right (opponent) of the middle.</summary>
    public const float LaneX = 27f, LaneHalfWidth = 25f, DividerHalf = 2f;
    public const float CannonZ = 115f, FinishLineZ = 100f, CannonSpacing = 9.5f;
    public const float DropY = 40f;
    public static readonly float[] DropRowsZ = [55f, 72f];
    public static readonly float[] DropColumnsX = [-18f, -6f, 6f, 18f];
    public const float WallHeight = 20f, WallThickness = 4f, ArenaHalfLength = 132f;
    /// <summary>Cannons stand on the floor, so their shots fly at the muzzle's height.</summary>
    public const float MuzzleY = CannonModels.MuzzleY * Cannon.FullScale;
    public const int FiringBases = 5;
    /// <summary>
    /// The physics layer of arena enemies, which pass through each other: one dropping onto another
    /// would bounce off it, over the wall into the other lane, or be carried along.
    /// </summary>
    public const int EnemyLayer = 10;

    public static readonly Vector3 CameraPosition = new(0f, 290f, -235f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, 8f);
    public const float CameraFov = 50f;

    private static readonly Color Sky = new(0.36f, 0.42f, 0.62f);
    private static readonly Color Ground = new(0.3f, 0.33f, 0.4f);
    private static readonly Color PlayerLane = new(0.5f, 0.62f, 0.46f);
    private static readonly Color OpponentLane = new(0.62f, 0.48f, 0.46f);
    private static readonly Color WallColor = new(0.42f, 0.36f, 0.3f);
    private static readonly Color PlayerLine = new(0.2f, 0.55f, 0.95f);
    private static readonly Color OpponentLine = new(0.9f, 0.25f, 0.22f);
    private static readonly Color Pad = new(0.27f, 0.29f, 0.34f);
    private static readonly Color FlashColor = new(1f, 0.12f, 0.1f, 0f);

    /// <summary>The lane centre of a side.</summary>
    public static float LaneCentre(bool isPlayer) => isPlayer ? -LaneX : LaneX;

    /// <summary>Builds the arena in the current scene; the client must be running with the opponent chosen.</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        RegisterTemplates(world, GameManager.Ins?.Pool?.ResourceDir ?? "");
        world.Physics.IgnoreLayerCollision(EnemyLayer, EnemyLayer);
        world.Rendering.Settings.LightDirection = new Vector3(-0.35f, -1f, 0.45f);
        var root = world.CreateObject(RootName).Transform;

        var camGo = world.CreateObject("Main Camera", root);
        camGo.Tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = CameraFov;
        cam.Background = Sky;
        cam.FarClip = 1500f;
        camGo.Transform.Position = CameraPosition;
        camGo.Transform.LookAt(CameraTarget);

        Box(world, "Ground", root, new Vector3(0f, -3f, 0f), new Vector3(600f, 2f, 700f), Ground);
        // The floor enemies land on; the lanes drawn on it are its top, so nothing lies flat on top of another face.
        var floor = world.CreateObject("Floor", root);
        floor.Tag = GoTag.Floor;
        floor.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(2 * (LaneX + LaneHalfWidth), 2f, 2 * ArenaHalfLength);
        for (int side = 0; side < 2; side++)
        {
            bool isPlayer = side == 0;
            Box(world, isPlayer ? "PlayerLane" : "OpponentLane", root, new Vector3(LaneCentre(isPlayer), -1f, 0f),
                new Vector3(2 * LaneHalfWidth - 2 * DividerHalf, 2f, 2 * ArenaHalfLength), isPlayer ? PlayerLane : OpponentLane);
        }
        Wall(world, root, "Divider", 0f, 2 * DividerHalf);
        Wall(world, root, "WallLeft", -(LaneX + LaneHalfWidth + WallThickness / 2), WallThickness);
        Wall(world, root, "WallRight", LaneX + LaneHalfWidth + WallThickness / 2, WallThickness);

        var anchors = world.CreateObject("PoolSpawnPos", root);
        var spawnPos = anchors.AddComponent<PoolSpawnPos>();
        spawnPos.trsEnemy = FieldScene.Anchor(world, "Enemies", anchors.Transform, Vector3.Zero);
        spawnPos.trsBullet = FieldScene.Anchor(world, "Bullets", anchors.Transform, Vector3.Zero);
        spawnPos.trsEffect = FieldScene.Anchor(world, "Effects", anchors.Transform, Vector3.Zero);
        spawnPos.trsCannon = FieldScene.Anchor(world, "Cannons", anchors.Transform, Vector3.Zero);

        var spawner = world.CreateObject("BattleSpawnEnemy", root).AddComponent<BattleSpawnEnemy>();
        spawner.PlayerSpawnPos = DropPoints(world, root, isPlayer: true);
        spawner.OpponentSpawnPos = DropPoints(world, root, isPlayer: false);

        var misc = world.CreateObject("BattleMiscPos", root).AddComponent<BattleMiscPos>();
        misc.trsPlayerUnSpawnLine = FinishLine(world, root, isPlayer: true);
        misc.trsEnemyUnSpawnLine = FinishLine(world, root, isPlayer: false);

        var flash = world.CreateObject("FlashRedArea", root);
        float flashNear = -FinishLineZ, flashFar = BattleEnemy.FlashLineZ;
        flash.Transform.LocalPosition = new Vector3(-LaneX, 0.1f, (flashNear + flashFar) / 2f);
        flash.Transform.LocalScale = new Vector3(2 * LaneHalfWidth - 2 * DividerHalf, 0.05f, flashFar - flashNear);
        var sprite = flash.AddComponent<Shape>();
        sprite.Color = FlashColor;
        sprite.Lit = false;
        flash.AddComponent<FlashRedArea>()._sprite = sprite;

        for (int side = 0; side < 2; side++)
        {
            bool isPlayer = side == 0;
            var row = world.CreateObject(isPlayer ? "PlayerWeapons" : "OpponentWeapons", root);
            var manager = row.AddComponent<BattleWeaponBaseManager>();
            manager.IsPlayerOwn = isPlayer;
            float z = isPlayer ? -CannonZ : CannonZ;
            for (int i = 0; i < FiringBases; i++)
            {
                var at = new Vector3(LaneCentre(isPlayer) + (i - (FiringBases - 1) / 2f) * CannonSpacing, 0f, z);
                var place = world.CreateObject("Weapon" + (i + 1).ToString(CultureInfo.InvariantCulture), row.Transform);
                place.Transform.Position = at;
                Shaped(world, "Pad", place.Transform, ShapeKind.Cylinder, new Vector3(0f, 0.1f, 0f), new Vector3(8.5f, 0.2f, 8.5f), Pad);
                manager.WeaponList.Add(place.Transform);
            }
        }
    }

    private static void Wall(World world, Transform root, string name, float x, float thickness)
    {
        var wall = world.CreateObject(name, root);
        wall.Transform.LocalPosition = new Vector3(x, WallHeight / 2f - 4f, 0f);
        var c = wall.AddComponent<BoxCollider>();
        c.Size = new Vector3(thickness, WallHeight, 2 * ArenaHalfLength);
        c.Bounciness = 1f;
        wall.Layer = Layers.IgnoreRaycast;
        Box(world, "Rim", wall.Transform, new Vector3(0f, 5f - wall.Transform.LocalPosition.Y, 0f), new Vector3(thickness, 10f, 2 * ArenaHalfLength), WallColor);
    }

    private static Transform[] DropPoints(World world, Transform root, bool isPlayer)
    {
        var holder = world.CreateObject(isPlayer ? "PlayerSpawnPos" : "OpponentSpawnPos", root).Transform;
        var points = new List<Transform>();
        foreach (var z in DropRowsZ)
            foreach (var x in DropColumnsX)
            {
                var p = world.CreateObject("Drop" + points.Count.ToString(CultureInfo.InvariantCulture), holder);
                p.Transform.Position = new Vector3(LaneCentre(isPlayer) + x, DropY, isPlayer ? z : -z);
                points.Add(p.Transform);
            }
        return points.ToArray();
    }

    private static Transform FinishLine(World world, Transform root, bool isPlayer)
    {
        var line = world.CreateObject(isPlayer ? "PlayerUnSpawnLine" : "OpponentUnSpawnLine", root);
        line.Layer = Layers.IgnoreRaycast;
        line.Transform.Position = new Vector3(LaneCentre(isPlayer), BattleEnemy.StandY, isPlayer ? -FinishLineZ : FinishLineZ);
        var c = line.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = new Vector3(2 * LaneHalfWidth - 2 * DividerHalf, 16f, 4f);
        line.AddComponent<BattleUnSpawnEnemy>().IsPlayerWin = !isPlayer;
        Box(world, "Line", line.Transform, new Vector3(0f, 0.12f - BattleEnemy.StandY, 0f), new Vector3(2 * LaneHalfWidth - 2 * DividerHalf, 0.2f, 1.2f),
            isPlayer ? PlayerLine : OpponentLine, lit: false);
        return line.Transform;
    }

    // ---- templates ----

    /// <summary>Registers the arena's pooled objects: both lanes' enemies, the bullet, "Battle" + every cannon model, the death burst.</summary>
    public static void RegisterTemplates(World world, string resourceDir)
    {
        ArgumentNullException.ThrowIfNull(world);
        var dir = (resourceDir ?? "").Replace('\\', '/').Trim('/');
        string PathOf(string name) => dir.Length == 0 ? name : dir + "/" + name;
        // The death burst is the normal field's; it drops no coins outside the normal mode.
        EnemySide.RegisterTemplates(world, resourceDir ?? "");
        var r = world.Resources;
        r.RegisterTemplate(PathOf(BattleSpawnEnemy.PlayerEnemyName), (w, p) => BuildEnemy(w, p, isPlayer: true));
        r.RegisterTemplate(PathOf(BattleSpawnEnemy.OpponentEnemyName), (w, p) => BuildEnemy(w, p, isPlayer: false));
        r.RegisterTemplate(PathOf(BattleCannon.BulletName), BuildBullet);
        foreach (var prefab in CannonModels.PrefabNames())
        {
            var model = prefab;
            r.RegisterTemplate(PathOf(BattleCannon.PoolPrefix + model), (w, p) => BuildCannon(w, p, model));
        }
    }

    private static GameObject BuildCannon(World world, Transform? parent, string prefab)
    {
        var look = CannonModels.BuildLook(world, parent, prefab, BattleCannon.PoolPrefix + prefab);
        var cannon = look.Root.AddComponent<BattleCannon>();
        cannon.aniIdle = look.Idle;
        cannon.tinted.AddRange(look.Tinted);
        cannon.PosBullet = look.Muzzle;
        cannon.txtLevel = look.Level;
        return look.Root;
    }

    private static GameObject BuildEnemy(World world, Transform? parent, bool isPlayer)
    {
        var root = world.CreateObject(isPlayer ? BattleSpawnEnemy.PlayerEnemyName : BattleSpawnEnemy.OpponentEnemyName, parent);
        root.Tag = GoTag.Enemy;
        root.Layer = EnemyLayer;
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = true;
        // Its feet on the floor once it stands at its height.
        root.AddComponent<BoxCollider>().Size = new Vector3(7f, 2 * BattleEnemy.StandY, 7f);
        var enemy = root.AddComponent<BattleEnemy>();
        enemy.rigidbody = body;
        enemy.IsPlayerOwn = isPlayer;
        var look = root.AddComponent<EnemyLook>();

        var cube = world.CreateObject("Cube", root.Transform);
        enemy.trsCube = cube.Transform;
        float foot = -BattleEnemy.StandY;
        look.Body = Box(world, "Body", cube.Transform, new Vector3(0f, foot + 2.6f, 0f), new Vector3(7f, 4.4f, 7f), Color.White);
        look.Trim = Box(world, "Head", cube.Transform, new Vector3(0f, foot + 5.9f, 0f), new Vector3(4.4f, 2.4f, 4.4f), Color.White);
        look.Trim.Transform.LocalRotation = Mathf.Euler(0f, 45f, 0f);
        // The face looks where it walks: at the camera on the player's lane, away on the opponent's.
        float face = isPlayer ? -3.55f : 3.55f;
        for (int side = -1; side <= 1; side += 2)
            Box(world, "Eye", cube.Transform, new Vector3(side * 1.6f, foot + 3.4f, face), new Vector3(1.2f, 1.2f, 0.2f), new Color(1f, 0.95f, 0.7f), lit: false);
        Box(world, "Tracks", cube.Transform, new Vector3(0f, foot + 0.3f, 0f), new Vector3(7.6f, 0.6f, 6f), new Color(0.18f, 0.18f, 0.2f));
        // A band in the side's colour tells the lanes apart at a glance.
        Box(world, "Band", cube.Transform, new Vector3(0f, foot + 4.95f, 0f), new Vector3(7.2f, 0.5f, 7.2f), isPlayer ? PlayerLine : OpponentLine, lit: false);

        var label = world.CreateObject("Life", root.Transform);
        label.Transform.LocalPosition = new Vector3(0f, foot + 10f, 0f);
        var text = label.AddComponent<TextLabel3D>();
        text.Size = 4.5f;
        text.Color = Color.White;
        enemy.txtLife = text;
        return root;
    }

    private static GameObject BuildBullet(World world, Transform? parent)
    {
        var (root, body, trail) = EnemySide.BulletBody(world, parent, BattleCannon.BulletName);
        // Light: a shot bounces off a falling enemy instead of knocking it about.
        body.Mass = 0.01f;
        var bullet = root.AddComponent<BattleBullet>();
        bullet.rd = body;
        bullet.traEffect = trail;
        return root;
    }
}

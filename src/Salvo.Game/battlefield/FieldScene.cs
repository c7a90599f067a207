using System.Globalization;
using System.Numerics;
using Salvo.Engine;
using static Salvo.Game.FieldShapes;

namespace Salvo.Game;

/// <summary>
/// The normal field ("Main"): camera, ground, the raised deck with the grid of resting bases, the
/// row of firing bases in front of it and the trash, the pool anchors, the two base managers, the
/// buy-button model, the enemy side, and the pool templates of cannons.
/// </summary>
public static class FieldScene
{
    public const string RootName = "Field";
    public const int Columns = 5, Rows = 3;
    /// <summary>Centre of the grid's cells: x from the left, z from the back (nearest the camera).</summary>
    public const float CellX = 18f, CellZ = 18f, FirstRowZ = -134f;
    public const float WeaponZ = -78f, WeaponSpacing = 18f;
    public const int WeaponCount = 5;
    /// <summary>The trash takes the back-left cell of the grid, under the main board's trash button.</summary>
    public const int TrashColumn = 0, TrashRow = 0;
    /// <summary>Bases sit on the deck's top; cannons stand there.</summary>
    public const float DeckTop = Cannon.StandHeight;
    public const float DeckFront = -68f, DeckBack = -146f, DeckHalfWidth = 47f;
    /// <summary>A touch held above this point's screen height aims by hand.</summary>
    public static readonly Vector3 AimLimit = new(0f, 0f, DeckFront);
    public static readonly Vector3 UFOStart = new(120f, 25f, -55f);
    public static readonly Vector3 BuyShowPosition = new(32f, DeckTop, -154f);

    public static readonly Vector3 CameraPosition = new(0f, 165f, -245f);
    public static readonly Vector3 CameraTarget = new(0f, 0f, -38f);
    public const float CameraFov = 50f;

    /// <summary>A base's trigger: the footprint of its pad, tall enough to meet a held cannon.</summary>
    public static readonly Vector3 BaseTriggerSize = new(10f, 16f, 10f);
    public static readonly Vector3 BaseTriggerCenter = new(0f, 8f, 0f);

    private static readonly Color Sky = new(0.5f, 0.72f, 0.9f);
    private static readonly Color Grass = new(0.42f, 0.66f, 0.33f);
    private static readonly Color Path = new(0.62f, 0.56f, 0.43f);
    private static readonly Color Deck = new(0.45f, 0.48f, 0.55f);
    private static readonly Color DeckEdge = new(0.33f, 0.35f, 0.41f);
    private static readonly Color RestPad = new(0.6f, 0.64f, 0.71f);
    private static readonly Color FirePad = new(0.27f, 0.29f, 0.34f);
    private static readonly Color FireRing = new(0.95f, 0.55f, 0.2f);
    private static readonly Color Highlight = new(1f, 0.95f, 0.55f);
    private static readonly Color TrashPad = new(0.55f, 0.23f, 0.22f);
    private static readonly Color TrashBin = new(0.3f, 0.31f, 0.35f);

    /// <summary>Builds the field in the current scene. The client must be running and the game manager's pool there.</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var pool = GameManager.Ins?.Pool;
        RegisterCannonTemplates(world, pool?.ResourceDir ?? "");
        world.Rendering.Settings.LightDirection = new Vector3(-0.35f, -1f, 0.45f);

        var root = world.CreateObject(RootName);
        var rootT = root.Transform;

        FieldCamera(world, rootT, CameraPosition, CameraTarget, Sky);

        var ground = Box(world, "Ground", rootT, new Vector3(0f, -1f, 40f), new Vector3(400f, 2f, 600f), Grass);
        ground.GameObject.Tag = GoTag.Floor;
        ground.GameObject.AddComponent<BoxCollider>();
        Box(world, "Road", rootT, new Vector3(0f, 0.02f, 60f), new Vector3(100f, 0.04f, 260f), Path);

        // The deck the bases stand on.
        float deckDepth = DeckFront - DeckBack;
        float deckMid = (DeckFront + DeckBack) / 2f;
        Box(world, "Deck", rootT, new Vector3(0f, (DeckTop - 0.5f) / 2f, deckMid), new Vector3(DeckHalfWidth * 2f, DeckTop - 0.5f, deckDepth), Deck);
        Box(world, "DeckLip", rootT, new Vector3(0f, (DeckTop - 0.5f) / 2f, DeckFront + 0.6f), new Vector3(DeckHalfWidth * 2f + 1f, DeckTop - 0.2f, 1.4f), DeckEdge);

        var bases = world.CreateObject("Bases", rootT).Transform;
        var looks = world.CreateObject("BaseLooks", rootT).Transform;

        var resting = new List<RestingBase>();
        int n = 0;
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                var at = CellPosition(col, row);
                if (col == TrashColumn && row == TrashRow)
                {
                    BuildTrash(world, bases, looks, at);
                    continue;
                }
                n++;
                var b = Place<RestingBase>(world, "Cube" + n.ToString(CultureInfo.InvariantCulture), GoTag.RestingBase, bases, at);
                Box(world, "Pad" + n, looks, at - new Vector3(0f, 0.25f, 0f), new Vector3(14f, 0.5f, 14f), RestPad);
                b.goEff = HighlightFor(world, looks, at);
                resting.Add(b);
            }

        var weapons = new List<WeaponBase>();
        for (int i = 0; i < WeaponCount; i++)
        {
            var at = new Vector3((i - (WeaponCount - 1) / 2f) * WeaponSpacing, DeckTop, WeaponZ);
            var b = Place<WeaponBase>(world, "Weapon" + (i + 1).ToString(CultureInfo.InvariantCulture), GoTag.WeaponBase, bases, at);
            FiringPad(world, looks, at, FireRing, FirePad, i.ToString(CultureInfo.InvariantCulture));
            b.goEff = HighlightFor(world, looks, at);
            weapons.Add(b);
        }

        var anchors = world.CreateObject("PoolSpawnPos", rootT);
        var spawnPos = anchors.AddComponent<PoolSpawnPos>();
        spawnPos.trsEnemy = Anchor(world, "Enemies", anchors.Transform, Vector3.Zero);
        spawnPos.trsBullet = Anchor(world, "Bullets", anchors.Transform, Vector3.Zero);
        spawnPos.trsEffect = Anchor(world, "Effects", anchors.Transform, Vector3.Zero);
        spawnPos.trsCannon = Anchor(world, "Cannons", anchors.Transform, Vector3.Zero);
        spawnPos.trsRewardBox = Anchor(world, "RewardBoxes", anchors.Transform, Vector3.Zero);
        spawnPos.posSpawnUFO = Anchor(world, "UFOStart", anchors.Transform, UFOStart);
        spawnPos.trsAimLimit = Anchor(world, "AimLimit", anchors.Transform, AimLimit);

        EnemySide.Build(world, rootT);

        var managers = world.CreateObject("Managers", rootT);
        managers.AddComponent<RestingBaseManager>().RestingList = resting;
        managers.AddComponent<WeaponBaseManager>().WeaponList = weapons;

        var show = world.CreateObject("BuyCannonShow", rootT);
        show.Transform.Position = BuyShowPosition;
        show.Transform.Rotation = Mathf.Euler(0f, 160f, 0f);
        show.AddComponent<BuyCannonShow>();

        // The board's buy button buys onto this grid; the shots and coins play through the audio manager.
        MainBoard.GridSource = static () => RestingBaseManager.Ins is { } m ? new RestingGrid(m) : null;
        FieldAudio.PlayAudio = static name =>
        {
            if (AudioManager.Current is { } audio) audio.PlayAudio(audio.GetClip(name));
        };
    }

    /// <summary>The field's camera, tagged as the main one, looking from <paramref name="position"/> at <paramref name="target"/>.</summary>
    internal static Camera FieldCamera(World world, Transform root, Vector3 position, Vector3 target, Color sky)
    {
        var camGo = world.CreateObject("Main Camera", root);
        camGo.Tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = CameraFov;
        cam.Background = sky;
        cam.FarClip = 1500f;
        camGo.Transform.Position = position;
        camGo.Transform.LookAt(target);
        camGo.AddComponent<CameraPosFit>();
        return cam;
    }

    /// <summary>The look of a firing base: a coloured ring round a dark pad.</summary>
    internal static void FiringPad(World world, Transform looks, Vector3 at, Color ring, Color pad, string suffix)
    {
        Shaped(world, "Ring" + suffix, looks, ShapeKind.Cylinder, at - new Vector3(0f, 0.3f, 0f), new Vector3(15f, 0.3f, 15f), ring);
        Shaped(world, "Pad" + suffix, looks, ShapeKind.Cylinder, at - new Vector3(0f, 0.2f, 0f), new Vector3(12.5f, 0.3f, 12.5f), pad);
    }

    /// <summary>Where the grid's cell (column, row) is: rows run from the back of the deck forwards.</summary>
    public static Vector3 CellPosition(int column, int row) =>
        new((column - (Columns - 1) / 2f) * CellX, DeckTop, FirstRowZ + row * CellZ);

    private static void BuildTrash(World world, Transform bases, Transform looks, Vector3 at)
    {
        var trash = world.CreateObject("Trash", bases);
        trash.Tag = GoTag.Trash;
        trash.Transform.Position = at;
        Trigger(trash);
        Box(world, "TrashPad", looks, at - new Vector3(0f, 0.25f, 0f), new Vector3(14f, 0.5f, 14f), TrashPad);
        var bin = world.CreateObject("TrashBin", looks).Transform;
        Shaped(world, "Bin", bin, ShapeKind.Cylinder, at + new Vector3(0f, 3.5f, 0f), new Vector3(7f, 3.5f, 7f), TrashBin);
        Shaped(world, "BinRim", bin, ShapeKind.Cylinder, at + new Vector3(0f, 7.2f, 0f), new Vector3(8f, 0.3f, 8f), new Color(0.45f, 0.46f, 0.5f));
        Box(world, "BinHandle", bin, at + new Vector3(0f, 8f, 0f), new Vector3(3f, 0.8f, 1f), new Color(0.45f, 0.46f, 0.5f));
        for (int i = -1; i <= 1; i++)
            Box(world, "BinLine", bin, at + new Vector3(i * 1.8f, 3.5f, -3.4f), new Vector3(0.5f, 5f, 0.4f), new Color(0.2f, 0.21f, 0.24f), lit: false);
        trash.AddComponent<TrashBase>().Bin = bin.GameObject;
    }

    private static T Place<T>(World world, string name, string tag, Transform parent, Vector3 at) where T : CannonBase, new()
    {
        var go = world.CreateObject(name, parent);
        go.Tag = tag;
        go.Transform.Position = at;
        Trigger(go);
        return go.AddComponent<T>();
    }

    private static void Trigger(GameObject go)
    {
        var c = go.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = BaseTriggerSize;
        c.Center = BaseTriggerCenter;
    }

    private static GameObject HighlightFor(World world, Transform looks, Vector3 at)
    {
        var s = Box(world, "Highlight", looks, at + new Vector3(0f, 0.06f, 0f), new Vector3(15f, 0.12f, 15f), Highlight, lit: false);
        s.GameObject.SetActive(false);
        return s.GameObject;
    }

    /// <summary>An empty object at a world position: a place others are put at or under.</summary>
    internal static Transform Anchor(World world, string name, Transform parent, Vector3 position)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.Position = position;
        return go.Transform;
    }

    // ---- cannon templates ----

    /// <summary>
    /// Registers the template of every cannon model the cannon table names (its Prefab column,
    /// "Cannon_1" … "Cannon_10"), under the pool's resource folder.
    /// </summary>
    public static void RegisterCannonTemplates(World world, string resourceDir)
    {
        ArgumentNullException.ThrowIfNull(world);
        var dir = (resourceDir ?? "").Replace('\\', '/').Trim('/');
        foreach (var name in CannonModels.PrefabNames())
        {
            var prefab = name;
            world.Resources.RegisterTemplate(dir.Length == 0 ? prefab : dir + "/" + prefab, (w, parent) => CannonModels.Build(w, parent, prefab));
        }
    }

}

/// <summary>
/// The low-poly cannon models, one for each five levels. Built at unit size: the pool's cannons
/// stand at scale 10. Later models carry more barrels, fins and a crown.
/// </summary>
public static class CannonModels
{
    public const int ModelCount = 10;
    public const string PrefabPrefix = "Cannon_";
    /// <summary>The muzzle height in model units: bullets leave at about 9 above the deck's top.</summary>
    public const float MuzzleY = 0.42f;

    private static readonly Color Steel = new(0.3f, 0.32f, 0.37f);
    private static readonly Color Dark = new(0.16f, 0.17f, 0.2f);
    private static readonly Color Gold = new(1f, 0.8f, 0.3f);

    public static string PrefabName(int model) => PrefabPrefix + model.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every model name the cannon table uses, and every built-in model.</summary>
    public static IReadOnlyCollection<string> PrefabNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (Client.Ins?.Cannon?.CannonDatas is { } rows) foreach (var d in rows) names.Add(d.Prefab);
        for (int k = 1; k <= ModelCount; k++) names.Add(PrefabName(k));
        return names;
    }

    /// <summary>The model number in a prefab name ("Cannon_7" → 7); 1 for names without one.</summary>
    public static int ModelOf(string prefab)
    {
        if (prefab.StartsWith(PrefabPrefix, StringComparison.Ordinal)
            && int.TryParse(prefab.AsSpan(PrefabPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var k))
            return Math.Clamp(k, 1, ModelCount);
        return 1;
    }

    /// <summary>A field cannon: the model of <paramref name="prefab"/> with its touch trigger and behaviour.</summary>
    public static GameObject Build(World world, Transform? parent, string prefab)
    {
        var look = BuildLook(world, parent, prefab, prefab);
        var root = look.Root;
        root.Tag = GoTag.Cannon;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.8f, 1f, 0.8f);
        trigger.Center = new Vector3(0f, 0.5f, 0f);
        var cannon = root.AddComponent<Cannon>();
        cannon.aniIdle = look.Idle;
        cannon.tinted.AddRange(look.Tinted);
        cannon.goGun = look.Gun;
        cannon.PosBullet = look.Muzzle;
        cannon.txtLevel = look.Level;
        root.SetLayerRecursively(Layers.Cannon);
        return root;
    }

    /// <summary>The parts of a cannon model a behaviour drives.</summary>
    public sealed record Look(GameObject Root, Animator Idle, List<Shape> Tinted, GameObject Gun, Transform Muzzle, TextLabel3D Level);

    /// <summary>The model of <paramref name="prefab"/> alone, under a root named <paramref name="rootName"/>.</summary>
    public static Look BuildLook(World world, Transform? parent, string prefab, string rootName)
    {
        int k = ModelOf(prefab);
        var root = world.CreateObject(rootName, parent);
        var tinted = new List<Shape>();

        var model = world.CreateObject("Model", root.Transform);
        var idle = model.AddComponent<Animator>();
        idle.Motion = IdleMotion.Bob;
        idle.Amplitude = 0.025f;
        idle.Period = 1.6f + 0.05f * k;
        var m = model.Transform;

        FieldShapes.Shaped(world, "Foot", m, ShapeKind.Cylinder, new Vector3(0f, 0.05f, 0f), new Vector3(0.9f, 0.05f, 0.9f), Dark);
        float height = 0.2f + 0.012f * k;
        Shape hull;
        if (k % 2 == 1)
            hull = FieldShapes.Shaped(world, "Hull", m, ShapeKind.Cylinder, new Vector3(0f, 0.1f + height / 2f, 0f), new Vector3(0.72f, height / 2f, 0.72f), Color.White);
        else
        {
            hull = FieldShapes.Box(world, "Hull", m, new Vector3(0f, 0.1f + height / 2f, 0f), new Vector3(0.62f, height, 0.62f), Color.White);
            hull.Transform.LocalRotation = Mathf.Euler(0f, 45f, 0f);
        }
        tinted.Add(hull);
        float top = 0.1f + height;
        var dome = FieldShapes.Shaped(world, "Dome", m, ShapeKind.Sphere, new Vector3(0f, top, 0f), new Vector3(0.54f, 0.4f, 0.54f), Color.White);
        tinted.Add(dome);
        // Bands round the hull, one more every second model.
        for (int i = 0; i < (k - 1) / 2; i++)
            FieldShapes.Shaped(world, "Band" + i, m, ShapeKind.Cylinder, new Vector3(0f, 0.14f + i * 0.05f, 0f), new Vector3(0.76f, 0.012f, 0.76f), i % 2 == 0 ? Dark : Steel);
        if (k >= 4)
            for (int i = 0; i < 4; i++)
            {
                float a = i * MathF.PI / 2f + MathF.PI / 4f;
                var fin = FieldShapes.Box(world, "Fin" + i, m, new Vector3(MathF.Cos(a) * 0.34f, 0.1f + height * 0.45f, MathF.Sin(a) * 0.39f), new Vector3(0.11f, height * 0.8f, 0.1f), Steel);
                fin.Transform.LocalRotation = Mathf.Euler(0f, -a * Mathf.Rad2Deg, 0f);
            }
        if (k >= 7)
        {
            FieldShapes.Shaped(world, "Crown", m, ShapeKind.Cone, new Vector3(0f, top + 0.2f, 0f), new Vector3(0.2f, 0.16f, 0.2f), Gold);
            for (int i = 0; i < k - 6; i++)
            {
                float a = i * MathF.Tau / (k - 6);
                FieldShapes.Shaped(world, "Gem" + i, m, ShapeKind.Sphere, new Vector3(MathF.Cos(a) * 0.24f, top + 0.04f, MathF.Sin(a) * 0.24f), new Vector3(0.07f), Gold, lit: false);
            }
        }

        var gun = world.CreateObject("Gun", m);
        int barrels = k <= 3 ? 1 : k <= 6 ? 2 : 3;
        float length = 0.42f + 0.025f * k;
        float width = barrels == 1 ? 0.16f : 0.12f;
        for (int i = 0; i < barrels; i++)
        {
            float x = (i - (barrels - 1) / 2f) * (width + 0.03f);
            var barrel = FieldShapes.Shaped(world, "Barrel" + i, gun.Transform, ShapeKind.Cylinder, new Vector3(x, MuzzleY, 0.12f + length / 2f), new Vector3(width, length / 2f, width), Steel);
            barrel.Transform.LocalRotation = Mathf.Euler(90f, 0f, 0f);
            FieldShapes.Shaped(world, "Tip" + i, gun.Transform, ShapeKind.Cylinder, new Vector3(x, MuzzleY, 0.12f + length), new Vector3(width * 1.25f, 0.03f, width * 1.25f), Dark)
                .Transform.LocalRotation = Mathf.Euler(90f, 0f, 0f);
        }

        var muzzle = world.CreateObject("Muzzle", root.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, MuzzleY, 0.16f + length);

        var label = world.CreateObject("Level", root.Transform);
        label.Transform.LocalPosition = new Vector3(0f, 1.05f, 0f);
        var text = label.AddComponent<TextLabel3D>();
        text.Size = 6f;
        text.Color = Color.White;
        text.OutlineColor = new Color(0f, 0f, 0f, 0.75f);

        return new Look(root, idle, tinted, gun, muzzle.Transform, text);
    }
}

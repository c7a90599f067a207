using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The "Main" scene's field for now: camera, grass, three cannons firing at marching
/// enemies, a title and a marker the player can drag across the grass, under the main board.
/// </summary>
public static class ShellScene
{
    public const string MarkerName = "Marker";
    public static readonly Color MarkerColor = new(1f, 0f, 1f);
    public static readonly Vector3 MarkerStart = new(0f, 0.4f, 1.5f);
    /// <summary>Half the field's width (X) and its near and far edges (Z).</summary>
    public const float FieldHalfWidth = 3.5f, FieldNear = -4.5f, FieldFar = 8.5f;

    private static readonly Color Grass = new(0.36f, 0.68f, 0.31f);
    private static readonly Color Steel = new(0.55f, 0.58f, 0.62f);
    private static readonly Color Barrel = new(0.22f, 0.24f, 0.28f);

    public static void Build(World world)
    {
        var camGo = world.CreateObject("Main Camera");
        camGo.Tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.Background = new Color(0.53f, 0.75f, 0.92f);
        camGo.Transform.Position = new Vector3(0f, 11f, -10f);
        camGo.Transform.LookAt(new Vector3(0f, 0f, 2.2f));

        Box(world, "Field", new Vector3(0f, -0.1f, 2f), new Vector3(FieldHalfWidth * 2, 0.2f, FieldFar - FieldNear), Grass);
        Box(world, "Wall", new Vector3(0f, 0.15f, -3.6f), new Vector3(FieldHalfWidth * 2, 0.3f, 0.3f), new Color(0.62f, 0.5f, 0.38f));
        for (int i = -1; i <= 1; i += 2)
            Box(world, "Lane", new Vector3(i * FieldHalfWidth / 3f, 0.005f, 3f), new Vector3(0.06f, 0.01f, 10f), new Color(0.3f, 0.58f, 0.26f));

        for (int i = 0; i < 3; i++)
            Cannon(world, new Vector3((i - 1) * 2.3f, 0f, -2.6f), i + 1);

        for (int i = 0; i < 3; i++)
        {
            var enemy = world.CreateObject("Enemy");
            enemy.Transform.Position = new Vector3((i - 1) * 2.3f, 0.55f, 6f + i * 0.9f);
            enemy.Transform.LocalScale = new Vector3(0.7f, 0.55f, 0.7f);
            var s = enemy.AddComponent<Shape>();
            s.Kind = ShapeKind.Capsule;
            s.Color = new Color(0.86f, 0.27f, 0.24f);
            enemy.AddComponent<ShellMarcher>();
        }

        Label(world, "Title", GameInfo.Title, new Vector3(0f, 2.6f, 8.5f), 1.6f, new Color(1f, 0.85f, 0.25f));
        Label(world, "Subtitle", Subtitle(Localization.Language), new Vector3(0f, 1.5f, 8.5f), 0.7f, Color.White);

        var marker = world.CreateObject(MarkerName);
        marker.Transform.Position = MarkerStart;
        marker.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        var ms = marker.AddComponent<Shape>();
        ms.Color = MarkerColor;
        ms.Lit = false;
        var drag = marker.AddComponent<DragMarker>();
        drag.Bounds = new RectF(-FieldHalfWidth + 0.4f, FieldNear + 0.4f, FieldHalfWidth * 2 - 0.8f, FieldFar - FieldNear - 0.8f);
        drag.Home = MarkerStart;

        if (AudioManager.For(world) is { } audio) audio.PlayBgmAudio(audio.bgm);
    }

    private static string Subtitle(LanguageEnum language) => language switch
    {
        LanguageEnum.zh => "合并与防守",
        LanguageEnum.zht => "合併與防守",
        _ => "Merge and defend",
    };

    private static GameObject Box(World world, string name, Vector3 pos, Vector3 scale, Color color, Transform? parent = null)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        go.AddComponent<Shape>().Color = color;
        return go;
    }

    private static void Label(World world, string name, string text, Vector3 pos, float size, Color color)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = pos;
        var l = go.AddComponent<TextLabel3D>();
        l.Text = text;
        l.Size = size;
        l.Color = color;
    }

    private static void Cannon(World world, Vector3 pos, int level)
    {
        var root = world.CreateObject("Cannon");
        root.Transform.Position = pos;

        var baseGo = world.CreateObject("Base", root.Transform);
        baseGo.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        baseGo.Transform.LocalScale = new Vector3(1.1f, 0.15f, 1.1f);
        var b = baseGo.AddComponent<Shape>();
        b.Kind = ShapeKind.Cylinder;
        b.Color = Steel;

        var head = world.CreateObject("Head", root.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        head.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
        var h = head.AddComponent<Shape>();
        h.Kind = ShapeKind.Sphere;
        h.Color = new Color(0.3f + 0.2f * level, 0.45f, 0.85f - 0.15f * level);

        var barrel = Box(world, "Barrel", new Vector3(0f, 0.62f, 0.45f), new Vector3(0.26f, 0.26f, 0.9f), Barrel, root.Transform);
        barrel.Transform.LocalRotation = Mathf.Euler(-8f, 0f, 0f);

        var label = world.CreateObject("Level", root.Transform);
        label.Transform.LocalPosition = new Vector3(0f, 1.35f, 0f);
        var l = label.AddComponent<TextLabel3D>();
        l.Text = "Lv." + level;
        l.Size = 0.45f;

        var bullet = world.CreateObject("Bullet");
        bullet.Transform.LocalScale = new Vector3(0.22f, 0.22f, 0.22f);
        var bs = bullet.AddComponent<Shape>();
        bs.Kind = ShapeKind.Sphere;
        bs.Color = new Color(1f, 0.8f, 0.3f);
        bs.Lit = false;
        var trail = bullet.AddComponent<TrailRenderer>();
        trail.Time = 0.35f;
        trail.StartWidth = 0.18f;
        trail.Color = new Color(1f, 0.9f, 0.5f, 0.9f);
        var shot = bullet.AddComponent<ShellBullet>();
        shot.Muzzle = pos + new Vector3(0f, 0.62f, 0.9f);
        shot.Delay = level * 0.4f;
    }
}

/// <summary>Flies forward from a muzzle, with the shot's sound, and starts over past the far edge.</summary>
public sealed class ShellBullet : Behaviour
{
    public Vector3 Muzzle { get; set; }
    public float Speed { get; set; } = 9f;
    public float Delay { get; set; }

    private bool fired;

    protected override void Start() => Restart();

    protected override void Update()
    {
        if (Delay > 0) { Delay -= World.Time.DeltaTime; return; }
        if (!fired)
        {
            fired = true;
            if (AudioManager.For(World) is { } audio) audio.PlayAudio(audio.shoot);
        }
        Transform.Position += Vector3.UnitZ * Speed * World.Time.DeltaTime;
        if (Transform.Position.Z > ShellScene.FieldFar) Restart();
    }

    private void Restart()
    {
        Transform.Position = Muzzle;
        fired = false;
        GetComponent<TrailRenderer>()?.Clear();
    }
}

/// <summary>Walks towards the wall and goes back to the far end when it gets there.</summary>
public sealed class ShellMarcher : Behaviour
{
    public float Speed { get; set; } = 0.8f;

    protected override void Update()
    {
        var p = Transform.Position;
        p.Z -= Speed * World.Time.DeltaTime;
        if (p.Z < -3f) p.Z = ShellScene.FieldFar - 0.5f;
        Transform.Position = p;
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// A bare raylib window the size of the game's, drawing as many meshes, 3D labels, UI rectangles and
// UI texts per frame as the game's field does, to compare frame rates and start-up with the game.
//   --shapes N --labels N --uirects N --uitexts N   what a frame draws
//   --frames N    frames to run (after --warmup frames), then print the rate and quit
//   --fps N       target frame rate, 0 for uncapped
// "first frame" goes to stderr right after the first frame is shown.
var opts = new Dictionary<string, int> { ["shapes"] = 700, ["labels"] = 160, ["uirects"] = 60, ["uitexts"] = 30, ["frames"] = 300, ["warmup"] = 60, ["fps"] = 0 };
for (int i = 0; i + 1 < args.Length; i += 2)
{
    var key = args[i].TrimStart('-');
    if (!opts.ContainsKey(key) || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v))
    {
        Console.Error.WriteLine($"bad option {args[i]} {args[i + 1]}");
        return 2;
    }
    opts[key] = v;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// The same window as the game's.
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "bare raylib");
if (opts["fps"] > 0) Raylib.SetTargetFPS(opts["fps"]);

var cube = Raylib.GenMeshCube(1f, 1f, 1f);
var material = Raylib.LoadMaterialDefault();
var camera = new Camera3D(new Vector3(0f, 165f, -245f), new Vector3(0f, 0f, -38f), Vector3.UnitY, 50f, CameraProjection.Perspective);
var font = Raylib.GetFontDefault();
var random = new Random(7);
int shapes = opts["shapes"], labels = opts["labels"];
var places = new Vector3[shapes];
for (int i = 0; i < shapes; i++) places[i] = new Vector3(random.Next(-50, 50), random.Next(0, 10), random.Next(-150, 140));
var labelAt = new Vector3[labels];
for (int i = 0; i < labels; i++) labelAt[i] = new Vector3(random.Next(-50, 50), 8f, random.Next(-150, 140));
string[] numbers = ["12", "345", "6.7K", "89M", "1.2B"];

var watch = new Stopwatch();
int total = opts["warmup"] + opts["frames"];
for (int frame = 0; frame < total && !Raylib.WindowShouldClose(); frame++)
{
    if (frame == opts["warmup"]) watch.Start();
    float t = frame / 60f;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(128, 184, 230, 255));
    Raylib.BeginMode3D(camera);
    for (int i = 0; i < shapes; i++)
    {
        var p = places[i];
        unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(i * 37), (byte)(i * 91), (byte)(i * 53), (byte)255); }
        var model = Matrix4x4.CreateScale(6f) * Matrix4x4.CreateRotationY(t + i) * Matrix4x4.CreateTranslation(p.X, p.Y, p.Z - (t * 12f % 30f));
        // Raylib reads matrices column by column, as the game's renderer feeds them.
        Raylib.DrawMesh(cube, material, Matrix4x4.Transpose(model));
    }
    Raylib.EndMode3D();
    for (int i = 0; i < labels; i++)
    {
        var s = Raylib.GetWorldToScreen(labelAt[i], camera);
        var text = numbers[i % numbers.Length];
        // Outlined as the game's labels are: four offset copies, then the text.
        for (int k = 0; k < 4; k++)
            Raylib.DrawTextEx(font, text, s + new Vector2(k < 2 ? (k == 0 ? -1 : 1) : 0, k >= 2 ? (k == 2 ? -1 : 1) : 0), 16f, 1f, Color.Black);
        Raylib.DrawTextEx(font, text, s, 16f, 1f, Color.White);
    }
    for (int i = 0; i < opts["uirects"]; i++)
        Raylib.DrawRectangle(10 + i * 7 % 480, 10 + i * 13 % 900, 40, 24, new Color(30, 30, 40, 200));
    for (int i = 0; i < opts["uitexts"]; i++)
        Raylib.DrawTextEx(font, "Coins 12.3K", new Vector2(12 + i * 11 % 450, 14 + i * 29 % 900), 20f, 1f, Color.White);
    Raylib.EndDrawing();
    if (frame == 0) Console.Error.WriteLine("first frame");
}
watch.Stop();
int measured = opts["frames"];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps={measured / watch.Elapsed.TotalSeconds:F1} frames={measured}"));
Raylib.UnloadMaterial(material);
Raylib.CloseWindow();
return 0;

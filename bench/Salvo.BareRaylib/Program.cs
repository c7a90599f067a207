using System.Diagnostics;
using System.Globalization;
using Salvo.BareRaylib;
using Salvo.Desktop;
using Raylib_cs;

// A bare Raylib-cs window the size of the game's, with the game's window flags, as the yardstick
// for the game's own window:
//   --replay FILE --font FONT   draw again, in a loop, the frames the game recorded (SALVO_DRAW_LOG)
//   --empty                     clear the window each frame, nothing else
//   --frames N --warmup N       frames measured, after the warm-up frames (defaults 600 and 60)
//   --batched                   replay: solid shapes in batches, as the game draws them (default: one call each)
//   --only 3d|2d                replay: only the scene pass, or only the UI
//   --msaa / --no-msaa          ask for 4x multisampling or not (default: as the game's window does)
// Frames are uncapped. "first frame: N ms" (since the process started) goes to stderr once the first
// frame is shown; with --frames 1 --warmup 0 that is the start-up figure.
string? replay = null, font = null;
bool empty = false, batched = false;
bool? msaa = null;
string? only = null;
int frames = 600, warmup = 60;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--replay" when i + 1 < args.Length: replay = args[++i]; break;
        case "--font" when i + 1 < args.Length: font = args[++i]; break;
        case "--empty": empty = true; break;
        case "--no-msaa": msaa = false; break;
        case "--msaa": msaa = true; break;
        case "--batched": batched = true; break;
        case "--only" when i + 1 < args.Length: only = args[++i]; break;
        case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"bad option {args[i]}");
            return 2;
    }
}
if (empty == (replay != null))
{
    Console.Error.WriteLine("give either --replay FILE --font FONT or --empty");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(msaa == null ? SceneKit.WindowFlags : msaa.Value ? SceneKit.WindowFlags | ConfigFlags.Msaa4xHint : SceneKit.WindowFlags & ~ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "bare raylib");

var player = replay != null ? new ReplayPlayer(replay, font ?? throw new ArgumentException("--replay needs --font"), batched, only) : null;
var watch = new Stopwatch();
var cpu0 = TimeSpan.Zero;
int total = warmup + frames;
for (int frame = 0; frame < total && !Raylib.WindowShouldClose(); frame++)
{
    if (frame == warmup) { watch.Start(); cpu0 = Process.GetCurrentProcess().TotalProcessorTime; }
    Raylib.BeginDrawing();
    if (player != null) player.DrawFrame(frame);
    else Raylib.ClearBackground(new Color(128, 184, 230, 255));
    Raylib.EndDrawing();
    if (frame == 0)
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame: {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms"));
}
watch.Stop();
// CPU time of the whole process (the software renderer's threads too) is steadier than the rate on a busy machine.
var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(frames, 1);
if (frames > 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps={frames / watch.Elapsed.TotalSeconds:F1} frames={frames} cpu_ms_per_frame={cpuMs:F2}"));
// GL objects go before the window (and its context) does.
player?.Dispose();
Raylib.CloseWindow();
return 0;

using System.Numerics;
using Raylib_cs;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Desktop;

/// <summary>The game in a native window: input in, one world step per frame, drawing out.</summary>
internal static unsafe class WindowHost
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const string FontFile = "Fonts/NotoSansCJK-Subset.otf";
    public const string IconFile = "Icon/salvo.png";
    /// <summary>Longest time the loading page is left standing undrawn, in seconds.</summary>
    public const double MaxUndrawnLoadingSeconds = 0.2;

    /// <summary>Runs the game in a window; <paramref name="beforeFrame"/> (for test drivers) runs before each step.</summary>
    public static int Run(LaunchOptions options, QuitSignal quit, Action<World>? beforeFrame = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return NoDisplay("neither DISPLAY nor WAYLAND_DISPLAY is set");
        // Raylib's window is X11 (XWayland on Wayland desktops) and crashes rather than
        // failing when no X server answers, so ask the server first. The probe's connection stays
        // open until the window has its own: an X server with no other client resets when the last
        // one leaves, and a window opened during that reset fails (and raylib then crashes).
        var probe = ProbeX11(out var problem);
        if (problem != null) return NoDisplay(problem);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        StartupException? failed = null;
        // The game is built while the window opens; it waits for the window only to be drawn.
        var early = EarlyStart.Begin(options, e => { failed = e; GameHost.ReportFailure(e); });
        Raylib.SetConfigFlags(SceneKit.WindowFlags | HighDpi.WindowFlags());
        FrameStats.Mark("window opening");
        try
        {
            Raylib.InitWindow(DefaultWidth, DefaultHeight, Salvo.Game.GameInfo.Title);
        }
        finally
        {
            probe?.Invoke();
        }
        if (!Raylib.IsWindowReady())
        {
            early.Abandon();
            return NoDisplay("the window could not be created");
        }
        FrameStats.Mark("window open");

        RaylibAudioDevice? audio = null;
        FontCache? fonts = null;
        SceneRenderer? scene = null;
        UIRenderer? ui = null;
        try
        {
            // Escape is the game's back key, not a way out of the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            SetIcon(Path.Combine(GameHost.AssetsRoot, IconFile));
            // Not paced until the field has shown: the frames before it would only wait out their
            // sixtieth of a second with the field ready to show (see PaceOnceShown).
            Raylib.SetTargetFPS(0);
            // The renderers keep the font for later; they do not use it until the first frame.
            var drawFonts = early.AwaitFonts();
            scene = new SceneRenderer(drawFonts);
            ui = new UIRenderer(drawFonts);
            FrameStats.Mark("renderers made");
            // Only while the start-up thread is still busy: after it the first frame does the same work.
            if (!early.IsDone)
            {
                var steps = FirstFrameWarmUp.Run(scene, ui, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), () => early.IsDone);
                FrameStats.Mark($"first frame warmed up ({steps} steps)");
            }
            // The start-up's frames stop by the time the window would have drawn the loading page again.
            try { early.Join(MaxUndrawnLoadingSeconds); }
            finally
            {
                audio = early.Audio;
                fonts = early.Fonts;
            }
            FrameStats.Mark("start-up thread joined");
            options = early.Options;
            var world = early.World!;
            world.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            world.Application.Clipboard = new RaylibClipboard();
            var windowed = PlaceWindow(world.Settings);
            AwaitSize(windowed);
            if (!early.Installed)
            {
                LoadBoard.KeepUntilDrawn = true;
                GameHost.StartGame(world, options, e => { failed = e; GameHost.ReportFailure(e); }, early.FontFailure);
            }

            FrameStats.Mark("game installed");
            var input = new InputFeed();
            var paused = false;
            var last = false;
            var capture = false;
            bool loadingShown = false, paced = false;
            long lastDrawn = 0, drawnFrames = 0;
            // Made once: a lambda made in the loop would be a new closure every frame.
            Action draw = () =>
            {
                // Once the loading page is on screen, nothing the player sees changes behind it but
                // its creeping bar: a frame spent waiting on a scene need not be drawn again. One is
                // every 0.2 s, so the window keeps answering (raylib reads its events when it
                // draws), and so is one after the window changed size.
                if (!capture && loadingShown && LoadBoard.IsLoading && !Raylib.IsWindowResized()
                    && System.Diagnostics.Stopwatch.GetElapsedTime(lastDrawn).TotalSeconds < MaxUndrawnLoadingSeconds)
                {
                    // Undrawn, raylib neither reads the window's events nor waits for the frame's
                    // turn: read them here, so a wheel turn is not fed again on every such frame.
                    Raylib.PollInputEvents();
                    return;
                }
                lastDrawn = System.Diagnostics.Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                var cam = Camera.Main(world);
                scene.Draw(world, cam);
                if (FrameStats.Starting) { Rlgl.DrawRenderBatchActive(); FrameStats.Mark("  field drawn"); }
                scene.DrawLabels(world, cam);
                if (FrameStats.Starting) { Rlgl.DrawRenderBatchActive(); FrameStats.Mark("  labels drawn"); }
                ui.Draw(world);
                if (FrameStats.Starting) { Rlgl.DrawRenderBatchActive(); FrameStats.Mark("  interface drawn"); }
                if (capture) HighDpi.Screenshot(options.ScreenshotPath!);
                Raylib.EndDrawing();
                loadingShown = LoadBoard.IsLoading;
                LoadBoard.MarkDrawn();
                FrameStats.Drawn(world);
                if (!paced) paced = PaceOnceShown(world, ++drawnFrames);
            };
            for (long frame = 1; ; frame++)
            {
                if (Raylib.WindowShouldClose() || quit.Requested || world.Application.QuitRequested) last = true;
                if (options.Frames is { } n && frame >= n) last = true;

                // Minimised counts as paused, as on a phone: the game saves. Behind other windows an
                // idle game keeps playing; the game only hears that it is out of focus.
                var nowPaused = Raylib.IsWindowMinimized();
                if (nowPaused != paused) { paused = nowPaused; world.SendApplicationPause(paused); }
                world.Application.Focused = Raylib.IsWindowFocused();

                world.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                input.Feed(world.Input);
                windowed = HandleWindowKeys(world.Settings, windowed, input);
                beforeFrame?.Invoke(world);
                capture = last && options.ScreenshotPath != null;
                world.Step(draw);
                FrameStats.Stepped(world, frame);
                world.Audio.Update();
                if (last) break;
            }
            world.SendApplicationQuit();
            Remember(world.Settings, windowed);
            FrameStats.Report();
            return failed == null ? Program.ExitOk : Program.ExitFailure;
        }
        finally
        {
            // Textures go before the window (and its GL context) does.
            ui?.Dispose();
            scene?.Dispose();
            fonts?.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Frames drawn unpaced at most while the field is not there yet (a loading or error page).</summary>
    public const int MaxUnpacedFrames = 10;

    // The window's frames are paced at 60 a second from the first one that shows the field, or once
    // a page that is not the field has been drawn a few times: the second frame (the field, its
    // loading page gone) would otherwise wait out the rest of its sixtieth after the first one.
    private static bool PaceOnceShown(World world, long drawnFrames)
    {
        if (drawnFrames < MaxUnpacedFrames && !GameSetup.FieldShows(world)) return false;
        Raylib.SetTargetFPS(FrameStats.Uncapped ? 0 : 60);
        return true;
    }

    // Opens at the kept place and size, else fitted to the monitor; then fullscreen again if it was.
    private static WindowPlacement PlaceWindow(SettingsStore settings)
    {
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var place = WindowPlacement.Read(settings, mw, mh) ?? WindowPlacement.Fit(mw, mh, DefaultWidth, DefaultHeight);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        if (place.Fullscreen) Raylib.ToggleBorderlessWindowed();
        Log.Info($"window {place.Width}x{place.Height} at {place.X},{place.Y}{(place.Fullscreen ? ", fullscreen" : "")}; desktop scale {Raylib.GetWindowScaleDPI().X:0.##}");
        return place;
    }

    // Raylib takes a new window size when the X server reports it, at its next look at events; a
    // frame drawn before that comes out askew (the first loading page, with a black band). The
    // report is a round trip away: wait for it a little rather than draw that frame again.
    private static void AwaitSize(WindowPlacement place)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 50)
        {
            Raylib.PollInputEvents();
            if (Raylib.IsWindowResized()) return;
            if (Raylib.GetRenderWidth() == place.Width && Raylib.GetRenderHeight() == place.Height && !place.Fullscreen) return;
            Thread.Sleep(1);
        }
    }

    // F11 and Alt+Enter switch fullscreen (the board stays letterboxed); the windowed place is kept to return to.
    private static WindowPlacement HandleWindowKeys(SettingsStore settings, WindowPlacement windowed, InputFeed input)
    {
        var full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!full) windowed = Current(false);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (!input.WasPressed(KeyboardKey.F11) && !(alt && (input.WasPressed(KeyboardKey.Enter) || input.WasPressed(KeyboardKey.KpEnter))))
            return windowed;
        Raylib.ToggleBorderlessWindowed();
        full = !full;
        Log.Info(full ? "fullscreen" : "windowed");
        windowed = windowed with { Fullscreen = full };
        windowed.Write(settings);
        return windowed;
    }

    private static WindowPlacement Current(bool fullscreen)
    {
        var pos = Raylib.GetWindowPosition();
        return new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fullscreen);
    }

    private static void Remember(SettingsStore settings, WindowPlacement windowed)
    {
        var full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        (full ? windowed with { Fullscreen = true } : Current(false)).Write(settings);
    }

    private static void SetIcon(string path)
    {
        if (!File.Exists(path)) return;
        var img = Raylib.LoadImage(path);
        if (img.Data == null) return;
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    private static int NoDisplay(string why)
    {
        Console.Error.WriteLine($"Salvo: no display to open a window on ({why}). Run it on a desktop, or use --headless.");
        return Program.ExitNoDisplay;
    }

    // Opens the display; on success returns what closes that connection again.
    private static Action? ProbeX11(out string? problem)
    {
        problem = null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "DISPLAY is not set; the window needs X11 or XWayland";
            return null;
        }
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "libX11 is not installed";
            return null;
        }
        var open = (delegate* unmanaged[Cdecl]<nint, nint>)System.Runtime.InteropServices.NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<nint, int>)System.Runtime.InteropServices.NativeLibrary.GetExport(x11, "XCloseDisplay");
        var d = open(0);
        if (d == 0)
        {
            problem = $"cannot open display {display}";
            return null;
        }
        return () => close(d);
    }

    private sealed class RaylibClipboard : IClipboard
    {
        public void SetText(string text) => Raylib.SetClipboardText(text);

        public string? GetText()
        {
            var p = Raylib.GetClipboardText();
            return p == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)p);
        }
    }

    /// <summary>Reads raylib's input state into the engine's input each frame.</summary>
    private sealed class InputFeed
    {
        private static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeyMap();
        private readonly HashSet<KeyboardKey> pressed = new();

        /// <summary>The key went down since the last frame, even when it is already up again.</summary>
        public bool WasPressed(KeyboardKey key) => pressed.Contains(key);

        public void Feed(Input input)
        {
            var mouse = Raylib.GetMousePosition();
            input.SetPointer(new Vector2(mouse.X, mouse.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
            // A slow frame can hold a whole key press: the down state misses it, raylib's queue keeps it.
            pressed.Clear();
            for (var k = Raylib.GetKeyPressed(); k > 0; k = Raylib.GetKeyPressed()) pressed.Add((KeyboardKey)k);
            foreach (var (key, rk) in Keys)
            {
                var down = Raylib.IsKeyDown(rk);
                if (!down && pressed.Contains(rk)) input.SetKey(key, true);
                input.SetKey(key, down);
            }
            for (var cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
            {
                if (cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) continue;
                foreach (var ch in char.ConvertFromUtf32(cp)) input.AddTypedChar(ch);
            }
            var wheel = Raylib.GetMouseWheelMove();
            if (wheel != 0) input.AddWheel(wheel);
        }

        private static (Key, KeyboardKey)[] BuildKeyMap()
        {
            string[] digits = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };
            var map = new List<(Key, KeyboardKey)>();
            foreach (var k in Enum.GetValues<Key>())
            {
                if (k == Key.None) continue;
                var name = k.ToString();
                if (name.StartsWith("Digit", StringComparison.Ordinal)) name = digits[name[5] - '0'];
                if (Enum.TryParse<KeyboardKey>(name, out var rk)) map.Add((k, rk));
                else throw new InvalidOperationException($"no raylib key for {k}");
            }
            return map.ToArray();
        }
    }
}

using System.Runtime.ExceptionServices;
using Salvo.Engine;
using Salvo.Game;

namespace Salvo.Desktop;

/// <summary>
/// The part of a windowed start that needs no GL context, built on a thread of its own while the
/// main thread waits on the window (opening it is about 0.15–0.25 s in the X server and the GL
/// driver): the sound device, the font file, the world and the installed game, its tables and
/// texts. The main thread takes the lot over with <see cref="Join"/> and nothing here touches it
/// again; from then on the world is the main thread's alone, as every world is.
/// </summary>
internal sealed class EarlyStart
{
    private readonly LaunchOptions options;
    private readonly Action<StartupException> onFailed;
    private readonly Thread thread;
    private ExceptionDispatchInfo? error;
    // When the main thread wants the world back (a stopwatch timestamp): the steps stop there.
    private long stopAt = long.MaxValue;

    /// <summary>Most steps played before the window can draw.</summary>
    public const int MaxSteps = 120;

    private OpeningAudioDevice? audio;

    /// <summary>The sound card, null when there is none or it failed to open (waits for it to open).</summary>
    public RaylibAudioDevice? Audio => audio?.Opened;
    public FontCache? Fonts { get; private set; }
    /// <summary>The font could not be used: start-up stops on it (the loading page says why).</summary>
    public StartupException? FontFailure { get; private set; }
    public World? World { get; private set; }
    /// <summary>The options the game starts with (English when the font cannot draw the others).</summary>
    public LaunchOptions Options { get; private set; }
    /// <summary>False when the game is still to be installed, once the window is open.</summary>
    public bool Installed { get; private set; }

    private EarlyStart(LaunchOptions options, Action<StartupException> onFailed)
    {
        this.options = Options = options;
        this.onFailed = onFailed;
        // The game's start-up is deep in places (page templates in page templates); as deep as the main thread's.
        thread = new Thread(Run, 8 * 1024 * 1024) { Name = "Salvo start-up", IsBackground = true };
    }

    /// <summary>Starts building; <paramref name="onFailed"/> is the game's start-up failure callback (called in a step: on the start-up thread while it plays the first steps, on the main thread after).</summary>
    public static EarlyStart Begin(LaunchOptions options, Action<StartupException> onFailed)
    {
        var start = new EarlyStart(options, onFailed);
        start.thread.Start();
        return start;
    }

    private readonly ManualResetEventSlim fontsReady = new();

    /// <summary>
    /// Waits for the font only (for the renderers, which keep it but do not use it before the first
    /// frame, after <see cref="Join"/>); rethrows what failed before it was read.
    /// </summary>
    public FontCache AwaitFonts()
    {
        while (!fontsReady.Wait(10))
            if (!thread.IsAlive) break;
        if (Fonts == null) Join();
        return Fonts!;
    }

    /// <summary>The build is over (the main thread would not wait on <see cref="Join"/>).</summary>
    public bool IsDone => !thread.IsAlive;

    private int steps;

    /// <summary>Steps played here so far.</summary>
    public int Steps => Volatile.Read(ref steps);

    /// <summary>
    /// Waits for the build and hands it to the calling thread; rethrows what failed in it. The
    /// start-up's frames still being played stop within <paramref name="stepsWithin"/> seconds.
    /// </summary>
    public EarlyStart Join(double stepsWithin = 0)
    {
        Volatile.Write(ref stopAt, System.Diagnostics.Stopwatch.GetTimestamp() + (long)(stepsWithin * System.Diagnostics.Stopwatch.Frequency));
        thread.Join();
        error?.Throw();
        // Both are per thread: the world the engine's code finds, and how amounts read.
        if (World != null)
        {
            if (Installed) GameSetup.TakeOver(World);
            else World.MakeCurrent();
        }
        return this;
    }

    /// <summary>Lets go of what the build opened, when the window never came.</summary>
    public void Abandon()
    {
        try { Join(); }
        catch (Exception e) { Log.Exception(e); }
        Audio?.Dispose();
        Fonts?.Dispose();
    }

    // The frames behind the loading page: the tables, the save, the modules' start and the field
    // are made here too. The page is kept up (with the board ready behind it) until the window has
    // drawn it once; a page with an error on it stops the steps at once, for the window to show.
    private void PlayLoadingFrames(World world)
    {
        LoadBoard.KeepUntilDrawn = true;
        while (steps < MaxSteps && System.Diagnostics.Stopwatch.GetTimestamp() < Volatile.Read(ref stopAt))
        {
            world.Step();
            world.Audio.Update();
            Volatile.Write(ref steps, steps + 1);
            FrameStats.Mark($"step {steps} played (start-up thread), scene {world.Scenes.ActiveScene.Name}");
            if (LoadBoard.HeldForDraw || LoadBoard.Ins is { Error: not null } || world.Application.QuitRequested) break;
        }
        // With the board ready behind the page, the first frame's texts are laid out (the UI
        // measures them as it lists what to draw) and their font atlases rasterised here too: the
        // first frame would do it, and the window may still be opening.
        if (LoadBoard.HeldForDraw)
        {
            world.UI.BuildDrawList(new List<UIDrawCommand>());
            FrameStats.Mark("texts laid out (start-up thread)");
            // The field's labels too: their sizes are not measured, only drawn.
            SceneRenderer.WantLabelFonts(world, Fonts!);
            Fonts!.PrepareAtlases();
            FrameStats.Mark($"{Fonts.PreparedCount} font atlases prepared (start-up thread)");
        }
    }

    private void Run()
    {
        try
        {
            // The sound device opens beside the rest; the world waits for it only when it first plays or loads a sound.
            var audioTask = Task.Run(() =>
            {
                var device = RaylibAudioDevice.TryOpen();
                FrameStats.Mark("audio open (start-up thread)");
                return device;
            });
            audio = new OpeningAudioDevice(audioTask);
            Fonts = new FontCache(Path.Combine(GameHost.AssetsRoot, WindowHost.FontFile));
            fontsReady.Set();
            if (Fonts.Problem != null)
            {
                Log.Error($"font {WindowHost.FontFile} not used: {Fonts.Problem}");
                FontFailure = new StartupException(WindowHost.FontFile, StartupException.DataTextKey, Fonts.Problem);
                // The stand-in font has Latin letters only.
                Options = options with { Language = "en" };
            }
            FrameStats.Mark("font read (start-up thread)");
            World = GameHost.CreateWorld(Options, audio);
            // The UI breaks and aligns lines with the font it is drawn with, before the first scene
            // is built so its preferred sizes are right from the start. The stand-in font measures
            // with raylib's own, which exists only once the window does: then the game is installed
            // after the window opens.
            World.UI.TextMeasurer = Fonts;
            World.Screen.SetSize(WindowHost.DefaultWidth, WindowHost.DefaultHeight);
            if (FontFailure != null) return;
            GameHost.StartGame(World, Options, onFailed);
            Installed = true;
            FrameStats.Mark("game installed (start-up thread)");
            PlayLoadingFrames(World);
        }
        catch (Exception e)
        {
            error = ExceptionDispatchInfo.Capture(e);
        }
    }
}

/// <summary>
/// The sound device while it is still opening on another thread: the world can be built at once,
/// and the first call that needs the device waits for it (silence when there is none).
/// </summary>
internal sealed class OpeningAudioDevice(Task<RaylibAudioDevice?> opening) : IAudioDevice
{
    private IAudioDevice? device;

    private IAudioDevice Device => device ??= (IAudioDevice?)Opened ?? new SilentAudioDevice();

    /// <summary>The opened device, or null when there is none or opening it failed (waits for it).</summary>
    public RaylibAudioDevice? Opened
    {
        get
        {
            try { return opening.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (device == null) Log.Exception(e);
                return null;
            }
        }
    }

    public int LoadClip(string path) => Device.LoadClip(path);
    public float ClipLength(int clip) => Device.ClipLength(clip);
    public int Play(int clip, bool loop, float volume) => Device.Play(clip, loop, volume);
    public void Stop(int voice) => Device.Stop(voice);
    public void Pause(int voice) => Device.Pause(voice);
    public void Resume(int voice) => Device.Resume(voice);
    public void SetVolume(int voice, float volume) => Device.SetVolume(voice, volume);
    public bool IsPlaying(int voice) => Device.IsPlaying(voice);
    public void PlayOneShot(int clip, float volume) => Device.PlayOneShot(clip, volume);
    public float MasterVolume { get => Device.MasterVolume; set => Device.MasterVolume = value; }
    public void Update() => Device.Update();
}

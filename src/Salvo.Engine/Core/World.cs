namespace Salvo.Engine;

/// <summary>
/// One running game: its clock, objects, scenes and engine services. Everything runs on the
/// thread that calls <see cref="Step"/>. A frame goes: time, input, UI events, Start calls,
/// physics, Update, routines, tweens, LateUpdate, scene loading, drawing (the host's),
/// end-of-frame routines, then destruction of what was destroyed during the frame. A long frame
/// split into sub-steps runs that order once per sub-step (UI events on the first only) and draws on the last.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? current;

    public World(IClock? clock = null, int seed = 0, WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Clock = clock ?? new StopwatchClock();
        Time = new Time(Clock) { SplitsLongFrames = options.SplitLongFrames ?? Clock is FixedStepClock };
        Random = new GameRandom(seed);
        Objects = new ObjectRegistry();
        Runner = new BehaviourRunner();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Input = new Input();
        Screen = new Screen();
        Physics = new PhysicsWorld(this);
        Tweens = new TweenManager(this);
        UI = new UISystem(this);
        Audio = new AudioSystem(options.AudioDevice ?? new SilentAudioDevice());
        Resources = new ResourceStore(options.AssetsRoot ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        DataDirectory = options.DataDirectory ?? DefaultDataDirectory();
        current ??= this;
    }

    /// <summary>The world whose frame is running on this thread (or the first one made here).</summary>
    public static World? Current { get => current; internal set => current = value; }

    /// <summary>Makes this the world new objects go to on this thread.</summary>
    public void MakeCurrent() => current = this;

    public IClock Clock { get; }
    public Time Time { get; }
    public GameRandom Random { get; }
    public SceneManager Scenes { get; }
    public Input Input { get; }
    public Screen Screen { get; }
    public PhysicsWorld Physics { get; }
    public TweenManager Tweens { get; }
    public UISystem UI { get; }
    public AudioSystem Audio { get; }
    public ResourceStore Resources { get; }

    /// <summary>Where the game keeps its files (saves, settings).</summary>
    public string DataDirectory { get; }

    internal ObjectRegistry Objects { get; }
    internal BehaviourRunner Runner { get; }
    /// <summary>Cameras that are enabled and active, for a quick main camera.</summary>
    internal List<Camera> RunningCameras { get; } = new();
    internal RoutineScheduler Routines { get; }
    /// <summary>What the world draws, made when first asked for (see <see cref="RenderScene.Of"/>).</summary>
    internal RenderScene? RenderScene;

    public IReadOnlyList<GameObject> RootObjects => Objects.Roots;
    public int RunningBehaviourCount => Runner.Count;

    public GameObject CreateObject(string name, Transform? parent = null) => new(name, this, parent);
    public GameObject? Find(string name) => Objects.Find(name);
    public GameObject? FindWithTag(string tag) => Objects.FindWithTag(tag);
    public List<GameObject> FindAllWithTag(string tag) => Objects.FindAllWithTag(tag);

    /// <summary>Runs one frame. <paramref name="draw"/> is the host's drawing, between late update and end of frame.</summary>
    public void Step(Action? draw = null)
    {
        var prev = current;
        current = this;
        try
        {
            // A long fixed step is played as several whole frames; only the last one is drawn.
            int steps = Time.BeginFrame();
            for (int i = 0; i < steps; i++)
            {
                if (i > 0) Time.BeginStep(i);
                Input.BeginFrame();
                // The pointer is handled once a frame: later sub-steps have no new input, and laying
                // out the whole interface again for each was a tenth of a fast-forwarded frame.
                if (i == 0) UI.ProcessInput();
                Runner.RunStarts();
                Physics.Step(Time.DeltaTime);
                Runner.RunUpdates();
                Routines.Tick(endOfFrame: false);
                Tweens.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);
                Runner.RunLateUpdates();
                Scenes.Tick();
                if (i == steps - 1) draw?.Invoke();
                Routines.Tick(endOfFrame: true);
                Objects.FlushDestroyed();
                Runner.Compact();
            }
        }
        finally { current = prev; }
    }

    /// <summary>Tells every running behaviour the application paused or resumed.</summary>
    public void SendApplicationPause(bool paused) => Runner.ForEachRunning(b => b.OnApplicationPause(paused));

    /// <summary>Tells every running behaviour the application is quitting.</summary>
    public void SendApplicationQuit() => Runner.ForEachRunning(b => b.OnApplicationQuit());

    public static string DefaultDataDirectory()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Salvo");
    }
}

public sealed class WorldOptions
{
    public IAudioDevice? AudioDevice { get; init; }
    /// <summary>Folder holding the game's packaged resources.</summary>
    public string? AssetsRoot { get; init; }
    public string? DataDirectory { get; init; }
    /// <summary>
    /// Play frames longer than the maximum step as sub-steps (see <see cref="Time.SplitsLongFrames"/>);
    /// null does so on a <see cref="FixedStepClock"/> only.
    /// </summary>
    public bool? SplitLongFrames { get; init; }
}

namespace Salvo.Engine;

/// <summary>A named scene: the root objects created while it was active belong to it.</summary>
public sealed class Scene
{
    internal Scene(string name) { Name = name; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public override string ToString() => Name;
}

/// <summary>A scene load in progress; completes over following frames.</summary>
public sealed class SceneLoad : IAsyncWait
{
    internal SceneLoad(string name) { SceneName = name; }
    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal int Stage;

    /// <summary>Raised once, on the frame the new scene is in place.</summary>
    public event Action<SceneLoad>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        var c = Completed;
        Completed = null;
        c?.Invoke(this);
    }
}

/// <summary>Scenes registered by name with a set-up that builds their objects.</summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Action<World>> builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoad> loads = new();

    internal SceneManager(World world)
    {
        this.world = world;
        PersistentScene = new Scene("DontDestroyOnLoad") { IsLoaded = true };
        ActiveScene = new Scene("Untitled") { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene has been built and become active.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<World> build) => builders[name] = build;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Replaces the active scene now.</summary>
    public void Load(string name)
    {
        var build = Builder(name);
        Unload();
        Build(name, build);
    }

    /// <summary>
    /// Replaces the active scene over the next frames: the old one goes on the first,
    /// the new one is built on the second, then <see cref="SceneLoad.Completed"/> fires.
    /// </summary>
    public SceneLoad LoadAsync(string name)
    {
        Builder(name);
        var op = new SceneLoad(name);
        loads.Add(op);
        return op;
    }

    internal void Tick()
    {
        if (loads.Count == 0) return;
        var op = loads[0];
        if (op.Stage == 0)
        {
            Unload();
            op.Stage = 1;
            op.Progress = 0.5f;
            return;
        }
        loads.RemoveAt(0);
        // Whatever was made for the old scene since it was unloaded goes with it.
        Unload();
        Build(op.SceneName, Builder(op.SceneName));
        op.Complete();
    }

    private Action<World> Builder(string name) =>
        builders.TryGetValue(name, out var b) ? b : throw new KeyNotFoundException($"scene not registered: {name}");

    private void Unload()
    {
        var old = ActiveScene;
        foreach (var root in world.Objects.RootsOf(old)) root.DestroyNow();
        old.IsLoaded = false;
    }

    private void Build(string name, Action<World> build)
    {
        ActiveScene = new Scene(name);
        var prev = World.Current;
        World.Current = world;
        try { build(world); }
        finally { World.Current = prev; }
        ActiveScene.IsLoaded = true;
        SceneLoaded?.Invoke(ActiveScene);
    }
}

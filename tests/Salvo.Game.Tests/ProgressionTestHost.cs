using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// A started client on the shipped tables and configuration: a world on a manual clock, a manual wall
/// clock behind the game clock, a save document of choice in a data folder of its own, and frames
/// stepped by hand. Without the UI the host has only the per-frame module driver and toasts go to
/// the log (and to <see cref="Tips"/>); with it the real first scene runs, page layers included.
/// The client, the save folder and the page flags are process-wide, so tests using this host belong
/// to the <see cref="GameStatics"/> collection.
/// </summary>
internal sealed class ProgressionTestHost : IDisposable
{
    /// <summary>A Saturday noon at UTC+8, where game time equals Unix time.</summary>
    public static readonly DateTime DefaultLocalNow = new(2024, 6, 1, 12, 0, 0);
    public static readonly TimeZoneInfo DefaultZone = ManualWallClock.FixedZone(TimeSpan.FromHours(8));

    private const string TipLogPrefix = "CommonTip: no tip layer for: ";
    private const int MaxStartFrames = 30;

    private readonly bool ownsDataDirectory;
    private readonly CapturedLog log = new();
    private bool disposed;

    private ProgressionTestHost(string dataDirectory, bool ownsDataDirectory, ManualWallClock wall, bool withUi, int seed)
    {
        DataDirectory = dataDirectory;
        this.ownsDataDirectory = ownsDataDirectory;
        Wall = wall;
        WithUi = withUi;
        Clock = new ManualClock();
        World = new World(Clock, seed, new WorldOptions { AssetsRoot = RepoPaths.Assets, DataDirectory = dataDirectory });
        World.MakeCurrent();
    }

    public string DataDirectory { get; }
    public ManualClock Clock { get; }
    public ManualWallClock Wall { get; }
    public World World { get; }
    public bool WithUi { get; }
    public Client Client { get; private set; } = null!;

    public PlayerModule Player => Client.Player;
    public BankModule Bank => Client.Bank;
    public GameModule Game => Client.Game;

    /// <summary>Every log line since the host was made.</summary>
    public CapturedLog Log => log;

    /// <summary>Toasts shown while the host has no tip layer.</summary>
    public List<string> Tips => log.Lines.Where(l => l.Message.StartsWith(TipLogPrefix, StringComparison.Ordinal))
        .Select(l => l.Message[TipLogPrefix.Length..]).ToList();

    /// <summary>
    /// Starts a client with <paramref name="save"/> as its "SaveData" (none: a first start) and steps
    /// frames until start-up has finished. The wall clock defaults to <see cref="DefaultLocalNow"/> at UTC+8.
    /// </summary>
    public static ProgressionTestHost Start(JObject? save = null, ManualWallClock? wall = null, bool withUi = false, int seed = 1,
        Action<World>? beforeStart = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "salvo-progression-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (save != null) File.WriteAllText(Path.Combine(dir, Client.SaveFileName), save.ToString());
        return Boot(dir, true, wall ?? ManualWallClock.AtLocal(DefaultLocalNow, DefaultZone), withUi, seed, beforeStart);
    }

    private static ProgressionTestHost Boot(string dir, bool owns, ManualWallClock wall, bool withUi, int seed, Action<World>? beforeStart)
    {
        ResetStatics();
        var host = new ProgressionTestHost(dir, owns, wall, withUi, seed);
        try
        {
            host.Launch(beforeStart);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    private void Launch(Action<World>? beforeStart)
    {
        beforeStart?.Invoke(World);
        Exception? failure = null;
        bool done = false;
        if (WithUi)
        {
            GameSetup.Install(World);
            Client = Client.Ins ?? throw new InvalidOperationException("the first scene made no client");
        }
        else
        {
            var driver = World.CreateObject("GameManager");
            GameObject.DontDestroyOnLoad(driver);
            driver.AddComponent<UpdateFix>();
            Client = Client.Create();
            Client.Init(e => { failure = e; done = true; });
        }
        // Start-up waits a frame before the modules read the clock.
        Client.System.Clock = Wall;
        for (int i = 0; i < MaxStartFrames && !Client.Inited; i++) Frame();
        if (!WithUi && done && failure != null) throw new InvalidOperationException("start-up failed", failure);
        if (!Client.Inited) throw new InvalidOperationException("start-up did not finish: " + string.Join(" | ", log.Lines.Select(l => l.Message)));
        if (WithUi)
            for (int i = 0; i < MaxStartFrames && (World.Scenes.ActiveScene.Name != GameSetup.MainScene || ModLoad.Ins is { PageCount: > 0 }); i++) Frame();
    }

    public void Frame(double dt = 1.0 / 60)
    {
        World.MakeCurrent();
        Clock.Advance(dt);
        World.Step();
    }

    public void Frames(int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n; i++) Frame(dt);
    }

    public string SavePath => Path.Combine(DataDirectory, Client.SaveFileName);

    /// <summary>The save document as written last, or none when nothing was written.</summary>
    public JObject? ReadSave() => File.Exists(SavePath) ? JObject.Parse(File.ReadAllText(SavePath)) : null;

    /// <summary>The module's object in the save document as written last (empty when absent).</summary>
    public JObject Saved(string key) => (ReadSave() ?? new JObject())[key].OptObject();

    /// <summary>Writes the save, closes this client and starts a new one on the same data folder and wall clock.</summary>
    /// <param name="whileClosed">Runs after the game closed and before it starts again (the clock moves on, a file is changed).</param>
    public ProgressionTestHost Restart(int seed = 2, Action? whileClosed = null)
    {
        Client.SaveData();
        CloseClient();
        disposed = true;
        log.Dispose();
        whileClosed?.Invoke();
        return Boot(DataDirectory, ownsDataDirectory, Wall, WithUi, seed, null);
    }

    // Everything goes, so page layers and singletons of this world are not found by the next host.
    private void CloseClient()
    {
        World.MakeCurrent();
        if (Client != null && !Client.IsDestroyed) Client.Destroy();
        foreach (var root in World.RootObjects.ToList()) GameObject.DestroyImmediate(root);
    }

    private static void ResetStatics()
    {
        ChangeRankDialog.IsCanOpen = true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        CloseClient();
        log.Dispose();
        ResetStatics();
        if (ownsDataDirectory)
            try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }
}

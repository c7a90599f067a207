using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// A whole client started headless on the packaged tables and configuration, with its own data
/// folder (save file and settings), a hand-driven frame clock, a hand-set wall clock and the
/// per-frame driver. Starting a second host from <see cref="SaveText"/> is a restart of the game.
/// The host is process-wide (<see cref="Client.Ins"/>), so tests using it run in
/// <see cref="GameStatics"/>.
/// </summary>
internal sealed class CannonShopTestHost : IDisposable
{
    public static TimeZoneInfo Utc8 { get; } = ManualWallClock.FixedZone(TimeSpan.FromHours(8));

    public CannonShopTestHost(string? saveText = null, ManualWallClock? wall = null, int seed = 1)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "salvo-progression-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        if (saveText != null) File.WriteAllText(SavePath, saveText);
        Wall = wall ?? ManualWallClock.AtLocal(new DateTime(2024, 6, 1, 12, 0, 0), Utc8);
        Clock = new ManualClock();
        World = new World(Clock, seed, new WorldOptions { AssetsRoot = RepoPaths.Assets, DataDirectory = DataDirectory });
        World.MakeCurrent();
        Client = Client.Create();
        Exception? error = null;
        bool done = false;
        Client.Init(e => { error = e; done = true; });
        // The modules exist now; start-up reads the clock only from the next frame on.
        Client.System.Clock = Wall;
        for (int i = 0; i < 100 && !done; i++) Frame(0);
        if (!done) throw new InvalidOperationException("the client did not finish starting up");
        if (error != null) throw new InvalidOperationException("the client failed to start", error);
        Client.Analytcs.Recorded += (id, param) => Analytics.Add((id, param));
        World.CreateObject("UpdateFix").AddComponent<UpdateFix>();
    }

    public string DataDirectory { get; }
    public string SavePath => Path.Combine(DataDirectory, Client.SaveFileName);
    public ManualWallClock Wall { get; }
    public ManualClock Clock { get; }
    public World World { get; }
    public Client Client { get; }
    public List<(string Id, IReadOnlyDictionary<string, object>? Param)> Analytics { get; } = new();

    public GameModule Game => Client.Game;
    public CannonModule Cannon => Client.Cannon;
    public ShopModule Shop => Client.Shop;

    /// <summary>The save file as written last.</summary>
    public string SaveText => File.ReadAllText(SavePath);

    /// <summary>The save file as a document; writes it first.</summary>
    public JObject SavedDocument()
    {
        Client.Save();
        return JObject.Parse(SaveText)!;
    }

    /// <summary>One frame: game time, real time and the wall clock all move by <paramref name="dt"/>.</summary>
    public void Frame(double dt = 1.0 / 60)
    {
        if (dt > 0) Wall.Advance(TimeSpan.FromSeconds(dt));
        Clock.Advance(dt);
        World.Step();
    }

    /// <summary>Frames of <paramref name="dt"/> seconds for <paramref name="seconds"/> in all.</summary>
    public void Run(double seconds, double dt = 0.25)
    {
        for (int i = 0, n = (int)Math.Round(seconds / dt); i < n; i++) Frame(dt);
    }

    public CannonData CannonRow(int level) => Cannon.GetCannonData(level) ?? throw new ArgumentOutOfRangeException(nameof(level));

    public void Dispose()
    {
        if (ReferenceEquals(Client.Ins, Client)) Client.Destroy();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }
}

/// <summary>A field of resting bases that takes boxes while it has free bases and notes every call.</summary>
internal sealed class RecordingField : IRewardField
{
    public RecordingField(int freeBases) { FreeBases = freeBases; }

    public int FreeBases { get; set; }
    public List<string> Calls { get; } = new();
    /// <summary>Boxes placed: true for a big one, and the level inside.</summary>
    public List<(bool IsBig, int Level)> Boxes { get; } = new();
    public List<string> UFOs { get; } = new();
    public int Refreshes { get; private set; }

    public bool PlaceRewardBox(int index, bool isBig, CannonData data)
    {
        Calls.Add($"box {index}");
        if (index < 0 && FreeBases == 0) return false;
        if (index < 0) FreeBases--;
        Boxes.Add((isBig, data.Level));
        return true;
    }

    public bool HasEmptyRestBase => FreeBases > 0;

    public void PlaceUFO(string name)
    {
        Calls.Add("ufo " + name);
        UFOs.Add(name);
    }

    public void RefreshLists()
    {
        Calls.Add("refresh");
        Refreshes++;
    }
}

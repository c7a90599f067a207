using System.Collections;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The one host of the game's state: the persistent object "Client" holding the configuration and
/// the 21 modules, which it initialises one after another at start-up and whose state it writes to
/// the save file "SaveData".
/// </summary>
public sealed class Client : Behaviour
{
    public const string ObjectName = "Client";
    public const string SaveFileName = "SaveData";
    public const string DataResource = "Data";
    /// <summary>Toast shown once when a damaged save was put aside.</summary>
    public const string SaveRecoveredTextKey = "UI_SaveData_Recovered";

    static Client()
    {
        ClientEvent.ResolveBus = static () => Ins?.Event;
    }

    public static Client? Ins { get; private set; }

    public bool Inited { get; private set; }

    private readonly List<BaseModule> modList = new();

    /// <summary>The modules in registration order.</summary>
    public IReadOnlyList<BaseModule> Modules => modList;

    public ClientConfig Config { get; private set; } = new();
    /// <summary>Why "Config.json" could not be loaded; start-up stops on it.</summary>
    public StartupException? ConfigError { get; private set; }

    public NativeModule Native { get; private set; } = null!;
    public EventModule Event { get; private set; } = null!;
    public AdsModule Ads { get; private set; } = null!;
    public AnalytcsModule Analytcs { get; private set; } = null!;
    public LoginModule Login { get; private set; } = null!;
    public IAPModule IAP { get; private set; } = null!;
    public NotificationModule Notification { get; private set; } = null!;
    public SystemModule System { get; private set; } = null!;
    public TimerModule Timer { get; private set; } = null!;
    public GameModule Game { get; private set; } = null!;
    public PlayerModule Player { get; private set; } = null!;
    public BankModule Bank { get; private set; } = null!;
    public CannonModule Cannon { get; private set; } = null!;
    public EnemyModule Enemy { get; private set; } = null!;
    public BattleModule Battle { get; private set; } = null!;
    public LeaderBoardModule LeaderBoard { get; private set; } = null!;
    public ShopModule Shop { get; private set; } = null!;
    public SecretModule Secret { get; private set; } = null!;
    public DailySignModule Sign { get; private set; } = null!;
    public LuckyTurnModule LuckyTurn { get; private set; } = null!;
    public ToturialModule Toturial { get; private set; } = null!;
    public StatsModule Stats { get; private set; } = null!;

    private Exception? exception;

    /// <summary>The last failure caught while turning the save document into text.</summary>
    public Exception? LastException => exception;

    /// <summary>True when the save read at start-up was damaged and put aside.</summary>
    public bool SaveRecovered { get; private set; }

    public static bool IsInited => Ins is { Inited: true };

    /// <summary>Creates the persistent "Client" object in the current world; its configuration is loaded at once.</summary>
    public static Client Create()
    {
        var world = World.Current ?? throw new InvalidOperationException("no world to create the client in");
        var go = world.CreateObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        var client = go.AddComponent<Client>();
        Ins = client;
        return client;
    }

    protected override void OnAttached()
    {
        base.OnAttached();
        CacheFile.RootDir = World.DataDirectory.TrimEnd('/', '\\') + "/";
        try
        {
            Config = ClientConfig.Load(World.Resources);
        }
        catch (StartupException e)
        {
            // Start-up reports it on the loading page; until then the defaults stand.
            Engine.Log.Error($"[客户端]配置读取失败 {e.Message}");
            ConfigError = e;
        }
    }

    /// <summary>Registers the modules and starts the start-up routine. Called once.</summary>
    public void Init(Action<Exception?> onDone)
    {
        Engine.Log.Info("[客户端]开始初始化");
        AddModules();
        if (!Inited) StartRoutine(StartInit(onDone));
    }

    /// <summary>Starts up with the given modules instead of the game's own (for tests of the sequence).</summary>
    internal void InitWith(IEnumerable<BaseModule> modules, Action<Exception?> onDone)
    {
        modList.AddRange(modules);
        if (!Inited) StartRoutine(StartInit(onDone));
    }

    public void AddModules()
    {
        Native = AddModule<NativeModule>();
        Event = AddModule<EventModule>();
        Ads = AddModule<AdsModule>();
        Analytcs = AddModule<AnalytcsModule>();
        Login = AddModule<LoginModule>();
        IAP = AddModule<IAPModule>();
        Notification = AddModule<NotificationModule>();
        System = AddModule<SystemModule>();
        Timer = AddModule<TimerModule>();
        Timer.System = System;
        Timer.RealTime = () => World.Time.RealtimeSinceStartup;
        Timer.IsHostInited = () => Inited;
        Game = AddModule<GameModule>();
        Player = AddModule<PlayerModule>();
        Bank = AddModule<BankModule>();
        Cannon = AddModule<CannonModule>();
        Enemy = AddModule<EnemyModule>();
        LeaderBoard = AddModule<LeaderBoardModule>();
        Battle = AddModule<BattleModule>();
        Shop = AddModule<ShopModule>();
        Secret = AddModule<SecretModule>();
        Sign = AddModule<DailySignModule>();
        LuckyTurn = AddModule<LuckyTurnModule>();
        Toturial = AddModule<ToturialModule>();
        Stats = AddModule<StatsModule>();
    }

    private T AddModule<T>() where T : class, BaseModule, new()
    {
        var mod = new T();
        if (mod is Component component) GameObject.AddComponent(component);
        modList.Add(mod);
        return mod;
    }

    private IEnumerator StartInit(Action<Exception?> onDone)
    {
        yield return null;
        LoadBoard.Show();
        exception = null;

        if (ConfigError != null)
        {
            Fail(ConfigError, onDone);
            yield break;
        }
        if (!TryLoadData(out var db, out var dataError))
        {
            Fail(dataError!, onDone);
            yield break;
        }
        var json = LoadSaveDocument();

        AsyncExt.ForEachAsync(modList, (mod, fin) => mod.Init(db, json, fin), () =>
        {
            foreach (var mod in modList) mod.Ready();
            if (exception != null) Engine.Log.Exception(exception);
            else Engine.Log.Info("[客户端]初始化完成");
            Inited = true;
            onDone(exception);
        });
    }

    // A file the game cannot run without: the loading page shows it and nothing is ever saved.
    private static void Fail(StartupException e, Action<Exception?> onDone)
    {
        Engine.Log.Error($"[客户端]初始化失败 {e.Message}");
        onDone(e);
    }

    private bool TryLoadData(out JsonLiteDB db, out StartupException? error)
    {
        db = new JsonLiteDB();
        error = null;
        try
        {
            var text = World.Resources.LoadText(DataResource);
            var root = JToken.Parse(text) as JObject ?? throw new JsonException("not a JSON object");
            db.Load(root);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            error = new StartupException(DataResource, StartupException.DataTextKey, e.Message, e);
            return false;
        }
    }

    /// <summary>
    /// The save document. A missing or unreadable file gives {}. A file that is not a JSON object is
    /// never overwritten: it is moved aside under a name with the time, the backup of the last good
    /// save is used when it parses (else {}), and the player is told once.
    /// </summary>
    private JObject LoadSaveDocument()
    {
        CacheFile.RemoveStaleTemps(SaveFileName);
        if (!CacheFile.Read(SaveFileName, out var text)) return new JObject();
        if (ParseObject(text) is { } doc) return doc;

        var aside = CacheFile.MoveAside(SaveFileName, DateTime.Now);
        Engine.Log.Error($"[客户端]存档 {CacheFile.FullPath(SaveFileName)} is not a JSON object; "
            + (aside != null ? $"moved to {CacheFile.FullPath(aside)}" : "it could not be moved aside"));
        SaveRecovered = true;
        JObject result;
        if (CacheFile.Read(CacheFile.BackupName(SaveFileName), out var backupText) && ParseObject(backupText) is { } backup)
        {
            Engine.Log.Info($"[客户端]存档 restored from {CacheFile.FullPath(CacheFile.BackupName(SaveFileName))}");
            result = backup;
        }
        else
        {
            Engine.Log.Error("[客户端]存档 no usable backup; starting a new game");
            result = new JObject();
        }
        CommonTip.Show(LocalizedUtil.ToLocalized(SaveRecoveredTextKey));
        return result;
    }

    private static JObject? ParseObject(string? text)
    {
        try { return JToken.Parse(text) as JObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>Writes the save now, unless start-up has not finished or a scene change is under way.</summary>
    public void Save()
    {
        if (!Inited) return;
        if (Game is { IsLoadingScene: true }) return;
        SaveData();
    }

    /// <summary>Builds the save document from every saving module, in registration order, and writes it.</summary>
    public void SaveData()
    {
        var doc = new JObject();
        foreach (var mod in modList)
        {
            var key = mod.ToJsonKey();
            if (string.IsNullOrEmpty(key)) continue;
            var value = mod.ToJsonValue();
            if (value != null) doc.Add(key, value);
        }
        try
        {
            // The store logs its own file errors; the next save tries again.
            CacheFile.Save(SaveFileName, doc.ToString());
            Engine.Log.Info("[Save Data]");
        }
        catch (Exception e)
        {
            exception = e;
        }
    }

    /// <summary>
    /// Destroys the loaded scene's objects and this host (every module's Destroy, in order), then starts
    /// loading "Main". Whoever calls it creates and initialises a new host before the scene uses one.
    /// </summary>
    public void RestartGame()
    {
        var world = World;
        var scene = world.Scenes.ActiveScene;
        foreach (var root in world.RootObjects.ToList())
            if (root.Scene == scene) GameObject.Destroy(root);
        Destroy();
        world.Scenes.LoadAsync(GameSetup.MainScene);
    }

    public void Destroy() => GameObject.DestroyImmediate(GameObject);

    // In the background the daily reminder is scheduled; back in the foreground it is cancelled.
    protected override void OnApplicationPause(bool paused)
    {
        if (!Inited) return;
        if (paused) Notification.Register();
        else Notification.Clean();
    }

    protected override void OnDestroy()
    {
        try
        {
            foreach (var mod in modList) mod.Destroy();
        }
        finally
        {
            if (ReferenceEquals(Ins, this)) Ins = null;
        }
    }
}

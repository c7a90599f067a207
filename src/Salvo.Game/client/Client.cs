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
    /// <summary>Toast when the save was missing and the backup was used.</summary>
    public const string SaveFromBackupTextKey = "UI_SaveData_FromBackup";
    /// <summary>Toast when the save is there but cannot be read ({0} = the file); nothing is saved that run.</summary>
    public const string SaveUnreadableTextKey = "UI_SaveData_Unreadable";
    /// <summary>Toast when a save could not be written (once per run of failures).</summary>
    public const string SaveFailedTextKey = "UI_SaveData_WriteFailed";
    /// <summary>Toast when members of the save had the wrong type and were reset (the save was kept aside).</summary>
    public const string SaveRepairedTextKey = "UI_SaveData_Repaired";
    /// <summary>Seconds of real time between timed saves.</summary>
    public const double AutoSaveInterval = 5;
    /// <summary>A failing save is logged at most once in this many seconds.</summary>
    public const double SaveFailureLogInterval = 60;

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
    /// <summary>Why "Config.json" (or another file needed before start-up) could not be used; start-up stops on it.</summary>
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

    /// <summary>True when the save read at start-up was damaged or missing and another one was used.</summary>
    public bool SaveRecovered { get; private set; }

    /// <summary>Members of the save read at start-up that had the wrong type and were reset.</summary>
    public IReadOnlyList<string> ReplacedMembers { get; private set; } = [];

    /// <summary>Why nothing is saved this run (the save is there but unreadable), or null.</summary>
    public string? SaveBlocked { get; private set; }

    /// <summary>Saves written this run.</summary>
    public int SaveCount { get; private set; }

    /// <summary>True while the last save attempt failed.</summary>
    public bool SaveFailing => saveFailures > 0;

    // The save's text is written into one buffer and compared with the last text written, kept in
    // the other; a write that succeeds swaps them. Nothing is made for a check that finds no change.
    private JsonOut saveText = JsonOut.Text(capacity: 16 * 1024), lastSavedText = JsonOut.Text(capacity: 16 * 1024);
    private bool hasSaved;
    private byte[] saveBytes = new byte[16 * 1024];
    private bool saveAsked;
    private int deferring;
    // The save text start-up read, byte for byte, for keeping aside.
    private string? loadedText;
    private int saveFailures;
    private double lastFailureLog, lastTimedSave;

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

    /// <summary>Makes start-up stop on a packaged file found unusable before it began (the loading page names it).</summary>
    public void StopStartUp(StartupException e)
    {
        Engine.Log.Error($"[客户端]配置读取失败 {e.Message}");
        ConfigError ??= e;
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
        if (!TryOpenSettings(out var settingsError))
        {
            Fail(settingsError!, onDone);
            yield break;
        }
        if (!TryLoadData(out var db, out var dataError))
        {
            Fail(dataError!, onDone);
            yield break;
        }
        var json = LoadSaveDocument();

        // A module that throws while starting (a table missing, a row short, a cell of the wrong type,
        // the settings key missing) stops start-up with the reason on the loading page.
        var failed = false;
        AsyncExt.ForEachAsync(modList, (mod, fin) =>
        {
            if (failed) return;
            try { mod.Init(db, json, fin); }
            catch (Exception e) when (!failed && e is not OutOfMemoryException)
            {
                failed = true;
                Fail(StartupException.FromModule(mod.GetType().Name, e), onDone);
            }
        }, () =>
        {
            try
            {
                CheckSaveMembers(json);
                foreach (var mod in modList) mod.Ready();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                failed = true;
                Fail(StartupException.FromModule("Ready", e), onDone);
                return;
            }
            if (exception != null) Engine.Log.Exception(exception);
            else Engine.Log.Info("[客户端]初始化完成");
            Inited = true;
            onDone(exception);
        });
    }

    // Members the modules could not read came back as defaults: the save as read is kept aside once
    // (its next write has the defaults, so it is found only this time) and the player is told.
    private void CheckSaveMembers(JObject loaded)
    {
        if (loaded.Count == 0) return;
        var replaced = SaveCheck.ReplacedMembers(loaded, BuildSaveDocument());
        if (replaced.Count == 0) return;
        Engine.Log.Error($"[客户端]存档 members of the wrong type were replaced by defaults: {string.Join(", ", replaced)}");
        var kept = CacheFile.KeepCopy(SaveFileName, loadedText ?? loaded.ToString(), DateTime.Now);
        if (kept != null) Engine.Log.Info($"[客户端]存档 as read kept in {CacheFile.FullPath(kept)}");
        else if (SaveBlocked == null) BlockSaving(SaveFileName, "the save as read could not be kept aside", null);
        ReplacedMembers = replaced;
        Recovered(SaveRepairedTextKey);
    }

    // A file the game cannot run without: the loading page shows it and nothing is ever saved.
    private static void Fail(StartupException e, Action<Exception?> onDone)
    {
        Engine.Log.Error($"[客户端]初始化失败 {e.Message}");
        onDone(e);
    }

    // The encrypted settings need the packaged key; modules read them while starting.
    private static bool TryOpenSettings(out StartupException? error)
    {
        error = null;
        try
        {
            PlayerPrefsAES.HasKey(ModMenu.LangSetting);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            error = new StartupException(StartupException.SettingsKeyResource, StartupException.ConfigTextKey, e.Message, e);
            return false;
        }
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
    /// The save document. A missing save continues from the backup when it is good. A save that is
    /// there but cannot be read is never written over: this run plays from the backup (or a new game)
    /// and saves nothing. A save that is not a JSON object is moved aside under a name with the time
    /// and the backup is used when it parses (else {}). The player is told once in each case.
    /// </summary>
    private JObject LoadSaveDocument()
    {
        CacheFile.RemoveStaleTemps(SaveFileName);
        var backupName = CacheFile.BackupName(SaveFileName);
        var save = SaveStore.Read(SaveFileName);
        switch (save.Kind)
        {
            case SaveReadKind.Ok:
                loadedText = save.Text;
                return save.Document!;
            case SaveReadKind.Absent:
            {
                var backup = SaveStore.Read(backupName);
                if (backup.IsOk)
                {
                    Engine.Log.Error($"[客户端]存档 {CacheFile.FullPath(SaveFileName)} is missing; continuing from {CacheFile.FullPath(backupName)}");
                    Recovered(SaveFromBackupTextKey);
                    loadedText = backup.Text;
                    return backup.Document!;
                }
                if (backup.Kind == SaveReadKind.Unreadable) return BlockSaving(backupName, backup.Error, null);
                if (backup.Kind == SaveReadKind.Corrupt) CacheFile.MoveAside(backupName, DateTime.Now);
                return new JObject();
            }
            case SaveReadKind.Unreadable:
            {
                var backup = SaveStore.Read(backupName);
                return BlockSaving(SaveFileName, save.Error, backup.IsOk ? backup.Document : null);
            }
            default:
            {
                var aside = CacheFile.MoveAside(SaveFileName, DateTime.Now);
                Engine.Log.Error($"[客户端]存档 {CacheFile.FullPath(SaveFileName)} is not a JSON object ({save.Error}); "
                    + (aside != null ? $"moved to {CacheFile.FullPath(aside)}" : "it could not be moved aside"));
                if (aside == null) return BlockSaving(SaveFileName, "it could not be moved aside", null);
                Recovered(SaveRecoveredTextKey);
                var backup = SaveStore.Read(backupName);
                if (backup.IsOk)
                {
                    Engine.Log.Info($"[客户端]存档 restored from {CacheFile.FullPath(backupName)}");
                    loadedText = backup.Text;
                    return backup.Document!;
                }
                if (backup.Kind == SaveReadKind.Unreadable) return BlockSaving(backupName, backup.Error, null);
                Engine.Log.Error("[客户端]存档 no usable backup; starting a new game");
                return new JObject();
            }
        }
    }

    private void Recovered(string textKey)
    {
        SaveRecovered = true;
        CommonTip.Show(LocalizedUtil.ToLocalized(textKey));
    }

    // The player's progress may still be in that file: play on, but write nothing this run.
    private JObject BlockSaving(string file, string? reason, JObject? playFrom)
    {
        SaveBlocked = $"{CacheFile.FullPath(file)}: {reason}";
        Engine.Log.Error($"[客户端]存档 {SaveBlocked}; nothing will be saved this run so the file stays as it is");
        CommonTip.Show(LocalizedUtil.ToLocalized(SaveUnreadableTextKey, CacheFile.FullPath(file)));
        return playFrom ?? new JObject();
    }

    /// <summary>Writes the save now, unless start-up has not finished or a scene change is under way.</summary>
    public void Save()
    {
        if (!Inited) return;
        if (Game is { IsLoadingScene: true }) return;
        if (deferring > 0) { saveAsked = true; return; }
        SaveData();
    }

    /// <summary>Writes every saving module's object, in registration order, and saves it.</summary>
    public void SaveData() => WriteSave(force: true);

    /// <summary>
    /// While the returned scope is open, <see cref="Save"/> only asks for a save, written when the
    /// scope closes: work that saves many times in one go, like the field rebuilt from the save,
    /// writes once, what its last save would have written. Nothing inside may need the file written
    /// when Save returns.
    /// </summary>
    public SaveDeferral DeferSaves()
    {
        deferring++;
        return new SaveDeferral(this);
    }

    public readonly struct SaveDeferral : IDisposable
    {
        private readonly Client client;
        internal SaveDeferral(Client client) { this.client = client; }
        public void Dispose()
        {
            if (client == null || --client.deferring > 0 || !client.saveAsked) return;
            client.Save();
        }
    }

    /// <summary>The save document as it would be written now.</summary>
    public JObject BuildSaveDocument()
    {
        var w = JsonOut.Tree();
        WriteDocument(w);
        return (JObject)w.Result!;
    }

    // Registration order; a module with a key that writes nothing is left out.
    private void WriteDocument(JsonOut w)
    {
        w.BeginObject();
        foreach (var mod in modList)
        {
            var key = mod.ToJsonKey();
            if (string.IsNullOrEmpty(key)) continue;
            var mark = w.Mark();
            w.Name(key);
            int before = w.Length;
            mod.WriteJson(w);
            if (!w.IsTree && w.Length == before) w.Rewind(mark);
        }
        w.EndObject();
    }

    private void WriteSave(bool force)
    {
        if (SaveBlocked != null) return;
        saveAsked = false;
        var text = saveText;
        string? error;
        bool written;
        try
        {
            text.Clear();
            WriteDocument(text);
            if (!force && hasSaved && text.Written.SequenceEqual(lastSavedText.Written)) return;
            // The text is ASCII (the writer escapes the rest), so each character is one byte of UTF-8.
            if (saveBytes.Length < text.Length) saveBytes = new byte[Math.Max(text.Length, saveBytes.Length * 2)];
            int n = global::System.Text.Encoding.ASCII.GetBytes(text.Written, saveBytes);
            written = SaveStore.Write(SaveFileName, saveBytes.AsSpan(0, n), out error);
        }
        catch (Exception e)
        {
            // A module that cannot write its part fails the save like a full disk does: logged,
            // told once, retried by the timer, never taken for a save.
            exception = e;
            written = false;
            error = $"{e.GetType().Name}: {e.Message}";
        }
        if (written)
        {
            if (saveFailures > 0) Engine.Log.Info($"[Save Data] saving works again after {saveFailures} failed saves");
            saveFailures = 0;
            (saveText, lastSavedText) = (lastSavedText, saveText);
            hasSaved = true;
            SaveCount++;
            Engine.Log.Info("[Save Data]");
            return;
        }
        // Told once per run of failures; the log repeats it at most once a minute. The timer retries.
        saveFailures++;
        var now = World.Time.RealtimeSinceStartup;
        if (saveFailures == 1 || now - lastFailureLog >= SaveFailureLogInterval)
        {
            lastFailureLog = now;
            Engine.Log.Error($"[Save Data] failed ({saveFailures} in a row): {CacheFile.FullPath(SaveFileName)}: {error}");
        }
        if (saveFailures == 1) CommonTip.Show(LocalizedUtil.ToLocalized(SaveFailedTextKey));
    }

    // The timed save: every few seconds of real time, only when the document changed since the
    // last write (or the last write failed), so coins from kills reach the disk without a save storm.
    protected override void Update()
    {
        if (!Inited || SaveBlocked != null || Game is { IsLoadingScene: true }) return;
        var now = World.Time.RealtimeSinceStartup;
        if (now - lastTimedSave < AutoSaveInterval) return;
        lastTimedSave = now;
        SaveIfChanged();
    }

    /// <summary>The timed save's work: writes the save only when its text differs from the last one written.</summary>
    internal void SaveIfChanged() => WriteSave(force: false);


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
        if (paused) Analytcs.OnEnd();
        else Analytcs.OnStart();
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

using Salvo.Engine;
using Salvo.Tests.Support;

namespace Salvo.Game.Tests;

/// <summary>
/// A copy of the packaged resources and an empty data folder, and worlds that run the real start-up
/// in them. Each world is torn down (every object destroyed) before the next starts, so the scene
/// singletons of one never leak into the next.
/// </summary>
internal sealed class StartRig : IDisposable
{
    private readonly INativePlugin? savedPlugin = NativeModule.Installed;
    private readonly Action<string, Action<JObject?>> savedLogin = LoginModule.AutoLogin;
    private World? world;

    public StartRig()
    {
        Root = Directory.CreateTempSubdirectory("salvo-start-").FullName;
        AssetsRoot = Path.Combine(Root, "assets");
        DataDir = Path.Combine(Root, "data");
        CopyDir(Path.Combine(RepoPaths.Assets, "Resources"), Path.Combine(AssetsRoot, "Resources"));
        CopyDir(Path.Combine(RepoPaths.Assets, "StreamingAssets"), Path.Combine(AssetsRoot, "StreamingAssets"));
        Localization.DeviceLanguageSource = () => "en-US";
    }

    public string Root { get; }
    public string AssetsRoot { get; }
    public string DataDir { get; }
    public ManualClock Clock { get; private set; } = new();
    /// <summary>The sound device of the worlds started from now on (silent when null).</summary>
    public IAudioDevice? AudioDevice { get; set; }
    public World World => world ?? throw new InvalidOperationException("no world started");

    public string SavePath => Path.Combine(DataDir, Client.SaveFileName);
    public string BackupPath => SavePath + CacheFile.BackupSuffix;

    /// <summary>Starts a new world with the game installed (the previous one is torn down first).</summary>
    public World Start(GameStartOptions? options = null)
    {
        TearDown();
        Clock = new ManualClock();
        world = new World(Clock, 7, new WorldOptions { AssetsRoot = AssetsRoot, DataDirectory = DataDir, AudioDevice = AudioDevice });
        world.Screen.SetSize(540, 960);
        world.MakeCurrent();
        GameSetup.Install(world, options);
        return world;
    }

    /// <summary>A new world with the resources but without the game's scenes: for driving a client by hand.</summary>
    public World StartBare()
    {
        TearDown();
        Clock = new ManualClock();
        world = new World(Clock, 7, new WorldOptions { AssetsRoot = AssetsRoot, DataDirectory = DataDir });
        world.MakeCurrent();
        return world;
    }

    /// <summary>Starts and runs frames until the field is loaded (fails after 60 frames).</summary>
    public Client StartToField(GameStartOptions? options = null)
    {
        Start(options);
        for (int i = 0; i < 60 && !(Client.IsInited && World.Scenes.ActiveScene.Name == GameSetup.MainScene && ModLoad.Ins!.PageCount == 0); i++)
            Frame();
        Assert.True(Client.IsInited, "start-up did not finish");
        Assert.Equal(GameSetup.MainScene, World.Scenes.ActiveScene.Name);
        return Client.Ins!;
    }

    /// <summary>
    /// Like <see cref="StartToField"/> for a player who has finished the tutorial, so its panels stay
    /// off the board; a save already written keeps its own tutorial step.
    /// </summary>
    public Client StartPastTutorial(GameStartOptions? options = null)
    {
        // Signed in today too: the sign-in page would open over the field.
        if (!File.Exists(SavePath)) WriteSave("{\"ToturialModule\":{\"NowToturial\":7}," + StartPages.SignedTodayMember() + "}");
        return StartToField(options);
    }

    public void Frame(double dt = 1.0 / 60)
    {
        Clock.Advance(dt);
        World.Step();
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    public string? ReadSave() => File.Exists(SavePath) ? File.ReadAllText(SavePath) : null;

    public void WriteSave(string text)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(SavePath, text);
    }

    private void TearDown()
    {
        if (world == null) return;
        world.MakeCurrent();
        foreach (var go in world.RootObjects.ToList()) GameObject.DestroyImmediate(go);
        world = null;
        LocalizedDict.UnLoad();
    }

    public void Dispose()
    {
        TearDown();
        NativeModule.Installed = savedPlugin;
        LoginModule.AutoLogin = savedLogin;
        Localization.DeviceLanguageSource = () => "";
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }
}

/// <summary>A module that records what is done to it and completes its Init when told to.</summary>
internal sealed class ProbeModule : BaseModule
{
    private readonly List<string> journal;
    private readonly bool waits;
    private Action? pending;

    public ProbeModule(string name, List<string> journal, string? key = null, bool waits = false, Func<JObject?>? value = null)
    {
        Name = name;
        this.journal = journal;
        Key = key;
        this.waits = waits;
        Value = value;
    }

    public string Name { get; }
    public string? Key { get; }
    public Func<JObject?>? Value { get; }
    public int ValueCalls { get; private set; }
    public JObject? Seen { get; private set; }

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        journal.Add("Init:" + Name);
        Seen = json;
        if (waits) pending = cb;
        else cb();
    }

    public void Complete()
    {
        var cb = pending ?? throw new InvalidOperationException(Name + " is not waiting");
        pending = null;
        journal.Add("Done:" + Name);
        cb();
    }

    public void Ready() => journal.Add("Ready:" + Name);
    public void Destroy() => journal.Add("Destroy:" + Name);
    public string? ToJsonKey() => Key;

    public JObject? ToJsonValue()
    {
        ValueCalls++;
        return Value?.Invoke();
    }
}

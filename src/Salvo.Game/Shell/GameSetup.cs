using Salvo.Engine;

namespace Salvo.Game;

/// <summary>How the host was asked to start the game.</summary>
public sealed class GameStartOptions
{
    /// <summary>"en", "zh" (simplified) or "zht" (traditional); null keeps the game's own choice.</summary>
    public string? Language { get; init; }

    /// <summary>Called when start-up stops on a packaged file it cannot use (the loading page shows why).</summary>
    public Action<StartupException>? OnStartupFailed { get; init; }

    /// <summary>A file the host found unusable before the game started (the font); start-up stops on it.</summary>
    public StartupException? StartupFailure { get; init; }
    /// <summary>The wall clock the game's dates are read on; null reads the machine's.</summary>
    public IWallClock? WallClock { get; init; }
}

/// <summary>Registers the game's scenes and page templates with a world and loads the first scene.</summary>
public static class GameSetup
{
    /// <summary>The first scene: UI root, game manager and the start-up.</summary>
    public const string FirstScene = "Start";
    /// <summary>The normal field.</summary>
    public const string MainScene = "Main";

    /// <summary>Start-up is done and the main field shows, its loading page gone.</summary>
    public static bool FieldShows(World world) =>
        Client.IsInited && world.Scenes.ActiveScene.Name == MainScene && ModLoad.Ins is not { PageCount: > 0 };

    public static void Install(World world, GameStartOptions? options = null)
    {
        options ??= new GameStartOptions();
        ShellPages.Register(world);
        world.Resources.RegisterTemplate(SettingDialog.TemplatePath, SettingDialog.Build);
        world.Resources.RegisterTemplate(MainBoard.TemplatePath, MainBoard.Build);
        world.Resources.RegisterTemplate(PellarAdDialog.PagePath, PellarAdDialog.Build);
        DesktopPages.Register(world);
        world.Scenes.Register(FirstScene, StartScene.Build);
        world.Scenes.Register(MainScene, ShellScene.Build);
        ModMenu.StartOptions = options;
        SUtility.Notation = PlayerOptions.ReadNotation(world.Settings);
        world.Scenes.Load(FirstScene);
        DesktopKeys.Install(world);
    }

    /// <summary>
    /// For a host that installed the game on another thread and plays it on this one: what the
    /// game keeps per thread, set again here.
    /// </summary>
    public static void TakeOver(World world)
    {
        world.MakeCurrent();
        SUtility.Notation = PlayerOptions.ReadNotation(world.Settings);
    }
}

/// <summary>
/// The first scene: the persistent UI root with its camera and three page layers, the persistent
/// game manager with the object pool and the per-frame module driver, and the persistent sound. Creating the menu layer starts
/// the game.
/// </summary>
public static class StartScene
{
    public const int MenuSortOrder = 0, LoadSortOrder = 100, TipSortOrder = 200;
    /// <summary>The layers sit on sorting layers above the scenes' own canvases (layer 0), each above the last.</summary>
    public const int MenuSortingLayer = 1, LoadSortingLayer = 2, TipSortingLayer = 3;

    public static void Build(World world)
    {
        var root = world.CreateObject("UI");
        GameObject.DontDestroyOnLoad(root);
        var camGo = world.CreateObject(GameManager.UICameraName, root.Transform);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.ClearsBackground = false;
        cam.Depth = 10;

        var gm = world.CreateObject("GameManager");
        GameObject.DontDestroyOnLoad(gm);
        var pool = world.CreateObject("Pool", gm.Transform).AddComponent<ObjectPool>();
        var info = gm.AddComponent<GameInfo>();
        gm.AddComponent<UpdateFix>();
        var manager = gm.AddComponent<GameManager>();
        manager.Pool = pool;
        manager.GameInfo = info;

        var audio = world.CreateObject(AudioManager.ObjectName);
        GameObject.DontDestroyOnLoad(audio);
        audio.AddComponent<AudioManager>();

        Fit(Layer(world, "ModLoad", LoadSortOrder, LoadSortingLayer, root).AddComponent<ModLoad>());
        var tips = Layer(world, "ModTip", TipSortOrder, TipSortingLayer, root);
        Fit(tips.AddComponent<ModTip>());
        tips.AddComponent<TooltipLayer>();
        // Last: the menu layer starts the game as soon as it exists (its first page opens a frame later).
        Fit(Layer(world, "ModMenu", MenuSortOrder, MenuSortingLayer, root).AddComponent<ModMenu>());
        root.AddComponent<UI>();
        root.AddComponent<VideoCheckKey>();
    }

    private static GameObject Layer(World world, string name, int sortOrder, int sortingLayer, GameObject root)
    {
        var canvas = world.UI.CreateCanvas(name, sortOrder, root.Transform);
        canvas.SortingLayer = sortingLayer;
        canvas.ReferenceResolution = UIStyle.ReferenceResolution;
        canvas.MatchMode = ScreenMatchMode.Expand;
        return canvas.GameObject;
    }

    // Each layer keeps its pages in a fitted safe area with bars outside the supported shapes.
    private static void Fit(UIStack stack) => ScreenFit.Install(stack.ThisCanvas!, stack);
}

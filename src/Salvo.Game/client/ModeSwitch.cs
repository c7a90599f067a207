using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A change between the game's modes, made the one way every mode change is made: the change is
/// marked (nothing is saved meanwhile), the mode is set, the object pool is cleared, the loading
/// page shows when asked for, game time stops, the scenes load one after another; once the last is
/// there game time runs again, the caller shows the new mode's board, the loading page closes and
/// the mark is cleared.
/// </summary>
public static class ModeSwitch
{
    /// <summary>True while a mode change is loading its scenes.</summary>
    public static bool IsSwitching => Client.Ins is { Game.IsLoadingScene: true };

    /// <summary>
    /// Changes to <paramref name="mode"/> through <paramref name="scenes"/>, in order, behind the
    /// loading page; once the last is in place the old mode's pages close and <paramref name="showBoard"/>
    /// opens the new board. The loads are followed from a routine of the menu layer, which outlives
    /// every scene. False, and nothing changed, while another change is under way or before the game has started.
    /// </summary>
    public static bool Go(GameMode mode, IReadOnlyList<string> scenes, Action showBoard)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(showBoard);
        if (scenes.Count == 0) throw new ArgumentException("no scene to load", nameof(scenes));
        var menu = ModMenu.Ins;
        if (menu == null || Begin(mode, setModeNow: true, showLoading: true) is not { } host) return false;
        menu.StartRoutine(LoadAll(host, menu, scenes.ToArray(), showBoard));
        return true;
    }

    private static System.Collections.IEnumerator LoadAll(Client host, ModMenu menu, string[] scenes, Action showBoard)
    {
        var world = host.World;
        foreach (var name in scenes)
        {
            var op = world.Scenes.LoadAsync(name);
            while (!op.IsDone) yield return null;
        }
        world.Time.TimeScale = 1f;
        CloseMenuPages();
        try { showBoard(); }
        finally { End(host, showLoading: true); }
    }

    /// <summary>
    /// Starts loading <paramref name="sceneName"/> for <paramref name="mode"/>, which is set now, or
    /// once the scene is there with <paramref name="modeAfterLoad"/>. <paramref name="onLoaded"/> runs
    /// when the scene is in place. False, and nothing done, without a running client or while
    /// another change is under way: a second tap on the way out must not load twice.
    /// </summary>
    public static bool Start(World world, string sceneName, GameMode mode, bool showLoading, Action onLoaded, bool modeAfterLoad = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (Begin(mode, setModeNow: !modeAfterLoad, showLoading) is not { } host) return false;
        var op = world.Scenes.LoadAsync(sceneName);
        op.Completed += _ =>
        {
            world.Time.TimeScale = 1f;
            if (modeAfterLoad) host.Game.Mode = mode;
            Log.Info($"[ModeSwitch] {sceneName} loaded for {mode}");
            try { onLoaded(); }
            catch (Exception e) { Log.Exception(e); }
            finally { End(host, showLoading); }
        };
        return true;
    }

    // What every change does first: the mark, the mode, the pool, the loading page, time stopped.
    private static Client? Begin(GameMode mode, bool setModeNow, bool showLoading)
    {
        var host = Client.IsInited ? Client.Ins! : null;
        if (host == null || host.Game.IsLoadingScene) return null;
        host.Game.IsLoadingScene = true;
        if (setModeNow) host.Game.Mode = mode;
        // No cannon keeps firing on command into a scene that is going.
        host.Cannon.IsFireOnCommand = false;
        GameManager.Ins?.Pool?.Clear();
        if (showLoading) LoadBoard.Show();
        host.World.Time.TimeScale = 0f;
        return host;
    }

    private static void End(Client host, bool showLoading)
    {
        if (showLoading && ModLoad.Ins is { PageCount: > 0 } load) load.Back(true);
        host.Game.IsLoadingScene = false;
        Log.Info($"[ModeSwitch] {host.Game.Mode} ready in {host.World.Scenes.ActiveScene.Name}");
    }

    /// <summary>Closes every page of the menu layer: the board of the mode being left and all over it.</summary>
    public static void CloseMenuPages()
    {
        var menu = ModMenu.Ins;
        while (menu is { PageCount: > 0 }) menu.Back(true);
    }
}

using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A change between the game's modes, made the one way every mode change is made: the change is
/// marked (nothing is saved meanwhile), the mode is set, the object pool is cleared, the loading
/// page shows when asked for, game time stops, the scene loads; once it is there game time runs
/// again, the caller shows the new mode's board, the loading page closes and the mark is cleared.
/// </summary>
public static class ModeSwitch
{
    /// <summary>True while a mode change is loading its scene.</summary>
    public static bool IsChanging => Client.Ins is { Game.IsLoadingScene: true };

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
        var host = Client.IsInited ? Client.Ins! : null;
        if (host == null || host.Game.IsLoadingScene) return false;
        var game = host.Game;
        game.IsLoadingScene = true;
        if (!modeAfterLoad) game.Mode = mode;
        GameManager.Ins?.Pool?.Clear();
        if (showLoading) LoadBoard.Show();
        world.Time.TimeScale = 0f;
        var op = world.Scenes.LoadAsync(sceneName);
        op.Completed += _ =>
        {
            world.Time.TimeScale = 1f;
            if (modeAfterLoad) game.Mode = mode;
            Log.Info($"[ModeSwitch] {sceneName} loaded for {mode}");
            try { onLoaded(); }
            catch (Exception e) { Log.Exception(e); }
            finally
            {
                if (showLoading && ModLoad.Ins is { PageCount: > 0 } load) load.Back(true);
                game.IsLoadingScene = false;
            }
        };
        return true;
    }

    /// <summary>Closes every page of the menu layer: the board of the mode being left and all over it.</summary>
    public static void CloseMenuPages()
    {
        var menu = ModMenu.Ins;
        while (menu is { PageCount: > 0 }) menu.Back(true);
    }
}

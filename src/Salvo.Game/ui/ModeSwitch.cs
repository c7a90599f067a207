using System.Collections;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A change between the game's modes, made the same way by every screen that starts one: the scene
/// change is marked (nothing is saved meanwhile), the mode set, the object pool cleared, the loading
/// page shown and game time stopped; then the scenes load one after another. Once the last is in
/// place time runs again, the old mode's pages close, the new mode's board opens and the loading
/// page goes. The routine runs on the menu layer, which outlives every scene.
/// </summary>
public static class ModeSwitch
{
    /// <summary>A mode change is under way.</summary>
    public static bool IsSwitching => Client.Ins?.Game.IsLoadingScene == true;

    /// <summary>
    /// Starts the change to <paramref name="mode"/> through <paramref name="scenes"/>, in order, and
    /// opens the new board with <paramref name="showBoard"/>. False, and nothing changed, while
    /// another change is under way or before the game has started.
    /// </summary>
    public static bool Go(GameMode mode, IReadOnlyList<string> scenes, Action showBoard)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(showBoard);
        if (scenes.Count == 0) throw new ArgumentException("no scene to load", nameof(scenes));
        var host = Client.IsInited ? Client.Ins! : null;
        var menu = ModMenu.Ins;
        if (host == null || menu == null || host.Game.IsLoadingScene) return false;
        host.Game.IsLoadingScene = true;
        host.Game.Mode = mode;
        host.Cannon.IsFireOnCommand = false;
        GameManager.Ins?.Pool?.Clear();
        LoadBoard.Show();
        host.World.Time.TimeScale = 0f;
        menu.StartRoutine(Load(host, menu, scenes.ToArray(), showBoard));
        return true;
    }

    private static IEnumerator Load(Client host, ModMenu menu, string[] scenes, Action showBoard)
    {
        var world = host.World;
        foreach (var name in scenes)
        {
            var op = world.Scenes.LoadAsync(name);
            while (!op.IsDone) yield return null;
        }
        world.Time.TimeScale = 1f;
        // The old mode's board and whatever was open over it.
        while (menu.PageCount > 0) menu.Back(true);
        try { showBoard(); }
        finally
        {
            if (ModLoad.Ins is { PageCount: > 0 } load) load.Back(true);
            host.Game.IsLoadingScene = false;
        }
        Log.Info($"[ModeSwitch] {host.Game.Mode} ready in {world.Scenes.ActiveScene.Name}");
    }
}

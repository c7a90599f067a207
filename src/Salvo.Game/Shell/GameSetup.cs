using Salvo.Engine;

namespace Salvo.Game;

/// <summary>How the host was asked to start the game.</summary>
public sealed class GameStartOptions
{
    /// <summary>"en", "zh" (simplified) or "zht" (traditional); null keeps the game's own choice.</summary>
    public string? Language { get; init; }
}

/// <summary>Registers the game's scenes with a world and loads the first one.</summary>
public static class GameSetup
{
    public const string FirstScene = "Shell";

    public static void Install(World world, GameStartOptions? options = null)
    {
        options ??= new GameStartOptions();
        world.Scenes.Register(FirstScene, w => ShellScene.Build(w, options));
        world.Scenes.Load(FirstScene);
    }
}

using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The "Main" scene for now: the real field under a temporary screen bar (coins, a buy button, a
/// video button and the settings), until the main screen takes its place.
/// </summary>
public static class ShellScene
{
    public static void Build(World world)
    {
        FieldScene.Build(world);
        ShellOverlay.Build(world, Localization.CurrentPath.TrimEnd('/'));
        if (AudioManager.For(world) is { } audio) audio.PlayBgmAudio(audio.bgm);
    }
}

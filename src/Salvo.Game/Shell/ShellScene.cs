using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The "Main" scene: the real field; the main board opens over it once the scene is in place.
/// </summary>
public static class ShellScene
{
    public static void Build(World world)
    {
        FieldScene.Build(world);
        if (AudioManager.For(world) is { } audio) audio.PlayBgmAudio(audio.bgm);
    }
}

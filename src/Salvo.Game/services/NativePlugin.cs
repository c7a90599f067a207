namespace Salvo.Game;

/// <summary>
/// The device services plugin as the game sees it. On a phone it is the maker's Android plugin; the
/// desktop build has <see cref="DesktopNativePlugin"/>.
/// </summary>
public interface INativePlugin
{
    /// <summary>The plugin's start-up call; <paramref name="reply"/> gets its JSON answer text, now or later.</summary>
    void Init(Action<string> reply);
}

/// <summary>
/// The desktop stand-in for the device plugin: there is no device configuration and no platform
/// login, so it answers the start-up call at once with an empty configuration.
/// </summary>
public sealed class DesktopNativePlugin : INativePlugin
{
    public void Init(Action<string> reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        reply("{\"Config\":{}}");
    }
}

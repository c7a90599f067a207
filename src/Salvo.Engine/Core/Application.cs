using System.Runtime.CompilerServices;

namespace Salvo.Engine;

/// <summary>Text clipboard of the desktop the game runs on.</summary>
public interface IClipboard
{
    void SetText(string text);

    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText() => null;
}

/// <summary>
/// What the game may ask of the program hosting it: to quit at the end of the frame, and the
/// clipboard when the host has one. Reached as <c>world.Application</c>.
/// </summary>
public sealed class ApplicationServices
{
    private volatile bool quitRequested;

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop after the frame and sends the quit message.</summary>
    public bool QuitRequested => quitRequested;

    public void Quit() => quitRequested = true;

    /// <summary>The host's clipboard, or null where there is none (headless runs, tests).</summary>
    public IClipboard? Clipboard { get; set; }

    /// <summary>False while the window is behind others; the game keeps running, only the host says so.</summary>
    public bool Focused { get; set; } = true;
}

public static class WorldApplication
{
    private static readonly ConditionalWeakTable<World, ApplicationServices> ByWorld = new();

    extension(World world)
    {
        public ApplicationServices Application => ByWorld.GetValue(world, _ => new ApplicationServices());
    }
}

/*
 * Reads text from a given resource store or the current world's, throwing when there is none, and
 * returns whether either candidate path had it.
 */
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Resource loading that tries the current language's folder first, then the neutral path.</summary>
public static class LResources
{
    public static bool TryLoadText(string path, out string text) =>
        TryLoadText(World.Current?.Resources ?? throw new InvalidOperationException("no world to load " + path + " from"), path, out text);

    public static bool TryLoadText(ResourceStore resources, string path, out string text)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var localized = Localization.ConvertAssetPath(path);
        // Without a language folder both paths are equal, so the first lookup is skipped.
        if (localized != path && resources.TryLoadText(localized, out text, localized: false)) return true;
        return resources.TryLoadText(path, out text, localized: false);
    }
}

using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>Where the window sits and how big it is, as kept in the plain settings between runs.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowW", HeightKey = "WindowH", FullscreenKey = "Fullscreen";

    /// <summary>Below this the board's bars and buttons overlap.</summary>
    public const int MinWidth = 360, MinHeight = 640;
    /// <summary>The window opens at most this share of the monitor's height.</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>
    /// The first window on a monitor of <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/>:
    /// the game's portrait shape at most 90 % of the monitor's height (never below the minimum), centred.
    /// </summary>
    public static WindowPlacement Fit(int monitorWidth, int monitorHeight, int portraitWidth, int portraitHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return new WindowPlacement(0, 0, portraitWidth, portraitHeight, false);
        // A screen no bigger than the game's own size (a small or virtual one) is filled: there is no
        // desktop around the window to keep in view.
        if (monitorWidth <= portraitWidth && monitorHeight <= portraitHeight) return new WindowPlacement(0, 0, monitorWidth, monitorHeight, false);
        var h = Math.Max(MinHeight, (int)(monitorHeight * MonitorShare));
        var w = Math.Max(MinWidth, (int)Math.Round(h * (double)portraitWidth / portraitHeight));
        var widest = (int)(monitorWidth * MonitorShare);
        if (w > widest)
        {
            // A narrow monitor (or one on its side): the width decides.
            w = Math.Max(MinWidth, widest);
            h = Math.Max(MinHeight, (int)Math.Round(w * (double)portraitHeight / portraitWidth));
        }
        return new WindowPlacement((monitorWidth - w) / 2, (monitorHeight - h) / 2, w, h, false);
    }

    /// <summary>
    /// The kept placement, when there is a sound one: at least the minimum size, no larger than the
    /// monitor, and with some of the window on it, so a monitor unplugged since never loses the window.
    /// </summary>
    public static WindowPlacement? Read(SettingsStore s, int monitorWidth, int monitorHeight)
    {
        if (!s.HasKey(WidthKey) || !s.HasKey(HeightKey)) return null;
        int w = s.GetInt(WidthKey, 0), h = s.GetInt(HeightKey, 0), x = s.GetInt(XKey, 0), y = s.GetInt(YKey, 0);
        if (w < MinWidth || h < MinHeight) return null;
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            w = Math.Min(w, monitorWidth);
            h = Math.Min(h, monitorHeight);
            const int visible = 64;
            if (x > monitorWidth - visible || y > monitorHeight - visible || x + w < visible || y < 0)
            {
                x = (monitorWidth - w) / 2;
                y = (monitorHeight - h) / 2;
            }
        }
        return new WindowPlacement(x, y, w, h, s.GetInt(FullscreenKey, 0) == 1);
    }

    public void Write(SettingsStore s)
    {
        s.SetInt(XKey, X);
        s.SetInt(YKey, Y);
        s.SetInt(WidthKey, Width);
        s.SetInt(HeightKey, Height);
        s.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        s.Save();
    }
}

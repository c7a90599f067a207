using Salvo.Engine;

namespace Salvo.Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-window-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData(1920, 1080, 547, 972)]   // 90 % of the height, portrait
    [InlineData(3840, 2160, 1094, 1944)]
    [InlineData(1080, 1920, 972, 1728)]  // a monitor on its side: the width decides
    [InlineData(800, 600, 360, 640)]     // never below the size the layout needs
    [InlineData(1366, 768, 389, 691)]    // a laptop: still 90 %, not the game's own 960 rows
    [InlineData(1280, 1024, 518, 921)]
    [InlineData(540, 960, 540, 960)]     // a screen the game's size or smaller is filled
    [InlineData(480, 800, 480, 800)]
    public void The_first_window_fits_the_monitor_in_the_portrait_shape(int mw, int mh, int w, int h)
    {
        var p = WindowPlacement.Fit(mw, mh, 540, 960);
        Assert.Equal((w, h, false), (p.Width, p.Height, p.Fullscreen));
        Assert.Equal(((mw - w) / 2, (mh - h) / 2), (p.X, p.Y));
    }

    [Theory]
    [InlineData(100, 50, 600, 900, true, 100, 50, 600, 900)]
    [InlineData(5000, 50, 600, 900, false, 660, 90, 600, 900)]   // off the monitor: centred again
    [InlineData(100, -400, 600, 900, false, 660, 90, 600, 900)]  // title bar above the screen
    [InlineData(0, 0, 4000, 3000, false, 0, 0, 1920, 1080)]      // larger than the monitor
    public void A_kept_placement_comes_back_on_the_monitor(int x, int y, int w, int h, bool full, int ex, int ey, int ew, int eh)
    {
        var store = new SettingsStore(Path.Combine(dir, "prefs.json"));
        new WindowPlacement(x, y, w, h, full).Write(store);
        var again = new SettingsStore(Path.Combine(dir, "prefs.json"));
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, full), WindowPlacement.Read(again, 1920, 1080));
    }

    [Fact]
    public void A_missing_or_too_small_placement_is_not_used()
    {
        var store = new SettingsStore(Path.Combine(dir, "prefs.json"));
        Assert.Null(WindowPlacement.Read(store, 1920, 1080));
        new WindowPlacement(0, 0, 100, 100, false).Write(store);
        Assert.Null(WindowPlacement.Read(store, 1920, 1080));
    }
}

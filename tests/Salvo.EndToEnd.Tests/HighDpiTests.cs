using Salvo.Game;
using Salvo.Tests.Support;

namespace Salvo.EndToEnd.Tests;

/// <summary>
/// The game's own 540 × 960 screen on a desktop that asks for twice the size (Xft.dpi 192, as GNOME or
/// KDE set it at 200 %), which the window library reads as the monitor's scale.
/// </summary>
public sealed class ScaledDisplay : XvfbDisplay
{
    public const int Dpi = 192;

    public ScaledDisplay()
    {
        // The server keeps root properties while it runs (-noreset), so every game started on it sees this.
        Tools.Run("xprop", TimeSpan.FromSeconds(30), "-display", Display, "-root", "-f", "RESOURCE_MANAGER", "8s",
            "-set", "RESOURCE_MANAGER", $"Xft.dpi:\t{Dpi}\n");
    }
}

/// <summary>On a scaled desktop the window is still drawn one pixel per pixel, and the mouse lands where it points.</summary>
public sealed class HighDpiTests : IClassFixture<ScaledDisplay>, IDisposable
{
    private readonly ScaledDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;

    public HighDpiTests(ScaledDisplay x) { this.x = x; }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void On_a_desktop_scaled_twice_a_click_on_buy_buys_and_the_screenshot_is_the_window()
    {
        var data = Path.Combine(dir, "data");
        Player.WriteSave(data);
        var shot = Path.Combine(dir, "out.png");
        var button = Player.ScreenRect("BtnBuyCannon");
        using var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "900", "--fixed-dt", "0.016", "--screenshot", shot, "--lang", "en");
        var window = Player.FindWindow(x.Display, game);
        Player.WaitForField(game);
        Desktop.Click(x.Display, window, button.Center);
        Assert.True(Desktop.WaitFor(() => Player.SavedRest(data)[0] == 1, Desktop.StepTimeout), "the click bought nothing: " + string.Join(",", Player.SavedRest(data)));
        Assert.False(game.HasExited, "the game ended before the click was done; give it more frames");
        game.AssertCleanExit(Desktop.ExitTimeout);

        // The framebuffer as the window has it, not the window's size times the desktop's scale.
        var img = PngImage.Load(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));
        // The orange buy button where the layout puts it, so the board is drawn at the window's own size.
        var (r, g, b, _) = img[(int)button.Center.X, (int)(button.Y + button.Height * 0.8f)];
        Assert.True(r > 200 && g > 100 && g < 190 && b < 110, $"no orange buy button at {button}: {r},{g},{b}");
        Assert.Equal(PlayerModule.StartCoin - ShopModule.FirstLevelPrice, Desktop.Coins(Desktop.Save(data)));
    }
}

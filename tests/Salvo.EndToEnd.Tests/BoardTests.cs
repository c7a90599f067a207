using System.Numerics;
using Salvo.Engine;
using Salvo.Game;
using Salvo.Tests.Support;

namespace Salvo.EndToEnd.Tests;

/// <summary>
/// The main board in the real window: its texts drawn where the engine laid them out, and its side
/// menu taking clicks. A class of its own so it runs beside <see cref="WindowTests"/>, on its own X server.
/// </summary>
public sealed class BoardTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(120);
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;

    public BoardTests(XvfbDisplay x) { this.x = x; }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_side_menu_opens_and_its_settings_entry_opens_the_settings_page()
    {
        var open = Player.ScreenRect("BtnOpen").Center;
        var setting = Player.ScreenRect("BtnSetting").Center;
        var title = Player.PageRect(SettingDialog.Build, "Title");
        var shot = Path.Combine(dir, "out.png");
        using var game = SalvoProcess.Start(x.Display, "--data-dir", Path.Combine(dir, "data"), "--frames", "500", "--fixed-dt", "0.016", "--screenshot", shot);

        var window = Player.FindWindow(x.Display, game);
        Player.WaitForField(game);
        var args = Player.Click(window, open);
        args.AddRange(["sleep", "1.0"]);
        args.AddRange(Player.Click(window, setting));
        args.AddRange(Player.MoveAway(window));
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), args.ToArray());
        Assert.False(game.HasExited, "the game ended before the clicks were done; give it more frames");

        game.AssertCleanExit(ExitTimeout);
        var img = PngImage.Load(shot);
        // The settings panel covers the middle of the window, over the dim: dark blue, not the field.
        var (r, g, b, _) = img[270, 520];
        Assert.True(b > r && b > g && r < 70 && g < 70, $"no settings page in the middle: {r},{g},{b}");
        // Its title is drawn in the header band.
        Assert.True(Desktop.GoldInk(img, title) > 30, $"no settings title in {title}");
    }

    [Fact]
    public void A_new_player_s_click_on_buy_puts_a_cannon_on_the_first_base_and_charges_for_it()
    {
        var data = Path.Combine(dir, "data");
        var button = Player.ScreenRect("BtnBuyCannon").Center;
        using var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "400", "--fixed-dt", "0.016");

        var window = Player.FindWindow(x.Display, game);
        Player.WaitForField(game);
        var args = Player.Click(window, button);
        args.AddRange(Player.MoveAway(window));
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), args.ToArray());
        Assert.False(game.HasExited, "the game ended before the click was done; give it more frames");

        game.AssertCleanExit(ExitTimeout);
        Assert.Equal(1, Player.SavedRest(data)[0]);
        var doc = JObject.Parse(File.ReadAllText(Path.Combine(data, Client.SaveFileName)))!;
        Assert.Equal(PlayerModule.StartCoin - ShopModule.FirstLevelPrice, doc["ModPlayer"]["Coin"].OptDouble(0));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void Texts_are_centred_in_their_boxes(string lang)
    {
        var shot = Path.Combine(dir, "out.png");
        // Past the tutorial: its pointing hand would sit on the buy button.
        var data = Path.Combine(dir, "data");
        Player.WriteSave(data);
        using var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "40", "--fixed-dt", "0.016", "--screenshot", shot, "--lang", lang);
        game.AssertCleanExit(ExitTimeout);
        var img = PngImage.Load(shot);

        // The buy button's caption: measured by the UI, drawn by the host; if they disagree it is off-centre.
        foreach (var name in new[] { "txtBuyLevel", "txtBuyCost" })
        {
            var box = Player.ScreenRect(name);
            // Thin CJK strokes over the orange come out lighter than pure white.
            var ink = Player.WhiteInk(img, box, out _, 190);
            Assert.True(ink != null, "no text in " + name);
            var (l, t, r, b) = ink.Value;
            Assert.True(r - l > 20, $"{name} only {r - l + 1} px wide");
            Assert.InRange((l + r) / 2f, box.Center.X - 2.5f, box.Center.X + 2.5f);
            Assert.InRange((t + b) / 2f, box.Center.Y - 4f, box.Center.Y + 4f);
        }
    }
}

using System.Numerics;
using Salvo.Game;
using Salvo.Tests.Support;

namespace Salvo.EndToEnd.Tests;

/// <summary>
/// The screen UI in the real window: its texts drawn where the engine laid them out, and its
/// button taking clicks. A class of its own so it runs beside <see cref="WindowTests"/>, on its own X server.
/// </summary>
public sealed class OverlayTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(120);
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;

    public OverlayTests(XvfbDisplay x) { this.x = x; }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_buy_button_puts_a_cannon_on_the_first_base_and_charges_for_it()
    {
        var data = Path.Combine(dir, "data");
        var button = Player.ScreenRect(ShellOverlay.BuyButtonName).Center;
        using var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "400", "--fixed-dt", "0.016");

        var window = Player.FindWindow(x.Display);
        Thread.Sleep(1500);
        var args = Player.Click(window, button);
        args.AddRange(Player.MoveAway(window));
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), args.ToArray());
        Assert.False(game.HasExited, "the game ended before the click was done; give it more frames");

        Assert.True(game.WaitForExit(ExitTimeout) == 0, game.StdErr);
        Assert.Equal(1, Player.SavedRest(data)[0]);
        var doc = JObject.Parse(File.ReadAllText(Path.Combine(data, Client.SaveFileName)))!;
        Assert.Equal(PlayerModule.StartCoin - ShopModule.FirstLevelPrice, doc["ModPlayer"]["Coin"].OptDouble(0));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void Texts_are_centred_in_their_boxes_and_wrapped_lines_stay_inside(string lang)
    {
        var shot = Path.Combine(dir, "out.png");
        using var game = SalvoProcess.Start(x.Display, "--data-dir", Path.Combine(dir, "data"), "--frames", "20", "--fixed-dt", "0.016", "--screenshot", shot, "--lang", lang);
        Assert.True(game.WaitForExit(ExitTimeout) == 0, game.StdErr);
        var img = PngImage.Load(shot);

        // The button's caption: measured by the UI, drawn by the host; if they disagree it is off-centre.
        var button = Player.ScreenRect(ShellOverlay.BuyCaptionName);
        var caption = Player.WhiteInk(img, button, out _);
        Assert.True(caption != null, "no caption on the buy button");
        var (l, t, r, b) = caption.Value;
        Assert.True(r - l > 20, $"caption only {r - l + 1} px wide");
        Assert.InRange((l + r) / 2f, button.Center.X - 2f, button.Center.X + 2f);
        Assert.InRange((t + b) / 2f, button.Center.Y - 3f, button.Center.Y + 3f);

        // The hint wraps onto two lines at this width; every line stays inside the text box.
        var box = Player.ScreenRect(ShellOverlay.HintName);
        var panel = Player.ScreenRect("HintPanel");
        var hint = Player.WhiteInk(img, panel, out var rows);
        Assert.True(hint != null, "no hint text");
        (l, t, r, b) = hint.Value;
        Assert.InRange(l, box.X - 1f, box.Right);
        Assert.InRange(r, box.X, box.Right + 1f);
        Assert.InRange(t, box.Y, box.Bottom);
        Assert.InRange(b, box.Y, box.Bottom);
        Assert.Equal(2, Bands(rows));
        Assert.InRange((l + r) / 2f, box.Center.X - 3f, box.Center.X + 3f);
    }

    /// <summary>Runs of rows with ink, a few empty rows apart at most (strokes of one glyph): the drawn lines.</summary>
    private static int Bands(List<int> rows)
    {
        var n = 0;
        for (int i = 0; i < rows.Count; i++) if (i == 0 || rows[i] > rows[i - 1] + 6) n++;
        return n;
    }
}

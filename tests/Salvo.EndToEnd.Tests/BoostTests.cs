using System.Diagnostics;
using System.Numerics;
using Salvo.Engine;
using Salvo.Game;
using Salvo.Tests.Support;

namespace Salvo.EndToEnd.Tests;

/// <summary>
/// Double speed bought for a video in the real window: the board's button opens the page, the
/// sponsor card counts down, and the board's timer runs once the page is closed.
/// </summary>
public sealed class BoostTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private const string Watched = "[DesktopPlugin] video finished, Status true";
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(180);
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;

    public BoostTests(XvfbDisplay x) { this.x = x; }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void A_watched_video_on_the_double_speed_page_starts_the_board_s_timer(string lang)
    {
        var data = Path.Combine(dir, "data");
        Player.WriteSave(data, 1, 1);
        var boost = Player.PageRect(MainBoard.Build, "BtnDoubleSpeed").Center;
        var video = Player.PageRect(DoubleSpeedDialog.Build, "BtnAdsFree").Center;
        var timer = Player.PageRect(MainBoard.Build, "TimerBack", under: "BtnDoubleSpeed");
        var shot = Path.Combine(dir, "out.png");
        using var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "2400", "--fixed-dt", "0.016", "--lang", lang, "--screenshot", shot);

        var window = Player.FindWindow(x.Display, game);
        Player.WaitForField(game);
        var args = Player.Click(window, boost);
        args.AddRange(["sleep", "1.0"]);
        args.AddRange(Player.Click(window, video));
        args.AddRange(Player.MoveAway(window));
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), args.ToArray());

        // The card counts down; the boost comes with the completed video, then its rocket flies.
        Assert.True(game.WaitForLog(Watched, TimeSpan.FromSeconds(90)), "no completed video: " + game.StdErr);
        Assert.True(game.WaitForLog("[Boost] DoubleSpeedEffect done", TimeSpan.FromSeconds(60)), "the rocket did not land: " + game.StdErr);
        Thread.Sleep(300);
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), Player.Key(window, "Escape").ToArray());
        Assert.False(game.HasExited, "the game ended before the page was closed; give it more frames");
        Assert.True(game.WaitForExit(ExitTimeout) == 0, game.StdErr);
        Assert.Contains("双倍射速-看完", game.StdErr);

        // Saved at quit: two minutes bought, some of it already run down.
        var doc = JObject.Parse(File.ReadAllText(Path.Combine(data, Client.SaveFileName)))!;
        var left = doc["ModGame"]["doubleSpeedTime"].OptFloat(-1f);
        Assert.InRange(left, 1f, 119f);
        Assert.Equal(0, doc["ModPlayer"]["Diamond"].OptInt(0));

        // The page is closed and the board's timer shows the time left in white.
        var img = PngImage.Load(shot);
        var ink = Player.WhiteInk(img, timer, out _, 200);
        Assert.True(ink != null, "no timer text on the double-speed button");
        Assert.True(ink.Value.right - ink.Value.left > 20, "timer text too narrow");
        var (r, g, b, _) = img[270, 480];
        Assert.False(r < 60 && g < 60 && b > 60 && b < 120, $"a dialog still covers the middle: {r},{g},{b}");
    }
}

using System.Diagnostics;
using System.Numerics;
using Salvo.Engine;
using Salvo.Game;
using Salvo.Tests.Support;

namespace Salvo.EndToEnd.Tests;

/// <summary>
/// A rewarded video in the real window: the video check key opens the desktop's sponsor card, which
/// counts down and reports whether it was watched to the end.
/// </summary>
public sealed class VideoTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private const string Finished = "[DesktopPlugin] video finished, Status ";
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(120);
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;

    public VideoTests(XvfbDisplay x) { this.x = x; }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Where the card's close button is in a 540 × 960 window.</summary>
    private static Vector2 CloseButton()
    {
        var world = new World(new ManualClock());
        world.Screen.SetSize(540, 960);
        var card = SponsorCard.Open(world, true, 5f, _ => { });
        world.Step();
        return card.BtnClose!.GetComponent<UIRect>()!.ScreenRect.Center;
    }

    [Fact]
    public void A_video_watched_to_the_end_counts_down_and_pays_the_reward()
    {
        using var game = SalvoProcess.Start(x.Display, "--data-dir", Path.Combine(dir, "data"), "--frames", "1500", "--fixed-dt", "0.016");
        var window = Player.FindWindow(x.Display, game);
        Player.WaitForField(game);
        var args = Player.Key(window, "F9");
        args.AddRange(Player.MoveAway(window));
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), args.ToArray());

        // The card counts five seconds: no result early, the completed one after it.
        Assert.False(game.WaitForLog(Finished, TimeSpan.FromSeconds(3)), "the video ended before its countdown: " + game.StdErr);
        Assert.True(game.WaitForLog(Finished + "true", TimeSpan.FromSeconds(90)), "no completed video: " + game.StdErr);
        game.AssertCleanExit(ExitTimeout);
        Assert.Contains("[Shell] video reward granted", game.StdErr);
        Assert.DoesNotContain("not granted", game.StdErr);
    }

    [Fact]
    public void Closing_the_card_early_reports_no_reward()
    {
        var buy = Player.ScreenRect("BtnBuyCannon").Center;
        var close = CloseButton();
        var shot = Path.Combine(dir, "out.png");
        using var game = SalvoProcess.Start(x.Display, "--data-dir", Path.Combine(dir, "data"), "--frames", "900", "--fixed-dt", "0.016", "--screenshot", shot);
        var window = Player.FindWindow(x.Display, game);
        Player.WaitForField(game);
        var args = Player.Key(window, "F9");
        args.AddRange(["sleep", "1.5"]);
        args.AddRange(Player.Click(window, close));
        args.AddRange(Player.MoveAway(window));
        Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), args.ToArray());

        Assert.True(game.WaitForLog(Finished + "false", TimeSpan.FromSeconds(60)), "no cancelled video: " + game.StdErr);
        game.AssertCleanExit(ExitTimeout);
        Assert.Contains("[Shell] video reward not granted", game.StdErr);
        Assert.DoesNotContain("reward granted", game.StdErr);

        // The card is gone: the board's orange buy button shows again at its place.
        var img = PngImage.Load(shot);
        var (r, g, b, _) = img[(int)buy.X - 80, (int)buy.Y];
        Assert.True(r > 200 && g > 90 && g < 180 && b < 90, $"buy button not visible after the card closed: {r},{g},{b}");
    }
}

using System.Numerics;
using Salvo.Engine;
using Salvo.Game;
using Salvo.Tests.Support;

namespace Salvo.EndToEnd.Tests;

/// <summary>
/// A little reward box in the real window: dropped by the box timer on the first free base of a
/// player past the tutorial, kept in the save, and opened into a cannon by a click.
/// </summary>
public sealed class RewardBoxTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(120);
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;

    public RewardBoxTests(XvfbDisplay x) { this.x = x; }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>The middle of a box standing on the named base, in window pixels.</summary>
    private static Vector2 BoxOn(string baseName)
    {
        var world = Player.Layout();
        var cam = Camera.Main(world)!;
        var s = cam.WorldToScreenPoint(world.Find(baseName)!.Transform.Position + new Vector3(0f, 4f, 0f));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Pixels of the little box's red wrapping (bright red, little green and blue) around a point.</summary>
    private static int GiftRed(PngImage img, Vector2 at, int half = 22)
    {
        int n = 0;
        for (int y = (int)at.Y - half; y <= (int)at.Y + half; y++)
            for (int x = (int)at.X - half; x <= (int)at.X + half; x++)
            {
                var (r, g, b, _) = img[x, y];
                if (r > 170 && g < 110 && b < 120 && r - b > 80) n++;
            }
        return n;
    }

    /// <summary>Pixels of a level-1 cannon's blue around a point.</summary>
    private static int CannonBlue(PngImage img, Vector2 at, int half = 22)
    {
        int n = 0;
        for (int y = (int)at.Y - half; y <= (int)at.Y + half; y++)
            for (int x = (int)at.X - half; x <= (int)at.X + half; x++)
            {
                var (r, g, b, _) = img[x, y];
                if (b > 150 && r < 80 && b - g > 60) n++;
            }
        return n;
    }

    [Fact]
    public void A_box_dropped_by_the_timer_is_saved_and_a_click_turns_it_into_a_cannon()
    {
        var data = Path.Combine(dir, "data");
        Player.WriteSave(data);
        var box = BoxOn("Cube1");

        // At a third of a second a frame the first box is due 135 frames after the field opens and
        // opens by itself 31 frames later; the field opens within the first few frames, so at 150
        // frames the box stands on the first base.
        var shot = Path.Combine(dir, "box.png");
        using (var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "150", "--fixed-dt", "0.3333", "--screenshot", shot))
            Assert.True(game.WaitForExit(ExitTimeout) == 0, game.StdErr);
        Assert.Equal(CannonModule.LittleRewardBoxEntry, Player.SavedRest(data)[0]);
        Assert.All(Player.SavedRest(data).Skip(1), v => Assert.Equal(0, v));
        var img = PngImage.Load(shot);
        Assert.True(GiftRed(img, box) > 150, $"no red gift box on the first base: {GiftRed(img, box)} red pixels");

        // Again at normal speed: the saved box is back, and the game quits (at 7 s) before it could
        // open by itself, so only the click can have opened it.
        var after = Path.Combine(dir, "cannon.png");
        Player.SkipStartPages(data);
        using (var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "450", "--fixed-dt", "0.016", "--screenshot", after))
        {
            var window = Player.FindWindow(x.Display);
            // From the end of start-up, not from the window: a loaded machine can take seconds between them.
            Assert.True(game.WaitForLog("[客户端]初始化完成", TimeSpan.FromSeconds(60)), "start-up did not finish: " + game.StdErr);
            Thread.Sleep(1000);
            var args = Player.Click(window, box);
            args.AddRange(Player.MoveAway(window));
            Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), args.ToArray());
            Assert.False(game.HasExited, "the game ended before the click was done; give it more frames");
            Assert.True(game.WaitForExit(ExitTimeout) == 0, game.StdErr);
        }
        var rest = Player.SavedRest(data);
        Assert.Equal(1, rest[0]);
        Assert.All(rest.Skip(1), v => Assert.Equal(0, v));
        img = PngImage.Load(after);
        Assert.True(GiftRed(img, box) < 20, $"the gift box is still drawn: {GiftRed(img, box)} red pixels");
        Assert.True(CannonBlue(img, box) > 100, $"no level-1 cannon where the box was: {CannonBlue(img, box)} blue pixels");
    }
}

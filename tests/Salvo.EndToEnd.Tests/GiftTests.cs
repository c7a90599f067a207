using System.Numerics;
using Salvo.Engine;
using Salvo.Game;
using Salvo.Tests.Support;

namespace Salvo.EndToEnd.Tests;

/// <summary>
/// Gifts in the real window: a big box whose page is closed gives nothing, and boxes that found the
/// grid full wait in the save and land once a sale frees a base.
/// </summary>
public sealed class GiftTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(120);
    private readonly XvfbDisplay x;
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;

    public GiftTests(XvfbDisplay x) { this.x = x; }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static void WriteSave(string data, int[] rest, int unlocked, int diamonds, string extraCannon = "")
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Client.SaveFileName),
            "{\"ModCannon\":{\"RestCannonList\":[" + string.Join(",", rest) + "],\"UnlockMaxCannonData\":" + unlocked + extraCannon + "},"
            + "\"ModPlayer\":{\"Diamond\":" + diamonds + ",\"Coin\":1000},"
            + "\"ToturialModule\":{\"NowToturial\":7}," + StartPages.SignedTodayMember() + "}");
    }

    private static JObject Saved(string data) => JObject.Parse(File.ReadAllText(Path.Combine(data, Client.SaveFileName)))!;

    /// <summary>Where a box or cannon on the named base is, in window pixels.</summary>
    private static Vector2 On(string baseName) => Player.CannonOn(baseName);

    [Fact]
    public void A_big_box_closed_with_its_close_button_gives_nothing()
    {
        var data = Path.Combine(dir, "data");
        var rest = new int[14];
        rest[0] = CannonModule.BigRewardBoxEntry;
        WriteSave(data, rest, unlocked: 3, diamonds: 500);
        var close = Player.PageRect(BigRewardBoxDialog.Build, "Close").Center;
        using (var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "420", "--fixed-dt", "0.016"))
        {
            var window = Player.FindWindow(x.Display, game);
            Player.WaitForField(game);
            Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), Player.Click(window, On("Cube1")).ToArray());
            Thread.Sleep(1200);
            var args = Player.Click(window, close);
            args.AddRange(Player.MoveAway(window));
            Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), args.ToArray());
            Assert.False(game.HasExited, "the game ended before the clicks were done; give it more frames");
            game.AssertCleanExit(ExitTimeout);
        }
        var doc = Saved(data);
        // The box was taken at the tap; closing its page gives no cannon and costs no diamond.
        Assert.All(Player.SavedRest(data), v => Assert.Equal(0, v));
        Assert.Equal(500, doc["ModPlayer"]["Diamond"].OptInt(-1));
    }

    [Fact]
    public void Boxes_that_found_the_grid_full_wait_in_the_save_and_land_after_a_sale()
    {
        var data = Path.Combine(dir, "data");
        // Every base taken (levels that cannot merge with each other), four boxes waiting.
        var rest = Enumerable.Range(1, 14).ToArray();
        WriteSave(data, rest, unlocked: 14, diamonds: 0, extraCannon: ",\"HeldBoxList\":[-1,-1,-1,-1]");
        var from = On("Cube14");
        var trash = Player.CannonOn("Trash");
        var ok = Player.PageRect(SellCannonDialog.Build, "BtnOK").Center;

        using (var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "600", "--fixed-dt", "0.016"))
        {
            var window = Player.FindWindow(x.Display, game);
            Player.WaitForField(game);
            Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), Player.Drag(window, from, trash).ToArray());
            Thread.Sleep(1200);
            var args = Player.Click(window, ok);
            args.AddRange(Player.MoveAway(window));
            Player.XDoTool(x.Display, TimeSpan.FromSeconds(30), args.ToArray());
            Assert.False(game.HasExited, "the game ended before the mouse was done; give it more frames");
            game.AssertCleanExit(ExitTimeout);
        }
        var doc = Saved(data);
        var saved = Player.SavedRest(data);
        // The sold cannon's base holds the first waiting box (or the cannon it opened into); three still wait.
        Assert.DoesNotContain(14, saved);
        Assert.True(saved[13] is CannonModule.LittleRewardBoxEntry or > 0, $"nothing landed on the freed base: [{string.Join(",", saved)}]");
        Assert.Equal(3, doc["ModCannon"]["HeldBoxList"].OptArray().Count);
    }
}

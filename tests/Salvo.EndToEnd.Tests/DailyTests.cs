/*
 * Plays the game in a virtual X display from prepared saves and checks what time away, the daily
 * sign-in and the wheel leave behind. A test writes its save first, takes click points and probe
 * areas from the page layouts, then starts the game with a fixed number of frames. Clicks wait for
 * log lines, because pages open on the game's own schedule. Once the process has exited, its log,
 * the save on disk and the last screenshot are compared with one another.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Salvo.Engine;
using Salvo.Game;
using Salvo.Tests.Support;

namespace Salvo.EndToEnd.Tests;

/// <summary>
/// The daily features in the real window: a player back after two hours is paid and shown the
/// earnings, the sign-in page follows, and a spin of the wheel from the side menu pays its prize.
/// </summary>
[Collection(DailyWindow.Name)]
public sealed partial class DailyTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private const string Watched = "[DesktopPlugin] video finished, Status true";
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(180);
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(40);
    private readonly XvfbDisplay x;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the en and zh runs get separate folders
    /// and can reuse the same save names. The display is the class fixture and is shared.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("salvo-e2e-").FullName;

    public DailyTests(XvfbDisplay x) { this.x = x; }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // A save past the tutorial, away for the given seconds, not signed in today unless told.
    private string Save(string name, long awaySeconds, bool signed)
    {
        var data = Path.Combine(dir, name);
        Player.WriteSave(data);
        var path = Path.Combine(data, Client.SaveFileName);
        var doc = JObject.Parse(File.ReadAllText(path))!;
        if (!signed) doc.Remove("DailySign");
        // Replaces the whole ModPlayer object, so no coin balance is stored and the tests count on
        // starting from 2000. The stamp is relative to now, so the game's start-up time lengthens
        // the absence. With zero seconds ModPlayer stays as WriteSave left it.
        if (awaySeconds > 0) doc["ModPlayer"] = new JObject { ["OfflineTime"] = SystemModule.ToGameStamp(DateTime.Now) - awaySeconds };
        File.WriteAllText(path, doc.ToString());
        return data;
    }

    private static JObject SaveOf(string data) => JObject.Parse(File.ReadAllText(Path.Combine(data, Client.SaveFileName)))!;

    /// <summary>
    /// Colour channels run from 0 to 1 and are scaled to bytes; each may differ by the tolerance,
    /// so a wanted 1.0 accepts 215 and up. Alpha is ignored.
    /// </summary>
    private static bool Near(Color want, (byte R, byte G, byte B, byte A) got, int tolerance = 40) =>
        Math.Abs(want.R * 255 - got.R) <= tolerance && Math.Abs(want.G * 255 - got.G) <= tolerance && Math.Abs(want.B * 255 - got.B) <= tolerance;

    /// <summary>
    /// Edges are cut to whole pixels, with right and bottom exclusive. Pixels outside the image are
    /// skipped, so a rectangle that leaves the screen gives a lower count instead of an exception.
    /// </summary>
    private static int Count(PngImage img, RectF r, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int xx = (int)r.X; xx < (int)r.Right; xx++)
                if (xx >= 0 && y >= 0 && xx < img.Width && y < img.Height && test(img[xx, y])) n++;
        return n;
    }

    // Two hours at rank 1: the summed life bounds of its enemy row (2 + 6) earn about 18514 each an hour.
    private const double TwoHours = 2 * 8 * 18514.28;

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void The_earnings_page_shows_what_two_hours_away_paid(string lang)
    {
        var data = Save("offline", 7200, signed: true);
        var coin = Player.PageRect(OfflineRewardDialog.Build, "txtCoin");
        var away = Player.PageRect(OfflineRewardDialog.Build, "txtAway");
        var shot = Path.Combine(dir, "offline-" + lang + ".png");
        using var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "240", "--fixed-dt", "0.016", "--lang", lang, "--screenshot", shot);
        game.AssertCleanExit(ExitTimeout);

        // If the log has no such line, the parse throws and the test fails here.
        var paid = long.Parse(PaidLine().Match(game.StdErr).Groups[1].Value, CultureInfo.InvariantCulture);
        // About 296,228 coins, or some 41 a second: the upper margin allows roughly 48 seconds of
        // slow start, the lower one about 2.
        Assert.InRange(paid, TwoHours - 100, TwoHours + 2000);
        // Much tighter than the range above: the balance must match the logged amount to three
        // decimals, so nothing else may earn or spend coins during the run.
        Assert.Equal(2000 + paid, SaveOf(data)["ModPlayer"]["Coin"].OptDouble(0), 3);

        // The amount in gold and the time away in white, on the page over the field.
        var img = PngImage.Load(shot);
        Assert.True(Count(img, coin, p => p.R > 200 && p.G > 160 && p.B < 110) > 200, "no gold amount on the earnings page");
        Assert.NotNull(Player.WhiteInk(img, away, out _, 200));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void A_player_claims_the_earnings_signs_in_and_spins_the_wheel(string lang)
    {
        var data = Save("flow", 7200, signed: false);
        var collect = Player.PageRect(OfflineRewardDialog.Build, "BtnCollect").Center;
        var sign = Player.PageRect(DailySignDialog.Build, "BtnSign").Center;
        var open = Player.ScreenRect("BtnOpen").Center;
        var turntable = Player.ScreenRect("BtnTurntable").Center;
        var spin = Player.PageRect(LuckyTurnDialog.Build, "BtnAds").Center;
        // Taken from the layout before any spin, so it marks the place under the pointer,
        // whichever sector stops there later.
        var topBlob = Player.PageRect(LuckyTurnDialog.Build, "Blob", under: "Sector0");
        var shot = Path.Combine(dir, "wheel-" + lang + ".png");
        using var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "2100", "--fixed-dt", "0.016", "--lang", lang, "--screenshot", shot);
        var window = Player.FindWindow(x.Display, game);

        Assert.True(game.WaitForLog("[OfflineReward]", Wait), "no offline earnings: " + game.StdErr);
        // The log line tells of the payment, not that the page can take a click yet, hence the
        // pause.
        Thread.Sleep(800);
        Player.XDoTool(x.Display, Wait, [.. Player.Click(window, collect), "sleep", "1.0", .. Player.Click(window, sign)]);
        Assert.True(game.WaitForLog("[DailySign] day 1 signed, 20 diamonds", Wait), "no sign-in: " + game.StdErr);

        // Escape has to come first, to close the sign-in page before the side menu is clicked.
        Player.XDoTool(x.Display, Wait, [.. Player.Key(window, "Escape"), "sleep", "0.8", .. Player.Click(window, open), "sleep", "1.0",
            .. Player.Click(window, turntable), "sleep", "1.0", .. Player.Click(window, spin), .. Player.MoveAway(window)]);
        Assert.True(game.WaitForLog(Watched, Wait), "no completed video: " + game.StdErr);
        Assert.True(game.WaitForLog("[LuckyTurn] the wheel stopped on sector", Wait), "the wheel did not stop: " + game.StdErr);
        // 2100 frames of 0.016 s give 33.6 s of game time for the whole flow; slow clicks could
        // use it up.
        Assert.False(game.HasExited, "the game ended before the wheel stopped; give it more frames");
        Assert.True(game.WaitForExit(ExitTimeout) == 0, game.StdErr);
        Assert.Contains("大转盘-看完", game.StdErr);
        // The waits above are met by a first match; these fail if the wheel stops or pays twice.
        Assert.Single(StoppedLine().Matches(game.StdErr));
        Assert.Single(PrizeLine().Matches(game.StdErr));
        int sector = int.Parse(StoppedLine().Match(game.StdErr).Groups[1].Value, CultureInfo.InvariantCulture);

        var doc = SaveOf(data);
        Assert.Equal(1, doc["DailySign"]["SignDayNum"].OptInt(0));
        Assert.Equal(1, doc["LuckyTurn"]["TodayTurnTimes"].OptInt(0));
        // Lower bounds, since the prize depends on the sector drawn. Only the 20-diamond sector
        // gives an exact total: 20 for signing in plus 20.
        Assert.True(doc["ModPlayer"]["Diamond"].OptInt(0) >= 20);
        Assert.True(doc["ModPlayer"]["Coin"].OptDouble(0) >= 2000 + TwoHours - 100);
        if (LuckyTurnDialog.DefaultItems[sector].type == LuckyTurnItemType.DiamondX20)
            Assert.Equal(40, doc["ModPlayer"]["Diamond"].OptInt(0));

        // The wheel stands with the drawn sector under the pointer.
        var img = PngImage.Load(shot);
        // A small patch near the sector's outer edge: for a 200 by 300 blob it is 40 by 30,
        // starting 80 across and 12 down. Over half of its pixels must have the sector's colour.
        var probe = new RectF(topBlob.X + topBlob.Width * 0.4f, topBlob.Y + topBlob.Height * 0.04f, topBlob.Width * 0.2f, topBlob.Height * 0.1f);
        Assert.True(Count(img, probe, p => Near(LuckyTurnDialog.SectorColors[sector], p)) > probe.Width * probe.Height / 2,
            $"sector {sector}'s colour is not under the pointer");
    }

    [Theory]
    [InlineData("en")]
    [InlineData("zh")]
    public void A_new_day_opens_the_sign_in_page_with_day_one_lit(string lang)
    {
        var data = Save("sign", 0, signed: false);
        var today = Player.PageRect(DailySignDialog.Build, "todayBg", under: "Day1");
        var shot = Path.Combine(dir, "sign-" + lang + ".png");
        using var game = SalvoProcess.Start(x.Display, "--data-dir", data, "--frames", "240", "--fixed-dt", "0.016", "--lang", lang, "--screenshot", shot);
        game.AssertCleanExit(ExitTimeout);
        // With no time away nothing is paid, so the sign-in page is the one expected in the
        // screenshot.
        Assert.DoesNotContain("[OfflineReward]", game.StdErr);
        var img = PngImage.Load(shot);
        Assert.True(Count(img, today, p => Near(UIStyle.Gold, p)) > 100, "day 1 is not lit on the sign-in page");
    }

    /// <summary>
    /// Captures plain digits only; a thousands separator in the logged amount would break the
    /// match.
    /// </summary>
    [GeneratedRegex(@"\[OfflineReward\] (\d+) coins")]
    private static partial Regex PaidLine();

    [GeneratedRegex(@"\[LuckyTurn\] the wheel stopped on sector (\d+)")]
    private static partial Regex StoppedLine();

    [GeneratedRegex(@"\[LuckyTurn\] prize ")]
    private static partial Regex PrizeLine();
}

/// <summary>
/// The daily runs are long (a five-second video and a four-second spin each): they run on their own,
/// after the other window tests, so their games never slow the others' timed clicks.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DailyWindow
{
    /// <summary>
    /// Ties the test class to this definition; with a different name there, the parallelization
    /// setting would not apply to it.
    /// </summary>
    public const string Name = "Daily window";
}

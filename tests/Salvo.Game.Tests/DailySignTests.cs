/*
 * Checks the daily sign-in on two levels: the module alone on a ProgressionTestHost, and the page
 * in a running game through DailyRig. A test starts one of the two, and the Sign, Gems and NextDay
 * helpers then work on whichever is set. Time moves only when a test advances the manual wall
 * clock, so the hour offsets decide exactly which calendar day a sign-in falls on. The class runs
 * in the non-parallel collection because the page tests reach the menu through the static
 * ModMenu.Ins.
 */
namespace Salvo.Game.Tests;

/// <summary>
/// The daily sign-in: the day's status from the last sign-in, the seven-day cycle with missed days
/// and its wrap, the clock set back, the save, and the page as a player uses it.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class DailySignTests : IDisposable
{
    private static readonly DateTime Noon = ProgressionTestHost.DefaultLocalNow;
    /// <summary>
    /// Indexed from zero while DayNum counts from one: the first sign-in pays Diamonds[0] = 20 and
    /// leaves DayNum at 1.
    /// </summary>
    private static readonly int[] Diamonds = [20, 30, 40, 50, 60, 80, 120];

    private ProgressionTestHost? host;
    private DailyRig? rig;

    public void Dispose()
    {
        host?.Dispose();
        rig?.Dispose();
    }

    private static long Stamp(DateTime local) => SystemModule.ToGameStamp(local);

    /// <summary>
    /// The argument is spliced in as raw JSON, so a test can pass values of the wrong type; null
    /// leaves the DailySign entry out of the save altogether.
    /// </summary>
    private ProgressionTestHost StartModule(string? dailySign = null)
    {
        var save = dailySign == null ? new JObject() : JObject.Parse("{\"DailySign\":" + dailySign + "}")!;
        host = ProgressionTestHost.Start(save);
        return host;
    }

    /// <summary>
    /// The host wins when set; with neither host nor rig started this throws, so a test must call
    /// StartModule or create the rig first.
    /// </summary>
    private DailySignModule Sign => (host?.Client ?? rig!.Client).Sign;
    private int Gems => (host?.Client ?? rig!.Client).Player.Diamond;

    // Moves the game clock to the same hour of the next day.
    private void NextDay(int days = 1) => (host?.Wall ?? rig!.Wall).Advance(TimeSpan.FromDays(days));

    // ---- the day's status ----

    public static TheoryData<string, double?, DailyStatus> Statuses => new()
    {
        { "never", null, DailyStatus.CanGet },
        { "today at midnight", 0 - 12, DailyStatus.AlreadyGet },
        { "yesterday at 23:59", -12 - 1.0 / 60, DailyStatus.CanGet },
        { "yesterday at midnight", -36, DailyStatus.CanGet },
        { "the day before yesterday at 23:59", -36 - 1.0 / 60, DailyStatus.Break },
        { "tomorrow (clock set back)", 20, DailyStatus.AlreadyGet },
        { "a year ahead (broken save)", 365 * 24, DailyStatus.AlreadyGet },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void The_status_follows_the_last_sign_in_against_the_start_of_today(string when, double? hoursFromNoon, DailyStatus expected)
    {
        // Offsets count from noon: -12 is today's midnight, and -12 - 1/60 is one minute earlier,
        // 23:59 yesterday. Null becomes stamp 0, which stands for never having signed.
        var last = hoursFromNoon is { } h ? Stamp(Noon.AddHours(h)) : 0;
        StartModule("{\"LastSignTime\":" + last + ",\"SignDayNum\":2}");
        Assert.True(expected == Sign.DailyStatus, when);
        // Break still allows signing; it only reports missed days. Only AlreadyGet blocks the
        // sign-in, and the red dot follows the same rule.
        Assert.Equal(expected != DailyStatus.AlreadyGet, Sign.CanSign);
        Assert.Equal(expected != DailyStatus.AlreadyGet, Sign.NotifyMark.IsNotify);
    }

    // ---- the cycle ----

    [Fact]
    public void Seven_days_pay_the_table_then_the_cycle_starts_again_on_a_later_day()
    {
        StartModule();
        for (int day = 0; day < 7; day++)
        {
            int before = Gems;
            Assert.True(Sign.Sign(false));
            Assert.Equal(Diamonds[day], Gems - before);
            Assert.Equal(day + 1, (int)Sign.DayNum);
            NextDay();
        }
        // The seventh stays visible on its own day only.
        host!.Wall.Advance(TimeSpan.FromDays(-1));
        // The loop's last NextDay left the clock on the eighth day, so one step back returns to
        // the day of the seventh sign-in. CheckSign evaluates the state again for that day, and
        // DayNum must still be 7.
        Sign.CheckSign();
        Assert.Equal(7, (int)Sign.DayNum);
        NextDay();
        int gems = Gems;
        Assert.True(Sign.Sign(false));
        // The eighth sign-in pays 20 again, not 120, and the day number goes from 7 to 1.
        Assert.Equal(Diamonds[0], Gems - gems);
        Assert.Equal(1, (int)Sign.DayNum);
    }

    [Fact]
    public void A_missed_day_does_not_reset_the_cycle()
    {
        StartModule();
        Sign.Sign(false);
        // Four days on, three whole days have been missed. The status is Break, yet the payout
        // below is the second day's 30, not the first day's 20.
        NextDay(4);
        Assert.Equal(DailyStatus.Break, Sign.DailyStatus);
        int gems = Gems;
        Sign.Sign(false);
        Assert.Equal(Diamonds[1], Gems - gems);
    }

    [Fact]
    public void One_sign_in_a_day_a_video_doubles_it_and_a_second_one_pays_nothing()
    {
        StartModule();
        Assert.True(Sign.Sign(true));
        Assert.Equal(2 * Diamonds[0], Gems);
        Assert.False(Sign.Sign(false));
        Assert.False(Sign.Sign(true));
        // Still 40 after two more attempts: neither the plain nor the doubled sign-in adds to the
        // first.
        Assert.Equal(2 * Diamonds[0], Gems);
        Assert.False(Sign.NotifyMark.IsNotify);
    }

    [Fact]
    public void A_clock_set_back_gives_no_second_sign_in_while_running_or_after_a_restart()
    {
        StartModule();
        Sign.Sign(false);
        // Twenty hours before noon is 16:00 on the previous day, so the last sign-in now lies in
        // the future.
        host!.Wall.Advance(TimeSpan.FromHours(-20));
        Assert.False(Sign.CanSign);
        // The returned host replaces the field, so that the helpers and Dispose work on the
        // restarted game.
        host = host.Restart();
        Assert.False(Sign.CanSign);
        // The day after the sign-in, by the clock, it opens again.
        host.Wall.Advance(TimeSpan.FromHours(32));
        // Back 20 hours and forward 32 is 12 hours after the noon sign-in: midnight, the very
        // start of the next day.
        Assert.True(Sign.CanSign);
    }

    [Fact]
    public void A_new_day_while_running_lights_the_red_dot_again()
    {
        StartModule();
        Sign.Sign(false);
        Assert.False(Sign.NotifyMark.IsNotify);
        NextDay();
        // The dot is checked only after 200 frames of 1/60 s, about 3.3 seconds, in which the
        // running game can notice the new day by itself.
        host!.Frames(200, 1.0 / 60);
        Assert.True(Sign.NotifyMark.IsNotify);
        Assert.True(host.Client.System.MainLeftNotifyMark.IsNotify);
    }

    // ---- the save ----

    [Fact]
    public void The_sign_in_survives_a_restart()
    {
        StartModule();
        Sign.Sign(false);
        NextDay();
        Sign.Sign(false);
        var saved = host!.Saved(DailySignModule.SaveKey);
        // The fallback of -1 matches no expected value, so a missing or mistyped entry fails the
        // test instead of passing by chance.
        Assert.Equal(2, saved["SignDayNum"].OptInt(-1));
        Assert.Equal(host.Client.System.NowTimeStamp, saved["LastSignTime"].OptLong(-1));
        host = host.Restart();
        Assert.Equal(2, (int)Sign.DayNum);
        Assert.False(Sign.CanSign);
    }

    /// <summary>
    /// Day numbers out of range or of the wrong type, and a save entry that is not an object, load
    /// as 0. The last row shows that the fields are judged separately: a negative time does not
    /// discard the valid day 4, so the next payout is Diamonds[4] = 60.
    /// </summary>
    [Theory]
    [InlineData("{\"SignDayNum\":-3}", 0)]
    [InlineData("{\"SignDayNum\":99999}", 0)]
    [InlineData("{\"SignDayNum\":\"three\",\"LastSignTime\":\"yesterday\"}", 0)]
    [InlineData("{\"SignDayNum\":[1],\"LastSignTime\":{}}", 0)]
    [InlineData("[]", 0)]
    [InlineData("{\"SignDayNum\":4,\"LastSignTime\":-100}", 4)]
    public void Broken_values_load_as_defaults_and_pay_at_most_one_day(string saved, int dayNum)
    {
        StartModule(saved);
        Assert.Equal(dayNum, (int)Sign.DayNum);
        Assert.True(Sign.CanSign);
        Sign.Sign(false);
        Assert.Equal(Diamonds[dayNum], Gems);
        Assert.False(Sign.Sign(true));
    }

    // ---- the page ----

    private DailySignDialog StartPage(int dayNum = 0, double? lastSignHoursAgo = null)
    {
        // Leaving today's sign-in out makes the page open by itself. DailyRig removes the
        // DailySign entry before it runs this callback, so the state written here is what the game
        // loads.
        rig = new DailyRig(signedToday: false, save: doc =>
        {
            if (lastSignHoursAgo is { } h)
                doc["DailySign"] = new JObject { ["LastSignTime"] = Stamp(Noon.AddHours(-h)), ["SignDayNum"] = dayNum };
        });
        return rig.Top<DailySignDialog>() ?? throw new InvalidOperationException("the sign-in page did not open by itself");
    }

    private static string TipOf(int diamonds) => LocalizedUtil.ToLocalized(DailySignDialog.SignedTipKey, diamonds);

    [Fact]
    public void A_new_player_sees_day_one_lit_and_signs_it_with_a_tap()
    {
        var page = StartPage();
        Assert.Same(page.days[0], page._today);
        Assert.True(page.days[0].IsToday);
        Assert.All(page.days, d => Assert.False(d.IsSigned));
        Assert.Equal(Diamonds.Select(d => "+" + d), page.days.Select(d => d.amount!.Value));
        Assert.True(page.buttons!.ActiveSelf);

        rig!.Tap(page, "BtnSign");
        Assert.Equal(Diamonds[0], Gems);
        Assert.True(page.days[0].IsSigned);
        Assert.False(page.days[0].IsToday);
        Assert.False(page.buttons.ActiveSelf);
        Assert.True(page.tip!.ActiveSelf);
        Assert.Equal(TipOf(Diamonds[0]), rig.Tip);
        Assert.False(Sign.NotifyMark.IsNotify);
        Assert.Single(page.days, d => d.IsSigned);
    }

    [Fact]
    public void A_video_doubles_day_three_and_one_closed_early_gives_nothing()
    {
        // Twenty hours before noon is 16:00 yesterday, so no day was missed and the third tile,
        // index 2, is today's.
        var page = StartPage(dayNum: 2, lastSignHoursAgo: 20);
        Assert.Same(page.days[2], page._today);
        Assert.True(page.days[0].IsSigned && page.days[1].IsSigned);

        rig!.Tap(page, "BtnAdsSign");
        // Three frames are far shorter than the rig's 0.2 second video, so the back key closes it
        // unfinished. The half second that follows would expose a reward paid late.
        rig.Frames(3);
        rig.PressBack();
        rig.Run(0.5);
        Assert.Equal(0, Gems);
        Assert.True(page.buttons!.ActiveSelf);

        rig.Tap(page, "BtnAdsSign");
        rig.WatchToTheEnd();
        Assert.Equal(2 * Diamonds[2], Gems);
        Assert.Equal(TipOf(2 * Diamonds[2]), rig.Tip);
        Assert.True(page.days[2].IsSigned);
        // Both attempts record a click, but only the second records a video watched to its end.
        Assert.Equal(["签到双倍-点击", "签到双倍-点击", "签到双倍-看完"], rig.Stats);
    }

    [Fact]
    public void A_video_that_ends_after_the_page_closed_signs_once_and_a_tap_meanwhile_pays_nothing()
    {
        var page = StartPage();
        // The handlers are called directly, so the plain sign-in arrives while the video is still
        // pending. It must be ignored: the total is 40 from the doubled reward, not 20 or 60.
        page.BtnAdsSign();
        page.BtnSign();
        ModMenu.Ins!.CloseGroupOf(page.GameObject, true);
        rig!.WatchToTheEnd();
        rig.Run(0.5);
        Assert.Equal(2 * Diamonds[0], Gems);
        Assert.False(Sign.CanSign);
    }

    [Fact]
    public void After_the_seventh_day_all_tiles_are_ticked_until_the_next_day_starts_day_one()
    {
        var page = StartPage(dayNum: 6, lastSignHoursAgo: 20);
        rig!.Tap(page, "BtnSign");
        Assert.Equal(Diamonds[6], Gems);
        ModMenu.Ins!.CloseGroupOf(page.GameObject, true);
        rig.Frames(3);

        DailySignDialog.Show();
        rig.Frames(2);
        page = rig.Top<DailySignDialog>()!;
        // DayNum is 7 and today is signed, so the full cycle stays ticked; the reset shows only
        // once the clock reaches the next day.
        Assert.All(page.days, d => Assert.True(d.IsSigned));
        Assert.True(page.tip!.ActiveSelf);
        ModMenu.Ins.CloseGroupOf(page.GameObject, true);

        NextDay();
        DailySignDialog.Show();
        rig.Frames(2);
        page = rig.Top<DailySignDialog>()!;
        Assert.Same(page.days[0], page._today);
        Assert.All(page.days, d => Assert.False(d.IsSigned));
    }

    [Fact]
    public void The_side_menu_opens_the_page_and_shows_the_sign_in_dot()
    {
        // Signed today, so the page does not open by itself and the side menu has to open it.
        rig = new DailyRig(signedToday: true);
        var board = ModMenu.Ins!.Pages.SelectMany(p => p.Groups).Select(g => g.Get<MainBoard>()).First(b => b != null)!;
        var side = board.GameObject.GetComponentInChildren<MainBoardLeftPage>()!;
        Assert.False(side.redPointSign!.goRedPoint!.ActiveSelf);
        side.BtnSignIn();
        rig.Frames(2);
        var page = rig.Top<DailySignDialog>()!;
        Assert.True(page.tip!.ActiveSelf);
        // With nothing left to claim, no tile is marked as today's.
        Assert.Null(page._today);
    }
}

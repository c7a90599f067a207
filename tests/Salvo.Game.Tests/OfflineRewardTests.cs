/*
 * Starts the game through `DailyRig` with a chosen absence, then checks coins, diamonds, tips and
 * the `OfflineRewardDialog` on top. `Start` keeps the rig in a field so that `Dispose` can release
 * it; xUnit makes a new instance of the class per test case, so no rig is carried over. The base
 * reward is paid during start-up, before a test touches the page, so expected totals begin at 1000
 * coins plus `NowOfflineReward`, and a button adds only the extra on top. Tests about the clock
 * start the same rig again with `RestartAfter`, which moves the time between two runs.
 */
namespace Salvo.Game.Tests;

/// <summary>
/// The offline earnings after start-up on the real field: when they are paid and shown, the three
/// ways to close the page, the cap, the video's edge cases and what a clock set back or forward pays.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class OfflineRewardTests : IDisposable
{
    private DailyRig? rig;

    private DailyRig Start(long? away, int diamonds = 0, bool signedToday = true)
    {
        rig = new DailyRig(awaySeconds: away, signedToday: signedToday, diamonds: diamonds);
        return rig;
    }

    public void Dispose() => rig?.Dispose();

    /// <summary>
    /// Builds the expected tip from the dialog's own key and the same two-digit number format, so
    /// the checks hold in whichever language is active.
    /// </summary>
    private static string CoinsTip(long coins) => LocalizedUtil.ToLocalized(OfflineRewardDialog.PaidTipKey, SUtility.FormatBigNum(coins, 2));

    [Theory]
    [InlineData(29L, false)]
    [InlineData(30L, true)]
    [InlineData(7200L, true)]
    public void The_page_opens_after_half_a_minute_away_with_the_base_already_paid(long away, bool opens)
    {
        var r = Start(away);
        var page = r.Top<OfflineRewardDialog>();
        Assert.Equal(opens, page != null);
        var paid = (long)r.Player.NowOfflineReward;
        // The rig's player starts with 1000 coins. At 29 seconds the total must stay there,
        // whatever `NowOfflineReward` holds; from 30 seconds on the reward is already in the
        // balance before a button is tapped.
        Assert.Equal(1000 + (opens ? paid : 0), r.Player.Coin, 6);
        if (!opens) return;
        Assert.True(paid > 0);
        Assert.Equal(CoinsTip(paid), r.Tip);
        Assert.Equal("+" + SUtility.FormatBigNum(paid, 2), page!.txtCoin!.Value);
        Assert.Equal("x" + r.Player.OfflineDoubleRewardCost, page.txtDiamondCost!.Value);
        Assert.Contains(TimeUtil.GetSimpleFormatTime(away), page.txtAway!.Value);
        Assert.False(page.txtCapped!.GameObject.ActiveSelf);
        // The offline time counts from now again, and the save says so.
        Assert.Equal(0, r.Player.GetOfflineTime());
    }

    [Theory]
    [InlineData("collect", 1, 0)]
    [InlineData("close", 1, 0)]
    [InlineData("diamond", 2, 20)]
    [InlineData("video", 3, 0)]
    public void Closing_keeps_the_base_diamonds_double_it_and_a_video_triples_it(string how, int times, int spent)
    {
        // 50 diamonds cover the price of 20, so the diamond case leaves 30 and the other three
        // leave 50.
        var r = Start(7200, diamonds: 50);
        var page = r.Top<OfflineRewardDialog>()!;
        // Read before the tap, as the base amount that the multiples below are worked out from.
        long paid = r.Player.NowOfflineReward;
        switch (how)
        {
            case "collect": r.Tap(page, "BtnCollect"); break;
            case "close": r.Tap(page, "Close"); break;
            case "diamond": r.Tap(page, "BtnDiamond"); break;
            case "video":
                r.Tap(page, "BtnAds");
                r.WatchToTheEnd();
                break;
        }
        r.Frames(5);
        Assert.Equal(0, r.Open<OfflineRewardDialog>());
        // The base counts once for start-up, so `times` is the total and not what the button pays:
        // diamonds add one more base, a video adds two. With a base of 100 the video case ends at
        // 1000 + 3 * 100 = 1300.
        Assert.Equal(1000 + times * (double)paid, r.Player.Coin, 6);
        Assert.Equal(50 - spent, (int)r.Player.Diamond);
        // The tip names only the extra coins, (3 - 1) * base for a video. Collecting and closing
        // pay nothing new, so no tip is checked for them.
        if (times > 1) Assert.Equal(CoinsTip((times - 1) * paid), r.Tip);
        if (how == "video") Assert.Equal(["离线收益三倍-点击", "离线收益三倍-看完"], r.Stats);
    }

    [Fact]
    public void Too_few_diamonds_say_so_and_leave_the_page_and_the_diamonds()
    {
        // One diamond below the price of 20, the nearest amount that must be refused.
        var r = Start(7200, diamonds: 19);
        var page = r.Top<OfflineRewardDialog>()!;
        var coins = r.Player.Coin;
        r.Tap(page, "BtnDiamond");
        Assert.Same(page, r.Top<OfflineRewardDialog>());
        Assert.Equal(19, (int)r.Player.Diamond);
        Assert.Equal(coins, r.Player.Coin);
        Assert.Equal(LocalizedUtil.ToLocalized(OfflineRewardDialog.NoDiamondKey), r.Tip);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_leaves_the_page_for_another_choice()
    {
        var r = Start(7200, diamonds: 50);
        var page = r.Top<OfflineRewardDialog>()!;
        var coins = r.Player.Coin;
        r.Tap(page, "BtnAds");
        r.Frames(3);
        // Back is pressed after three frames, while the video still runs, which counts as closing
        // it early.
        r.PressBack();
        r.Run(0.5);
        Assert.Same(page, r.Top<OfflineRewardDialog>());
        Assert.Equal(coins, r.Player.Coin);
        // The diamonds still work afterwards.
        r.Tap(page, "BtnDiamond");
        Assert.Equal(coins + r.Player.NowOfflineReward, r.Player.Coin, 6);
    }

    [Fact]
    public void While_a_video_plays_the_diamonds_pay_nothing_and_a_second_tap_starts_no_second_video()
    {
        var r = Start(7200, diamonds: 50);
        var page = r.Top<OfflineRewardDialog>()!;
        long paid = r.Player.NowOfflineReward;
        var coins = r.Player.Coin;
        // The handlers are called directly instead of through `Tap`, so the calls reach the page
        // even where the video would cover its buttons. The page itself has to ignore the second
        // video and the diamonds.
        page.BtnAds();
        page.BtnAds();
        page.BtnDiamond();
        r.WatchToTheEnd();
        r.Run(0.5);
        // Two extra bases from the one video. A second video would make it four, and an accepted
        // diamond offer would make it three and lower the 50 diamonds.
        Assert.Equal(coins + 2 * (double)paid, r.Player.Coin, 6);
        Assert.Equal(50, (int)r.Player.Diamond);
        Assert.Equal(1, r.Client.Ads.TodayAdsClickTimes);
    }

    [Fact]
    public void A_video_that_ends_after_the_page_closed_still_pays_once()
    {
        var r = Start(7200);
        var page = r.Top<OfflineRewardDialog>()!;
        long paid = r.Player.NowOfflineReward;
        var coins = r.Player.Coin;
        page.BtnAds();
        // Closed in the frame before the card covers it.
        ModMenu.Ins!.CloseGroupOf(page.GameObject, true);
        // The reward has to arrive although the page that asked for it has left the stack, so
        // paying must not depend on the page still being open.
        r.WatchToTheEnd();
        r.Run(0.5);
        Assert.Equal(coins + 2 * (double)paid, r.Player.Coin, 6);
    }

    /// <summary>
    /// Ten hours and a whole year both count as six hours, 21600 seconds; five hours lie under the
    /// cap and count in full, without the capped line.
    /// </summary>
    [Theory]
    [InlineData(10 * 3600L, 6 * 3600L, true)]
    [InlineData(365 * 86400L, 6 * 3600L, true)]
    [InlineData(5 * 3600L, 5 * 3600L, false)]
    public void At_most_six_hours_count_and_the_page_says_so(long away, long counted, bool capped)
    {
        var r = Start(away);
        var page = r.Top<OfflineRewardDialog>()!;
        long paid = r.Player.NowOfflineReward;
        Assert.Equal(capped, page.txtCapped!.GameObject.ActiveSelf);
        if (capped) Assert.Equal(LocalizedUtil.ToLocalized(OfflineRewardDialog.CappedKey, 6), page.txtCapped.Value);
        // What the counted time alone pays.
        Assert.Equal(r.Player.GetOfflineReward(counted, null, true), paid);
    }

    [Fact]
    public void A_clock_set_back_pays_nothing_and_pays_no_hour_twice_when_it_comes_forward_again()
    {
        // Played until now; the clock then goes back three hours for the next start.
        var r = Start(null);
        // The second start finds a saved time three hours in the future. Such a negative absence
        // must open no page and leave the 1000 coins alone.
        r.RestartAfter(TimeSpan.FromHours(-3));
        Assert.Null(r.Top<OfflineRewardDialog>());
        Assert.Equal(1000, r.Player.Coin, 6);
        // The clock comes back and one hour passes: the hour away is paid, not the three set back.
        r.RestartAfter(TimeSpan.FromHours(4));
        Assert.NotNull(r.Top<OfflineRewardDialog>());
        // The two moves add up to -3 + 4 = 1 hour after the first run, hence 3600 seconds.
        // Counting from the set-back clock would give four hours.
        Assert.Equal(3600L, r.Top<OfflineRewardDialog>()!.AwaySeconds);
    }

    [Fact]
    public void Time_played_is_not_paid_again_as_time_away()
    {
        var r = Start(7200);
        r.Tap(r.Top<OfflineRewardDialog>()!, "BtnCollect");
        // An hour of play, then a minute away.
        r.Wall.Advance(TimeSpan.FromHours(1));
        // The absence is measured from the end of play, so 60 seconds are expected; measured from
        // the last collection it would be 3660.
        r.RestartAfter(TimeSpan.FromMinutes(1));
        var page = r.Top<OfflineRewardDialog>();
        Assert.NotNull(page);
        Assert.Equal(60L, page!.AwaySeconds);
    }

    [Theory]
    [InlineData("\"soon\"")]
    [InlineData("-5")]
    [InlineData("99999999999")]
    public void A_broken_offline_time_pays_nothing_at_start(string saved)
    {
        // The value is parsed as JSON so that each case keeps its type in the save: a string, a
        // negative number and a number far beyond the present.
        rig = new DailyRig(save: doc => doc["ModPlayer"]["OfflineTime"] = JToken.Parse(saved)!);
        Assert.Null(rig.Top<OfflineRewardDialog>());
        Assert.Equal(1000, rig.Player.Coin, 6);
        // The bad value must also be replaced by a usable one, above zero and at most
        // `MaxClockSkew` past now, or the next start would compute from it again.
        Assert.InRange((long)rig.Player.OfflineTime, 1, DailyRig.NowStamp + SystemModule.MaxClockSkew);
    }

    [Fact]
    public void The_sign_in_page_follows_when_the_earnings_page_closes()
    {
        // With today's sign-in still open, two pages want to show at start. The earnings page goes
        // first, and the sign-in page must not be on the stack until it has closed.
        var r = Start(7200, signedToday: false);
        Assert.NotNull(r.Top<OfflineRewardDialog>());
        Assert.Equal(0, r.Open<DailySignDialog>());
        r.Tap(r.Top<OfflineRewardDialog>()!, "BtnCollect");
        r.Frames(3);
        Assert.NotNull(r.Top<DailySignDialog>());
        Assert.True(r.Client.Sign.HasShowDailySign);
    }
}

/*
 * Drives the rank pages of a started game by calling their button handlers and then letting frames
 * run, so that pages open, close and show their toast before the checks. A test builds a save with
 * Save, hands it to Start, and only then may use Host, Player, Menu or plugin. Start wires the
 * game's ads to a recording plugin and collects analytics in events; a video stays pending until
 * AnswerVideo replies to the last recorded call. Dispose ends the host and puts back the native
 * plugin found beforehand.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// The career, rank and rank reward pages on a started game with its field: raising and lowering
/// the rank, the first-time reward and its doubling by video, the page's automatic opening, the
/// buy-button model while the career page is open, and the tutorial's shop hand-off.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class RankPagesTests : IDisposable
{
    private ProgressionTestHost? host;
    private RecordingPlugin plugin = null!;
    /// <summary>
    /// The initializer runs before the test body, so this holds what was installed before Start.
    /// The slot is static and outlives the test, which is why Dispose must put the value back.
    /// </summary>
    private readonly INativePlugin? savedPlugin = NativeModule.Installed;
    private readonly List<(string Id, Dictionary<string, object>? Param)> events = new();

    public void Dispose()
    {
        host?.Dispose();
        NativeModule.Installed = savedPlugin;
    }

    private ProgressionTestHost Host => host!;
    private PlayerModule Player => Host.Player;
    private ModMenu Menu => ModMenu.Ins!;

    /// <summary>
    /// Current rank and highest rank ever reached are set apart, so a test can place the player
    /// below a rank already paid for: rank 3 with onceMax 5 makes rank 4 an old one. The step
    /// defaults to 7; the shop hand-off test passes 6 instead.
    /// </summary>
    private static JObject Save(int rank, int onceMax, int kills = 0, int diamonds = 0, int step = 7, int atkBuffLv = 0, int[]? weapon = null)
    {
        var doc = FieldRig.Save(rest: [], weapon: weapon ?? [], coins: 5000, unlocked: 6, diamonds: diamonds);
        var player = doc["ModPlayer"].OptObject();
        player["CurrentRank"] = rank;
        player["OnceMaxRank"] = onceMax;
        player["DestroyEnemyNum"] = kills;
        doc["ToturialModule"] = new JObject { ["NowToturial"] = step, ["IsFirstEnter"] = false };
        doc["ModShop"] = new JObject { ["MaxUnlockATKBuffLv"] = atkBuffLv };
        return doc;
    }

    // A started game whose videos go to a recording plugin the test answers.
    private void Start(JObject save, bool videoReady = true)
    {
        host = ProgressionTestHost.Start(save, withUi: true);
        // A running spawner would put out enemies whose deaths could disturb the kill counts the
        // tests set by hand.
        if (SpawnEnemy.Ins is { } spawner) spawner.Enabled = false;
        var (module, p) = NativeRig.Started();
        plugin = p;
        plugin.Answers["isVideoAdsReady"] = videoReady;
        Host.Client.Ads.Native = () => module;
        // The parameters are copied as the event is recorded, so a later change to the sender's
        // dictionary cannot alter what the test sees.
        Host.Client.Analytcs.Recorded += (id, param) => events.Add((id, param?.ToDictionary(kv => kv.Key, kv => kv.Value)));
        Host.Frames(3);
    }

    /// <summary>
    /// Takes the two callback ids from the latest showVideoAds call, answers the first with an
    /// empty object and the second with the watched status, then runs a frame for the game to act
    /// on it. A video must have been requested before this is called.
    /// </summary>
    private void AnswerVideo(bool watched)
    {
        var args = plugin.Last("showVideoAds");
        plugin.Reply((int)args[1]!, "{}");
        plugin.Reply((int)args[2]!, watched ? "{\"Status\":true}" : "{\"Status\":false}");
        Host.Frame();
    }

    private static string Text(string key, params object[] args) => LocalizedUtil.ToLocalized(key, args);

    /// <summary>
    /// Null both when no toast exists and when the toast object is there but inactive, so a hidden
    /// toast's old text is not mistaken for a current one.
    /// </summary>
    private string? Tip => CommonTip.Ins is { } tip && tip.GameObject.ActiveSelf ? tip.Content?.Value : null;

    /// <summary>
    /// The stat name is the event id and the step is the parameter key, so the keys in recording
    /// order tell how far the player got: click alone, or click then watched.
    /// </summary>
    private List<string> VideoStats() => events.Where(e => e.Id == RankPages.VideoStatName).SelectMany(e => e.Param!.Keys).ToList();

    private ChangeRankDialog OpenRankPage()
    {
        ChangeRankDialog.Show();
        Host.Frame();
        return ChangeRankDialog.Ins ?? throw new InvalidOperationException("the rank page did not open");
    }

    // ---- raising ----

    public static TheoryData<int, int, bool> RankUps => new()
    {
        { 4, 4, true },    // rank 5 for the first time: its reward page
        { 3, 5, false },   // rank 4 was reached before: nothing paid, no page
    };

    /// <summary>
    /// With rank 4 and onceMax 4, rank 5 is new: the reward page opens and diamonds go from 3 to 3
    /// plus the row's reward. With rank 3 and onceMax 5, rank 4 is old: no page opens and the 3
    /// diamonds stay.
    /// </summary>
    [Theory]
    [MemberData(nameof(RankUps))]
    public void Raising_from_the_career_page_closes_both_pages_and_opens_the_reward_page_only_for_a_new_rank(int rank, int onceMax, bool rewarded)
    {
        var need = 0;
        Start(Save(rank, onceMax, kills: 10_000, diamonds: 3));
        // The rank table is read from the started game, so this has to follow Start. The check
        // after it guards the premise: if 10,000 kills no longer covered the rank, the raise would
        // be refused for the wrong reason.
        need = (int)Player.GetRankData(rank)!.UpgradeNum;
        Assert.True(need <= 10_000);
        // The page opened by itself on the first kill is not needed here: open the way the player does.
        CareerDialog.Show();
        Host.Frame();
        // Going through the career page leaves both pages open, which is what makes the later
        // check that both are gone meaningful.
        CareerDialog.Ins!.BtnChangeRank();
        Host.Frame();
        var page = ChangeRankDialog.Ins!;
        Assert.True(page.btnUpRank!.Interactable);

        page.BtnUpRank();
        Host.Frame();

        var next = Player.GetRankData(rank + 1)!;
        Assert.Same(next, Player.CurrentRank);
        Assert.Null(CareerDialog.Ins);
        Assert.Null(ChangeRankDialog.Ins);
        Assert.Equal(Text(ChangeRankDialog.UpRankKey), Tip);
        Assert.Equal(rewarded, RankRewardDialog.Ins != null);
        // The diamonds are paid by the raise itself, before any button on the reward page is
        // pressed.
        Assert.Equal(3 + (rewarded ? (int)next.RewardDiamond : 0), (int)Player.Diamond);
        if (!rewarded) return;
        var reward = RankRewardDialog.Ins!;
        Assert.Equal(next.RankName, reward.txtCurRankName!.Value);
        Assert.Equal(Player.GetRankData(rank)!.RankName, reward.txtBeforeRank!.Value);
        Assert.Equal("+ " + (int)next.RewardDiamond, reward.txtDiamond!.Value);
        Assert.Equal(Text(RankRewardDialog.ATKBuffKey, RankPages.Percent(next.ATKBuff)), reward.txtATKBuff!.Value);
        Assert.Same(next, reward.imgAfterRank!.Rank);
        // Over a touch blocker, not a dim page of its own.
        Assert.Equal(RankRewardDialog.BackdropPath, Menu.TopGroup!.Items[0].Prefab.Path);
    }

    [Fact]
    public void Without_enough_kills_the_raise_button_is_grey_and_a_press_only_tells_why()
    {
        // Three kills must stay below what rank 2 asks for, or the button would start out enabled.
        Start(Save(2, 2, kills: 3));
        var page = OpenRankPage();
        var button = page.btnUpRank!;
        Assert.False(button.Interactable);
        // Interactable and the grey look are separate states, so every image under the button is
        // checked, inactive ones included.
        Assert.All(button.GameObject.GetComponentsInChildren<Image>(includeInactive: true), i => Assert.True(UGUIGrey.IsGrey(i)));

        // Enough kills while the page is open bring the button back.
        Player.DestroyEnemyNum = Player.CurrentRank.UpgradeNum;
        Host.Frame();
        Assert.True(button.Interactable);
        Assert.All(button.GameObject.GetComponentsInChildren<Image>(includeInactive: true), i => Assert.False(UGUIGrey.IsGrey(i)));
        // Puts the shortage back so that the press below meets the refusal. The handler is called
        // directly, past the disabled button, so it has to check the kills itself.
        Player.DestroyEnemyNum = 3;
        Host.Frame();

        page.BtnUpRank();
        Host.Frame();
        Assert.Equal(2, (int)Player.CurrentRank.Rank);
        Assert.Null(ChangeRankDialog.Ins);
        Assert.Equal(Text(ChangeRankDialog.CannotUpRankKey), Tip);
    }

    // ---- lowering ----

    public static TheoryData<int, bool, bool, int, string, string[]> RankDowns => new()
    {
        // rank, video ready, watched → rank after, tip key, video stats
        { 1, true, true, 1, ChangeRankDialog.CannotDownRankKey, [] },
        { 3, false, true, 3, RankPages.NotReadyKey, [] },
        { 3, true, false, 3, "", [ChangeRankDialog.StatClick] },
        { 3, true, true, 2, ChangeRankDialog.DownRankKey, [ChangeRankDialog.StatClick, ChangeRankDialog.StatWatched] },
    };

    /// <summary>
    /// The last row in full: rank 3 with 5 kills, the question is accepted and the video watched,
    /// giving rank 2 and 0 kills, while the highest rank stays 6 and the diamonds stay 7. Rank 1
    /// and a missing video are refused before any question is asked.
    /// </summary>
    [Theory]
    [MemberData(nameof(RankDowns))]
    public void Lowering_takes_a_watched_video_and_pays_nothing(int rank, bool ready, bool watched, int after, string tipKey, string[] stats)
    {
        Start(Save(rank, 6, kills: 5, diamonds: 7), videoReady: ready);
        var page = OpenRankPage();
        page.BtnDownRank();
        Host.Frame();
        Assert.Null(ChangeRankDialog.Ins);
        if (rank > 1 && ready)
        {
            // The kills at stake are named before any video plays.
            var ask = Menu.TopGroup!.Get<CommonChooseDialog>()!;
            var below = Player.GetRankData(rank - 1)!;
            // The question names the lower rank, the progress that would be lost, such as 5 out of
            // the current rank's UpgradeNum, and what the lower rank will ask for.
            Assert.Equal(Text(ChangeRankDialog.DownRankConfirmKey, below.RankName, $"5/{Player.CurrentRank.UpgradeNum}", below.UpgradeNum), ask.txtTip!.Value);
            Assert.Equal(0, plugin.Count("showVideoAds"));
            ask.BtnOK();
            Host.Frame();
        }
        bool played = plugin.Count("showVideoAds") == 1;
        // AnswerVideo needs a recorded call, so it may run only in the rows where a video really
        // started.
        Assert.Equal(ready && rank > 1, played);
        if (played) AnswerVideo(watched);

        Assert.Equal(after, (int)Player.CurrentRank.Rank);
        Assert.Equal(6, (int)Player.OnceMaxRank.Rank);
        Assert.Equal(7, (int)Player.Diamond);
        // The kills are lost only when the rank drops; a refused or unwatched attempt keeps all 5.
        Assert.Equal(after == rank ? 5 : 0, (int)Player.DestroyEnemyNum);
        Assert.Equal(tipKey == "" ? null : Text(tipKey), Tip);
        Assert.Equal(stats, VideoStats());
    }

    /// <summary>
    /// With 5 kills the question comes first, and cancelling it leaves rank, kills and stats
    /// untouched with no video requested. With 0 kills the video is requested at once.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(0, false)]
    public void Lowering_with_kills_at_stake_asks_first_and_a_no_changes_nothing(int kills, bool asks)
    {
        Start(Save(3, 6, kills: kills, diamonds: 7));
        OpenRankPage().BtnDownRank();
        Host.Frame();
        var ask = Menu.TopGroup?.Get<CommonChooseDialog>();
        Assert.Equal(asks, ask != null);
        if (!asks)
        {
            // Nothing to lose: straight to the video.
            Assert.Equal(1, plugin.Count("showVideoAds"));
            return;
        }
        ask!.BtnCancel();
        Host.Frame();
        Assert.Equal(0, plugin.Count("showVideoAds"));
        Assert.Equal(3, (int)Player.CurrentRank.Rank);
        Assert.Equal(kills, (int)Player.DestroyEnemyNum);
        Assert.Empty(VideoStats());
    }

    [Fact]
    public void The_ranked_up_toast_keeps_clear_of_the_reward_page_s_buttons()
    {
        Start(Save(4, 4, kills: 10_000));
        OpenRankPage().BtnUpRank();
        Host.Frames(20);
        var reward = RankRewardDialog.Ins!;
        var toast = CommonTip.Ins!.box!.ScreenRect;
        foreach (var name in new[] { "BtnGet", "BtnAds" })
        {
            var button = reward.GameObject.GetComponentsInChildren<UIRect>().First(r => r.GameObject.Name == name).ScreenRect;
            // Only the vertical extent is compared, and strictly: the toast has to end above the
            // button's top or start below its bottom. Sharing an edge fails, and so does lying
            // side by side at the same height.
            Assert.True(toast.Bottom < button.Y || toast.Y > button.Bottom, $"the toast {toast} lies on {name} {button}");
        }
    }

    // ---- the reward and its doubling ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reward_video_pays_the_rank_diamonds_once_more_only_when_watched(bool watched)
    {
        // Rank 5 is new to this save, which starts with no diamonds, so the balance after the
        // raise is exactly one reward.
        Start(Save(4, 4, kills: 10_000));
        OpenRankPage().BtnUpRank();
        Host.Frame();
        var reward = RankRewardDialog.Ins!;
        int once = Player.CurrentRank.RewardDiamond;
        Assert.Equal(once, (int)Player.Diamond);

        reward.BtnAds();
        // The click is counted when the button is pressed, before the video has been answered.
        Assert.Equal([RankRewardDialog.StatClick], VideoStats());
        AnswerVideo(watched);

        // For a reward of R the balance is R after the raise, 2R after a watched video and still R
        // after an unwatched one.
        Assert.Equal(watched ? 2 * once : once, (int)Player.Diamond);
        Assert.Equal(watched, RankRewardDialog.Ins == null);
        Assert.Equal(watched ? [RankRewardDialog.StatClick, RankRewardDialog.StatWatched] : [RankRewardDialog.StatClick], VideoStats());
        // The balance in the save must match the one in memory, so the second payment is written
        // out and not just shown.
        Assert.Equal(watched ? 2 * once : once, Host.Saved(PlayerModule.SaveKey)["Diamond"].AsInt());
    }

    [Fact]
    public void Without_a_video_the_reward_page_says_so_and_stays()
    {
        Start(Save(4, 4, kills: 10_000), videoReady: false);
        OpenRankPage().BtnUpRank();
        Host.Frame();
        RankRewardDialog.Ins!.BtnAds();
        Host.Frame();
        Assert.Equal(0, plugin.Count("showVideoAds"));
        Assert.Equal(Text(RankPages.NotReadyKey), Tip);
        Assert.NotNull(RankRewardDialog.Ins);
        // The click stat stands for a video that was started, so a press with none ready must
        // leave no stat.
        Assert.Empty(VideoStats());
    }

    // ---- the tutorial's shop hand-off ----

    [Theory]
    [InlineData(4, 0, true)]    // rank 5 with no attack buff: on to the shop
    [InlineData(4, 1, false)]   // an attack buff is bought already
    [InlineData(5, 0, false)]   // rank 6
    public void Closing_the_reward_page_at_rank_5_with_no_attack_buff_leads_to_the_shop(int from, int atkBuffLv, bool opensShop)
    {
        // The save stands at tutorial step 6 and not at the default 7, and 100,000 kills are meant
        // to cover the raise from rank 4 as well as from rank 5.
        Start(Save(from, from, kills: 100_000, step: 6, atkBuffLv: atkBuffLv));
        int raised = 0;
        PlayerModule.EventOnOpenShop.Register((_, _) => raised++);
        OpenRankPage().BtnUpRank();
        Host.Frame();
        // Raising alone must not open the shop; the hand-off waits until the reward page is closed
        // with BtnGet.
        Assert.Equal(0, raised);

        RankRewardDialog.Ins!.BtnGet();
        Host.Frame();

        Assert.Null(RankRewardDialog.Ins);
        Assert.Equal(opensShop ? 1 : 0, raised);
        // At the shop step the tutorial points at the shop.
        Assert.Equal(opensShop, ToturialDialog.Ins is { index: (int)ToturialType.OpenShop });
    }

    // ---- opening by itself ----

    private void Kill()
    {
        // Reports the death through Player.DestroyEnemy, the call that counts it, instead of
        // raising the number directly, because the page opens by itself in answer to a kill. The
        // enemy object is removed afterwards so that none pile up in the world.
        var enemy = Host.World.CreateObject("Enemy").AddComponent<Enemy>();
        enemy.data = Host.Client.Enemy.GetEnemyData(1);
        Player.DestroyEnemy(enemy);
        GameObject.Destroy(enemy.GameObject);
        Host.Frame();
    }

    [Fact]
    public void The_rank_page_opens_by_itself_once_per_rank_change_and_not_over_the_career_page()
    {
        Start(Save(2, 2));
        int need = Player.CurrentRank.UpgradeNum;

        // The kill that makes a rank-up possible, while the career page is open: it stays shut.
        CareerDialog.Show();
        Host.Frame();
        // One short of the need, so the next Kill is exactly the one that reaches it.
        Player.DestroyEnemyNum = need - 1;
        Kill();
        Assert.Null(ChangeRankDialog.Ins);
        // Being held back by the career page must not use up the one automatic opening: the flag
        // stays set and the red point shows the possible raise meanwhile.
        Assert.True(ChangeRankDialog.IsCanOpen);
        Assert.True(CareerDialog.Ins!.redPoint!.goRedPoint!.ActiveSelf);

        // Once the career page is gone the next kill opens it, and a closed one stays closed.
        Menu.Back(true);
        Host.Frame();
        Kill();
        Assert.NotNull(ChangeRankDialog.Ins);
        // Opening uses up the flag, so the further kill below, still with enough kills for a
        // raise, leaves the page shut.
        Assert.False(ChangeRankDialog.IsCanOpen);
        Menu.Back(true);
        Host.Frame();
        Kill();
        Assert.Null(ChangeRankDialog.Ins);

        // Lowering the rank is a rank change too: the page may open by itself again.
        OpenRankPage().BtnDownRank();
        Host.Frame();
        // The kills collected so far are at stake, so the question comes first and has to be
        // accepted before there is a video to answer.
        Menu.TopGroup?.Get<CommonChooseDialog>()?.BtnOK();
        AnswerVideo(true);
        Assert.Equal(1, (int)Player.CurrentRank.Rank);
        Assert.True(ChangeRankDialog.IsCanOpen);
        // Lowering cleared the kills and rank 1 has its own need, so the count is set anew from
        // the current rank.
        Player.DestroyEnemyNum = Player.CurrentRank.UpgradeNum - 1;
        Kill();
        Assert.NotNull(ChangeRankDialog.Ins);
    }

    // ---- the career page ----

    [Fact]
    public void The_career_page_turns_the_buy_model_to_the_best_cannon_and_back_and_asks_for_an_interstitial_each_time()
    {
        Start(Save(12, 12, kills: 20));
        var show = BuyCannonShow.Ins!;
        var cannons = Host.Client.Cannon;
        // Single throws unless exactly one cannon hangs below the show, so a model left behind by
        // a swap fails the test too.
        int Shown() => show.GameObject.GetComponentsInChildren<Cannon>().Single().Data!.Level;
        int buyLevel = cannons.UnlockMaxCannonData.BuyCannonLv;
        // Guards the premise: if the buy level equalled the best unlocked level, the checks below
        // would pass without the model ever changing.
        Assert.NotEqual(buyLevel, (int)cannons.UnlockMaxCannonData.Level);
        Assert.Equal(buyLevel, Shown());

        // The second round shows that the swap works again after being undone and that the ad is
        // requested per opening: the count is 1, then 2.
        for (int round = 1; round <= 2; round++)
        {
            CareerDialog.Show();
            Host.Frame();
            Assert.True(show.isCareerShow);
            Assert.Equal((int)cannons.UnlockMaxCannonData.Level, Shown());
            Assert.Equal(round, plugin.Count("showInterAds"));
            Assert.Equal(CareerDialog.InterPlacement, plugin.Last("showInterAds")[0]);

            Menu.Back(true);
            Host.Frame();
            Assert.False(show.isCareerShow);
            Assert.Equal(buyLevel, Shown());
        }
    }

    [Fact]
    public void The_career_page_shows_the_rank_its_bonuses_and_the_kills_towards_the_next_rank()
    {
        Start(Save(12, 12, kills: 600, diamonds: 1234));
        CareerDialog.Show();
        Host.Frame();
        var page = CareerDialog.Ins!;
        var rank = Player.GetRankData(12)!;
        Assert.Equal(rank.RankName, page.txtRankName!.Value);
        Assert.Same(rank, page.imgRank!.Rank);
        // The bar is the share of the current rank's need, 600 divided by UpgradeNum, compared to
        // four decimals.
        Assert.Equal(600f / rank.UpgradeNum, page.sliExp!.Value, 4);
        Assert.Equal(Text(CareerDialog.ATKBuffKey) + RankPages.Percent(Host.Game.ATKBuff), page.txtATKBuff!.Value);
        Assert.Equal(Text(CareerDialog.BuyBuffKey) + RankPages.Percent(Host.Game.BuyBuff), page.txtBuyBuff!.Value);
        Assert.Equal("1.23K", page.txtDiamond!.Value);
        Assert.Equal(SUtility.FormatBigNum(Player.Coin, 2), page.txtCoin!.Value);

        // Kills while it is open move the bar.
        Player.DestroyEnemyNum = 0;
        Host.Frame();
        Assert.Equal(0f, page.sliExp.Value);
    }

    /// <summary>
    /// The fraction is multiplied by 100 and shown with up to two decimals and no trailing zeros:
    /// 0.0333 gives 3.33%, while 0.22 gives 22% and not 22.00%.
    /// </summary>
    [Theory]
    [InlineData(0.22f, "22%")]
    [InlineData(0.003f, "0.3%")]
    [InlineData(0.0333f, "3.33%")]
    [InlineData(0f, "0%")]
    public void Bonuses_read_as_percentages(float fraction, string shown) => Assert.Equal(shown, RankPages.Percent(fraction));

    // ---- the recommended attack ----

    [Theory]
    [InlineData(1, new int[0], false)]
    [InlineData(1, new[] { 12, 12 }, true)]
    public void The_recommended_attack_is_green_once_reached_and_red_before(int rank, int[] weapon, bool reached)
    {
        Start(Save(rank, rank, weapon: weapon));
        var page = OpenRankPage();
        var next = Player.GetRankData(rank + 1)!;
        Assert.Same(next, page.nextRankData);
        // Confirms that the weapons in the row really put the attack on the expected side of the
        // next rank's recommendation. Equal counts as reached.
        Assert.Equal(reached, next.RecommendATK <= Player.CurrentATK);
        var tag = reached ? ChangeRankDialog.ReachedColor : ChangeRankDialog.MissingColor;
        Assert.Equal(tag + SUtility.FormatBigNum(next.RecommendATK, 2) + ChangeRankDialog.CloseColor, page.txtRecommendATK!.Value);
        Assert.Equal(SUtility.FormatBigNum(Player.CurrentATK, 2), page.txtCurrentATK!.Value);
    }

    [Fact]
    public void At_the_last_rank_the_page_shows_that_rank_as_the_next_and_cannot_raise()
    {
        // Kills far beyond any need leave the missing next rank as the reason why the button is
        // disabled.
        Start(Save(50, 50, kills: int.MaxValue / 2));
        var page = OpenRankPage();
        Assert.Same(Player.CurrentRank, page.nextRankData);
        Assert.False(page.btnUpRank!.Interactable);
    }

    // ---- badges ----

    [Fact]
    public void Every_rank_of_the_table_has_a_badge_of_its_own_and_the_main_board_wears_the_current_one()
    {
        Start(Save(17, 17));
        var looks = new HashSet<BadgeLook>();
        var arts = new HashSet<string>();
        // GetRankData returns null past the last row, which ends the loop. The count of 50 further
        // down catches a table that ends early, which the loop alone would accept.
        for (int r = 1; Player.GetRankData(r) is { } row; r++)
        {
            var look = RankBadge.LookOf(row, Player.GetRankData);
            Assert.True(looks.Add(look), $"rank {r} looks like another");
            // Hashing the drawn pixels catches two looks that differ as values but come out as the
            // same picture.
            Assert.True(arts.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(RankBadge.ArtOf(look).Rgba))),
                $"rank {r} is drawn like another");
        }
        Assert.Equal(50, looks.Count);
        // Range takes a start and a count, so these are ranks 16 to 20, whose pips climb from 1 to
        // 5.
        var steps = Enumerable.Range(16, 5).Select(r => RankBadge.LookOf(Player.GetRankData(r)!, Player.GetRankData).Pips);
        Assert.Equal([1, 2, 3, 4, 5], steps);

        var board = Menu.Pages[0].Groups[0].Get<MainBoard>()!;
        // Same compares instances, so ArtOf has to hand out one shared picture per rank; drawing a
        // fresh one per call would fail here.
        Assert.Same(RankBadge.ArtOf(Player.CurrentRank), board.imgCurrentLevel!.Picture);
        Player.DestroyEnemyNum = Player.CurrentRank.UpgradeNum;
        // No frame runs between the raise and the check, so the board has to change its badge
        // during the call.
        Player.UpgradeRank(true);
        Assert.Same(RankBadge.ArtOf(Player.GetRankData(18)!), board.imgCurrentLevel.Picture);
    }
}

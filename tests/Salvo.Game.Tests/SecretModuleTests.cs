/*
 * Drives the secret realm through a real client started from JSON, so loading, rules, payment and
 * saving are tested together. Save builds the input text, Start boots the host and returns its
 * secret module, and States turns the ladder into a short string such as "ooox" for comparison.
 * Start has to come first in a test, because the host field is empty until then. A level is
 * entered with Enter, won with PassCurrent and left with Leave, and the doubled reward is a
 * separate payment after the win. What was saved is read back through the host.
 */
namespace Salvo.Game.Tests;

/// <summary>
/// The secret realm's ladder on a started client: which levels the cannon level opens, the daily
/// free challenges, entering, the won level's reward settled once, the save round trip and
/// damaged saves.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class SecretModuleTests : IDisposable
{
    private ProgressionTestHost? host;

    public void Dispose() => host?.Dispose();

    private SecretModule Start(string saveJson = "{}", ManualWallClock? wall = null)
    {
        host = ProgressionTestHost.Start(JObject.Parse(saveJson), wall);
        return host.Client.Secret;
    }

    /// <summary>
    /// One letter per level from level 1 up: o for open, x for locked, p for anything else, which
    /// means passed. A level outside the table has no info and would throw here, so upTo must stay
    /// within it.
    /// </summary>
    private static string States(SecretModule secret, int upTo) =>
        string.Concat(Enumerable.Range(1, upTo).Select(l => secret.GetSecretPointInfo(l)!.State switch
        {
            PointState.CanIn => 'o',
            PointState.Lock => 'x',
            _ => 'p',
        }));

    /// <summary>
    /// The second argument is pasted in as raw JSON, not as a quoted string, so a test can pass a
    /// list or a wrongly typed value as the whole section.
    /// </summary>
    private static string Save(int unlocked, string secret = "{}") =>
        $$"""{"ModCannon":{"UnlockMaxCannonData":{{unlocked}}},"ModSecret":{{secret}}}""";

    // ---- opening ----

    [Theory]
    [InlineData(1, "ooooooxxxx")]
    [InlineData(6, "ooooooxxxx")]
    [InlineData(7, "oooooooxxx")]
    [InlineData(9, "oooooooooxx")]
    public void A_fresh_ladder_opens_the_first_six_levels_and_those_the_best_cannon_has_reached(int unlocked, string expected)
    {
        var secret = Start(Save(unlocked));
        Assert.Equal(50, secret.MaxLv);
        // The length of the expected text decides how many levels are looked at. The open count is
        // the larger of six and the best cannon's level: 1 and 6 both give six, 9 gives nine.
        Assert.Equal(expected, States(secret, expected.Length));
        Assert.Equal(3, secret.FreeChallengeNum);
    }

    [Fact]
    public void The_best_cannon_at_the_top_of_its_table_opens_every_level_and_nothing_lies_beyond()
    {
        var secret = Start(Save(50));
        Assert.All(secret.SecretPointInfos, i => Assert.Equal(PointState.CanIn, i.State));
        // Levels count from 1 to 50. Asking on either side of that range gives null or false
        // without an exception, and a refused entry costs no challenge.
        Assert.Null(secret.GetSecretPointInfo(51));
        Assert.Null(secret.GetSecretPointInfo(0));
        Assert.False(secret.isPointCanIn(51));
        Assert.False(secret.Enter(51));
        Assert.Equal(3, secret.FreeChallengeNum);
    }

    [Fact]
    public void Reaching_cannon_level_nine_opens_seven_eight_and_nine_at_once_keeps_passed_levels_and_saves()
    {
        var secret = Start(Save(6));
        secret.GetSecretPointInfo(2)!.State = PointState.Pass;
        // Jumps from 6 to 9 in one step, so levels 7 and 8 must be opened along with 9. Level 2
        // was marked as passed just before, to show that the opening pass does not turn it back to
        // open.
        host!.Client.Cannon.ReFreshUnlockMaxCannonData(host.Client.Cannon.GetCannonData(9)!);

        Assert.Equal("opoooooooxx", States(secret, 11));
        // The test asks for no save itself: reaching the new cannon level has to write it. List
        // indexes start at 0, so index 8 is level 9 and index 9 is level 10.
        var saved = host.Saved(SecretModule.SaveKey)["SecretPointInfos"].OptArray();
        Assert.Equal(50, saved.Count);
        Assert.Equal(new[] { "CanIn", "Pass", "CanIn" }, saved.Take(3).Select(t => t["State"].OptString()));
        Assert.Equal("CanIn", saved[8]["State"].OptString());
        Assert.Equal("Lock", saved[9]["State"].OptString());
    }

    // ---- free challenges ----

    [Theory]
    // Evening after videos: more than the day's number, back to three at midnight.
    [InlineData(5, 23, 59, 50, 3)]
    [InlineData(0, 23, 59, 50, 3)]
    // Before midnight nothing changes.
    [InlineData(0, 23, 0, 0, 0)]
    public void The_day_change_sets_the_free_challenges_back_to_three_whatever_they_were(int left, int hour, int minute, int second, int expected)
    {
        // The wall clock decides the date, while the frames below decide when the check runs, so
        // both have to be moved.
        var wall = ManualWallClock.AtLocal(new DateTime(2024, 6, 1, hour, minute, second), ProgressionTestHost.DefaultZone);
        var secret = Start(Save(6, $$"""{"FreeChallengeNum":{{left}}}"""), wall);
        Assert.Equal(left, secret.FreeChallengeNum);
        // The day check runs every two seconds.
        for (int i = 0; i < 6; i++)
        {
            wall.Advance(TimeSpan.FromSeconds(5));
            // 150 frames of 1/30 second are five seconds, the same as the clock's step. Six rounds
            // make 30 seconds: 23:59:50 becomes 00:00:20 the next day, while 23:00:00 only reaches
            // 23:00:30.
            host!.Frames(60 * 5 / 2, 1.0 / 30);
        }
        // Five left also becomes three, so the day change sets the number and does not add to it.
        Assert.Equal(expected, secret.FreeChallengeNum);
    }

    [Fact]
    public void After_days_away_the_first_day_check_gives_the_day_its_three_challenges()
    {
        var todayStart = SystemModule.ToGameStamp(ProgressionTestHost.DefaultLocalNow.Date);
        // The last exit lies four days of 86400 seconds before today's midnight. The result is
        // still three challenges, not three for each day missed.
        var secret = Start($$$"""{"ModGame":{"LastExitGameTime":{{{todayStart - 4 * 86400}}}},"ModSecret":{"FreeChallengeNum":0}}""");
        Assert.Equal(0, secret.FreeChallengeNum);
        // isTomorrow is more than a question: the call that reports the new day also resets the
        // challenges, which were still 0 one line earlier.
        Assert.True(host!.Game.isTomorrow());
        Assert.Equal(3, secret.FreeChallengeNum);
    }

    [Fact]
    public void Entering_takes_one_challenge_and_sets_the_level_until_none_is_left()
    {
        var secret = Start(Save(6));
        // Enters levels 3, 2 and 1 while the count falls to 2, 1 and 0, so the last level entered
        // is 1.
        for (int left = 2; left >= 0; left--)
        {
            Assert.True(secret.Enter(1 + left));
            Assert.Equal(1 + left, secret.CurrentPointLv);
            Assert.Equal(left, secret.FreeChallengeNum);
        }
        // Level 4 is open, so only the empty count can refuse it. The refusal leaves the current
        // level at 1.
        Assert.False(secret.Enter(4));
        Assert.Equal(1, secret.CurrentPointLv);
        Assert.Equal(0, secret.FreeChallengeNum);
        // A video pays one more; a retry by video costs none.
        secret.AddVideoChallenge();
        Assert.True(secret.Enter(4));
        Assert.Equal(0, secret.FreeChallengeNum);
        // With none left a plain retry is refused, while a retry by video goes through and leaves
        // the count at 0, not below it.
        Assert.False(secret.Retry(byVideo: false));
        Assert.True(secret.Retry(byVideo: true));
        Assert.Equal(0, secret.FreeChallengeNum);
    }

    [Theory]
    [InlineData(7)]   // locked
    [InlineData(2)]   // passed
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(99)]  // not in the table
    public void A_level_that_is_not_open_cannot_be_entered_and_costs_nothing(int level)
    {
        var secret = Start(Save(6));
        secret.GetSecretPointInfo(2)!.State = PointState.Pass;
        Assert.False(secret.Enter(level));
        // A current level of 0 means that none has been entered.
        Assert.Equal(0, secret.CurrentPointLv);
        Assert.Equal(3, secret.FreeChallengeNum);
    }

    // ---- the reward ----

    [Fact]
    public void A_win_passes_the_level_and_pays_its_diamonds_once_and_the_doubling_once()
    {
        var secret = Start(Save(6));
        int before = host!.Player.Diamond;
        Assert.True(secret.Enter(3));
        // Read from the level's table entry, so the test holds when the reward is rebalanced.
        int reward = secret.GetSecretPointData(3)!.RewardDiamond;

        Assert.Equal(reward, secret.PassCurrent());
        // The second call finds the level already settled. It returns 0 and pays nothing, so a
        // repeated win report is harmless.
        Assert.Equal(0, secret.PassCurrent());
        Assert.Equal(PointState.Pass, secret.GetSecretPointInfo(3)!.State);
        Assert.Equal(before + reward, (int)host.Player.Diamond);
        // The payment saved the passed state with the diamonds.
        Assert.Equal("Pass", host.Saved(SecretModule.SaveKey)["SecretPointInfos"].OptArray()[2]["State"].OptString());
        Assert.Equal(before + reward, host.Saved(PlayerModule.SaveKey)["Diamond"].OptInt());

        Assert.True(secret.CanDoubleReward);
        Assert.Equal(reward, secret.PayDoubleReward());
        Assert.Equal(0, secret.PayDoubleReward());
        // Twice the reward in total: once for the win and once for the doubling, with both
        // repeated calls adding nothing.
        Assert.Equal(before + 2 * reward, (int)host.Player.Diamond);
        Assert.Equal(1, secret.GetPassCount());
        Assert.False(secret.Enter(3));
    }

    [Fact]
    public void A_doubling_answered_after_leaving_still_pays_once_and_the_next_entry_ends_the_offer()
    {
        var secret = Start(Save(6));
        secret.Enter(1);
        int reward = secret.PassCurrent();
        int after = host!.Player.Diamond;
        secret.Leave();
        // Leaving clears the current level but not the doubling offer, so a late answer is still
        // paid.
        Assert.Null(secret.GetCurrentPointInfo());
        Assert.Equal(reward, secret.PayDoubleReward());
        Assert.Equal(after + reward, (int)host.Player.Diamond);

        secret.Enter(2);
        secret.Leave();
        // The offer belongs to a win: entering level 2 and leaving without one gives nothing to
        // double.
        Assert.False(secret.CanDoubleReward);
        secret.Enter(3);
        secret.PassCurrent();
        // Entering levels 1, 2 and 3 used up the three free challenges. Without this one Enter(4)
        // would be refused, and the end of level 3's open offer could not be shown.
        secret.AddVideoChallenge();
        Assert.True(secret.Enter(4));
        Assert.Equal(0, secret.PayDoubleReward());
    }

    // ---- the save ----

    [Fact]
    public void The_ladder_and_the_challenges_left_survive_a_restart()
    {
        var secret = Start(Save(8));
        secret.Enter(4);
        secret.PassCurrent();
        // Set directly and not through a win, so no reward payment follows to save it. It must
        // still be there after the restart.
        secret.GetSecretPointInfo(8)!.State = PointState.Pass;
        // The new host replaces the old one in the field, so Dispose closes the one now running.
        host = host!.Restart();
        secret = host.Client.Secret;

        Assert.Equal("ooopooop" + "xx", States(secret, 10));
        Assert.Equal(2, secret.FreeChallengeNum);
        // The level being played is not carried over, only the ladder and the count: one entry
        // leaves 3 - 1 = 2 challenges.
        Assert.Equal(0, secret.CurrentPointLv);
        var saved = host.Saved(SecretModule.SaveKey);
        Assert.Equal(Enumerable.Range(1, 50), saved["SecretPointInfos"].OptArray().Select(t => t["SecretPointData"].OptInt()));
    }

    [Theory]
    // A list of another length (the table grew): the opening rule, the count kept.
    [InlineData("""{"SecretPointInfos":[{"SecretPointData":1,"State":"Pass"}],"FreeChallengeNum":1}""", "ooooooxx", 1)]
    [InlineData("""{"SecretPointInfos":"broken","FreeChallengeNum":-4}""", "ooooooxx", 3)]
    [InlineData("""{"SecretPointInfos":[],"FreeChallengeNum":"many"}""", "ooooooxx", 3)]
    [InlineData("""[1,2,3]""", "ooooooxx", 3)]
    public void A_damaged_save_loads_with_defaults_for_what_is_bad(string secretJson, string expected, int free)
    {
        var secret = Start(Save(6, secretJson));
        // The list and the count fall back separately. In the first case a list of one entry is
        // dropped as a whole, so level 1 loses its pass, while the valid count of 1 stays. A
        // negative count or a text gives three.
        Assert.Equal(expected, States(secret, expected.Length));
        Assert.Equal(free, secret.FreeChallengeNum);
    }

    [Fact]
    public void Damaged_entries_in_a_full_list_fall_back_to_the_opening_rule_and_keep_their_place()
    {
        var entries = Enumerable.Range(1, 50).Select(l => (JToken)new JObject { ["SecretPointData"] = l, ["State"] = "Pass" }).ToList();
        entries[0] = new JObject { ["SecretPointData"] = 999, ["State"] = "pass" };     // unknown level, any case
        entries[1] = new JObject { ["SecretPointData"] = 2, ["State"] = 7 };            // a number, not a name
        entries[2] = new JObject { ["SecretPointData"] = "three", ["State"] = "Open" }; // no such state
        entries[5] = new JArray();                                                      // not an object
        entries[7] = "nonsense";
        // A number written as text. Enum parsing in .NET accepts such strings, so the loader has
        // to turn this one down itself.
        entries[8] = new JObject { ["SecretPointData"] = 9, ["State"] = "2" };
        var save = new JObject { ["ModCannon"] = new JObject { ["UnlockMaxCannonData"] = 6 }, ["ModSecret"] = new JObject { ["SecretPointInfos"] = new JArray(entries) } };
        var secret = Start(save.ToString());

        // Levels 2, 3 and 6 have bad entries and open because the best cannon is 6. Levels 8 and 9
        // are bad as well but lie above it, so they lock. Level 7 keeps its saved pass, and level
        // 1 keeps it despite the lower-case name.
        Assert.Equal("pooppopxxp", States(secret, 10));
        // The level comes from the place in the list, so the saved 999 and "three" have no effect
        // on it.
        Assert.All(Enumerable.Range(1, 50), l => Assert.Equal(l, (int)secret.GetSecretPointInfo(l)!.Data.Level));
    }
}

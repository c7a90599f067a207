/*
 * Starts a client from a prepared save, changes its state and compares the file it writes with the
 * document built from the modules, with a fixed reference text, and with counts of saves and
 * allocated bytes. The input save must be on disk before the client starts, since the modules load
 * from it. After that, Save writes at once while SaveIfChanged decides whether a write is due, and
 * ReadSave fetches the result for comparison. xUnit creates a new instance for each test case, so
 * no rig is shared, and the collection keeps these tests from running beside others in it.
 */
namespace Salvo.Game.Tests;

/// <summary>
/// The save's text is written straight from the modules into a kept buffer: it must be the text of
/// the document the modules describe, every change must reach the disk on the timed check, and a
/// check that finds nothing changed makes nothing.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class SaveWriteTests : IDisposable
{
    private readonly StartRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Two tests rely on the exact values here: the reference text below was taken from this start,
    /// so changing a number here changes that text too.
    /// </summary>
    private Client Started()
    {
        // Coins that need the round-trip text, a layout with a reward box, a boost running.
        var save = FieldRig.Save(rest: [3, -1, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], weapon: [5, 5, 0, 5, 5], coins: 1234.5678, unlocked: 5, diamonds: 3);
        // The boost runs down while the client starts: 12.5 goes in and the reference text shows
        // 12.466667, one thirtieth of a second less.
        save["ModGame"] = new JObject { ["doubleSpeedTime"] = 12.5f, ["fiveCoinTime"] = 0f };
        rig.WriteSave(save.ToString());
        return rig.StartToField();
    }

    [Fact]
    public void The_written_text_is_the_text_of_the_document_every_module_builds()
    {
        var client = Started();
        // A double no float holds: written as its round-trip text.
        client.Player.GetCoin(0.1);
        client.Save();
        var text = rig.ReadSave()!;
        // No frame may run between Save and this line, or running times such as the boost would
        // differ between the file and the freshly built document.
        Assert.Equal(client.BuildSaveDocument().ToString(), text);
        // Coin is stored as a JSON string, so it is parsed here with the invariant culture. The
        // comparison has no tolerance: the text must give back the identical double.
        Assert.Equal(client.Player.Coin, double.Parse(JObject.Parse(text)!["ModPlayer"]["Coin"].AsString(), System.Globalization.CultureInfo.InvariantCulture));
        // Each module's text and tree come from one writing.
        BaseModule[] modules = [client.Player, client.Cannon, client.Game, client.Bank, client.Shop, client.Secret, client.LeaderBoard,
            client.Battle, client.Sign, client.LuckyTurn, client.Toturial, client.Stats, client.Ads, client.IAP];
        // These fourteen modules match the fourteen sections of the reference text. The list is
        // kept by hand, so a new module is checked here only once it is added.
        foreach (var module in modules)
        {
            // A new writer for each module, so that its text holds that module's value alone and
            // can be looked up in the save.
            var w = JsonOut.Text();
            module.WriteJson(w);
            Assert.Equal(module.ToJsonValue()!.ToString(), w.ToString());
            // The search text has no space around the colon, so this also holds the save to its
            // compact form, with the module's value under its own key.
            Assert.Contains("\"" + module.ToJsonKey() + "\":" + w, text);
        }
    }

    // The text the tree-building writer wrote for the same game before the save was written from
    // the modules directly, dates masked: the file's form is the players' saves', it must not move.
    private const string EarlierWriterText = """
{"AdsModule":{},"IAPModule":{"Credited":[]},"ModGame":{"doubleSpeedTime":12.466667,"fiveCoinTime":0.0,"LastExitGameTime":T},"ModPlayer":{"Coin":"1234.6677490234374","Diamond":3,"CurrentRank":1,"OnceMaxRank":1,"Nickname":"RSeWFUsv","DestroyEnemyNum":0,"autoComposeTime":0.0,"OfflineTime":T},"ModBank":{"BankCoinNum":0},"ModCannon":{"RestCannonList":[3,-1,2,0,0,0,0,0,0,0,0,0,0,0],"WeaponCannonList":[5,5,0,5,5],"UnlockMaxCannonData":5,"HeldBoxList":[]},"LeaderBoard":{"LastFloatTime":T,"ATKRatios":[0.046307154,-0.014752041,0.025349602,0.0498904,0.045424942,0.0070294496,-0.010004834,0.015313923,0.004788444,0.019623859,0.025401363,0.018817319,0.023401532,-0.013584572,0.010111019,-0.017758993,0.030371308,0.037060898,0.0027657794,0.014751343],"ScoreRatios":[-13,25,-6,18,22,10,-15,7,1,-8,21,8,16,12,-5,-12,19,26,-12,7]},"ModBattle":{"CurrentRanking":10591,"CurrentScore":200,"ChangingRanking":0,"OnceRewardRanking":10591},"ModShop":{"cannonInfoArray":[{"CannonData":1,"BuyTimes":0},{"CannonData":2,"BuyTimes":0},{"CannonData":3,"BuyTimes":0},{"CannonData":4,"BuyTimes":0},{"CannonData":5,"BuyTimes":0},{"CannonData":6,"BuyTimes":0},{"CannonData":7,"BuyTimes":0},{"CannonData":8,"BuyTimes":0},{"CannonData":9,"BuyTimes":0},{"CannonData":10,"BuyTimes":0},{"CannonData":11,"BuyTimes":0},{"CannonData":12,"BuyTimes":0},{"CannonData":13,"BuyTimes":0},{"CannonData":14,"BuyTimes":0},{"CannonData":15,"BuyTimes":0},{"CannonData":16,"BuyTimes":0},{"CannonData":17,"BuyTimes":0},{"CannonData":18,"BuyTimes":0},{"CannonData":19,"BuyTimes":0},{"CannonData":20,"BuyTimes":0},{"CannonData":21,"BuyTimes":0},{"CannonData":22,"BuyTimes":0},{"CannonData":23,"BuyTimes":0},{"CannonData":24,"BuyTimes":0},{"CannonData":25,"BuyTimes":0},{"CannonData":26,"BuyTimes":0},{"CannonData":27,"BuyTimes":0},{"CannonData":28,"BuyTimes":0},{"CannonData":29,"BuyTimes":0},{"CannonData":30,"BuyTimes":0},{"CannonData":31,"BuyTimes":0},{"CannonData":32,"BuyTimes":0},{"CannonData":33,"BuyTimes":0},{"CannonData":34,"BuyTimes":0},{"CannonData":35,"BuyTimes":0},{"CannonData":36,"BuyTimes":0},{"CannonData":37,"BuyTimes":0},{"CannonData":38,"BuyTimes":0},{"CannonData":39,"BuyTimes":0},{"CannonData":40,"BuyTimes":0},{"CannonData":41,"BuyTimes":0},{"CannonData":42,"BuyTimes":0},{"CannonData":43,"BuyTimes":0},{"CannonData":44,"BuyTimes":0},{"CannonData":45,"BuyTimes":0},{"CannonData":46,"BuyTimes":0},{"CannonData":47,"BuyTimes":0},{"CannonData":48,"BuyTimes":0},{"CannonData":49,"BuyTimes":0},{"CannonData":50,"BuyTimes":0}],"MaxUnlockBuyBuffLv":0,"MaxUnlockATKBuffLv":0},"ModSecret":{"SecretPointInfos":[{"SecretPointData":1,"State":"CanIn"},{"SecretPointData":2,"State":"CanIn"},{"SecretPointData":3,"State":"CanIn"},{"SecretPointData":4,"State":"CanIn"},{"SecretPointData":5,"State":"CanIn"},{"SecretPointData":6,"State":"CanIn"},{"SecretPointData":7,"State":"Lock"},{"SecretPointData":8,"State":"Lock"},{"SecretPointData":9,"State":"Lock"},{"SecretPointData":10,"State":"Lock"},{"SecretPointData":11,"State":"Lock"},{"SecretPointData":12,"State":"Lock"},{"SecretPointData":13,"State":"Lock"},{"SecretPointData":14,"State":"Lock"},{"SecretPointData":15,"State":"Lock"},{"SecretPointData":16,"State":"Lock"},{"SecretPointData":17,"State":"Lock"},{"SecretPointData":18,"State":"Lock"},{"SecretPointData":19,"State":"Lock"},{"SecretPointData":20,"State":"Lock"},{"SecretPointData":21,"State":"Lock"},{"SecretPointData":22,"State":"Lock"},{"SecretPointData":23,"State":"Lock"},{"SecretPointData":24,"State":"Lock"},{"SecretPointData":25,"State":"Lock"},{"SecretPointData":26,"State":"Lock"},{"SecretPointData":27,"State":"Lock"},{"SecretPointData":28,"State":"Lock"},{"SecretPointData":29,"State":"Lock"},{"SecretPointData":30,"State":"Lock"},{"SecretPointData":31,"State":"Lock"},{"SecretPointData":32,"State":"Lock"},{"SecretPointData":33,"State":"Lock"},{"SecretPointData":34,"State":"Lock"},{"SecretPointData":35,"State":"Lock"},{"SecretPointData":36,"State":"Lock"},{"SecretPointData":37,"State":"Lock"},{"SecretPointData":38,"State":"Lock"},{"SecretPointData":39,"State":"Lock"},{"SecretPointData":40,"State":"Lock"},{"SecretPointData":41,"State":"Lock"},{"SecretPointData":42,"State":"Lock"},{"SecretPointData":43,"State":"Lock"},{"SecretPointData":44,"State":"Lock"},{"SecretPointData":45,"State":"Lock"},{"SecretPointData":46,"State":"Lock"},{"SecretPointData":47,"State":"Lock"},{"SecretPointData":48,"State":"Lock"},{"SecretPointData":49,"State":"Lock"},{"SecretPointData":50,"State":"Lock"}],"FreeChallengeNum":3},"DailySign":{"LastSignTime":T,"SignDayNum":1},"LuckyTurn":{"TodayTurnTimes":0,"LastTurnTime":0,"UpgradeTimes":1.0,"isFirstOpenToday":true},"ToturialModule":{"NowToturial":7,"BuyCannonCount":0,"IsFirstEnter":false},"ModStats":{"PlayTime":0.0,"Kills":0,"Merges":0,"CannonsBought":0,"CoinsEarned":"0.1","BestCannon":5,"HighestRank":1,"OfflineTimePaid":0.0}}
""";

    [Fact]
    public void The_written_text_is_what_the_earlier_writer_wrote_for_the_same_game()
    {
        var client = Started();
        // The reference shows this coin twice: CoinsEarned is "0.1", and Coin is
        // "1234.6677490234374", which is the float nearest to 1234.5678 (1234.5677490234375) plus
        // 0.1 in double arithmetic.
        client.Player.GetCoin(0.1);
        client.Save();
        // Masks whole ten-digit numbers from 1700000000 to 1999999999, the time stamps that differ
        // from run to run. A LastTurnTime of 0 does not match and stays as it is. Everything else,
        // the nickname and the ratios included, must come out the same on each start.
        var text = System.Text.RegularExpressions.Regex.Replace(rig.ReadSave()!, @"\b1[7-9]\d{8}\b", "T");
        Assert.Equal(EarlierWriterText, text);
    }

    /// <summary>
    /// Each label must have a case in the switch of the test below. One without a case would change
    /// nothing, and the test would then fail because the save count does not rise.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "coins", "kills", "grid", "boost", "tutorial", "stats", "bank", "arena score", "realm tries", "leader board",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_timed_check_writes_every_change_and_makes_nothing_when_there_is_none(string change)
    {
        var client = Started();
        // Two checks before measuring: anything the start left unwritten goes to disk, and
        // allocations made only on first use are out of the way before bytes are counted.
        client.SaveIfChanged();
        client.SaveIfChanged();
        int saves = client.SaveCount;
        var before = rig.ReadSave();

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        client.SaveIfChanged();
        // The counter covers this thread only and never goes down. The difference is worked out
        // before the assertion runs, so what the assertion allocates is not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(saves, client.SaveCount);

        // The changes come in by different ways: some through a method such as GetCoin, some
        // through a property, and the grid case by setting one list element in place. All must be
        // noticed without the test asking for a save.
        switch (change)
        {
            case "coins": client.Player.GetCoin(1); break;
            case "kills": client.Player.DestroyEnemyNum++; break;
            // The fourth place is empty in the starting layout [3,-1,2,0,...], so the saved list
            // really changes.
            case "grid": client.Cannon.restCannonList[3] = 4; break;
            case "boost": client.Game.FiveCoinTime = 30f; break;
            case "tutorial": client.Toturial.NowToturial++; break;
            case "stats": client.Stats.CountMerge(); break;
            case "bank": client.Bank.BankCoinNum += 7; break;
            case "arena score": client.Battle.CurrentScore += 3; break;
            case "realm tries": client.Secret.FreeChallengeNum--; break;
            case "leader board": client.LeaderBoard.LastFloatTime += 1; break;
        }
        // The baseline is taken anew, because the change itself may have allocated.
        bytes = GC.GetAllocatedBytesForCurrentThread();
        client.SaveIfChanged();
        long written = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Exactly one write: a change that is missed and a change that is written twice both fail
        // here.
        Assert.Equal(saves + 1, client.SaveCount);
        // The write itself keeps its paths and temporary name; on Linux it makes nothing at all.
        if (OperatingSystem.IsLinux()) Assert.Equal(0, written);
        var after = rig.ReadSave();
        // Compares the files themselves, since a raised save count alone would not show that the
        // new value reached the disk.
        Assert.NotEqual(before, after);
        Assert.Equal(client.BuildSaveDocument().ToString(), after);
        // The next check finds the change written.
        client.SaveIfChanged();
        Assert.Equal(saves + 1, client.SaveCount);
    }

    [Fact]
    public void The_field_rebuilt_from_the_save_writes_it_once_per_manager()
    {
        // Six cannons on the grid and five in the row: a write for each cannon put back would give
        // eleven saves instead of two.
        rig.WriteSave(FieldRig.Save(rest: [3, 3, 2, 2, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0], weapon: [5, 5, 5, 5, 5], coins: 50, unlocked: 5, diamonds: 0).ToString());
        var client = rig.StartToField();
        // The grid and the row put their cannons back one by one, each refreshing the layout; the
        // grid and the row write once each, with the layout as it stands after them.
        Assert.Equal(2, client.SaveCount);
        // With only two writes, the last one has to come after the final cannon is in place. A
        // file written too early would lack part of the row or the grid.
        Assert.Equal(client.BuildSaveDocument().ToString(), rig.ReadSave());
    }
}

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

    private Client Started()
    {
        // Coins that need the round-trip text, a layout with a reward box, a boost running.
        var save = FieldRig.Save(rest: [3, -1, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], weapon: [5, 5, 0, 5, 5], coins: 1234.5678, unlocked: 5, diamonds: 3);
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
        Assert.Equal(client.BuildSaveDocument().ToString(), text);
        Assert.Equal(client.Player.Coin, double.Parse(JObject.Parse(text)!["ModPlayer"]["Coin"].AsString(), System.Globalization.CultureInfo.InvariantCulture));
        // Each module's text and tree come from one writing.
        BaseModule[] modules = [client.Player, client.Cannon, client.Game, client.Bank, client.Shop, client.Secret, client.LeaderBoard,
            client.Battle, client.Sign, client.LuckyTurn, client.Toturial, client.Stats, client.Ads, client.IAP];
        foreach (var module in modules)
        {
            var w = JsonOut.Text();
            module.WriteJson(w);
            Assert.Equal(module.ToJsonValue()!.ToString(), w.ToString());
            Assert.Contains("\"" + module.ToJsonKey() + "\":" + w, text);
        }
    }

    public static TheoryData<string> Changes() => new()
    {
        "coins", "kills", "grid", "boost", "tutorial", "stats", "bank", "arena score", "realm tries", "leader board",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_timed_check_writes_every_change_and_makes_nothing_when_there_is_none(string change)
    {
        var client = Started();
        client.SaveIfChanged();
        client.SaveIfChanged();
        int saves = client.SaveCount;
        var before = rig.ReadSave();

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        client.SaveIfChanged();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(saves, client.SaveCount);

        switch (change)
        {
            case "coins": client.Player.GetCoin(1); break;
            case "kills": client.Player.DestroyEnemyNum++; break;
            case "grid": client.Cannon.restCannonList[3] = 4; break;
            case "boost": client.Game.FiveCoinTime = 30f; break;
            case "tutorial": client.Toturial.NowToturial++; break;
            case "stats": client.Stats.CountMerge(); break;
            case "bank": client.Bank.BankCoinNum += 7; break;
            case "arena score": client.Battle.CurrentScore += 3; break;
            case "realm tries": client.Secret.FreeChallengeNum--; break;
            case "leader board": client.LeaderBoard.LastFloatTime += 1; break;
        }
        client.SaveIfChanged();
        Assert.Equal(saves + 1, client.SaveCount);
        var after = rig.ReadSave();
        Assert.NotEqual(before, after);
        Assert.Equal(client.BuildSaveDocument().ToString(), after);
        // The next check finds the change written.
        client.SaveIfChanged();
        Assert.Equal(saves + 1, client.SaveCount);
    }

    [Fact]
    public void The_field_rebuilt_from_the_save_writes_it_once_per_manager()
    {
        rig.WriteSave(FieldRig.Save(rest: [3, 3, 2, 2, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0], weapon: [5, 5, 5, 5, 5], coins: 50, unlocked: 5, diamonds: 0).ToString());
        var client = rig.StartToField();
        // The grid and the row put their cannons back one by one, each refreshing the layout; the
        // grid and the row write once each, with the layout as it stands after them.
        Assert.Equal(2, client.SaveCount);
        Assert.Equal(client.BuildSaveDocument().ToString(), rig.ReadSave());
    }
}

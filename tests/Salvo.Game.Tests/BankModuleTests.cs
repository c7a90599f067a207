/*
 * Checks the coin bank: its capacity by rank, filling, collecting for diamonds or after a video,
 * and what is saved. Each test writes a save with the state it needs, starts a ProgressionTestHost
 * on it, calls the bank and then compares bank, player, tips and the save file. Expected sums rest
 * on rank 1 holding 24000 coins, a price of 10 diamonds, and a player who starts with 2000 coins
 * when the save names none.
 */
namespace Salvo.Game.Tests;

[Collection(GameStatics.Name)]
public class BankModuleTests
{
    /// <summary>
    /// The round-trip format and invariant culture keep the number exact and its decimal point a
    /// point on any machine, since a comma would break the JSON. Doubled braces stand for literal
    /// ones.
    /// </summary>
    private static JObject Save(int rank, double bank, int diamonds = 0, int kills = 0) => JObject.Parse(
        $"{{\"ModPlayer\":{{\"CurrentRank\":{rank},\"OnceMaxRank\":{rank},\"Diamond\":{diamonds},\"DestroyEnemyNum\":{kills}}},"
        + $"\"ModBank\":{{\"BankCoinNum\":{bank.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}}}}}")!;

    [Fact]
    public void The_bank_takes_the_row_of_the_current_rank_and_its_saved_content_uncapped()
    {
        using var host = ProgressionTestHost.Start(Save(rank: 3, bank: 1_000_000));
        var bank = host.Bank;
        Assert.Same(bank.GetBankData(3), bank.Data);
        Assert.Equal(480000d, bank.Data.MaxCoin);
        // Loading does not cut the content down to the 480000 of rank 3; a rank change does, as a
        // later test shows.
        Assert.Equal(1_000_000d, bank.BankCoinNum);
        Assert.True(bank.IsBankFull);
        // The mark waits for the next coins added.
        Assert.False(bank.NotifyMark.IsNotify);
    }

    [Fact]
    public void A_first_start_has_an_empty_bank_of_the_first_rank()
    {
        using var host = ProgressionTestHost.Start();
        Assert.Equal(0d, host.Bank.BankCoinNum);
        Assert.Equal(24000d, host.Bank.Data.MaxCoin);
        Assert.Equal(10, (int)host.Bank.Data.CostDiamond);
        Assert.False(host.Bank.IsBankFull);
    }

    /// <summary>
    /// 23950 + 100 would be 24050 and is cut to 24000, while 23900 + 100 lands exactly on the limit
    /// and already counts as full. 23999 is one short and leaves the mark dark.
    /// </summary>
    [Theory]
    // rank 1 holds 24000
    [InlineData(23950d, 100L, 24000d, true)]
    [InlineData(23900d, 100L, 24000d, true)]
    [InlineData(0d, 100L, 100d, false)]
    [InlineData(23899d, 100L, 23999d, false)]
    [InlineData(0d, 0L, 0d, false)]
    public void Adding_fills_the_bank_up_to_its_capacity_and_a_full_bank_lights_the_mark(double start, long add, double after, bool full)
    {
        using var host = ProgressionTestHost.Start(Save(rank: 1, bank: start));
        host.Bank.AddBankCoin(add);
        Assert.Equal(after, host.Bank.BankCoinNum);
        Assert.Equal(full, host.Bank.NotifyMark.IsNotify);
        Assert.Equal(full, host.Bank.IsBankFull);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Collecting_pays_the_whole_bank_clears_the_mark_and_saves(bool withDiamonds)
    {
        using var host = ProgressionTestHost.Start(Save(rank: 1, bank: 23950, diamonds: 15));
        var bank = host.Bank;
        // Needed to light the mark, which loading alone does not do. The 50 coins over the limit
        // are lost, so 24000 are paid out.
        bank.AddBankCoin(100);
        Assert.True(bank.NotifyMark.IsNotify);
        int called = 0;

        bank.GetBankCoin(withDiamonds, () => called++);

        Assert.Equal(0d, bank.BankCoinNum);
        Assert.False(bank.NotifyMark.IsNotify);
        Assert.Equal(1, called);
        Assert.Equal(2000d + 24000d, host.Player.Coin);
        // 15 less the price of 10, or untouched on the video path.
        int diamonds = withDiamonds ? 5 : 15;
        Assert.Equal(diamonds, (int)host.Player.Diamond);
        Assert.Empty(host.Tips);
        var save = host.ReadSave()!;
        // The fallback of -1 makes a missing entry fail, where 0 would pass unnoticed.
        Assert.Equal(0d, save["ModBank"]["BankCoinNum"].OptDouble(-1));
        Assert.Equal(26000d, save["ModPlayer"]["Coin"].OptDouble(-1));
        Assert.Equal(diamonds, save["ModPlayer"]["Diamond"].OptInt(-1));
    }

    [Fact]
    public void A_bank_that_is_not_full_can_be_collected_for_the_same_price()
    {
        using var host = ProgressionTestHost.Start(Save(rank: 1, bank: 1, diamonds: 10));
        host.Bank.GetBankCoin(true, null);
        Assert.Equal(0d, host.Bank.BankCoinNum);
        // The price does not shrink with the content: a single coin still costs all 10 diamonds.
        Assert.Equal(2001d, host.Player.Coin);
        Assert.Equal(0, (int)host.Player.Diamond);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Collecting_an_empty_bank_does_nothing(bool withDiamonds)
    {
        using var host = ProgressionTestHost.Start(Save(rank: 1, bank: 0, diamonds: 15));
        var written = File.ReadAllText(host.SavePath);
        int called = 0;
        host.Bank.GetBankCoin(withDiamonds, () => called++);
        Assert.Equal(0, called);
        Assert.Equal(15, (int)host.Player.Diamond);
        Assert.Equal(2000d, host.Player.Coin);
        Assert.Empty(host.Tips);
        // Neither the callback nor a changed save may come from an empty bank.
        Assert.Equal(written, File.ReadAllText(host.SavePath));
    }

    [Fact]
    public void Too_few_diamonds_show_the_tip_and_leave_the_bank_as_it_was()
    {
        using var host = ProgressionTestHost.Start(Save(rank: 1, bank: 5000, diamonds: 9));
        int called = 0;
        host.Bank.GetBankCoin(true, () => called++);
        // 9 diamonds are one short of the price.
        Assert.Equal([LocalizedUtil.ToLocalized(BankModule.NoDiamondTipKey)], host.Tips);
        Assert.Equal(5000d, host.Bank.BankCoinNum);
        Assert.Equal(9, (int)host.Player.Diamond);
        Assert.Equal(2000d, host.Player.Coin);
        Assert.Equal(0, called);
    }

    [Fact]
    public void A_video_collection_needs_no_diamonds()
    {
        using var host = ProgressionTestHost.Start(Save(rank: 1, bank: 5000, diamonds: 0));
        host.Bank.GetBankCoin(false, null);
        Assert.Equal(7000d, host.Player.Coin);
        Assert.Equal(0, (int)host.Player.Diamond);
        Assert.Empty(host.Tips);
    }

    [Fact]
    public void The_capacity_follows_every_rank_change_and_a_smaller_one_cuts_off_the_excess()
    {
        // Rank 4 holds 720000, rank 3 480000.
        using var host = ProgressionTestHost.Start(Save(rank: 4, bank: 600000));
        var bank = host.Bank;
        // False moves the rank down, here from 4 to 3, and 120000 of the 600000 coins are cut off.
        host.Player.UpgradeRank(false);
        Assert.Equal(480000d, bank.Data.MaxCoin);
        Assert.Equal(480000d, bank.BankCoinNum);

        // The kills are brought up to what the current rank asks for before the promotion.
        host.Player.DestroyEnemyNum = host.Player.CurrentRank.UpgradeNum;
        host.Player.UpgradeRank(true);
        Assert.Equal(720000d, bank.Data.MaxCoin);
        // The larger capacity does not bring back the coins that were cut.
        Assert.Equal(480000d, bank.BankCoinNum);
        Assert.Equal(480000d, host.Saved(BankModule.SaveKey)["BankCoinNum"].OptDouble(-1));
    }

    /// <summary>
    /// 16777217 is the first whole number a float cannot hold, and 17000000000000 is beyond a
    /// 32-bit integer, so a detour through either type would show.
    /// </summary>
    [Theory]
    [InlineData(12345d)]
    [InlineData(12345.5)]
    [InlineData(16777217d)]
    [InlineData(17000000000000d)]
    public void The_bank_content_comes_back_exactly_after_a_restart(double coins)
    {
        using var host = ProgressionTestHost.Start(Save(rank: 50, bank: 0));
        // Set directly, without AddBankCoin and its limit, so only saving and loading are tested.
        host.Bank.BankCoinNum = coins;
        using var again = host.Restart();
        Assert.Equal(coins, again.Bank.BankCoinNum);
    }
}

/*
 * Checks SUtility's number, colour and time-stamp helpers against tables of worked values, and
 * then Utility's delayed calls frame by frame. The number tests compare the routes to one text:
 * the returned string, the writer into a caller's span and the labels. SUtility.Notation is state
 * shared by the tests on a thread, so a test that sets it keeps the old value and puts it back in
 * a finally block. The delay tests use no real time: the rig's frames move the game clock by fixed
 * steps.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

public sealed class FormattingTests
{
    /// <summary>
    /// The last step between suffixes is a hundred and not a thousand: AD stands for 1e24 and AE
    /// for 1e26. So 9.99e25 reads 99.9AD, 1e26 reads 1AE, and 1e29 reads 1000AE because no suffix
    /// follows.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "0")]
    [InlineData(999, 2, "999")]
    [InlineData(999.5, 2, "1000")]    // half to even below the table
    [InlineData(998.5, 2, "998")]
    [InlineData(2.5, 0, "2")]
    [InlineData(3.5, 0, "4")]
    [InlineData(-0.3, 2, "0")]
    [InlineData(-1500, 2, "-1500")]   // negative amounts never take a suffix
    [InlineData(1000, 2, "1K")]
    [InlineData(1500, 2, "1.5K")]
    [InlineData(1234567, 2, "1.23M")]
    [InlineData(1234567, 0, "1M")]
    [InlineData(999999, 2, "1000K")]  // rounding does not move to the next suffix
    [InlineData(2500, 0, "2K")]       // 2.5 → 2
    [InlineData(3500, 0, "4K")]
    [InlineData(1e9, 2, "1B")]
    [InlineData(4.56e12, 2, "4.56T")]
    [InlineData(7e15, 2, "7AA")]
    [InlineData(1e18, 2, "1AB")]
    [InlineData(3.2e21, 2, "3.2AC")]
    [InlineData(1e24, 2, "1AD")]
    [InlineData(5e25, 2, "50AD")]
    [InlineData(9.99e25, 2, "99.9AD")]
    [InlineData(1e26, 2, "1AE")]
    [InlineData(2e26, 2, "2AE")]
    [InlineData(1e29, 2, "1000AE")]
    public void BigNumbersTakeTheFirstSuffixReached(double num, int fixNum, string expected)
    {
        Assert.Equal(expected, SUtility.FormatBigNum(num, fixNum, null, 0));
        Span<char> buf = stackalloc char[64];
        Assert.True(SUtility.TryFormatBigNum(num, fixNum, buf, out int n));
        Assert.Equal(expected, buf[..n].ToString());
        // One character too few must give false instead of a cut text. For a one-character result
        // the slice is empty, which is still a valid span.
        Assert.False(SUtility.TryFormatBigNum(num, fixNum, buf[..(expected.Length - 1)], out _));
    }

    /// <summary>
    /// The notations round differently at the edge. 999999 is 999.999 thousand and stays 1000K, but
    /// as a power of ten its 9.99999 rounds to 10 and becomes 1e6. Below 1000, negative amounts
    /// included, both give the same plain number.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "0", "0")]
    [InlineData(999, 2, "999", "999")]
    [InlineData(-1500, 2, "-1500", "-1500")]
    [InlineData(1000, 2, "1K", "1e3")]
    [InlineData(1500, 2, "1.5K", "1.5e3")]
    [InlineData(1234567, 2, "1.23M", "1.23e6")]
    [InlineData(1234567, 0, "1M", "1e6")]
    [InlineData(999999, 2, "1000K", "1e6")]     // the mantissa that rounds to 10 moves up a power
    [InlineData(9.996e9, 2, "10B", "1e10")]
    [InlineData(4.56e12, 2, "4.56T", "4.56e12")]
    [InlineData(5e25, 2, "50AD", "5e25")]
    [InlineData(1e29, 2, "1000AE", "1e29")]
    [InlineData(1.5e300, 2, "1.5E+274AE", "1.5e300")]
    public void Big_numbers_read_in_either_notation(double num, int fixNum, string letters, string scientific)
    {
        Assert.Equal(letters, SUtility.FormatBigNum(num, fixNum, BigNumNotation.Letters));
        Assert.Equal(scientific, SUtility.FormatBigNum(num, fixNum, BigNumNotation.Scientific));
        Span<char> buf = stackalloc char[64];
        Assert.True(SUtility.TryFormatBigNum(num, fixNum, BigNumNotation.Scientific, buf, out int n));
        Assert.Equal(scientific, buf[..n].ToString());
    }

    [Fact]
    public void The_chosen_notation_reaches_every_short_text_and_label_on_its_thread()
    {
        var was = SUtility.Notation;
        try
        {
            SUtility.Notation = BigNumNotation.Scientific;
            Assert.Equal("2.5e9", SUtility.FormatBigNum(2.5e9));
            var label = LifeLabel();
            SUtility.SetBigNum(label, 2.5e9, 0);
            Assert.Equal("2e9", label.Text);   // half to even, as the letters
            SUtility.SetBigNum(label, 42, 2);
            Assert.Equal("42", label.Text);
            string? other = null;
            // A new thread does not see the notation set on this one and writes letters. Join
            // comes before the check so that the other thread has stored its text.
            var thread = new Thread(() => other = SUtility.FormatBigNum(2.5e9));
            thread.Start();
            thread.Join();
            Assert.Equal("2.5B", other);
        }
        finally { SUtility.Notation = was; }
    }

    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(999.0, 2)]
    [InlineData(999.5, 2)]
    [InlineData(998.5, 2)]
    [InlineData(1000.0, 0)]
    [InlineData(123456789.0, 2)]
    [InlineData(-42.0, 0)]
    [InlineData(-0.3, 2)]
    [InlineData(999999.0, 0)] // "1000K"
    [InlineData(2.5e9, 0)]    // half to even: "2B"
    [InlineData(1e30, 0)]     // past the last suffix's thousand
    [InlineData(4.2517e31, 0)]
    [InlineData(4.2517e31, 2)]
    [InlineData(7.125e14, 2)]
    [InlineData(1.5e300, 2)]
    public void Labels_read_as_the_short_text_in_either_notation_from_their_own_characters(double num, int fixNum)
    {
        var was = SUtility.Notation;
        try
        {
            var label = LifeLabel();
            var board = label.GameObject.AddComponent<Text>();
            // Going back to letters writes over a text of another length: 999999 gives 1000K, then
            // 1e6, then 1000K again, so characters left from the longer text would show.
            foreach (var how in new[] { BigNumNotation.Letters, BigNumNotation.Scientific, BigNumNotation.Letters })
            {
                SUtility.Notation = how;
                var expected = SUtility.FormatBigNum(num, fixNum, how);
                SUtility.SetBigNum(label, num, fixNum);
                SUtility.SetBigNum(board, num, fixNum);
                Assert.Equal(expected, label.Characters.ToString());
                Assert.Equal(expected, board.Characters.ToString());
                Assert.Equal(expected, label.Text);
            }
        }
        finally { SUtility.Notation = was; }
    }

    [Fact]
    public void A_life_label_under_fire_shows_every_hit_and_makes_no_string_for_it()
    {
        var was = SUtility.Notation;
        try
        {
            var label = LifeLabel();
            foreach (var how in new[] { BigNumNotation.Letters, BigNumNotation.Scientific })
            {
                SUtility.Notation = how;
                // About 266 hits for each notation, from 8.75e31 down to just above zero, so the
                // text changes its digits and its length many times on one label.
                for (double life = 8.75e31; life > 0; life -= 3.3e29)
                {
                    // The two readings enclose SetBigNum alone, because the comparison below makes
                    // a string of its own. The counter belongs to this thread, so work on other
                    // threads does not disturb it.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    SUtility.SetBigNum(label, life, 0);
                    long made = GC.GetAllocatedBytesForCurrentThread() - before;
                    Assert.Equal(SUtility.FormatBigNum(life, 0, how), label.Characters.ToString());
                    // The first text sizes the label's buffer; every hit after it writes in place.
                    if (life < 8.75e31) Assert.Equal(0, made);
                }
            }
        }
        finally { SUtility.Notation = was; }
    }

    /// <summary>
    /// Each label gets a world of its own, so its character buffer starts unused in each test.
    /// </summary>
    private static TextLabel3D LifeLabel() => new World(new ManualClock()).CreateObject("life").AddComponent<TextLabel3D>();

    [Fact]
    public void ConnectAndForwardArgumentsChangeNothing()
    {
        Assert.Equal(SUtility.FormatBigNum(1234567, 2), SUtility.FormatBigNum(1234567, 2, " ", 3));
    }

    /// <summary>
    /// Six digits give an opaque colour and eight carry alpha last: 80 is 128, so 128 / 255. A
    /// wrong length, a sign or a digit that is not hexadecimal gives alpha 0 as well, which keeps a
    /// failure apart from opaque black.
    /// </summary>
    [Theory]
    [InlineData("FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("ff000080", 1f, 0f, 0f, 128 / 255f)]
    [InlineData("0092FF", 0f, 146 / 255f, 1f, 1f)]
    [InlineData("GG0000", 0f, 0f, 0f, 0f)]
    [InlineData("FF00", 0f, 0f, 0f, 0f)]
    [InlineData("+F0000", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    public void HexColoursParseOrGiveTheZeroColour(string code, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), SUtility.Convert16ToColor(code));
    }

    [Fact]
    public void CannonPaletteHasNineOpaqueColoursInOrder()
    {
        Assert.Equal(9, SUtility.CannonColors.Length);
        Assert.Equal(SUtility.Convert16ToColor("0092FF"), SUtility.CannonColors[0]);
        Assert.Equal(SUtility.Convert16ToColor("FF5CFF"), SUtility.CannonColors[8]);
        Assert.All(SUtility.CannonColors, c => Assert.Equal(1f, c.A));
    }

    /// <summary>
    /// A zone with a fixed offset and no daylight saving, so the expected stamps do not depend on
    /// the zones the machine knows.
    /// </summary>
    private static TimeZoneInfo Zone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"test{hours}", TimeSpan.FromHours(hours), $"test{hours}", $"test{hours}");

    // 2024-03-10 is a Sunday; 1710086399 is 2024-03-10 15:59:59 UTC.
    [Theory]
    [InlineData(8, 1710086399L)]
    [InlineData(0, 1710086399L + 8 * 3600)]
    [InlineData(-5, 1710086399L + 13 * 3600)]
    public void ZeroStampIsTheEndOfTheLocalDay(double offsetHours, long expected)
    {
        // The further west the zone, the later its 23:59:59 falls: 8 hours after the UTC+8 one at
        // offset 0, and 13 hours after it at -5. The first and the last second of a day must give
        // the same stamp.
        var zone = Zone(offsetHours);
        Assert.Equal(expected, SUtility.ZeroStamp(new DateTime(2024, 3, 10, 0, 0, 0), zone));
        Assert.Equal(expected, SUtility.ZeroStamp(new DateTime(2024, 3, 10, 23, 59, 59), zone));
    }

    [Fact]
    public void StampsOfLocalTimesAtUtcPlusEightAreUnixTime()
    {
        var zone = Zone(8);
        var utc = new DateTime(2024, 3, 10, 2, 30, 15, DateTimeKind.Utc);
        var local = new DateTime(2024, 3, 10, 10, 30, 15);
        var unix = new DateTimeOffset(utc).ToUnixTimeSeconds();
        // A time of unspecified kind is read as local to the zone and a UTC one as it stands, so
        // 10:30:15 local and 02:30:15 UTC are one stamp.
        Assert.Equal(unix, SUtility.DateTimeToStamp(local, zone));
        Assert.Equal(unix, SUtility.DateTimeToStamp(utc, zone));
    }

    [Fact]
    public void AUtcDateCountsOnTheZonesCalendarDay()
    {
        // 20:00 UTC is already the next day at UTC+8.
        var zone = Zone(8);
        var utc = new DateTime(2024, 3, 10, 20, 0, 0, DateTimeKind.Utc);
        // The local time is 04:00 on the 11th, so the day ends 86400 seconds after the end of the
        // 10th.
        Assert.Equal(1710086399L + 86400, SUtility.ZeroStamp(utc, zone));
    }
}

public sealed class DelayTests
{
    [Fact]
    public void ADelayRunsAfterItsGameTimeAndWaitsWhileTimeIsFrozen()
    {
        using var rig = new ClientRig();
        var utility = rig.World.CreateObject("Utility").AddComponent<Utility>();
        var ran = 0;
        utility.Delay(() => ran++, 2f);

        // Seven steps make 1.75 s, just short of 2. A step of 0.25 is exact in binary, so the
        // eighth one reaches the limit with no rounding error.
        rig.Frames(7, 0.25);
        Assert.Equal(0, ran);
        rig.World.Time.TimeScale = 0;
        // Five seconds of frames at time scale 0 add nothing to the delay, so a single further
        // step is still what completes it.
        rig.Frames(20, 0.25);
        Assert.Equal(0, ran);
        rig.World.Time.TimeScale = 1;
        rig.Frame(0.25);
        Assert.Equal(1, ran);
        // Another two seconds, enough for a second run if the delay repeated itself.
        rig.Frames(8, 0.25);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void ADelayStretchesWithTheTimeScaleAndToleratesNoAction()
    {
        using var rig = new ClientRig();
        var utility = rig.World.CreateObject("Utility").AddComponent<Utility>();
        var ran = false;
        rig.World.Time.TimeScale = 0.5f;
        // Due well before the other delay, so a failure on the missing action would come up in the
        // frames below and keep the second one from running.
        utility.Delay(null, 0.1f);
        utility.Delay(() => ran = true, 1f);

        rig.Frames(7, 0.25); // 0.875 s of game time
        Assert.False(ran);
        rig.Frame(0.25);
        Assert.True(ran);
    }

    [Fact]
    public void PendingDelaysEndWithTheObject()
    {
        using var rig = new ClientRig();
        var go = rig.World.CreateObject("Utility");
        var utility = go.AddComponent<Utility>();
        var ran = false;
        utility.Delay(() => ran = true, 0.5f);
        // Destroyed before any frame has run; the 2.5 s that follow are far past the half second
        // the delay asked for.
        GameObject.Destroy(go);
        rig.Frames(10, 0.25);
        Assert.False(ran);
    }
}

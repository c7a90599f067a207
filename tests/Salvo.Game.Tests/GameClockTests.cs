/*
 * Checks SystemModule's game clock, the Misc table it loads and TimeUtil's texts, on modules built
 * directly without starting the game. At and AtLocal inject a hand-set wall clock with a fixed
 * offset, so apart from the one test of the system clock the results do not depend on the machine.
 * A game timestamp counts the seconds of the local reading from 08:00 of the epoch day, so it
 * equals Unix time only at UTC+8. In the table tests the db must be loaded before Init, which
 * either calls its completion action or throws a TableException.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class GameClockTests
{
    static readonly DateTime Instant = new(2024, 3, 10, 2, 30, 45, DateTimeKind.Utc); // a Sunday in UTC
    static long Unix(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// Fixes the instant, so the local reading moves with the offset.
    /// </summary>
    static SystemModule At(DateTime utc, double offsetHours) =>
        new() { Clock = new ManualWallClock(utc, ManualWallClock.FixedZone(TimeSpan.FromHours(offsetHours))) };

    /// <summary>
    /// Fixes the local reading, so the instant moves with the offset. Tests of day and week limits
    /// use this one to hold the calendar still across zones.
    /// </summary>
    static SystemModule AtLocal(DateTime local, double offsetHours = 8) =>
        new() { Clock = ManualWallClock.AtLocal(local, ManualWallClock.FixedZone(TimeSpan.FromHours(offsetHours))) };

    [Theory]
    [InlineData(8)]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(5.5)]
    [InlineData(14)]
    [InlineData(-12)]
    public void Game_timestamp_is_unix_time_shifted_by_the_offset_from_utc_plus_8(double offsetHours)
    {
        var system = At(Instant, offsetHours);
        // Offset 0 gives Unix time less 28800, offset 5.5 gives it less 9000, and offset 14 gives
        // it plus 21600.
        Assert.Equal(Unix(Instant) + (long)((offsetHours - 8) * 3600), system.NowTimeStamp);
        // Converted back it is the local reading.
        Assert.Equal(Instant.AddHours(offsetHours), DateTime.SpecifyKind(system.NowTime, DateTimeKind.Utc));
    }

    [Fact]
    public void Now_is_whole_seconds_of_the_local_reading()
    {
        // The 999 milliseconds show that the fraction is dropped and not rounded up to second 10.
        var system = AtLocal(new DateTime(2024, 5, 6, 7, 8, 9, 999));
        Assert.Equal(new DateTime(2024, 5, 6, 7, 8, 9), system.NowTime);
        Assert.Equal((2024, 5, 6), (system.CurrentYear, system.CurrentMonth, system.CurrentDay));
    }

    /// <summary>
    /// Sunday closes the week here although .NET numbers it 0, so 10 March lies six full days after
    /// Monday 4 March and not a day before a Monday.
    /// </summary>
    public static TheoryData<DateTime, int, long> WeekCases() => new()
    {
        // local reading, seconds since Monday 00:00, game timestamp of that Monday
        { new DateTime(2024, 3, 10, 10, 0, 0), 6 * 86400 + 10 * 3600, SystemModule.ToGameStamp(new DateTime(2024, 3, 4)) },  // Sunday
        { new DateTime(2024, 3, 11, 0, 0, 0), 0, SystemModule.ToGameStamp(new DateTime(2024, 3, 11)) },                     // Monday midnight
        { new DateTime(2024, 3, 16, 23, 59, 59), 5 * 86400 + 86399, SystemModule.ToGameStamp(new DateTime(2024, 3, 11)) },  // Saturday
        { new DateTime(2024, 1, 2, 12, 0, 0), 86400 + 12 * 3600, SystemModule.ToGameStamp(new DateTime(2024, 1, 1)) },
        { new DateTime(2025, 1, 1, 8, 0, 0), 2 * 86400 + 8 * 3600, SystemModule.ToGameStamp(new DateTime(2024, 12, 30)) },  // a week across the new year
    };

    [Theory]
    [MemberData(nameof(WeekCases))]
    public void Week_counts_from_monday_midnight(DateTime local, int sinceMonday, long weekStart)
    {
        // The same local reading at three offsets must give the same numbers, because both the
        // week start and the game time are taken from the local reading.
        foreach (var offset in new[] { 8.0, 0, -7 })
        {
            var system = AtLocal(local, offset);
            Assert.Equal(sinceMonday, system.TicksSiceWeek);
            Assert.Equal(weekStart, system.WeekStart);
            Assert.Equal(system.NowTimeStamp - sinceMonday, system.WeekStart);
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(12, 34, 56)]
    [InlineData(23, 59, 59)]
    public void Today_starts_at_local_midnight_in_game_time(int h, int m, int s)
    {
        foreach (var offset in new[] { 8.0, 0, 3, -10 })
        {
            var system = AtLocal(new DateTime(2024, 2, 29, h, m, s), offset);
            Assert.Equal(SystemModule.ToGameStamp(new DateTime(2024, 2, 29)), system.TodayStart);
            Assert.Equal(h * 3600 + m * 60 + s, system.NowTimeStamp - system.TodayStart);
            // The end is the last second of the day itself, so it is 86399 and not 86400 after the
            // start.
            Assert.Equal(system.TodayStart + 86399, system.TodayEnd);
        }
    }

    [Theory]
    [InlineData(8, 0)]
    [InlineData(0, 8)]
    [InlineData(-5, 13)]
    [InlineData(14, -6)]
    public void End_of_day_stamp_matches_game_time_only_at_utc_plus_8(double offsetHours, double shiftHours)
    {
        // The end-of-day stamp is Unix time of 23:59:59 local, the game clock counts from 08:00
        // of the epoch: comparing one with the other is off by (8 h - offset).
        var system = AtLocal(new DateTime(2024, 7, 1, 15, 0, 0), offsetHours);
        // At offset 0 the end of the day is eight hours larger as Unix time than as game time; at
        // offset 14 it is six hours smaller.
        Assert.Equal(system.TodayEnd + (long)(shiftHours * 3600), system.NowZeroStamp);
    }

    [Fact]
    public void The_clock_follows_the_injected_wall_clock()
    {
        var clock = ManualWallClock.AtLocal(new DateTime(2024, 3, 10, 23, 59, 59), ManualWallClock.FixedZone(TimeSpan.FromHours(8)));
        var system = new SystemModule { Clock = clock };
        var before = system.TodayStart;
        // One second takes the clock over midnight and from Sunday into Monday, so the day and the
        // week change together.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(before + 86400, system.TodayStart);
        Assert.Equal(0, system.TicksSiceWeek); // Monday 00:00:00
        clock.Zone = ManualWallClock.FixedZone(TimeSpan.FromHours(-8)); // flying west moves the local day back
        // The instant is now 16:00 UTC on the 10th, which is 08:00 local at UTC-8. The start of
        // the 10th is the same number as before, although the offset has changed.
        Assert.Equal(before, system.TodayStart);
    }

    [Fact]
    public void The_system_clock_reads_the_machine()
    {
        var system = new SystemModule();
        var expected = SystemModule.ToGameStamp(DateTime.Now);
        // The machine's clock is read twice, a moment apart, so the range allows five seconds to
        // pass between the readings.
        Assert.InRange(system.NowTimeStamp, expected - 5, expected + 5);
    }
}

public class MiscTableTests
{
    /// <summary>
    /// Values are text in the table, numbers included. One row holds a word and one holds nothing
    /// where a number will be asked for, and one key ends in a number.
    /// </summary>
    const string Misc = "{\"Misc\":{\"Columes\":[\"Key\",\"Value\"],\"Values\":[" +
        "[\"OfflineDoubleRewardCost\",\"20\"],[\"LuckyTurn.UpgradeValue\",\"0.5\"],[\"LuckyTurn.UpgradeCost1.5\",\"10\"]," +
        "[\"Title\",\"Salvo\"],[\"Broken.Number\",\"twelve\"],[\"Empty.Number\",\"\"]]}}";

    static SystemModule Loaded(string json = Misc)
    {
        var db = new JsonLiteDB();
        db.Load(json);
        var system = new SystemModule();
        int calls = 0;
        system.Init(db, new JObject(), () => calls++);
        // Init has called its completion action once by the time it returns, so the module can be
        // used without waiting.
        Assert.Equal(1, calls);
        return system;
    }

    [Fact]
    public void Values_convert_to_the_type_asked_for()
    {
        var system = Loaded();
        Assert.Equal(20, system.GetMiscValue<int>("OfflineDoubleRewardCost"));
        Assert.Equal(0.5f, system.GetMiscValue<float>("LuckyTurn.UpgradeValue"));
        // The key is built from a number, so the invariant culture matters: with a decimal comma
        // it would end in 1,5 and match no row.
        Assert.Equal(10, system.GetMiscValue<int>("LuckyTurn.UpgradeCost" + 1.5f.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal("Salvo", system.GetMiscValue<string>("Title"));
        Assert.Equal("20", system.GetMiscValue("OfflineDoubleRewardCost"));
        Assert.Equal("", system.GetMiscValue("No.Such.Key"));
    }

    [Theory]
    [InlineData("Missing.Key.For.Int")]
    [InlineData("Broken.Number")]
    [InlineData("Empty.Number")]
    public void A_value_that_does_not_convert_logs_and_gives_the_default(string key)
    {
        var system = Loaded();
        using var log = new CapturedLog(key);
        Assert.Equal(0, system.GetMiscValue<int>(key));
        Assert.Equal(0f, system.GetMiscValue<float>(key));
        // One line for each of the two reads. The message says not found even when the key is
        // there and just its value fails to convert.
        Assert.Equal(new[] { "MiscValue: " + key + " not found!", "MiscValue: " + key + " not found!" }, log.Of(LogLevel.Error));
    }

    [Fact]
    public void A_missing_key_read_as_text_is_empty_without_a_log()
    {
        var system = Loaded();
        using var log = new CapturedLog("Missing.Key.For.Text");
        // An empty text is a valid string, so a missing key needs no conversion here and, unlike
        // the numeric reads, reports nothing.
        Assert.Equal("", system.GetMiscValue<string>("Missing.Key.For.Text"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Repeated_keys_or_a_missing_table_stop_the_module()
    {
        // Puts a second Title row behind the first. The completion action fails the test, so Init
        // must throw before it gets that far.
        var repeated = Misc.Replace("[\"Title\",\"Salvo\"]", "[\"Title\",\"Salvo\"],[\"Title\",\"Other\"]");
        var db = new JsonLiteDB();
        db.Load(repeated);
        var e = Assert.Throws<TableException>(() => new SystemModule().Init(db, new JObject(), () => Assert.Fail("must not complete")));
        Assert.Contains("\"Title\"", e.Message);
        // Each Load replaces what the db held, so the one db can serve all three cases; this time
        // there is no Misc table at all.
        db.Load("{}");
        Assert.Equal("Misc", Assert.Throws<TableException>(() => new SystemModule().Init(db, new JObject(), () => Assert.Fail("must not complete"))).TableName);
        // The value is a number where text is expected. The type error is kept as the inner
        // exception, and the message names the row, counted from 0.
        db.Load("{\"Misc\":{\"Columes\":[\"Key\",\"Value\"],\"Values\":[[\"A\",1]]}}");
        var cell = Assert.Throws<TableException>(() => new SystemModule().Init(db, new JObject(), () => Assert.Fail("must not complete")));
        Assert.IsType<JInvalidTypeException>(cell.InnerException);
        Assert.Contains("row 0", cell.Message);
    }

    [Fact]
    public void Destroy_forgets_the_table_and_resets_the_side_menu_mark()
    {
        var system = Loaded();
        var child = new NotifyMark();
        child.SetParentNotify(system.MainLeftNotifyMark);
        var heard = new List<bool>();
        system.MainLeftNotifyMark.OnChange += heard.Add;
        // Only the child is changed; the module's mark turns on because it is the child's parent.
        child.ChangeNotify(true);
        Assert.True(system.MainLeftNotifyMark);
        // The listener has heard the mark's starting state, false, as well as the change to true.
        Assert.Equal(new[] { false, true }, heard);

        // Destroying the module turns the mark off although the child was never turned off, and
        // the listener, still attached, hears that as a third value.
        system.Destroy();
        Assert.False(system.MainLeftNotifyMark);
        Assert.Equal(0, system.MainLeftNotifyMark.SubNotifyCount);
        Assert.Equal("", system.GetMiscValue("Title"));
        Assert.Null(system.ToJsonKey());
        Assert.Null(system.ToJsonValue());
        Assert.Equal(new[] { false, true, false }, heard);
    }
}

public class TimeUtilTests
{
    /// <summary>
    /// Fractions of a second are cut off, so 59.99 stays 00:59. From 3600 on the hours appear, and
    /// they do not wrap at a day: 360000 seconds read 100:00:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(0.9f, "00:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(75.4f, "01:15")]
    [InlineData(120f, "02:00")]
    [InlineData(3599.9f, "59:59")]
    [InlineData(3600f, "01:00:00")]
    [InlineData(3725f, "01:02:05")]
    [InlineData(86399f, "23:59:59")]
    [InlineData(360000f, "100:00:00")]
    public void Simple_format_shows_minutes_and_seconds_below_an_hour_else_hours_too(float time, string expected)
    {
        Assert.Equal(expected, TimeUtil.GetSimpleFormatTime(time));
    }

    [Theory]
    [InlineData(0L, null, "1970-01-01 00:00:00")]
    [InlineData(1700000000L, null, "2023-11-14 22:13:20")]
    [InlineData(1700000000L, "HH:mm", "22:13")]
    public void Format_time_writes_unix_time_as_utc(long stamp, string? format, string expected)
    {
        // A null in the table selects the overload without a format, whose own pattern writes the
        // date and the time; null itself is not passed on.
        Assert.Equal(expected, format == null ? TimeUtil.FormatTime(stamp) : TimeUtil.FormatTime(stamp, format));
    }
}

/*
 * Pins down when TimerModule runs its two kinds of callback: repeating intervals and one-time
 * wall-clock dates. Rig joins a module to two hand-moved clocks, Real for pacing the checks and
 * Wall for deciding which dates are due, and RunUntil moves both before it calls Update. Callbacks
 * note a name, a time or a count, so the tests can compare exact order and timing. Registration
 * comes first and frames follow, because callbacks run only inside Update.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

public class TimerModuleTests
{
    // A timer module on a hand-driven real time and wall clock.
    sealed class Rig
    {
        /// <summary>
        /// The module reads this through a closure, so assigning it moves real time without running
        /// a check; that still takes a call to Update.
        /// </summary>
        public double Real;
        public readonly ManualWallClock Wall = ManualWallClock.AtLocal(new DateTime(2024, 6, 1, 12, 0, 0), ManualWallClock.FixedZone(TimeSpan.FromHours(8)));
        public readonly SystemModule System;
        public readonly TimerModule Timer;
        public readonly List<string> Ran = new();

        public Rig()
        {
            System = new SystemModule { Clock = Wall };
            Timer = new TimerModule { System = System, RealTime = () => Real };
        }

        public long Now => System.NowTimeStamp;
        /// <summary>
        /// Each call builds a new delegate over its own captured name, so two calls with the same
        /// name do not compare equal. A test that removes a callback has to keep the delegate it
        /// registered.
        /// </summary>
        public Action Note(string name) => () => Ran.Add(name);

        /// <summary>Frames of <paramref name="dt"/> real seconds up to <paramref name="until"/>; the wall clock moves with them.</summary>
        public void RunUntil(double until, double dt)
        {
            // The 1e-9 slack absorbs rounding from repeated addition, so a last frame that falls
            // on the limit is not lost. A partial frame is not run: from 1.5 to 20 in steps of 1.5
            // the last frame is at 19.5.
            while (Real + dt <= until + 1e-9)
            {
                Real += dt;
                Wall.Advance(TimeSpan.FromSeconds(dt));
                Timer.Update();
            }
        }
    }

    /// <summary>
    /// The last check starts at 0 and moves to the frame that made it, so gaps round up to whole
    /// frames. At 0.25 s a frame, 1.0 is not enough and 1.25 is; 2.25 is again exactly one second
    /// later, so 2.5 follows.
    /// </summary>
    [Theory]
    [InlineData(0.25, 10.0, new[] { 1.25, 2.5, 3.75, 5.0, 6.25, 7.5, 8.75, 10.0 })]
    [InlineData(1.0, 8.0, new[] { 2.0, 4.0, 6.0, 8.0 })] // exactly one second later is not more than one second
    [InlineData(0.5, 5.0, new[] { 1.5, 3.0, 4.5 })]
    [InlineData(3.0, 9.0, new[] { 3.0, 6.0, 9.0 })]
    public void Checks_happen_on_the_first_frame_more_than_a_second_after_the_last(double dt, double until, double[] checks)
    {
        var rig = new Rig();
        var seen = new List<double>();
        // An interval far shorter than the gap between checks is due at each one, which makes the
        // recorded runs equal the checks.
        rig.Timer.AddUpdateTimer(0.001f, () => seen.Add(rig.Real));
        rig.RunUntil(until, dt);
        Assert.Equal(checks, seen.Select(t => Math.Round(t, 6)));
    }

    [Fact]
    public void A_two_second_interval_runs_on_every_second_check()
    {
        var rig = new Rig();
        var runs = new List<double>();
        rig.Timer.AddUpdateTimer(2f, () => runs.Add(rig.Real));
        rig.RunUntil(10, 0.5); // checks at 1.5, 3, 4.5, 6, 7.5, 9
        // At 1.5 the 2 s interval is not yet due, so it waits for the check at 3; 4.5 is then only
        // 1.5 s later, and 6 is next. The effective period is therefore 3 s.
        Assert.Equal(new[] { 3.0, 6.0, 9.0 }, runs);
    }

    [Fact]
    public void Intervals_run_shortest_first_and_equal_intervals_run_together_in_registration_order()
    {
        var rig = new Rig();
        // Registered first but expected last, so the result shows order by interval length and not
        // by registration.
        rig.Timer.AddUpdateTimer(5f, rig.Note("5s"));
        rig.Timer.AddUpdateTimer(0.5f, rig.Note("half-a"));
        rig.Timer.AddUpdateTimer(0.5f, rig.Note("half-b"));
        rig.RunUntil(1.1, 1.1);
        Assert.Equal(new[] { "half-a", "half-b" }, rig.Ran);
        rig.Ran.Clear();
        rig.RunUntil(5.5, 1.1); // checks at 2.2, 3.3, 4.4 and 5.5, where the 5 s interval is due too
        Assert.Equal(new[] { "half-a", "half-b", "half-a", "half-b", "half-a", "half-b", "half-a", "half-b", "5s" }, rig.Ran);
    }

    [Fact]
    public void Removing_an_interval_callback_drops_it_and_its_empty_entry()
    {
        var rig = new Rig();
        var a = rig.Note("a");
        var b = rig.Note("b");
        rig.Timer.AddUpdateTimer(0.5f, a);
        rig.Timer.AddUpdateTimer(0.5f, b);
        rig.Timer.RemoveUpdateTimer(0.5f, a);
        rig.Timer.RemoveUpdateTimer(3f, b); // no such interval: nothing
        rig.RunUntil(1.5, 1.5);
        Assert.Equal(new[] { "b" }, rig.Ran);
        rig.Timer.RemoveUpdateTimer(0.5f, b);
        Assert.Empty(rig.Timer.Intervals);
    }

    [Fact]
    public void Due_dates_run_earliest_first_once_and_later_ones_wait()
    {
        var rig = new Rig();
        long now = rig.Now;
        // Added out of date order, with two callbacks sharing one date: the dates must come out
        // sorted and the pair in registration order.
        rig.Timer.AddTimer(now + 1, rig.Note("late"));
        rig.Timer.AddTimer(now, rig.Note("early-a"));
        rig.Timer.AddTimer(now + 30, rig.Note("future"));
        rig.Timer.AddTimer(now, rig.Note("early-b"));
        rig.RunUntil(1.5, 1.5); // the wall clock is now past both near dates
        Assert.Equal(new[] { "early-a", "early-b", "late" }, rig.Ran);
        Assert.Equal(new[] { now + 30 }, rig.Timer.PendingDates);

        // Frames stop at 19.5 here and at 39 below, on either side of the date 30 s ahead.
        rig.RunUntil(20, 1.5);
        Assert.Equal(3, rig.Ran.Count);
        rig.RunUntil(40, 1.5);
        Assert.Equal(new[] { "early-a", "early-b", "late", "future" }, rig.Ran);
        Assert.Empty(rig.Timer.PendingDates);
    }

    [Fact]
    public void A_removed_date_callback_does_not_run()
    {
        var rig = new Rig();
        var a = rig.Note("a");
        rig.Timer.AddTimer(rig.Now, a);
        rig.Timer.AddTimer(rig.Now, rig.Note("b"));
        // Now still returns the date used above, because the wall clock moves only in RunUntil.
        // Date and delegate together pick the callback to remove.
        rig.Timer.RemoveTimer(rig.Now, a);
        rig.Timer.RemoveTimer(rig.Now + 99, a); // no such date: nothing
        rig.RunUntil(1.5, 1.5);
        Assert.Equal(new[] { "b" }, rig.Ran);
    }

    [Fact]
    public void Timers_added_by_a_callback_wait_for_a_later_check()
    {
        var rig = new Rig();
        long due = rig.Now;
        rig.Timer.AddTimer(due, () =>
        {
            rig.Ran.Add("first");
            // This date is already due when it is added. If the running check picked it up, a
            // callback that re-adds itself for a past date could keep that check going without
            // end.
            rig.Timer.AddTimer(due, rig.Note("added-date"));
            rig.Timer.AddUpdateTimer(0.001f, rig.Note("added-interval"));
        });
        rig.RunUntil(1.5, 1.5);
        // The date check is over for this frame; the interval check that follows already sees the new interval.
        Assert.Equal(new[] { "first", "added-interval" }, rig.Ran);
        rig.RunUntil(3, 1.5);
        Assert.Equal(new[] { "first", "added-interval", "added-date", "added-interval" }, rig.Ran);
    }

    [Fact]
    public void A_throwing_callback_ends_the_check_the_rest_run_next_time_and_nothing_runs_twice()
    {
        var rig = new Rig();
        long due = rig.Now;
        rig.Timer.AddTimer(due, rig.Note("before"));
        rig.Timer.AddTimer(due, () => { rig.Ran.Add("throws"); throw new InvalidOperationException("boom"); });
        rig.Timer.AddTimer(due, rig.Note("after"));
        rig.Timer.AddTimer(due + 1, rig.Note("next-date"));
        rig.Timer.AddUpdateTimer(0.001f, rig.Note("interval"));

        // The clocks are set by hand so that the test makes the throwing Update call itself. Two
        // seconds of wall time put due + 1 in the past as well, so both dates are due in one
        // check.
        rig.Real = 1.5;
        rig.Wall.Advance(TimeSpan.FromSeconds(2));
        var e = Assert.Throws<InvalidOperationException>(rig.Timer.Update);
        Assert.Equal("boom", e.Message);
        Assert.Equal(new[] { "before", "throws" }, rig.Ran);

        rig.Real = 3;
        rig.Timer.Update();
        // The throwing callback was dropped although it failed, while the ones behind it stayed
        // pending. The interval appears only now because the exception left Update before the
        // interval check.
        Assert.Equal(new[] { "before", "throws", "after", "next-date", "interval" }, rig.Ran);
        Assert.Empty(rig.Timer.PendingDates);
    }

    [Fact]
    public void Nothing_is_checked_before_the_host_has_started()
    {
        var rig = new Rig();
        bool inited = false;
        rig.Timer.IsHostInited = () => inited;
        rig.Timer.AddUpdateTimer(0.001f, rig.Note("tick"));
        rig.RunUntil(5, 0.5);
        Assert.Empty(rig.Ran);
        // The skipped frames must not move the last check time: otherwise 5.5 would be only 0.5 s
        // after it and nothing would run.
        inited = true;
        rig.RunUntil(5.5, 0.5); // the first check after start-up comes at once: the last was at 0
        Assert.Equal(new[] { "tick" }, rig.Ran);
    }

    [Fact]
    public void Date_timers_need_the_game_clock()
    {
        // A constant 2 is more than a second past the initial 0, so the first Update already
        // checks. System stays unset, which matters only once a date is pending.
        var timer = new TimerModule { RealTime = () => 2 };
        timer.AddUpdateTimer(1f, () => { });
        timer.Update(); // intervals alone work without one
        var late = new TimerModule { RealTime = () => 2 };
        late.AddTimer(0, () => { });
        Assert.Throws<InvalidOperationException>(late.Update);
    }

    [Fact]
    public void Real_time_comes_from_the_worlds_unscaled_clock()
    {
        var clock = new ManualClock();
        var world = new World(clock);
        world.MakeCurrent();
        var timer = new TimerModule(); // default: the current world's realtime clock
        int runs = 0;
        timer.AddUpdateTimer(0.5f, () => runs++);
        world.Time.TimeScale = 0; // a frozen game still counts real time
        // Twelve frames of 0.25 s end at 3.0; a third check would need 3.75.
        for (int i = 0; i < 12; i++)
        {
            clock.Advance(0.25);
            world.Step();
            timer.Update();
        }
        Assert.Equal(2, runs); // checks at 1.25 and 2.5 seconds
        // A new module counts from 0, so one Update at 3.0 s is enough for a check, and it raises
        // the shared counter from 2 to 3.
        var wired = new TimerModule { RealTime = () => world.Time.RealtimeSinceStartup };
        wired.AddUpdateTimer(0.5f, () => runs++);
        wired.Update();
        Assert.Equal(3, runs);
    }

    [Fact]
    public void Module_contract_completes_at_once_and_saves_nothing()
    {
        var timer = new TimerModule();
        int calls = 0;
        timer.Init(new JsonLiteDB(), new JObject(), () => calls++);
        Assert.Equal(1, calls);
        Assert.Null(timer.ToJsonKey());
        Assert.Null(timer.ToJsonValue());
    }
}

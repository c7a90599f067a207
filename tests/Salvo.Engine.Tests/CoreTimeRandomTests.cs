/*
 * Checks how a world keeps time and how its seeded random source draws. The time tests set a scale
 * or cap, push raw frame lengths through a world and read its clocks, so a setting must come
 * before the frame it is to affect. The random tests draw from seeded sources, whose results
 * repeat from run to run, or from a source stuck at one end, which reaches the bounds without
 * luck.
 */
using System.Collections;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class CoreTimeTests
{
    // raw frame time, time scale -> DeltaTime, UnscaledDeltaTime (default 1/3 s cap)
    public static TheoryData<double, float, float, float> DeltaCases => new()
    {
        { 0.02, 1f, 0.02f, 0.02f },
        { 0.02, 0.5f, 0.01f, 0.02f },
        { 0.02, 0f, 0f, 0.02f },
        { 0.02, 3f, 0.06f, 0.02f },
        { 1.0, 1f, 1f / 3f, 1f / 3f },
        { 1.0, 2f, 2f / 3f, 1f / 3f },
        { 0.0, 1f, 0f, 0f },
    };

    /// <summary>
    /// The cap comes before the scale, so a scaled delta may exceed it: a raw 1.0 at scale 2 is cut
    /// to 1/3 and then doubled to 2/3. A frame of zero length still counts as a frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeltaCases))]
    public void Frame_time_is_capped_then_scaled(double raw, float scale, float delta, float unscaled)
    {
        var rig = new Rig();
        rig.World.Time.TimeScale = scale;
        rig.Frame(raw);
        Approx.Equal(delta, rig.World.Time.DeltaTime, 1e-6f);
        Approx.Equal(unscaled, rig.World.Time.UnscaledDeltaTime, 1e-6f);
        Assert.Equal(1, rig.World.Time.FrameCount);
    }

    [Fact]
    public void Clocks_accumulate_scaled_unscaled_and_real_time()
    {
        // Scaled time gains 10 × 0.1, nothing while the scale is 0, then 0.1 × 2 and 1/3 × 2 for
        // the stall. Unscaled time ignores the scale but keeps the cap, 21 × 0.1 + 1/3; real time
        // ignores both, 2.1 + 2.0.
        var rig = new Rig();
        var t = rig.World.Time;
        rig.Frames(10, 0.1);
        t.TimeScale = 0;
        rig.Frames(10, 0.1);
        t.TimeScale = 2;
        rig.Frame(0.1);
        rig.Frame(2.0); // a stall: capped
        Approx.Equal(1f + 0.2f + 2f / 3f, (float)t.TimeSinceStart, 1e-4f);
        Approx.Equal(2.1f + 1f / 3f, (float)t.UnscaledTime, 1e-4f);
        Approx.Equal(4.1f, (float)t.RealtimeSinceStartup, 1e-4f);
        Assert.Equal(22, t.FrameCount);
        rig.Clock.Advance(0.5); // mid-frame reads see real time move
        Approx.Equal(4.6f, (float)t.RealtimeSinceStartup, 1e-4f);
    }

    // Ten float steps of 0.7 s sum a little short of 7 s: the deadline still falls on the tenth frame.
    [Theory]
    [InlineData("scaled")]
    [InlineData("real")]
    public void A_deadline_is_reached_on_the_frame_it_falls_on_and_NaN_never(string clock)
    {
        var rig = new Rig();
        var t = rig.World.Time;
        // The default cap of 1/3 s would cut each 0.7 s frame short.
        t.MaximumDeltaTime = 1f;
        Func<double, bool> reached = clock == "scaled" ? t.HasReached : t.HasReachedRealtime;
        rig.Frames(9, 0.7);
        Assert.False(reached(7.0));
        rig.Frame(0.7);
        // Shows that the scaled sum really is below 7, so on that clock the next check passes only
        // if the comparison allows for rounding.
        Assert.True(t.TimeSinceStart < 7.0);
        Assert.True(reached(7.0));
        Assert.False(reached(double.NaN));
    }

    [Fact]
    public void MaximumDeltaTime_can_be_changed()
    {
        var rig = new Rig();
        rig.World.Time.MaximumDeltaTime = 0.05f;
        rig.Frame(0.2);
        Approx.Equal(0.05f, rig.World.Time.DeltaTime, 1e-6f);
    }

    [Fact]
    public void Fixed_step_clock_advances_one_step_per_frame()
    {
        var clock = new FixedStepClock(0.02);
        var w = new World(clock, 3);
        var host = (Probe)w.CreateObject("h").AddComponent(new Probe(new Journal(), "h"));
        // Stays -1 unless the routine resumes. It starts after the first step, at frame count 1,
        // and 0.1 s of real time is five steps of 0.02, hence frame 6.
        var done = -1;
        IEnumerator Wait() { yield return new WaitForSecondsRealtime(0.1f); done = w.Time.FrameCount; }
        for (int i = 0; i < 10; i++)
        {
            w.Step();
            if (i == 0) host.StartRoutine(Wait());
            Approx.Equal(0.02f, w.Time.DeltaTime, 1e-7f);
        }
        Approx.Equal(0.2f, (float)w.Time.TimeSinceStart, 1e-5f);
        Approx.Equal(0.2f, (float)w.Time.RealtimeSinceStartup, 1e-9f);
        Assert.Equal(6, done);
    }

    /// <summary>
    /// A fixed step must be above 0, but a time scale of 0 is legal, as the paused stretch above
    /// shows.
    /// </summary>
    [Fact]
    public void Bad_clock_settings_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new FixedStepClock(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new FixedStepClock(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ManualClock().Advance(-0.1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Rig().World.Time.TimeScale = -1);
    }
}

public class CoreRandomTests
{
    /// <summary>
    /// Two bounds in either order, then the lowest and highest value expected, both included. In
    /// the row ending at int.MaxValue an exclusive upper bound of b + 1 would overflow.
    /// </summary>
    public static TheoryData<int, int, int, int> IntCases => new()
    {
        { 1, 3, 1, 3 },
        { 3, 1, 1, 3 },
        { -2, 2, -2, 2 },
        { 0, 1, 0, 1 },
        { 7, 7, 7, 7 },
        { int.MaxValue - 2, int.MaxValue, int.MaxValue - 2, int.MaxValue },
        { int.MinValue, int.MinValue + 1, int.MinValue, int.MinValue + 1 },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void Integer_draws_cover_both_bounds_and_nothing_else(int a, int b, int lo, int hi)
    {
        var rnd = new GameRandom(11);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(rnd.Range(a, b));
        Assert.All(seen, v => Assert.InRange(v, lo, hi));
        Assert.Equal(hi - lo + 1, seen.Count);
    }

    /// <summary>
    /// This range holds 2^32 values, more than an int can count; the test asks only that no draw
    /// throws.
    /// </summary>
    [Fact]
    public void The_whole_int_range_is_accepted()
    {
        var rnd = new GameRandom(5);
        for (int i = 0; i < 100; i++) rnd.Range(int.MinValue, int.MaxValue);
    }

    /// <summary>A source stuck at its lowest or highest integer.</summary>
    private sealed class StuckRandom(bool high) : Random
    {
        public override int Next(int minValue, int maxValue) => high ? maxValue - 1 : minValue;
        public override int Next(int maxValue) => high ? maxValue - 1 : 0;
        public override int Next() => high ? int.MaxValue - 1 : 0;
        /// <summary>
        /// The largest double below 1, as the spacing there is about 1.1e-16; turned into a float
        /// it becomes exactly 1.
        /// </summary>
        public override double NextDouble() => high ? 1.0 - 1e-16 : 0.0;
        protected override double Sample() => NextDouble();
    }

    public static TheoryData<float, float> FloatBounds => new()
    {
        { 0f, 1f }, { 0.1f, 0.7f }, { -3.3f, 1.7f }, { 1.5f, 1f }, { 2.2f, 2.2f }, { -1e-7f, 123.456f }, { 0.3f, 0.9f },
        // ends that plain float arithmetic misses (one even falls outside)
        { -73.12715148925781f, 69.48674774169922f }, { 87.829833984375f, -23.759153366088867f },
    };

    /// <summary>
    /// The low source must give the first argument and the high one the second, even when they are
    /// reversed: (1.5, 1) yields 1.5 at the low end and 1 at the high. Equality has no tolerance,
    /// so an end missed by one rounding step fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(FloatBounds))]
    public void Float_draws_reach_both_ends_exactly(float a, float b)
    {
        var lo = MathF.Min(a, b);
        var hi = MathF.Max(a, b);
        var low = new GameRandom(new StuckRandom(false), 0);
        var high = new GameRandom(new StuckRandom(true), 0);
        Assert.Equal(0f, low.Value);
        Assert.Equal(1f, high.Value);
        var atLow = low.Range(a, b);
        var atHigh = high.Range(a, b);
        Assert.InRange(atLow, lo, hi);
        Assert.InRange(atHigh, lo, hi);
        Assert.Equal(a, atLow);
        Assert.Equal(b, atHigh);
    }

    [Theory]
    [MemberData(nameof(FloatBounds))]
    public void Float_draws_stay_within_bounds(float a, float b)
    {
        var rnd = new GameRandom(99);
        var lo = MathF.Min(a, b);
        var hi = MathF.Max(a, b);
        for (int i = 0; i < 5000; i++) Assert.InRange(rnd.Range(a, b), lo, hi);
        for (int i = 0; i < 5000; i++) Assert.InRange(rnd.Value, 0f, 1f);
    }

    /// <summary>
    /// Interleaves three kinds of draw, 150 numbers in all, so that a difference in one kind also
    /// shows in the draws after it.
    /// </summary>
    private static List<double> Draws(GameRandom r)
    {
        var l = new List<double>();
        for (int i = 0; i < 50; i++) { l.Add(r.Range(0, 1000)); l.Add(r.Range(-5f, 5f)); l.Add(r.Value); }
        return l;
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence()
    {
        Assert.Equal(Draws(new GameRandom(42)), Draws(new GameRandom(42)));
        Assert.NotEqual(Draws(new GameRandom(42)), Draws(new GameRandom(43)));
        var r = new GameRandom(1);
        // Uses up part of another seed's sequence first, so the match below shows that Reseed
        // drops the earlier state.
        Draws(r);
        r.Reseed(42);
        Assert.Equal(Draws(new GameRandom(42)), Draws(r));
        Assert.Equal(42, r.Seed);
        Assert.Equal(Draws(new World(new ManualClock(), 8).Random), Draws(new World(new ManualClock(), 8).Random));
    }
}

namespace Salvo.Game.Tests;

public class IntervalTimerTests
{
    /// <summary>Runs due over frames of <paramref name="frame"/> seconds, for <paramref name="frames"/> frames.</summary>
    private static int Runs(float interval, float frame, int frames)
    {
        float elapsed = 0f;
        int runs = 0;
        for (int i = 0; i < frames; i++)
        {
            elapsed += frame;
            while (IntervalTimer.Due(ref elapsed, interval)) runs++;
        }
        return runs;
    }

    [Theory]
    // A wave a second is a wave a second at 60 frames a second and at three.
    [InlineData(1f, 1f / 60, 6000, 100)]
    [InlineData(1f, 1f / 3, 300, 100)]
    // Frames longer than the interval run it as often as it was owed.
    [InlineData(0.25f, 1f / 3, 300, 400)]
    [InlineData(45f, 1f / 3, 1350, 10)]
    public void The_rate_does_not_depend_on_the_frame_length(float interval, float frame, int frames, int expected) =>
        Assert.InRange(Runs(interval, frame, frames), expected - 1, expected);

    [Fact]
    public void A_timer_far_behind_runs_at_most_the_owed_cap_and_then_keeps_pace()
    {
        float elapsed = 100f;
        int runs = 0;
        while (IntervalTimer.Due(ref elapsed, 1f)) runs++;
        Assert.Equal(IntervalTimer.MaxOwed + 1, runs);
        Assert.True(elapsed < 1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void An_interval_of_nothing_runs_once_a_frame_when_time_went_by(float interval)
    {
        float elapsed = 0.5f;
        Assert.True(IntervalTimer.Due(ref elapsed, interval));
        Assert.False(IntervalTimer.Due(ref elapsed, interval));
        float none = 0f;
        Assert.False(IntervalTimer.Due(ref none, interval));
    }
}

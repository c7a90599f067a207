namespace Salvo.Game;

/// <summary>
/// Counters that run something every so many seconds of frame time. What is over the interval is
/// kept for the next run, so how often they run does not depend on the frame length: a wave a second
/// is a wave a second at 60 frames a second and at three. Resetting to zero lost up to a frame per
/// run, which at long fixed steps cut fire rates and wave rates by a third.
/// </summary>
public static class IntervalTimer
{
    /// <summary>Runs owed beyond this many are dropped, so a counter that stood still cannot burst.</summary>
    public const int MaxOwed = 8;

    /// <summary>
    /// True when <paramref name="elapsed"/> has reached <paramref name="interval"/>; takes one interval
    /// off it. Call it in a loop for every run that is due this frame. An interval of zero or less is
    /// due once a frame whenever time went by.
    /// </summary>
    public static bool Due(ref float elapsed, float interval)
    {
        if (!(interval > 0f))
        {
            bool any = elapsed > 0f;
            elapsed = 0f;
            return any;
        }
        if (!(elapsed >= interval)) return false;
        elapsed -= interval;
        if (elapsed > interval * MaxOwed) elapsed = interval * MaxOwed;
        return true;
    }
}

/*
 * Checks when routines resume, measured in frames, and what ends them. A test starts an enumerator
 * on a Probe host, steps the rig by a known time and compares journal lines of the form
 * "text@frame". StartRoutine runs the body at once up to its first yield, so the first line
 * carries the frame in which the routine was started. Most expected numbers follow from that frame
 * plus the steps needed to satisfy the wait, which makes the opening rig.Frame call part of the
 * arithmetic.
 */
using System.Collections;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class CoreRoutineTests
{
    /// <summary>
    /// The probe writes its own callbacks to a separate journal, so j holds nothing but what the
    /// test adds.
    /// </summary>
    private static (Rig rig, Journal j, Probe host) Setup()
    {
        var rig = new Rig();
        var j = new Journal();
        var host = (Probe)rig.Make("host").AddComponent(new Probe(new Journal(), "host"));
        return (rig, j, host);
    }

    private static string At(World w, string what) => $"{what}@{w.Time.FrameCount}";

    private static IEnumerator TwoNulls(World w, Journal j)
    {
        j.Add(At(w, "a"));
        yield return null;
        j.Add(At(w, "b"));
        yield return null;
        j.Add(At(w, "c"));
    }

    public static TheoryData<string, string[]> NullStartCases => new()
    {
        { "between frames", ["a@1", "b@2", "c@3"] },
        { "in Update", ["a@2", "b@3", "c@4"] },
        { "in Start", ["a@2", "b@3", "c@4"] },
        { "at end of frame", ["a@2", "b@3", "c@4"] },
    };

    [Theory]
    [MemberData(nameof(NullStartCases))]
    public void Yield_null_waits_exactly_one_frame(string startAt, string[] expected)
    {
        var (rig, j, host) = Setup();
        var w = rig.World;
        // Moves the count to 1, so a routine started before the next frame logs a@1 and one
        // started during it logs a@2.
        rig.Frame();
        switch (startAt)
        {
            case "between frames": host.StartRoutine(TwoNulls(w, j)); break;
            // Clears itself before starting the routine; otherwise each later Update would start
            // another one and add extra lines.
            case "in Update": host.OnUpdateDo = h => { host.OnUpdateDo = null; h.StartRoutine(TwoNulls(w, j)); }; break;
            case "in Start":
                // Added between frames 1 and 2, so its Start runs during frame 2 and the routine
                // begins there.
                var late = new Probe(new Journal(), "late") { OnStartDo = p => p.StartRoutine(TwoNulls(w, j)) };
                host.GameObject.AddComponent(late);
                break;
            case "at end of frame": break;
        }
        if (startAt == "at end of frame")
        {
            // The draw callback runs late in frame 2, after Update. The check straight afterwards
            // shows that the null wait is not already satisfied by the rest of that same frame.
            rig.Frame(draw: () => host.StartRoutine(TwoNulls(w, j)));
            Assert.Equal(["a@2"], j.Lines);
            j.Clear();
            j.Add("a@2");
        }
        else rig.Frame();
        rig.Frames(4);
        Assert.Equal(expected, j.Lines);
    }

    private static IEnumerator WaitThenMark(YieldInstruction wait, Journal j, World w)
    {
        yield return wait;
        j.Add(At(w, "done"));
    }

    // frames of 0.1 s; the wait starts between frame 1 and 2 (after 0.1 s).
    public static TheoryData<string, float, int> SecondsCases => new()
    {
        { "scaled", 1f, 4 },
        { "scaled", 0.5f, 6 },
        { "scaled", 2f, 3 },
        { "scaled", 0f, -1 },
        { "realtime", 1f, 4 },
        { "realtime", 0f, 4 },
        { "realtime", 0.25f, 4 },
    };

    [Theory]
    [MemberData(nameof(SecondsCases))]
    public void Timed_waits_follow_their_clock(string kind, float scale, int expectedFrame)
    {
        var (rig, j, host) = Setup();
        rig.Frame(0.1);
        rig.World.Time.TimeScale = scale;
        YieldInstruction wait = kind == "scaled" ? new WaitForSeconds(0.25f) : new WaitForSecondsRealtime(0.25f);
        // The wait begins at frame 1. At scale 0.5 a frame adds 0.05 s, so 0.25 s takes five
        // frames and ends on frame 6; at scale 2 it adds 0.2 s, so two frames suffice and it ends
        // on frame 3. Realtime waits reach 0.3 s on frame 4 whatever the scale.
        host.StartRoutine(WaitThenMark(wait, j, rig.World));
        rig.Frames(60, 0.1);
        // A negative expected frame means the wait must not finish within the 60 frames, as with
        // scaled time at scale 0.
        Assert.Equal(expectedFrame < 0 ? [] : new[] { $"done@{expectedFrame}" }, j.Lines);
    }

    [Fact]
    public void Scaled_wait_resumes_only_after_the_time_scale_returns()
    {
        var (rig, j, host) = Setup();
        rig.Frame(0.1);
        rig.World.Time.TimeScale = 0;
        host.StartRoutine(WaitThenMark(new WaitForSeconds(0.25f), j, rig.World));
        rig.Frames(100, 0.1);
        Assert.Empty(j.Lines);
        rig.World.Time.TimeScale = 1;
        // The hundred frozen frames bring the count to 101 and add no scaled time. Frames 102 and
        // 103 give 0.2 s, still short of 0.25, and frame 104 gives 0.3 s.
        rig.Frames(2, 0.1);
        Assert.Empty(j.Lines);
        rig.Frame(0.1);
        Assert.Equal(["done@104"], j.Lines);
    }

    [Fact]
    public void One_WaitForSeconds_shared_by_two_routines_keeps_each_deadline()
    {
        var (rig, j, host) = Setup();
        // The deadline has to belong to the waiting routine, not to this object: the second start,
        // one frame later, would otherwise move the first routine's deadline as well.
        var shared = new WaitForSeconds(0.25f);
        rig.Frame(0.1);
        host.StartRoutine(WaitThenMark(shared, j, rig.World));
        rig.Frame(0.1);
        host.StartRoutine(WaitThenMark(shared, j, rig.World));
        rig.Frames(10, 0.1);
        Assert.Equal(["done@4", "done@5"], j.Lines);
    }

    [Fact]
    public void WaitForEndOfFrame_runs_after_drawing_in_the_same_frame()
    {
        var (rig, j, host) = Setup();
        var w = rig.World;
        IEnumerator EveryEndOfFrame()
        {
            for (int i = 0; i < 2; i++)
            {
                // On the second pass this wait is issued while frame 1 is already past drawing, so
                // it must hold until the end of frame 2 instead of resuming at once.
                yield return new WaitForEndOfFrame();
                j.Add(At(w, "eof"));
            }
        }
        host.OnUpdateDo = h => { j.Add(At(w, "update")); if (w.Time.FrameCount == 1) h.StartRoutine(EveryEndOfFrame()); };
        for (int i = 0; i < 3; i++) rig.Frame(draw: () => j.Add(At(w, "draw")));
        Assert.Equal(["update@1", "draw@1", "eof@1", "update@2", "draw@2", "eof@2", "update@3", "draw@3"], j.Lines);
    }

    [Fact]
    public void Nested_enumerators_run_inside_their_caller()
    {
        var (rig, j, host) = Setup();
        var w = rig.World;
        IEnumerator Inner() { j.Add(At(w, "i1")); yield return null; j.Add(At(w, "i2")); }
        // Yielding an enumerator runs it up to its own first yield straight away, hence i1@1. When
        // it finishes, the caller goes on in the same frame, hence o2@2 beside i2@2.
        IEnumerator Outer() { j.Add(At(w, "o1")); yield return Inner(); j.Add(At(w, "o2")); yield return null; j.Add(At(w, "o3")); }
        rig.Frame();
        var r = host.StartRoutine(Outer());
        rig.Frames(3);
        Assert.Equal(["o1@1", "i1@1", "i2@2", "o2@2", "o3@3"], j.Lines);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_routine_can_wait_for_another()
    {
        var (rig, j, host) = Setup();
        var w = rig.World;
        // Three null waits from a start on frame 1 put the last line on frame 4.
        IEnumerator Worker() { for (int i = 0; i < 3; i++) yield return null; j.Add(At(w, "worker done")); }
        rig.Frame();
        var worker = host.StartRoutine(Worker());
        IEnumerator Waiter() { yield return worker; j.Add(At(w, "waiter resumed")); }
        host.StartRoutine(Waiter());
        rig.Frames(6);
        Assert.Equal("worker done@4", j.Lines[0]);
        Assert.Single(j.Lines, l => l.StartsWith("waiter resumed@", StringComparison.Ordinal));
        var resumed = int.Parse(j.Lines[1].Split('@')[1]);
        // Resuming in the worker's last frame or in the one after is accepted, so the test does
        // not fix the order in which the two routines are advanced.
        Assert.InRange(resumed, 4, 5);
        Assert.False(worker.IsRunning);
    }

    [Fact]
    public void WaitUntil_resumes_on_the_frame_its_condition_holds()
    {
        var (rig, j, host) = Setup();
        var flag = false;
        rig.Frame();
        host.StartRoutine(WaitThenMark(new WaitUntil(() => flag), j, rig.World));
        rig.Frames(3);
        // Set after frame 4, so the condition is first seen true on frame 5.
        flag = true;
        rig.Frame();
        Assert.Equal(["done@5"], j.Lines);
    }

    /// <summary>
    /// Logs once when started and once per frame after that, so the line count tells how many
    /// frames the routine lived through. It has no end of its own and must be stopped from outside.
    /// </summary>
    private static IEnumerator Ticker(Journal j, World w)
    {
        while (true) { j.Add(At(w, "tick")); yield return null; }
    }

    public static TheoryData<string> StopCases => new() { "deactivate object", "deactivate parent", "disable behaviour", "Destroy", "DestroyImmediate", "StopAllRoutines", "Stop" };

    [Theory]
    [MemberData(nameof(StopCases))]
    public void Routines_stop_with_their_owner(string how)
    {
        var rig = new Rig();
        var j = new Journal();
        var parent = rig.Make("parent");
        var o = rig.Make("o", parent);
        var host = (Probe)o.AddComponent(new Probe(new Journal(), "host"));
        var other = (Probe)rig.Make("other").AddComponent(new Probe(new Journal(), "other"));
        var otherJ = new Journal();
        rig.Frame();
        var r = host.StartRoutine(Ticker(j, rig.World));
        other.StartRoutine(Ticker(otherJ, rig.World));
        rig.Frame();
        // One tick from the start and one from frame 2; the stop is then applied between frames.
        Assert.Equal(2, j.Lines.Count);

        switch (how)
        {
            case "deactivate object": o.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "disable behaviour": host.Enabled = false; break;
            case "Destroy": GameObject.Destroy(o); break;
            case "DestroyImmediate": GameObject.DestroyImmediate(o); break;
            case "StopAllRoutines": host.StopAllRoutines(); break;
            case "Stop": host.StopRoutine(r); break;
        }
        rig.Frames(3);
        // Switching the owner back on must not revive the routine, so three more frames are played
        // before the ticks are counted.
        if (how is "deactivate object" or "deactivate parent") { o.SetActive(true); parent.SetActive(true); }
        if (how == "disable behaviour") host.Enabled = true;
        rig.Frames(3);

        Assert.False(r.IsRunning);
        // A deferred Destroy lets the routine run out the frame it was asked in.
        Assert.Equal(how == "Destroy" ? 3 : 2, j.Lines.Count);
        // The routine on the unrelated object ticks through it all: one at the start, one before
        // the stop, then three and three.
        Assert.Equal(8, otherJ.Lines.Count);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_alone()
    {
        var (rig, j, host) = Setup();
        using var log = new LogCapture();
        // Yields first, so the exception comes from the frame loop on frame 2 and not from the
        // StartRoutine call. The odd text in the message keeps log lines of tests running in
        // parallel from matching.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine boom 7f3"); }
        rig.Frame();
        var bad = host.StartRoutine(Bad());
        host.StartRoutine(Ticker(j, rig.World));
        rig.Frames(3);
        Assert.False(bad.IsRunning);
        // One tick at the start plus three frames: the neighbour misses none, including the frame
        // of the throw.
        Assert.Equal(4, j.Lines.Count);
        Assert.True(log.Contains(LogLevel.Exception, "routine boom 7f3"));
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_behaviour_fails()
    {
        var rig = new Rig();
        var o = rig.Make("o");
        var host = (Probe)o.AddComponent(new Probe(new Journal(), "h"));
        o.SetActive(false);
        // The refusal comes as an exception from StartRoutine itself, so the caller learns of it
        // at once.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Ticker(new Journal(), rig.World)));
    }

    [Fact]
    public void Invoke_calls_back_after_scaled_seconds()
    {
        var (rig, j, host) = Setup();
        rig.Frame(0.1);
        // The delay equals three 0.1 s steps from frame 1, so the call must land on frame 4
        // without slipping a frame through rounding. Comparing the whole list also proves that it
        // does not repeat.
        host.Invoke(() => j.Add(At(rig.World, "invoked")), 0.3f);
        rig.Frames(10, 0.1);
        Assert.Equal(["invoked@4"], j.Lines);
    }
}

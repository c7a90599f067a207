/*
 * Drives a hand-stepped rig world through two cases: one routine that chains scaled and realtime
 * waits, and an OnDestroy that asks for further destroys. The first reads its result from journal
 * lines stamped with the frame number, the second from IsDestroyed after a frame. Both play one
 * frame first, so the components are already running when the action starts.
 */
using System.Collections;
using Salvo.Engine;
using Xunit;

namespace Salvo.Engine.Tests;

/// <summary>State the frame loop reuses between frames (routine deadlines, destroy queues) must not leak from one use to the next.</summary>
public class CoreReuseTests
{
    private static string At(World w, string what) => $"{what}@{w.Time.FrameCount}";

    private static IEnumerator MixedWaits(World w, Journal j)
    {
        yield return new WaitForSeconds(0.1f);
        j.Add(At(w, "scaled"));
        // Reached on frame 3. Steps of 0.1 s give 0.2 s on frame 5, which is short of 0.25, and
        // 0.3 s on frame 6, so it wakes there.
        yield return new WaitForSecondsRealtime(0.25f);
        j.Add(At(w, "realtime"));
        yield return new WaitForSeconds(0.1f);
        j.Add(At(w, "scaled again"));
    }

    [Fact]
    public void Back_to_back_waits_in_one_routine_each_keep_their_own_clock()
    {
        var rig = new Rig();
        var j = new Journal();
        var host = (Probe)rig.Make("host").AddComponent(new Probe(new Journal(), "host"));
        rig.Frame(0.1);
        rig.World.Time.TimeScale = 0.5f;
        host.StartRoutine(MixedWaits(rig.World, j));
        rig.Frames(20, 0.1);
        // Half-speed game time: 0.1 s scaled takes two frames; the realtime wait ignores the scale.
        Assert.Equal(["scaled@3", "realtime@6", "scaled again@8"], j.Lines);
    }

    private sealed class DestroysOthers : Behaviour
    {
        public GameObject? Object;
        public Component? Component;

        protected override void OnDestroy()
        {
            if (Object != null) GameObject.Destroy(Object);
            if (Component != null) GameObject.Destroy(Component);
        }
    }

    [Fact]
    public void Destroys_queued_by_OnDestroy_finish_in_the_same_frame_and_the_queues_keep_working()
    {
        var rig = new Rig();
        var first = rig.Make("first");
        var second = rig.Make("second");
        var third = rig.Make("third");
        var doomed = third.AddComponent<DestroysOthers>();
        var chain = first.AddComponent<DestroysOthers>();
        // One target is a whole object and the other a lone component, so third must outlive
        // doomed.
        chain.Object = second;
        chain.Component = doomed;
        rig.Frame();

        GameObject.Destroy(first);
        rig.Frame();
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.True(doomed.IsDestroyed);
        Assert.False(third.IsDestroyed);
        Assert.Null(third.GetComponent<DestroysOthers>());

        // Asks again after a frame in which OnDestroy added to the queues.
        GameObject.Destroy(third);
        rig.Frame();
        Assert.True(third.IsDestroyed);
        Assert.Empty(rig.World.RootObjects);
    }
}

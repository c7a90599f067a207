/*
 * Checks when the physics step sends enter, stay and exit messages, and to whom. Each test builds
 * its own PhysicsScene, puts Recorders on the objects of interest, moves or changes something
 * between calls to Frames, and compares the recorded lines exactly or by count. Expected messages
 * are written as bare kinds, and the name of the other object is appended before comparing. Sizes
 * matter throughout: a default sphere has radius 0.5 and the usual zone reaches 1 unit from its
 * centre, so along an axis they overlap while their centres are less than 1.5 apart.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class PhysicsTriggerTests
{
    /// <summary>
    /// Each row pairs a position with the message expected in that same frame, so both arrays must
    /// have equal length. At x = -1.4 the ball reaches -0.9, past the face at -1, and enters; at
    /// -1.5 it only touches the face, which counts as no overlap.
    /// </summary>
    public static TheoryData<string, float[], string[]> Motions => new()
    {
        // A kinematic ball (radius 0.5) placed at each x in turn, one frame each, against a 2×2×2 trigger at the origin.
        { "walks through", new[] { -3f, -1.4f, -1f, 0f, 1f, 1.4f, 3f }, new[] { "", "TriggerEnter", "TriggerStay", "TriggerStay", "TriggerStay", "TriggerStay", "TriggerExit" } },
        { "touches the face without overlap", new[] { -1.6f, -1.5f, -1.6f }, new[] { "", "", "" } },
        { "teleports in and out", new[] { 5f, 0f, 5f, 0f }, new[] { "", "TriggerEnter", "TriggerExit", "TriggerEnter" } },
        { "starts inside and stays", new[] { 0f, 0.2f, 0f }, new[] { "TriggerEnter", "TriggerStay", "TriggerStay" } },
        { "leaves from the far side", new[] { 0.9f, 1.6f }, new[] { "TriggerEnter", "TriggerExit" } },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void Trigger_messages_follow_the_motion(string motion, float[] xs, string[] expected)
    {
        // The text only labels the case in the test results.
        _ = motion;
        var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        var ball = s.Sphere("Ball", new Vector3(xs[0], 0, 0), body: BodyKind.Kinematic);
        var ballLog = ball.AddComponent<Recorder>();

        for (int i = 0; i < xs.Length; i++)
        {
            ball.Transform.Position = new Vector3(xs[i], 0, 0);
            // Cleared before each frame, so a message that comes a frame early, late or twice
            // fails the comparison.
            zoneLog.Lines.Clear(); ballLog.Lines.Clear();
            s.Frames(1);
            var want = expected[i] == "" ? Array.Empty<string>() : new[] { expected[i] };
            Assert.Equal(want.Select(k => k + ":Ball"), zoneLog.Lines);
            Assert.Equal(want.Select(k => k + ":Zone"), ballLog.Lines);
        }
    }

    /// <summary>
    /// With a trigger in the pair, one Rigidbody of either kind on either side is enough for a
    /// message. Without a trigger, at least one side must be dynamic.
    /// </summary>
    public static TheoryData<BodyKind, bool, BodyKind, bool, string> PairKinds => new()
    {
        { BodyKind.None, false, BodyKind.None, true, "" },                        // static against static trigger
        { BodyKind.None, true, BodyKind.None, true, "" },
        { BodyKind.Kinematic, false, BodyKind.None, true, "TriggerEnter" },
        { BodyKind.Kinematic, true, BodyKind.None, true, "TriggerEnter" },       // a dragged piece over a base
        { BodyKind.Kinematic, true, BodyKind.Kinematic, true, "TriggerEnter" },
        { BodyKind.Dynamic, true, BodyKind.None, false, "TriggerEnter" },         // a trigger on a moving body
        { BodyKind.Kinematic, false, BodyKind.None, false, "" },                  // kinematic pushes nothing
        { BodyKind.Kinematic, false, BodyKind.Kinematic, false, "" },
        { BodyKind.Dynamic, false, BodyKind.None, false, "CollisionEnter" },
        { BodyKind.Dynamic, false, BodyKind.Kinematic, false, "CollisionEnter" },
        { BodyKind.Dynamic, false, BodyKind.Dynamic, false, "CollisionEnter" },
    };

    [Theory]
    [MemberData(nameof(PairKinds))]
    public void Which_pairs_raise_messages(BodyKind aBody, bool aTrigger, BodyKind bBody, bool bTrigger, string expected)
    {
        var s = new PhysicsScene();
        var a = s.Sphere("A", Vector3.Zero, trigger: aTrigger, body: aBody);
        // The centres are 0.6 apart and the radii add up to 1, so the pair overlaps from the first
        // step and only the kinds decide what is sent.
        var b = s.Sphere("B", new Vector3(0.6f, 0, 0), trigger: bTrigger, body: bBody);
        var la = a.AddComponent<Recorder>();
        var lb = b.AddComponent<Recorder>();
        s.Frames(1);
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected + ":B" }, la.Lines);
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected + ":A" }, lb.Lines);
    }

    /// <summary>
    /// The hull has no Rigidbody of its own and attaches to the one on its parent. The message
    /// therefore goes to the hull and to the ship, while the zone hears once, about the hull that
    /// holds the collider.
    /// </summary>
    [Fact]
    public void A_child_collider_reports_to_its_object_and_to_the_body_above()
    {
        var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var ship = s.World.CreateObject("Ship");
        var rb = ship.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var shipLog = ship.AddComponent<Recorder>();
        var hull = s.Sphere("Hull", new Vector3(0, 0, 0), parent: ship.Transform);
        var hullLog = hull.AddComponent<Recorder>();
        var zoneLog = zone.AddComponent<Recorder>();

        s.Frames(1);

        Assert.Same(rb, hull.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Equal(new[] { "TriggerEnter:Zone" }, hullLog.Lines);
        Assert.Equal(new[] { "TriggerEnter:Zone" }, shipLog.Lines);
        Assert.Equal(new[] { "TriggerEnter:Hull" }, zoneLog.Lines);
    }

    [Fact]
    public void Colliders_of_one_body_never_touch_each_other()
    {
        var s = new PhysicsScene();
        var ship = s.Sphere("Ship", Vector3.Zero, body: BodyKind.Dynamic);
        var log = ship.AddComponent<Recorder>();
        // At 0.3 from the ship's centre the wing is deep inside its sphere, so only their shared
        // body can keep the pair silent.
        s.Sphere("Wing", new Vector3(0.3f, 0, 0), trigger: true, parent: ship.Transform);
        s.Frames(3);
        Assert.Empty(log.Lines);
        Assert.Equal(Vector3.Zero, ship.Transform.Position);
    }

    /// <summary>
    /// The ways an overlap can end without the ball moving away.
    /// </summary>
    public enum Ending { Destroy, DestroyImmediate, Deactivate, DisableCollider, DestroyBody }

    // Deferred destruction happens at the end of the frame, so that frame still sees a stay.
    [Theory]
    [InlineData(Ending.Destroy, "TriggerStay,TriggerExit", "TriggerStay")]
    [InlineData(Ending.DestroyImmediate, "TriggerExit", "")]
    [InlineData(Ending.Deactivate, "TriggerExit", "")]
    [InlineData(Ending.DisableCollider, "TriggerExit", "TriggerExit")]
    [InlineData(Ending.DestroyBody, "TriggerStay,TriggerExit", "TriggerStay,TriggerExit")]
    public void Ending_an_overlap_gives_one_exit_and_nothing_to_the_gone(Ending ending, string toZone, string toBall)
    {
        var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        var ball = s.Sphere("Ball", Vector3.Zero, body: BodyKind.Kinematic);
        var ballLog = ball.AddComponent<Recorder>();
        // One frame for the enter and one for the stay, so every ending starts from an established
        // overlap.
        s.Frames(2);
        Assert.Equal(new[] { "TriggerEnter:Ball", "TriggerStay:Ball" }, zoneLog.Lines);
        zoneLog.Lines.Clear(); ballLog.Lines.Clear();

        switch (ending)
        {
            case Ending.Destroy: GameObject.Destroy(ball); break;
            case Ending.DestroyImmediate: GameObject.DestroyImmediate(ball); break;
            case Ending.Deactivate: ball.SetActive(false); break;
            // The ball itself stays active here, so it receives its own exit, unlike a destroyed
            // or deactivated ball.
            case Ending.DisableCollider: ball.GetComponent<Collider>()!.Enabled = false; break;
            // Only the body goes. The collider stays, but a static collider against a static
            // trigger is not a reporting pair, so the overlap ends and both sides are told.
            case Ending.DestroyBody: GameObject.Destroy(ball.GetComponent<Rigidbody>()!); break;
        }
        // More frames than any ending needs, so a second exit or a late stay would show up in the
        // logs.
        s.Frames(4);

        // Turns "TriggerStay,TriggerExit" and "Ball" into "TriggerStay:Ball" and
        // "TriggerExit:Ball"; an empty string means no messages.
        static string[] Lines(string kinds, string other) =>
            kinds == "" ? Array.Empty<string>() : kinds.Split(',').Select(k => k + ":" + other).ToArray();
        Assert.Equal(Lines(toZone, "Ball"), zoneLog.Lines);
        Assert.Equal(Lines(toBall, "Zone"), ballLog.Lines);
    }

    [Fact]
    public void Off_and_on_again_in_one_frame_ends_the_old_overlap_before_the_new_one()
    {
        var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        var ball = s.Sphere("Ball", Vector3.Zero, body: BodyKind.Kinematic);
        s.Frames(1);
        zoneLog.Lines.Clear();

        // No step runs between the two calls, yet the zone must not see one unbroken overlap: it
        // gets an exit and a fresh enter instead of a plain stay.
        ball.SetActive(false);
        ball.SetActive(true);
        s.Frames(2);

        Assert.Equal(new[] { "TriggerExit:Ball", "TriggerEnter:Ball", "TriggerStay:Ball" }, zoneLog.Lines);
    }

    [Fact]
    public void Switching_off_inside_a_message_stops_further_messages_and_keeps_enter_and_exit_paired()
    {
        var s = new PhysicsScene();
        var zones = new List<Recorder>();
        // The zones sit at x = 0, 0.2 and 0.4 and reach 1 unit each way, so the ball overlaps all
        // three in the first step.
        for (int i = 0; i < 3; i++)
        {
            var z = s.Box("Zone" + i, new Vector3(i * 0.2f, 0, 0), new Vector3(2f), trigger: true);
            zones.Add(z.AddComponent<Recorder>());
        }
        var ball = s.Sphere("Ball", Vector3.Zero, body: BodyKind.Kinematic);
        var ballLog = ball.AddComponent<Recorder>();
        // Like a pooled object going back to its pool when it first touches something.
        ballLog.OnMessage = (r, kind, _) => { if (kind == "TriggerEnter") r.GameObject.SetActive(false); };

        s.Frames(3);

        // The ball hears its first enter and, being inactive from then on, not even the matching
        // exit.
        Assert.Single(ballLog.Lines);
        foreach (var z in zones)
        {
            Assert.DoesNotContain("TriggerStay:Ball", z.Lines);
            // The zone that was told of the ball has one enter and one exit; the other two have
            // none of either.
            Assert.Equal(z.Count("TriggerEnter:Ball"), z.Count("TriggerExit:Ball"));
        }
        Assert.Equal(1, zones.Sum(z => z.Count("TriggerEnter:Ball")));
    }

    [Fact]
    public void A_collider_added_during_the_messages_is_picked_up_on_the_next_step()
    {
        var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        s.Sphere("First", Vector3.Zero, body: BodyKind.Kinematic);
        zoneLog.OnMessage = (_, kind, other) =>
        {
            // The name check keeps the handler from creating another sphere when Second itself
            // enters.
            if (kind == "TriggerEnter" && other == "First") s.Sphere("Second", new Vector3(0.5f, 0, 0), body: BodyKind.Kinematic);
        };

        s.Frames(1);
        // Second already overlaps the zone when it is created, but the step that is sending
        // messages does not report it.
        Assert.Equal(new[] { "TriggerEnter:First" }, zoneLog.Lines);
        s.Frames(1);
        Assert.Equal(new[] { "TriggerEnter:First", "TriggerStay:First", "TriggerEnter:Second" }, zoneLog.Lines);
    }

    [Fact]
    public void A_throwing_receiver_does_not_keep_the_message_from_others()
    {
        var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var bad = zone.AddComponent<Recorder>();
        var good = zone.AddComponent<Recorder>();
        // Recorder stores the line before calling this, so the exception comes out of the message
        // method itself and the step has to contain it.
        bad.OnMessage = (_, _, _) => throw new InvalidOperationException("broken handler");
        var ball = s.Sphere("Ball", Vector3.Zero, body: BodyKind.Kinematic);
        var ballLog = ball.AddComponent<Recorder>();
        var logged = new List<string>();
        // Log is shared by the whole process, so the sink keeps only lines with this test's own
        // text, and the lock guards the list should lines arrive from several threads.
        void Sink(LogLevel level, string line) { if (level == LogLevel.Exception && line.Contains("broken handler")) lock (logged) logged.Add(line); }
        Log.AddSink(Sink);
        try { s.Frames(1); }
        finally { Log.RemoveSink(Sink); }

        Assert.Equal(new[] { "TriggerEnter:Ball" }, good.Lines);
        Assert.Equal(new[] { "TriggerEnter:Zone" }, ballLog.Lines);
        Assert.NotEmpty(logged);
    }

    [Fact]
    public void Nothing_moves_or_reports_while_game_time_is_stopped()
    {
        var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        var ball = s.Sphere("Ball", new Vector3(-3, 0, 0), body: BodyKind.Dynamic);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(6, 0, 0);
        s.World.Time.TimeScale = 0f;
        // At 6 units a second these 60 frames would carry the ball from -3 to 3, straight through
        // the zone, if time were running.
        s.Frames(60);
        Assert.Equal(new Vector3(-3, 0, 0), ball.Transform.Position);
        Assert.Empty(zoneLog.Lines);
        s.World.Time.TimeScale = 1f;
        // The velocity set before the stop still holds, and the same number of frames now takes
        // the ball into the zone.
        s.Frames(60);
        Assert.Contains("TriggerEnter:Ball", zoneLog.Lines);
    }
}

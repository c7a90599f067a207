/*
 * Checks moving bodies: bouncing, fast movement past thin shapes, gravity, drag, resting contact,
 * mass, ignored layers and refused values. Each simulation builds its colliders in a PhysicsScene,
 * sets up the bodies, runs frames, and then reads their state and often the messages that Recorder
 * components collected. Frames last 1/60 s unless a test passes another length, so a speed of 300
 * is 5 units a frame. A body falls only if its UseGravity is on, which is why the bounce tests can
 * state their velocities exactly.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class PhysicsBodyTests
{
    /// <summary>
    /// Only the ball's bounciness is set, and it decides the speed kept along the normal: 0.5 turns
    /// 10 down into 5 up. The sideways speed vx comes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 10f)]
    [InlineData(1f, 4f, 4f, 10f)]
    [InlineData(0.5f, 4f, 4f, 5f)]
    [InlineData(0f, 4f, 4f, 0f)]
    public void A_ball_bounces_off_the_floor_with_the_larger_bounciness(float bounciness, float vx, float expectedVx, float expectedVy)
    {
        var s = new PhysicsScene();
        var floor = s.Box("Floor", Vector3.Zero, new Vector3(100, 1, 100));
        var floorLog = floor.AddComponent<Recorder>();
        var ball = s.Sphere("Ball", new Vector3(0, 2, 0), body: BodyKind.Dynamic);
        ball.GetComponent<Collider>()!.Bounciness = bounciness;
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(vx, -10, 0);
        var log = ball.AddComponent<Recorder>();
        Vector3? afterHit = null;
        // Reads the velocity inside the message, so the bounce must already be applied when
        // CollisionEnter arrives; ??= keeps the first reading.
        log.OnMessage = (_, kind, _) => { if (kind == "CollisionEnter") afterHit ??= rb.Velocity; };
        var lowest = float.MaxValue;
        for (int i = 0; i < 30; i++) { s.Frames(1); lowest = MathF.Min(lowest, ball.Transform.Position.Y); }

        Assert.NotNull(afterHit);
        VectorAssert.Near(new Vector3(expectedVx, expectedVy, 0), afterHit.Value);
        // The floor's top is at 0.5 and the ball touches it with its centre at 1; it may sink by
        // no more than the contact offset.
        Assert.True(lowest >= 1f - PhysicsWorld.ContactOffset, $"ball sank to {lowest}");
        var hit = log.Collisions[0];
        Assert.Equal(("CollisionEnter", "Floor", 1), (hit.Phase, hit.Other, hit.Contacts));
        VectorAssert.Near(Vector3.UnitY, hit.Normal);
        // The other body's velocity less the ball's own, from before the bounce: 0 - (vx, -10, 0).
        // Each side gets a normal that points towards itself, so the floor's is reversed.
        VectorAssert.Near(new Vector3(-vx, 10, 0), hit.RelativeVelocity);
        var floorHit = floorLog.Collisions[0];
        Assert.Equal("Ball", floorHit.Other);
        VectorAssert.Near(-Vector3.UnitY, floorHit.Normal);
    }

    [Fact]
    public void A_sloped_wall_turns_a_falling_ball_sideways()
    {
        var s = new PhysicsScene();
        // The top face of this slab faces up and to the left (-x).
        s.Box("Slope", Vector3.Zero, new Vector3(40, 1, 40), rotation: Mathf.Euler(0, 0, 45));
        var ball = s.Sphere("Ball", new Vector3(0, 4, 0), body: BodyKind.Dynamic);
        ball.GetComponent<Collider>()!.Bounciness = 1f;
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(0, -10, 0);
        var log = ball.AddComponent<Recorder>();
        s.Frames(40);

        // The normal is about (-0.71, 0.71, 0). Mirroring v = (0, -10, 0) in it, v - 2(v·n)n with
        // v·n = -7.07, gives (-10, 0, 0).
        var n = Vector3.Transform(Vector3.UnitY, Mathf.Euler(0, 0, 45));
        Assert.True(n.X < 0, "slope faces left");
        VectorAssert.Near(n, log.Collisions[0].Normal);
        VectorAssert.Near(new Vector3(-10, 0, 0), rb.Velocity, 1e-2f);
    }

    [Fact]
    public void A_bullet_keeps_bouncing_between_thin_walls_at_full_speed()
    {
        var s = new PhysicsScene();
        var left = s.Box("Left", new Vector3(-10, 0, 0), new Vector3(0.2f, 10, 10));
        var right = s.Box("Right", new Vector3(10, 0, 0), new Vector3(0.2f, 10, 10));
        var bullet = s.Sphere("Bullet", Vector3.Zero, radius: 0.25f, body: BodyKind.Dynamic);
        bullet.GetComponent<Collider>()!.Bounciness = 1f;
        var rb = bullet.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(300, 0, 0);
        var log = bullet.AddComponent<Recorder>();

        for (int i = 0; i < 120; i++)
        {
            s.Frames(1);
            var x = bullet.Transform.Position.X;
            // The walls' inner faces are at ±9.9, and the centre stays a radius of 0.25 short of
            // them, with 1e-3 for rounding.
            Assert.InRange(x, -9.9f + 0.25f - 1e-3f, 9.9f - 0.25f + 1e-3f);
        }
        Assert.Equal(300f, rb.Velocity.Length(), 2);
        var enters = log.Count("CollisionEnter:Left") + log.Count("CollisionEnter:Right");
        var exits = log.Count("CollisionExit:Left") + log.Count("CollisionExit:Right");
        Assert.InRange(enters, 28, 32); // 600 units of travel over a 19.3-unit gap
        // The run may end during a contact, so one exit can still be due.
        Assert.InRange(enters - exits, 0, 1);
        _ = left; _ = right;
    }

    public static TheoryData<string, float, double, float, float> Shots => new()
    {
        // shape, speed, frame seconds, wall thickness, bullet radius (or half size)
        { "sphere", 300f, 1 / 60.0, 0.1f, 0.25f },
        { "sphere", 300f, 1 / 30.0, 0.05f, 0.1f },
        { "sphere", 1000f, 1 / 60.0, 0.1f, 0.25f },
        { "sphere", 300f, 1.0, 0.1f, 0.25f },  // a stalled frame (clamped to a third of a second)
        { "box", 300f, 1 / 60.0, 0.1f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void Fast_bullets_do_not_pass_through_thin_walls(string shape, float speed, double frame, float thickness, float size)
    {
        var s = new PhysicsScene(frame);
        s.Box("Wall", new Vector3(5, 0, 0), new Vector3(thickness, 4, 4));
        // The size is a radius for a sphere and half an edge for a box, so both reach equally far
        // ahead. At 300 over a third of a second the bullet covers 100 units in one frame, and a
        // test of end positions alone would miss the wall.
        var bullet = shape == "sphere"
            ? s.Sphere("Bullet", Vector3.Zero, radius: size, body: BodyKind.Dynamic)
            : s.Box("Bullet", Vector3.Zero, new Vector3(size * 2), body: BodyKind.Dynamic);
        bullet.GetComponent<Collider>()!.Bounciness = 1f;
        var rb = bullet.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(speed, 0, 0);
        var log = bullet.AddComponent<Recorder>();

        var maxX = float.MinValue;
        for (int i = 0; i < 8; i++) { s.Frames(1); maxX = MathF.Max(maxX, bullet.Transform.Position.X); }

        // The wall's centre is at 5; a bullet that got through would show a larger x at the end of
        // a frame.
        Assert.True(maxX < 5f, $"bullet reached x {maxX}");
        Assert.Equal(1, log.Count("CollisionEnter:Wall"));
        Assert.Equal(-speed, rb.Velocity.X, 1);
    }

    [Fact]
    public void A_fast_bullet_through_a_thin_trigger_enters_and_exits_it_once()
    {
        var s = new PhysicsScene();
        var gate = s.Box("Gate", new Vector3(5, 0, 0), new Vector3(0.05f, 4, 4), trigger: true);
        var gateLog = gate.AddComponent<Recorder>();
        // 5 units a frame from x 0.5: no frame ends inside the gate.
        var bullet = s.Sphere("Bullet", new Vector3(0.5f, 0, 0), radius: 0.1f, body: BodyKind.Dynamic);
        bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(300, 0, 0);

        // Frames end at x 5.5, 10.5 and so on, while the bullet touches the gate only from about
        // 4.875 to 5.125. Both messages thus depend on the path between frame ends, and the
        // trigger must not slow the bullet.
        s.Frames(10);

        Assert.Equal(new[] { "TriggerEnter:Bullet", "TriggerExit:Bullet" }, gateLog.Lines);
        Assert.True(bullet.Transform.Position.X > 40f);
    }

    [Fact]
    public void Gravity_accelerates_a_free_body_and_kinematic_stops_it()
    {
        var s = new PhysicsScene();
        s.Physics.Gravity = new Vector3(0, -9.81f, 0);
        var ball = s.Sphere("Ball", Vector3.Zero, body: BodyKind.Dynamic);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = true;

        s.Frames(60);
        Assert.Equal(-9.81f, rb.Velocity.Y, 3);
        // Stepwise integration lands about half a step to one side of the exact value, near 4.82
        // or 4.99, hence a range.
        Assert.InRange(ball.Transform.Position.Y, -5.1f, -4.8f); // ½ g t² is 4.905

        // Turning kinematic clears the velocity at once, before another frame runs. After the
        // release the fall starts over from rest, so 30 frames give half of 9.81.
        rb.IsKinematic = true;
        Assert.Equal(Vector3.Zero, rb.Velocity);
        var held = ball.Transform.Position;
        s.Frames(30);
        Assert.Equal(held, ball.Transform.Position);

        rb.IsKinematic = false;
        s.Frames(30);
        Assert.Equal(-9.81f / 2, rb.Velocity.Y, 3);
        Assert.True(ball.Transform.Position.Y < held.Y);
    }

    [Fact]
    public void Without_gravity_a_body_keeps_its_velocity_and_drag_slows_it()
    {
        var s = new PhysicsScene();
        s.Physics.Gravity = new Vector3(0, -9.81f, 0);
        var a = s.Sphere("A", Vector3.Zero, body: BodyKind.Dynamic).GetComponent<Rigidbody>()!;
        var b = s.Sphere("B", new Vector3(0, 0, 50), body: BodyKind.Dynamic).GetComponent<Rigidbody>()!;
        // Neither body has UseGravity on, so the scene's gravity leaves them alone; 50 units apart
        // in z, they do not meet.
        a.Velocity = b.Velocity = new Vector3(3, 0, 0);
        b.Drag = 1f;
        s.Frames(60);
        Assert.Equal(new Vector3(3, 0, 0), a.Velocity);
        Assert.Equal(3f, a.Position.X, 3);
        Assert.InRange(b.Velocity.X, 1f, 1.5f); // about 3/e
    }

    [Fact]
    public void A_box_dropped_on_the_floor_comes_to_rest_and_stays_in_contact()
    {
        var s = new PhysicsScene();
        s.Physics.Gravity = new Vector3(0, -9.81f, 0);
        s.Box("Floor", Vector3.Zero, new Vector3(20, 1, 20));
        var crate = s.Box("Crate", new Vector3(0, 3, 0), Vector3.One, body: BodyKind.Dynamic, rotation: Mathf.Euler(0, 30, 0));
        crate.GetComponent<Rigidbody>()!.UseGravity = true;
        var log = crate.AddComponent<Recorder>();

        // The fall of 2 units takes about 0.64 s, or 38 of the 180 frames, which leaves some 140
        // for CollisionStay. A single enter and no exit mean that the contact does not flicker
        // while the crate settles.
        s.Frames(180);

        Assert.Equal(1f, crate.Transform.Position.Y, 1);
        Assert.Equal(1, log.Count("CollisionEnter:Floor"));
        Assert.Equal(0, log.Count("CollisionExit:Floor"));
        Assert.True(log.Count("CollisionStay:Floor") > 100);
        Assert.InRange(crate.GetComponent<Rigidbody>()!.Velocity.Length(), 0f, 0.2f);
    }

    [Fact]
    public void A_tilted_falling_block_lands_on_a_floor_and_can_be_turned_kinematic_there()
    {
        // The arena's dropping enemies: they fall, and on touching the floor the game parks them.
        var s = new PhysicsScene();
        s.Box("Floor", Vector3.Zero, new Vector3(40, 1, 40));
        var block = s.Box("Block", new Vector3(0, 12, 0), new Vector3(1), body: BodyKind.Dynamic, rotation: Mathf.Euler(35, 60, 20));
        block.Transform.LocalScale = new Vector3(8);
        var rb = block.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(0, -20, 0);
        var log = block.AddComponent<Recorder>();
        // The body is switched and moved from inside its own collision message, so the physics
        // step has to cope with both changes while messages are going out.
        log.OnMessage = (r, kind, other) =>
        {
            if (kind != "CollisionEnter" || other != "Floor") return;
            rb.IsKinematic = true;
            var p = r.Transform.Position;
            // With its starting tilt a block of edge 8 reaches about 6.5 below its centre, so at
            // height 5 it still overlaps the floor. The exit thus comes from the change to
            // kinematic, not from distance.
            r.Transform.Position = new Vector3(p.X, 5, p.Z);
        };

        s.Frames(60);

        Assert.Equal(1, log.Count("CollisionEnter:Floor"));
        Assert.Equal(1, log.Count("CollisionExit:Floor")); // kinematic against static ends the contact
        Assert.Equal(5f, block.Transform.Position.Y, 3);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void Two_free_bodies_trade_speed_by_mass()
    {
        var s = new PhysicsScene();
        var a = s.Sphere("A", new Vector3(-2, 0, 0), body: BodyKind.Dynamic);
        var b = s.Sphere("B", new Vector3(2, 0, 0), body: BodyKind.Dynamic);
        // A's bounciness alone makes the hit elastic, since the larger of the two counts.
        a.GetComponent<Collider>()!.Bounciness = 1f;
        var ra = a.GetComponent<Rigidbody>()!; var rb = b.GetComponent<Rigidbody>()!;
        ra.Velocity = new Vector3(6, 0, 0);
        s.Frames(60);
        // Equal masses, fully elastic: the moving one stops and the other takes its speed.
        VectorAssert.Near(Vector3.Zero, ra.Velocity);
        VectorAssert.Near(new Vector3(6, 0, 0), rb.Velocity);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other_until_switched_back()
    {
        var s = new PhysicsScene();
        var wall = s.Box("Wall", new Vector3(5, 0, 0), new Vector3(0.2f, 4, 4));
        var gate = s.Box("Gate", new Vector3(2, 0, 0), new Vector3(0.2f, 4, 4), trigger: true);
        wall.Layer = 9; gate.Layer = 9;
        var bullet = s.Sphere("Bullet", Vector3.Zero, radius: 0.25f, body: BodyKind.Dynamic);
        bullet.Layer = 8;
        bullet.GetComponent<Collider>()!.Bounciness = 1f;
        var rb = bullet.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(60, 0, 0);
        var log = bullet.AddComponent<Recorder>();

        // The pair is set as (8, 9), then read and switched back as (9, 8): the order of the
        // layers must not matter. Ignoring covers the trigger as well as the wall, so no message
        // arrives.
        s.Physics.IgnoreLayerCollision(8, 9);
        Assert.True(s.Physics.GetIgnoreLayerCollision(9, 8));
        s.Frames(10);
        Assert.Empty(log.Lines);
        Assert.True(bullet.Transform.Position.X > 5);

        s.Physics.IgnoreLayerCollision(9, 8, false);
        // The first run ended beyond the wall, near x 10, so the bullet goes back to the start for
        // the second.
        bullet.Transform.Position = Vector3.Zero;
        rb.Velocity = new Vector3(60, 0, 0);
        s.Frames(10);
        Assert.Contains("TriggerEnter:Gate", log.Lines);
        Assert.Contains("CollisionEnter:Wall", log.Lines);
        Assert.True(rb.Velocity.X < 0);
    }

    /// <summary>
    /// Layer 32 is past the last one, a mass has to be above 0, a radius may not be negative, and a
    /// bounciness of 1.5 would add speed at each hit.
    /// </summary>
    [Fact]
    public void Bad_values_are_refused()
    {
        var s = new PhysicsScene();
        var go = s.Sphere("Ball", Vector3.Zero, body: BodyKind.Dynamic);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Physics.IgnoreLayerCollision(32, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => go.GetComponent<Rigidbody>()!.Mass = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.GetComponent<SphereCollider>()!.Radius = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => go.GetComponent<Collider>()!.Bounciness = 1.5f);
    }
}

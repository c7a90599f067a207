using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>
/// A sweep that starts with the sphere sunk into a box: kinematic boxes move between steps, so a
/// sphere flying at one can begin its next step already a little inside it.
/// </summary>
public sealed class PhysicsSunkStartTests
{
    /// <summary>Moves its object along z at a fixed speed in Update, after physics, as the field's enemies walk.</summary>
    private sealed class Walker : Behaviour
    {
        public float Speed;
        protected override void Update() =>
            Transform.Position += new Vector3(0f, 0f, Speed * World.Time.DeltaTime);
    }

    // The field's sizes: an 8 × 12 × 8 enemy walking at 12 units a second towards a 300-unit bullet
    // of radius 1.2 flying a little above the enemy's middle.
    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(1 / 30.0)]
    [InlineData(0.04)]
    [InlineData(0.1)]
    [InlineData(0.25)]
    public void A_bullet_bounces_off_the_face_of_a_box_that_stepped_onto_it(double frame)
    {
        // Start points a sixtieth of a step's flight apart, so some steps end just short of the
        // face and the box's next move sinks it into the bullet.
        var flight = 300f * (float)frame;
        for (int k = 0; k < 60; k++)
        {
            var s = new PhysicsScene(frame);
            var enemy = s.Box("Enemy", new Vector3(0f, 0f, 30f + 2f * flight), new Vector3(8f, 12f, 8f), body: BodyKind.Kinematic);
            enemy.AddComponent<Walker>().Speed = -12f;
            var bullet = s.Sphere("Bullet", new Vector3(0.5f, 2f, k * flight / 60f), radius: 1.2f, body: BodyKind.Dynamic);
            bullet.GetComponent<Collider>()!.Bounciness = 1f;
            var rb = bullet.GetComponent<Rigidbody>()!;
            rb.Velocity = new Vector3(0f, 0f, 300f);
            var log = bullet.AddComponent<Recorder>();

            for (int i = 0; i < 200 && rb.Velocity.Z > 0f; i++) s.Frames(1);

            var at = $"start z {k * flight / 60f:0.00}";
            Assert.True(log.Count("CollisionEnter:Enemy") == 1, $"{at}: {string.Join(", ", log.Lines)}");
            Assert.True(Vector3.Distance(new Vector3(0f, 0f, -1f), log.Collisions[0].Normal) < 1e-3f, $"{at}: normal {log.Collisions[0].Normal}");
            Assert.True(Vector3.Distance(new Vector3(0f, 0f, -300f), rb.Velocity) < 0.5f, $"{at}: velocity {rb.Velocity}");
        }
    }

    // Leaving, a sunk sphere is let go; going in, it meets the face at once. Depths in units.
    [Theory]
    [InlineData(0.3f, -1f, 0)]
    [InlineData(1.0f, -1f, 0)]
    [InlineData(0.3f, 1f, 1)]
    [InlineData(1.0f, 1f, 1)]
    public void A_sphere_sunk_into_a_box_at_the_start_of_a_step(float depth, float direction, int enters)
    {
        var s = new PhysicsScene();
        s.Box("Box", new Vector3(0f, 0f, 10f), new Vector3(8f, 12f, 8f));
        var ball = s.Sphere("Ball", new Vector3(0f, 0f, 6f - 1.2f + depth), radius: 1.2f, body: BodyKind.Dynamic);
        ball.GetComponent<Collider>()!.Bounciness = 1f;
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(0f, 0f, 300f * direction);
        var log = ball.AddComponent<Recorder>();

        s.Frames(2);

        Assert.Equal(enters, log.Count("CollisionEnter:Box"));
        VectorAssert.Near(new Vector3(0f, 0f, -300f), rb.Velocity, 0.5f);
        Assert.True(ball.Transform.Position.Z < 6f - 1.2f, $"the ball ended at z {ball.Transform.Position.Z}");
    }
}

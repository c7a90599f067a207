using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// A moving body. Each physics step a non-kinematic body gets gravity and drag, moves by its
/// velocity (fast ones are swept so they cannot skip through thin colliders) and is pushed out
/// of solid colliders it hits, its velocity reflected by the contact's bounciness. A kinematic
/// body is moved only by the game; it still raises trigger messages and stops others like a
/// wall. Bodies do not spin: the engine never changes their rotation.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool isKinematic;
    private float mass = 1f;
    private float drag;

    private static int keys;

    internal bool Registered;
    /// <summary>Tells bodies apart in the physics step's slot records (a number, so no object is read).</summary>
    internal readonly int Key = Interlocked.Increment(ref keys);
    // This step's colliders: most bodies have one, kept in StepFirst; the list holds them all only
    // when there are more, so a one-collider body's step reads no list.
    internal readonly List<Collider> StepColliders = new();
    internal Collider? StepFirst;
    internal int StepCount;

    internal Collider StepCollider(int i) => StepCount == 1 ? StepFirst! : StepColliders[i];
    internal bool StepLive;

    public Vector3 Velocity { get; set; }
    public bool UseGravity { get; set; } = true;

    /// <summary>Turning a body kinematic stops it: its velocity is cleared.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set { isKinematic = value; if (value) Velocity = Vector3.Zero; }
    }

    public float Mass
    {
        get => mass;
        set => mass = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
    }

    /// <summary>Linear damping per second: velocity is divided by (1 + Drag × dt) each step.</summary>
    public float Drag
    {
        get => drag;
        set => drag = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "drag cannot be negative");
    }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    internal bool IsDynamic => !isKinematic;
    internal float InverseMass => isKinematic ? 0f : 1f / mass;

    // The object remembers its first live body, so a physics step finds each collider's body without
    // searching components up the hierarchy.
    protected internal override void OnAttached()
    {
        World.Physics.Register(this);
        GameObject.Body ??= this;
    }

    protected internal override void OnDetached()
    {
        World.Physics.Unregister(this);
        if (GameObject.Body == this) GameObject.Body = GameObject.GetComponent<Rigidbody>();
    }
}

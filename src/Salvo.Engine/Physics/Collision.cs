using System.Numerics;

namespace Salvo.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public bool Contains(Vector3 p)
    {
        var min = Min; var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(Center - other.Center);
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }
}

/// <summary>One point where two colliders touch. <see cref="Normal"/> points from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a ray hit. On a miss the value is default and <see cref="Collider"/> is null.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// A solid contact as told to one side. Everything describes the other side except
/// <see cref="ThisCollider"/>. The engine reuses this object for the next callback, so copy
/// whatever must outlive the call.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] contacts = new ContactPoint[1];
    private int contactCount;

    internal Collision() { Collider = null!; ThisCollider = null!; }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }
    public Collider ThisCollider { get; private set; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; private set; }
    /// <summary>The other side's velocity minus this side's, just before the contact was resolved.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Contact points; empty for an exit.</summary>
    public ReadOnlySpan<ContactPoint> Contacts => contacts.AsSpan(0, contactCount);
    public int ContactCount => contactCount;
    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)contactCount ? contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Normal of the first contact (towards this side), or zero for an exit.</summary>
    public Vector3 Normal => contactCount > 0 ? contacts[0].Normal : Vector3.Zero;

    internal void Set(Collider self, Collider other, Rigidbody? otherBody, Vector3 relativeVelocity,
        bool hasContact, Vector3 point, Vector3 normal, float separation)
    {
        ThisCollider = self;
        Collider = other;
        Rigidbody = otherBody;
        RelativeVelocity = relativeVelocity;
        contactCount = hasContact ? 1 : 0;
        contacts[0] = hasContact ? new ContactPoint(point, normal, separation, self, other) : default;
    }
}

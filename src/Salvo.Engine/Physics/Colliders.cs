using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// A shape that takes part in contacts and ray casts. It belongs to the nearest
/// <see cref="Rigidbody"/> on its object or an ancestor (<see cref="AttachedRigidbody"/>);
/// colliders of one body never touch each other. A trigger only reports overlaps; a solid
/// collider is also pushed apart from what it hits.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private bool enabled = true;
    private Vector3 center;
    private float bounciness;

    // Pair identity: renewed whenever the collider stops taking part, so a later overlap is a new one.
    internal int Id;
    internal bool Registered;

    // World pose, refreshed from the transform when it or a shape value changed.
    internal Vector3 WorldCenter;
    internal Vector3 AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ;
    internal Vector3 HalfExtents;   // boxes
    internal float WorldRadius;     // spheres
    internal Vector3 AabbMin, AabbMax;
    private int poseVersion = -1;
    private int shapeStamp;
    private int poseShapeStamp = -1;

    // Filled at the start of each physics step.
    internal bool StepLive;
    internal Rigidbody? StepBody;

    // Where the broad phase has it filed.
    internal const byte NotFiled = 0, FiledInCells = 1, FiledLarge = 2;
    internal byte GridState;
    internal Int3 GridLo, GridHi;
    /// <summary>Its place in the world's <see cref="ColliderSlots"/> while registered, else -1.</summary>
    internal int Slot = -1;

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; Renew(); }
    }

    public bool Enabled
    {
        get => enabled;
        set { if (enabled == value) return; enabled = value; if (!value) Renew(); }
    }

    /// <summary>Shape centre in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    /// <summary>0 (no bounce) to 1 (keeps all speed along the normal); a contact uses the larger of the two.</summary>
    public float Bounciness
    {
        get => bounciness;
        set => bounciness = value is >= 0f and <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), "bounciness runs from 0 to 1");
    }

    /// <summary>The body this collider moves with: the nearest rigidbody on its object or above.</summary>
    public Rigidbody? AttachedRigidbody => IsDestroyed ? null : GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>Enabled, on an active object, not destroyed.</summary>
    public bool IsLive => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>World-space box around the shape.</summary>
    public Bounds Bounds { get { RefreshPose(); return Bounds.FromMinMax(AabbMin, AabbMax); } }

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) { RefreshPose(); return ClosestPointCore(point); }

    /// <summary>Casts a ray against this collider alone; a ray starting inside misses.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var len = ray.Direction.Length();
        if (len < 1e-12f || IsDestroyed) return false;
        RefreshPose();
        var dir = ray.Direction / len;
        if (!RaycastCore(ray.Origin, dir, maxDistance, out var t, out var normal)) return false;
        hit = new RaycastHit(this, ray.Origin + dir * t, normal, t);
        return true;
    }

    internal abstract ColliderShape Kind { get; }
    /// <summary>Radius of the largest sphere inside the shape; fast bodies are swept with it.</summary>
    internal abstract float InnerRadius { get; }
    internal abstract Vector3 ClosestPointCore(Vector3 point);
    internal abstract bool RaycastCore(Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal);
    private protected abstract void ComputePose(Transform t);

    private protected void ShapeChanged() => shapeStamp++;

    internal void RefreshPose()
    {
        var t = Transform;
        var v = t.Version;
        if (v == poseVersion && shapeStamp == poseShapeStamp) return;
        poseVersion = v;
        poseShapeStamp = shapeStamp;
        ComputePose(t);
    }

    internal static Vector3 AbsScale(Transform t) => Vector3.Abs(t.LossyScale);

    private void Renew() { if (Registered) World.Physics.Renew(this); }

    protected internal override void OnAttached() => World.Physics.Register(this);
    protected internal override void OnHierarchyActiveChanged(bool active) { if (!active) Renew(); }
    protected internal override void OnDetached() => World.Physics.Unregister(this);
}

internal enum ColliderShape { Sphere, Box }

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Radius in local units; the largest axis of the object's scale scales it.</summary>
    public float Radius
    {
        get => radius;
        set { radius = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "radius cannot be negative"); ShapeChanged(); }
    }

    internal override ColliderShape Kind => ColliderShape.Sphere;
    internal override float InnerRadius => WorldRadius;

    private protected override void ComputePose(Transform t)
    {
        var s = AbsScale(t);
        WorldCenter = t.TransformPoint(Center);
        WorldRadius = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var r = new Vector3(WorldRadius);
        AabbMin = WorldCenter - r;
        AabbMax = WorldCenter + r;
    }

    internal override Vector3 ClosestPointCore(Vector3 point)
    {
        var d = point - WorldCenter;
        var len = d.Length();
        return len <= WorldRadius ? point : WorldCenter + d * (WorldRadius / len);
    }

    internal override bool RaycastCore(Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal) =>
        Geometry.RaySphere(origin, dir, WorldCenter, WorldRadius, maxDistance, out t, out normal);
}

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Edge lengths in local units; turned by the object's rotation and scaled by its world scale.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (value.X < 0 || value.Y < 0 || value.Z < 0) throw new ArgumentOutOfRangeException(nameof(value), "size cannot be negative");
            size = value;
            ShapeChanged();
        }
    }

    internal override ColliderShape Kind => ColliderShape.Box;
    internal override float InnerRadius => MathF.Min(HalfExtents.X, MathF.Min(HalfExtents.Y, HalfExtents.Z));

    private protected override void ComputePose(Transform t)
    {
        var rot = t.Rotation;
        WorldCenter = t.TransformPoint(Center);
        AxisX = Vector3.Transform(Vector3.UnitX, rot);
        AxisY = Vector3.Transform(Vector3.UnitY, rot);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rot);
        HalfExtents = size * 0.5f * AbsScale(t);
        var e = Vector3.Abs(AxisX) * HalfExtents.X + Vector3.Abs(AxisY) * HalfExtents.Y + Vector3.Abs(AxisZ) * HalfExtents.Z;
        AabbMin = WorldCenter - e;
        AabbMax = WorldCenter + e;
    }

    internal override Vector3 ClosestPointCore(Vector3 point) => Geometry.ClosestPointOnBox(this, point);

    internal override bool RaycastCore(Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        normal = default;
        t = 0;
        if (!Geometry.RayBox(origin, dir, this, 0f, out var t0, out _, out normal)) return false;
        if (t0 < 0f || t0 > maxDistance) return false; // starting inside counts as no hit
        t = t0;
        return true;
    }
}

using System.Numerics;

namespace Salvo.Engine;

/// <summary>Where two shapes touch. <see cref="Normal"/> points from the second shape towards the first.</summary>
internal struct ContactInfo
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Gap between the surfaces; negative when they overlap.</summary>
    public float Separation;
}

/// <summary>Shape tests on world poses (the colliders' poses must be fresh).</summary>
internal static class Geometry
{
    private const float Tiny = 1e-12f;

    /// <summary>Contact of <paramref name="a"/> with <paramref name="b"/> if their gap is below <paramref name="maxGap"/>.</summary>
    public static bool Contact(Collider a, Collider b, float maxGap, out ContactInfo c)
    {
        if (a.Kind == ColliderShape.Sphere)
        {
            if (b.Kind == ColliderShape.Sphere) return SphereSphere(a.WorldCenter, a.WorldRadius, b.WorldCenter, b.WorldRadius, maxGap, out c);
            return SphereBox(a.WorldCenter, a.WorldRadius, (BoxCollider)b, maxGap, out c);
        }
        if (b.Kind == ColliderShape.Sphere)
        {
            var hit = SphereBox(b.WorldCenter, b.WorldRadius, (BoxCollider)a, maxGap, out c);
            c.Normal = -c.Normal;
            return hit;
        }
        return BoxBox((BoxCollider)a, (BoxCollider)b, maxGap, out c);
    }

    public static bool SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, float maxGap, out ContactInfo c)
    {
        c = default;
        var d = ca - cb;
        var distSq = d.LengthSquared();
        var reach = ra + rb + maxGap;
        if (reach < 0f || distSq >= reach * reach) return false;
        var dist = MathF.Sqrt(distSq);
        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        c.Normal = n;
        c.Separation = dist - ra - rb;
        c.Point = ((cb + n * rb) + (ca - n * ra)) * 0.5f;
        return true;
    }

    public static bool SphereBox(Vector3 center, float radius, BoxCollider box, float maxGap, out ContactInfo c)
    {
        c = default;
        var d = center - box.WorldCenter;
        var h = box.HalfExtents;
        var lx = Vector3.Dot(d, box.AxisX);
        var ly = Vector3.Dot(d, box.AxisY);
        var lz = Vector3.Dot(d, box.AxisZ);
        if (MathF.Abs(lx) <= h.X && MathF.Abs(ly) <= h.Y && MathF.Abs(lz) <= h.Z)
        {
            // Centre inside: leave through the nearest face.
            var px = h.X - MathF.Abs(lx); var py = h.Y - MathF.Abs(ly); var pz = h.Z - MathF.Abs(lz);
            Vector3 n; float pen;
            if (px <= py && px <= pz) { pen = px; n = box.AxisX * (lx < 0 ? -1f : 1f); }
            else if (py <= pz) { pen = py; n = box.AxisY * (ly < 0 ? -1f : 1f); }
            else { pen = pz; n = box.AxisZ * (lz < 0 ? -1f : 1f); }
            c.Normal = n;
            c.Separation = -(pen + radius);
            c.Point = center + n * pen;
            return true;
        }
        var q = box.WorldCenter
            + box.AxisX * Math.Clamp(lx, -h.X, h.X)
            + box.AxisY * Math.Clamp(ly, -h.Y, h.Y)
            + box.AxisZ * Math.Clamp(lz, -h.Z, h.Z);
        var diff = center - q;
        var dist = diff.Length();
        var gap = dist - radius;
        if (gap >= maxGap) return false;
        c.Normal = dist > 1e-6f ? diff / dist : FaceNormal(box, lx, ly, lz);
        c.Separation = gap;
        c.Point = q;
        return true;
    }

    private static Vector3 FaceNormal(BoxCollider box, float lx, float ly, float lz)
    {
        var h = box.HalfExtents;
        var fx = MathF.Abs(lx) - h.X; var fy = MathF.Abs(ly) - h.Y; var fz = MathF.Abs(lz) - h.Z;
        if (fx >= fy && fx >= fz) return box.AxisX * (lx < 0 ? -1f : 1f);
        if (fy >= fz) return box.AxisY * (ly < 0 ? -1f : 1f);
        return box.AxisZ * (lz < 0 ? -1f : 1f);
    }

    public static Vector3 ClosestPointOnBox(BoxCollider box, Vector3 p)
    {
        var d = p - box.WorldCenter;
        var h = box.HalfExtents;
        return box.WorldCenter
            + box.AxisX * Math.Clamp(Vector3.Dot(d, box.AxisX), -h.X, h.X)
            + box.AxisY * Math.Clamp(Vector3.Dot(d, box.AxisY), -h.Y, h.Y)
            + box.AxisZ * Math.Clamp(Vector3.Dot(d, box.AxisZ), -h.Z, h.Z);
    }

    private static Vector3 Axis(BoxCollider b, int i) => i == 0 ? b.AxisX : i == 1 ? b.AxisY : b.AxisZ;
    private static float Half(BoxCollider b, int i) => i == 0 ? b.HalfExtents.X : i == 1 ? b.HalfExtents.Y : b.HalfExtents.Z;

    private static float Radius(BoxCollider b, Vector3 axis) =>
        b.HalfExtents.X * MathF.Abs(Vector3.Dot(b.AxisX, axis))
        + b.HalfExtents.Y * MathF.Abs(Vector3.Dot(b.AxisY, axis))
        + b.HalfExtents.Z * MathF.Abs(Vector3.Dot(b.AxisZ, axis));

    /// <summary>Separating-axis test of two oriented boxes; the axis of least overlap gives the normal.</summary>
    public static bool BoxBox(BoxCollider a, BoxCollider b, float maxGap, out ContactInfo c)
    {
        c = default;
        var t = b.WorldCenter - a.WorldCenter;
        var best = float.NegativeInfinity;
        var bestAxis = Vector3.UnitY;
        for (int k = 0; k < 15; k++)
        {
            Vector3 axis;
            if (k < 3) axis = Axis(a, k);
            else if (k < 6) axis = Axis(b, k - 3);
            else
            {
                axis = Vector3.Cross(Axis(a, (k - 6) / 3), Axis(b, (k - 6) % 3));
                var lenSq = axis.LengthSquared();
                if (lenSq < 1e-6f) continue; // parallel edges: the face axes already cover it
                axis /= MathF.Sqrt(lenSq);
            }
            var gap = MathF.Abs(Vector3.Dot(t, axis)) - Radius(a, axis) - Radius(b, axis);
            if (gap >= maxGap) return false;
            // Edge axes must win clearly, or resting faces would flicker to edge normals.
            var biased = k < 6 ? gap : gap - 1e-3f;
            if (biased > best) { best = biased; bestAxis = axis; c.Separation = gap; }
        }
        // Normal from b towards a.
        c.Normal = Vector3.Dot(t, bestAxis) > 0 ? -bestAxis : bestAxis;
        c.Point = (ClosestPointOnBox(b, a.WorldCenter) + ClosestPointOnBox(a, b.WorldCenter)) * 0.5f;
        return true;
    }

    /// <summary>Ray against a sphere; a ray starting inside misses.</summary>
    public static bool RaySphere(Vector3 o, Vector3 dir, Vector3 center, float radius, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = o - center;
        var b = Vector3.Dot(m, dir);
        var c = m.LengthSquared() - radius * radius;
        if (c <= 0f || b > 0f) return false;
        var disc = b * b - c;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        if (t < 0f) t = 0f;
        var p = o + dir * t;
        normal = radius > 0f ? (p - center) / radius : -dir;
        return true;
    }

    /// <summary>
    /// Slab test of a ray against a box grown by <paramref name="inflate"/> on every side.
    /// <paramref name="tEnter"/> is negative when the ray starts inside.
    /// </summary>
    public static bool RayBox(Vector3 o, Vector3 dir, BoxCollider box, float inflate, out float tEnter, out float tExit, out Vector3 normal)
    {
        tEnter = float.NegativeInfinity; tExit = float.PositiveInfinity; normal = default;
        var d = o - box.WorldCenter;
        for (int i = 0; i < 3; i++)
        {
            var axis = Axis(box, i);
            var h = Half(box, i) + inflate;
            var lo = Vector3.Dot(d, axis);
            var ld = Vector3.Dot(dir, axis);
            if (MathF.Abs(ld) < Tiny)
            {
                if (MathF.Abs(lo) > h) return false;
                continue;
            }
            var inv = 1f / ld;
            var t1 = (-h - lo) * inv;
            var t2 = (h - lo) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tEnter) { tEnter = t1; normal = ld > 0 ? -axis : axis; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        return tExit >= 0f;
    }

    /// <summary>
    /// First time a sphere moving from <paramref name="o"/> along unit <paramref name="dir"/> for
    /// <paramref name="length"/> touches <paramref name="target"/>. Overlaps at the start are left to
    /// the overlap pass, except a start touching or sunk into a solid box that moves further in: that
    /// is a hit at once (t = 0).
    /// </summary>
    public static bool SweepSphere(Vector3 o, float radius, Vector3 dir, float length, Collider target, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        if (target.Kind == ColliderShape.Sphere)
        {
            var reach = radius + target.WorldRadius;
            var m = o - target.WorldCenter;
            var b = Vector3.Dot(m, dir);
            var c = m.LengthSquared() - reach * reach;
            if (c <= 0f)
            {
                // Already touching: a hit at once only if barely touching and closing in.
                var dist = m.Length();
                if (b >= 0f || dist < reach - SweepTolerance(radius) || dist < 1e-6f) return false;
                normal = m / dist;
                return true;
            }
            if (b > 0f) return false;
            var disc = b * b - c;
            if (disc < 0f) return false;
            t = -b - MathF.Sqrt(disc);
            if (t > length) return false;
            normal = Vector3.Normalize(o + dir * t - target.WorldCenter);
            return true;
        }

        var box = (BoxCollider)target;
        if (StartsSunkMovingIn(o, radius, dir, box, out normal)) return true;
        if (!RayBox(o, dir, box, radius, out var t0, out var t1, out var faceNormal)) return false;
        if (t0 > length) return false;
        var end = MathF.Min(t1, length);
        var tol = SweepTolerance(radius);
        // The grown box has square corners; step forward by the true gap until touching.
        t = MathF.Max(t0, 0f);
        for (int i = 0; i < 32; i++)
        {
            var p = o + dir * t;
            var q = ClosestPointOnBox(box, p);
            var diff = p - q;
            var dist = diff.Length();
            var gap = dist - radius;
            if (gap <= tol)
            {
                if (dist < 1e-6f) { if (t == 0f) return false; normal = faceNormal; return true; }
                normal = diff / dist;
                if (i == 0 && t == 0f && (gap < -tol || Vector3.Dot(dir, normal) >= 0f)) return false;
                return true;
            }
            t += gap;
            if (t > end) return false;
        }
        return false;
    }

    // A solid box that moved onto the sphere between steps (a walking enemy) is met at once, at the
    // face the sphere was flying at; left to the overlap pass, a sphere sunk into a box slipped in
    // or right through it, so what a bullet did there depended on the step's length.
    private static bool StartsSunkMovingIn(Vector3 o, float radius, Vector3 dir, BoxCollider box, out Vector3 normal)
    {
        normal = default;
        if (box.IsTrigger) return false;
        var tol = SweepTolerance(radius);
        var d = o - box.WorldCenter;
        var h = box.HalfExtents;
        var lx = Vector3.Dot(d, box.AxisX); var ly = Vector3.Dot(d, box.AxisY); var lz = Vector3.Dot(d, box.AxisZ);
        if (MathF.Abs(lx) <= h.X && MathF.Abs(ly) <= h.Y && MathF.Abs(lz) <= h.Z)
        {
            var px = h.X - MathF.Abs(lx); var py = h.Y - MathF.Abs(ly); var pz = h.Z - MathF.Abs(lz);
            if (px <= py && px <= pz) normal = box.AxisX * (lx < 0 ? -1f : 1f);
            else if (py <= pz) normal = box.AxisY * (ly < 0 ? -1f : 1f);
            else normal = box.AxisZ * (lz < 0 ? -1f : 1f);
        }
        else
        {
            var q = ClosestPointOnBox(box, o);
            var diff = o - q;
            var dist = diff.Length();
            if (dist - radius >= -tol || dist < 1e-6f) return false;
            normal = diff / dist;
        }
        return Vector3.Dot(dir, normal) < 0f;
    }

    public static float SweepTolerance(float radius) => 1e-4f + radius * 1e-4f;
}

using System.Numerics;

namespace Salvo.Engine;

/// <summary>
/// Bodies, contacts and ray casts of one world.
///
/// Who meets whom: two colliders interact only when at least one of them belongs to a
/// <see cref="Rigidbody"/> (kinematic counts), they do not belong to the same body and their
/// layers are not set to ignore each other. If either is a trigger the pair raises
/// OnTriggerEnter/Stay/Exit; otherwise it is a solid contact, which needs at least one
/// non-kinematic body and raises OnCollisionEnter/Stay/Exit. Messages go to every running
/// behaviour of both objects, and also of the body's object when the collider sits on a child.
///
/// Each step: bodies move (gravity, drag, velocity; fast ones are swept against everything they
/// would pass, so bullets neither skip walls nor skip thin triggers), overlaps are found and
/// solid ones pushed apart, then the messages go out: exits first, then enters and stays.
/// A swept body's solid hit that starts a contact is told at once, during the sweep, so a kill or a
/// body switched off holds for the rest of the step; a hit from apart starts a contact anew even
/// when the pair touched in the step before (its exit is told first).
/// A collider that is disabled, deactivated or destroyed while touching gets its exits on the
/// next step, sent only to behaviours that still run. Nothing moves and nothing is reported
/// while game time is stopped.
/// </summary>
public sealed class PhysicsWorld
{
    public const int AllLayers = ~0;
    /// <summary>Solid pairs closer than this count as touching, so resting contacts stay.</summary>
    public const float ContactOffset = 0.01f;
    private const float Skin = 1e-3f;
    private const int MaxSweepBounces = 8;
    /// <summary>Cell edge of the broad phase's grid: a few bullets' flights, about an enemy's size.</summary>
    public const float DefaultCellSize = 16f;

    private readonly World world;
    private readonly ColliderSlots slots = new();
    private readonly RankedColliders colliders;
    private readonly List<Rigidbody> bodies = new();
    private readonly uint[] ignoreMatrix = new uint[32];
    private readonly Collision collisionMessage = new();
    private readonly List<SweepTrigger> sweepTriggers = new();
    private readonly List<RaycastHit> rayScratch = new();
    private readonly ColliderGrid grid;
    private readonly SlotBuffer candidates = new();
    private readonly ColliderBuffer liveSorted = new();
    private readonly SlotBuffer liveSlots = new();
    private readonly List<Rigidbody> manyColliders = new();
    private readonly Comparison<Collider> byOrder;
    private readonly List<long> pairs = new();
    private readonly HashSet<long> toldEarly = new();
    private PairRecord[] current = new PairRecord[64];
    private PairRecord[] previous = new PairRecord[64];
    private int currentCount, previousCount;
    private int nextId;
    private int sequence;
    private bool needsCompaction;

    private readonly Action<Collider> dropCollider;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        grid = new ColliderGrid(slots, DefaultCellSize);
        colliders = new RankedColliders(slots);
        dropCollider = Drop;
        byOrder = (x, y) => slots.Infos[x.Slot].Order.CompareTo(slots.Infos[y.Slot].Order);
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether ray casts hit trigger colliders unless a call says otherwise. On by default.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Fast bodies are swept, and overlapping pairs looked for, only among the colliders filed near
    /// them in a grid. Off, every sweep looks at every collider and pairs come from a sweep along x:
    /// the full check the broad phase must agree with.
    /// </summary>
    public bool UseBroadPhase { get; set; } = true;

    /// <summary>Cell edge of the broad phase's grid, in world units.</summary>
    public float BroadPhaseCellSize
    {
        get => grid.CellSize;
        set { grid.CellSize = value; grid.Clear(); }
    }

    /// <summary>Registered colliders (live or not).</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Pairs touching after the last step.</summary>
    public int ContactPairCount => previousCount;

    public World World => world;

    // ---- layers ----

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        if (ignore) { ignoreMatrix[layerA] |= 1u << layerB; ignoreMatrix[layerB] |= 1u << layerA; }
        else { ignoreMatrix[layerA] &= ~(1u << layerB); ignoreMatrix[layerB] &= ~(1u << layerA); }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        return (ignoreMatrix[layerA] & (1u << layerB)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers run from 0 to 31");
    }

    private bool LayersIgnored(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (ignoreMatrix[a] & (1u << b)) != 0;

    private static bool InMask(int layer, int mask) => (uint)layer > 31 ? mask == AllLayers : (mask & (1 << layer)) != 0;

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.Id = ++nextId;
        if (c.Slot < 0) c.Slot = slots.Take(c);
        colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        needsCompaction = true;
    }

    internal void Register(Rigidbody b)
    {
        if (b.Registered) return;
        b.Registered = true;
        bodies.Add(b);
    }

    internal void Unregister(Rigidbody b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        needsCompaction = true;
    }

    /// <summary>The collider starts afresh: its current contacts will end, later ones begin anew.</summary>
    internal void Renew(Collider c) => c.Id = ++nextId;

    // ---- ray casts ----

    /// <summary>
    /// Nearest hit along the ray within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>. Triggers count when <paramref name="hitTriggers"/> (or, if null,
    /// <see cref="QueriesHitTriggers"/>) is set. A collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool? hitTriggers = null)
    {
        hit = default;
        if (!Normalise(ray, out var origin, out var dir)) return false;
        var triggers = hitTriggers ?? QueriesHitTriggers;
        var best = maxDistance;
        var found = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Queryable(c, layerMask, triggers)) continue;
            c.RefreshPose();
            if (!RayAabb(origin, dir, c.AabbMin, c.AabbMax, best)) continue;
            if (c.RaycastCore(origin, dir, best, out var t, out var n) && (!found || t < best))
            {
                best = t;
                hit = new RaycastHit(c, origin + dir * t, n, t);
                found = true;
            }
        }
        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool? hitTriggers = null) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool? hitTriggers = null)
    {
        results.Clear();
        if (!Normalise(ray, out var origin, out var dir)) return 0;
        var triggers = hitTriggers ?? QueriesHitTriggers;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Queryable(c, layerMask, triggers)) continue;
            c.RefreshPose();
            if (!RayAabb(origin, dir, c.AabbMin, c.AabbMax, maxDistance)) continue;
            if (c.RaycastCore(origin, dir, maxDistance, out var t, out var n))
                results.Add(new RaycastHit(c, origin + dir * t, n, t));
        }
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool? hitTriggers = null)
    {
        RaycastAll(ray, rayScratch, maxDistance, layerMask, hitTriggers);
        var arr = rayScratch.ToArray();
        rayScratch.Clear();
        return arr;
    }

    private static bool Normalise(Ray ray, out Vector3 origin, out Vector3 dir)
    {
        origin = ray.Origin;
        var len = ray.Direction.Length();
        dir = len > 1e-12f && float.IsFinite(len) ? ray.Direction / len : default;
        return len > 1e-12f && float.IsFinite(len);
    }

    private static bool Queryable(Collider c, int layerMask, bool triggers) =>
        c.Registered && c.IsLive && (triggers || !c.IsTrigger) && InMask(c.GameObject.Layer, layerMask);

    private static bool RayAabb(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance)
    {
        float t0 = 0f, t1 = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            var hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f) { if (oi < lo || oi > hi) return false; continue; }
            var inv = 1f / di;
            var a = (lo - oi) * inv; var b = (hi - oi) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        if (needsCompaction) Compact();
        Prepare();
        sequence = 0;
        currentCount = 0;
        toldEarly.Clear();
        Integrate(dt);
        FindOverlaps();
        Report();
    }

    private void Compact()
    {
        needsCompaction = false;
        colliders.RemoveUnregistered(dropCollider);
        int w = 0;
        for (int r = 0; r < bodies.Count; r++)
            if (bodies[r].Registered) bodies[w++] = bodies[r];
        bodies.RemoveRange(w, bodies.Count - w);
    }

    private void Drop(Collider c)
    {
        grid.Remove(c);
        if (c.Slot < 0) return;
        slots.Release(c.Slot);
        c.Slot = -1;
    }

    private void Prepare()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.StepCount > 1) b.StepColliders.Clear();
            b.StepFirst = null;
            b.StepCount = 0;
            b.StepLive = !b.IsDestroyed && b.GameObject.ActiveInHierarchy;
        }
        var infos = slots.Infos;
        for (int i = 0; i < colliders.Count; i++) infos[colliders.SlotAt(i)].Order = i;
        // Colliders are visited in slot order, about the order they were made in, so their objects are
        // read one after another through memory rather than in the scattered order of the x ranking.
        // A body's own colliders are put back in ranked order below, as the step has always seen them.
        manyColliders.Clear();
        int used = slots.Used;
        for (int slot = 0; slot < used; slot++)
        {
            var c = slots.At(slot);
            if (c == null) continue;
            ref var info = ref infos[slot];
            c.StepLive = c.Registered && c.IsLive;
            if (!c.StepLive)
            {
                c.StepBody = null;
                info.Flags = 0;
                if (c.GridState != Collider.NotFiled) grid.Remove(c);
                // Still ranked along x with the rest, by the box it last had.
                slots.Write(c);
                continue;
            }
            Rigidbody? body = null;
            for (var t = c.Transform; t != null && body == null; t = t.Parent) body = t.GameObject.Body;
            c.StepBody = body;
            byte flags = ColliderSlots.Live;
            if (c.IsTrigger) flags |= ColliderSlots.Trigger | ColliderSlots.Seeks;
            if (body != null)
            {
                if (body.IsDynamic) flags |= ColliderSlots.Dynamic | ColliderSlots.Seeks;
                if (body.StepCount == 0) body.StepFirst = c;
                else
                {
                    if (body.StepCount == 1)
                    {
                        body.StepColliders.Add(body.StepFirst!);
                        manyColliders.Add(body);
                    }
                    body.StepColliders.Add(c);
                }
                body.StepCount++;
            }
            info.Flags = flags;
            info.Body = body?.Key ?? 0;
            info.Layer = c.GameObject.Layer;
            c.RefreshPose();
            slots.Write(c);
            if (UseBroadPhase) grid.Update(c);
        }
        for (int i = 0; i < manyColliders.Count; i++)
        {
            var b = manyColliders[i];
            b.StepColliders.Sort(byOrder);
            b.StepFirst = b.StepColliders[0];
        }
    }

    private void Integrate(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.StepLive || b.IsKinematic) continue;
            var v = b.Velocity;
            if (b.UseGravity) v += g * dt;
            if (b.Drag > 0f) v /= 1f + b.Drag * dt;
            b.Velocity = v;
            if (v == Vector3.Zero) continue;
            if (NeedsSweep(b, v * dt)) Sweep(b, dt);
            else MoveBody(b, v * dt);
        }
    }

    private static bool NeedsSweep(Rigidbody b, Vector3 displacement)
    {
        int count = b.StepCount;
        if (count == 0) return false;
        var lenSq = displacement.LengthSquared();
        for (int i = 0; i < count; i++)
        {
            var half = b.StepCollider(i).InnerRadius * 0.5f;
            if (lenSq > half * half) return true;
        }
        return false;
    }

    private void MoveBody(Rigidbody b, Vector3 delta)
    {
        if (delta == Vector3.Zero) return;
        b.Transform.Position += delta;
        for (int i = 0; i < b.StepCount; i++)
        {
            var c = b.StepCollider(i);
            c.RefreshPose();
            slots.Write(c);
            if (UseBroadPhase) grid.Update(c);
        }
    }

    /// <summary>Moves a fast body in straight pieces, stopping at each solid hit to bounce.</summary>
    private void Sweep(Rigidbody body, float dt)
    {
        var remaining = dt;
        for (int bounce = 0; bounce < MaxSweepBounces && remaining > 0f; bounce++)
        {
            var v = body.Velocity;
            var disp = v * remaining;
            var len = disp.Length();
            if (len < 1e-7f) break;
            var dir = disp / len;

            var bestT = len;
            Collider? hitSelf = null, hitOther = null;
            var hitNormal = Vector3.Zero;
            sweepTriggers.Clear();

            for (int m = 0; m < body.StepCount; m++)
            {
                var mover = body.StepCollider(m);
                var o = mover.WorldCenter;
                var r = mover.InnerRadius;
                var sweptMin = Vector3.Min(o, o + disp) - new Vector3(r);
                var sweptMax = Vector3.Max(o, o + disp) + new Vector3(r);
                var near = candidates;
                if (UseBroadPhase) grid.Query(sweptMin, sweptMax, near);
                else
                {
                    near.Clear();
                    for (int k = 0; k < colliders.Count; k++) near.Add(colliders.SlotAt(k));
                }
                for (int k = 0; k < near.Count; k++)
                {
                    int slot = near[k];
                    // The grid hands back only boxes that meet the swept box; the full check tests the colliders' own boxes.
                    if (!UseBroadPhase && !SweptBoxMeets(slots[slot], sweptMin, sweptMax)) continue;
                    if (!Interacts(mover.Slot, slot, out var trigger)) continue;
                    var other = slots[slot];
                    if (!other.IsLive) { StopForStep(other); continue; }
                    if (!Geometry.SweepSphere(o, r, dir, len, other, out var t, out var n)) continue;
                    if (trigger) sweepTriggers.Add(new SweepTrigger(mover, other, t, n));
                    // The nearest hit; on a tie the older collider, so the order they are looked at in does not matter.
                    else if (t < bestT || (t == bestT && hitOther != null && other.Id < hitOther.Id))
                    { bestT = t; hitSelf = mover; hitOther = other; hitNormal = n; }
                }
            }

            // Triggers crossed before the stop are touched during this step.
            for (int i = 0; i < sweepTriggers.Count; i++)
            {
                var st = sweepTriggers[i];
                if (st.T > bestT) continue;
                var p = st.Mover.WorldCenter + dir * st.T - st.Normal * st.Mover.InnerRadius;
                Record(st.Mover, st.Other, true, p, st.Normal, 0f, body.Velocity, VelocityOf(st.Other.StepBody));
            }

            if (hitOther == null)
            {
                MoveBody(body, disp);
                break;
            }

            MoveBody(body, dir * MathF.Max(0f, bestT - Skin));
            var point = hitSelf!.WorldCenter - hitNormal * hitSelf.InnerRadius;
            Record(hitSelf, hitOther, false, point, hitNormal, 0f, body.Velocity, VelocityOf(hitOther.StepBody));
            Resolve(hitSelf, hitOther, hitNormal, 0f);
            remaining *= 1f - bestT / len;
            // A new contact is told at once, so what it does (a kill, a bullet used up) holds for
            // the rest of the step: a long step no longer sweeps against the field as it began.
            // A hit from apart (the sweep travelled to it) is a new contact even if the pair touched
            // in the step before: a bullet rattling between two enemies hits each time it comes
            // back, however many of its returns one step holds. Once per pair a step.
            int before = PreviousIndex(current[currentCount - 1].Key);
            if ((before < 0 || bestT > ContactOffset) && toldEarly.Add(current[currentCount - 1].Key)) SendEarly(currentCount - 1, before);
            if (!body.StepLive) break;
        }
    }

    private int PreviousIndex(long key)
    {
        int lo = 0, hi = previousCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var k = previous[mid].Key;
            if (k == key) return mid;
            if (k < key) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }

    private void SendEarly(int record, int before)
    {
        // A pair that touched in the step before and meets again hears the end of that touch first.
        if (before >= 0) Send(ref previous[before], Phase.Exit);
        ref var r = ref current[record];
        r.SentEarly = true;
        Send(ref r, Phase.Enter);
        // Whatever the message switched off stops taking part in this step.
        Recheck(current[record].A);
        Recheck(current[record].B);
    }

    private void Recheck(Collider c)
    {
        if (c.StepLive && !c.IsLive) StopForStep(c);
        var b = c.StepBody;
        if (b != null && b.StepLive && (b.IsDestroyed || !b.GameObject.ActiveInHierarchy)) b.StepLive = false;
    }

    /// <summary>A collider switched off during the step takes no further part in it, sweeps and pair search alike.</summary>
    private void StopForStep(Collider c)
    {
        c.StepLive = false;
        slots.Infos[c.Slot].Flags = 0;
    }

    private static bool SweptBoxMeets(Collider c, Vector3 sweptMin, Vector3 sweptMax) =>
        !(c.AabbMax.X < sweptMin.X || c.AabbMin.X > sweptMax.X
          || c.AabbMax.Y < sweptMin.Y || c.AabbMin.Y > sweptMax.Y
          || c.AabbMax.Z < sweptMin.Z || c.AabbMin.Z > sweptMax.Z);

    private void FindOverlaps()
    {
        // Colliders are ranked along x (the list stays nearly sorted from step to step); pairs are
        // taken in that order, so pushes apart happen in the same order whichever way they were found.
        colliders.SortByMinX();
        // Pooled and switched-off colliders stay in the list; pairs are looked for among the live ones.
        var live = liveSorted;
        var liveAt = liveSlots;
        var infos = slots.Infos;
        live.Clear();
        liveAt.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            int slot = colliders.SlotAt(i);
            ref var info = ref infos[slot];
            if ((info.Flags & ColliderSlots.Live) == 0) continue;
            info.Rank = live.Count;
            live.Add(colliders[i]);
            liveAt.Add(slot);
        }

        // Boxes that meet, all chosen before anything is pushed: a push may make a new touch, which
        // the next step finds.
        pairs.Clear();
        var n = live.Count;
        if (UseBroadPhase)
        {
            // A pair meets only when one side is a trigger or belongs to a dynamic body, so only
            // those look around: kinematic enemies crowding a lane, or static bases side by side,
            // never search among one another. When both sides look, the lower-ranked one takes it.
            var boxes = slots.Boxes;
            for (int i = 0; i < n; i++)
            {
                int sa = liveAt[i];
                if ((infos[sa].Flags & ColliderSlots.Seeks) == 0) continue;
                // Only boxes that meet a's come back.
                grid.QueryNear(boxes[sa].Min, boxes[sa].Max, ContactOffset, candidates);
                for (int k = 0; k < candidates.Count; k++)
                {
                    int sb = candidates[k];
                    ref var b = ref infos[sb];
                    if ((b.Flags & ColliderSlots.Live) == 0 || sb == sa || ((b.Flags & ColliderSlots.Seeks) != 0 && b.Rank <= i)) continue;
                    int j = b.Rank;
                    pairs.Add(j > i ? ((long)i << 32) | (uint)j : ((long)j << 32) | (uint)i);
                }
            }
            candidates.Clear();
            pairs.Sort();
        }
        else
        {
            // Sweep and prune: along sorted x, the first box starting past a's end ends the search.
            for (int i = 0; i < n; i++)
            {
                var a = live[i];
                var maxX = a.AabbMax.X + ContactOffset;
                for (int j = i + 1; j < n; j++)
                {
                    var b = live[j];
                    if (b.AabbMin.X > maxX) break;
                    if (BoxesMeet(a, b)) pairs.Add(((long)i << 32) | (uint)j);
                }
            }
        }

        for (int p = 0; p < pairs.Count; p++)
        {
            int ra = (int)(pairs[p] >> 32), rb = (int)pairs[p];
            if (!Interacts(liveAt[ra], liveAt[rb], out var trigger)) continue;
            var a = live[ra];
            var b = live[rb];
            a.RefreshPose(); b.RefreshPose();
            if (!Geometry.Contact(a, b, trigger ? 0f : ContactOffset, out var ci)) continue;
            if (trigger && ci.Separation >= 0f) continue;
            Record(a, b, trigger, ci.Point, ci.Normal, ci.Separation, VelocityOf(a.StepBody), VelocityOf(b.StepBody));
            if (!trigger) Resolve(a, b, ci.Normal, ci.Separation);
        }
    }

    private static bool BoxesMeet(Collider a, Collider b) =>
        !(a.AabbMax.X + ContactOffset < b.AabbMin.X || b.AabbMax.X + ContactOffset < a.AabbMin.X
          || a.AabbMax.Y + ContactOffset < b.AabbMin.Y || b.AabbMax.Y + ContactOffset < a.AabbMin.Y
          || a.AabbMax.Z + ContactOffset < b.AabbMin.Z || b.AabbMax.Z + ContactOffset < a.AabbMin.Z);

    /// <summary>The same answer as for the colliders in slots <paramref name="a"/> and <paramref name="b"/>, read from their slot records.</summary>
    private bool Interacts(int a, int b, out bool trigger)
    {
        trigger = false;
        ref var ia = ref slots.Infos[a];
        ref var ib = ref slots.Infos[b];
        if ((ia.Flags & ib.Flags & ColliderSlots.Live) == 0) return false;
        if (ia.Body == ib.Body) return false; // same body, or both static
        if (LayersIgnored(ia.Layer, ib.Layer)) return false;
        int either = ia.Flags | ib.Flags;
        trigger = (either & ColliderSlots.Trigger) != 0;
        return trigger || (either & ColliderSlots.Dynamic) != 0;
    }

    private static Vector3 VelocityOf(Rigidbody? b) => b != null && b.IsDynamic ? b.Velocity : Vector3.Zero;

    /// <summary>Pushes the dynamic side(s) apart and reflects the closing speed. Normal points from b to a.</summary>
    private void Resolve(Collider a, Collider b, Vector3 normal, float separation)
    {
        var ra = a.StepBody; var rb = b.StepBody;
        var ia = ra?.InverseMass ?? 0f;
        var ib = rb?.InverseMass ?? 0f;
        var sum = ia + ib;
        if (sum <= 0f) return;
        var va = VelocityOf(ra); var vb = VelocityOf(rb);
        var closing = Vector3.Dot(va - vb, normal);
        if (closing < 0f)
        {
            var e = MathF.Max(a.Bounciness, b.Bounciness);
            var j = -(1f + e) * closing / sum;
            if (ia > 0f) ra!.Velocity = va + normal * (j * ia);
            if (ib > 0f) rb!.Velocity = vb - normal * (j * ib);
        }
        if (separation < 0f)
        {
            var push = -separation / sum;
            if (ia > 0f) MoveBody(ra!, normal * (push * ia));
            if (ib > 0f) MoveBody(rb!, -normal * (push * ib));
        }
    }

    private void Record(Collider x, Collider y, bool trigger, Vector3 point, Vector3 normalYtoX, float separation, Vector3 vx, Vector3 vy)
    {
        if (currentCount == current.Length) Array.Resize(ref current, current.Length * 2);
        ref var r = ref current[currentCount++];
        var swap = x.Id > y.Id;
        r.A = swap ? y : x;
        r.B = swap ? x : y;
        r.BodyA = r.A.StepBody;
        r.BodyB = r.B.StepBody;
        r.Key = ((long)r.A.Id << 32) | (uint)r.B.Id;
        r.Sequence = sequence++;
        r.Trigger = trigger;
        r.Point = point;
        r.Normal = swap ? -normalYtoX : normalYtoX;
        r.Separation = separation;
        r.VelA = swap ? vy : vx;
        r.VelB = swap ? vx : vy;
        r.Delivered = false;
        r.SentEarly = false;
    }

    // ---- messages ----

    private void Report()
    {
        // Sort this step's pairs and keep the first record of each (a sweep hit beats the overlap after it).
        // Small keys are sorted and the records moved once: sorting the records themselves moved
        // hundred-byte structs around, an eighth of a busy step.
        SortCurrent();
        int w = 0;
        for (int r = 0; r < currentCount; r++)
            if (w == 0 || current[w - 1].Key != current[r].Key) current[w++] = current[r];
            else if (current[r].SentEarly) current[w - 1].SentEarly = true; // told by a later bounce of the same sweep
        for (int r = w; r < currentCount; r++) current[r] = default;
        currentCount = w;

        // Exits first, so a collider that left and came back hears the end before the new start.
        int pi = 0, ci = 0;
        while (pi < previousCount)
        {
            var pk = previous[pi].Key;
            while (ci < currentCount && current[ci].Key < pk) ci++;
            if (ci < currentCount && current[ci].Key == pk) current[ci].Delivered = true; // a stay
            else Send(ref previous[pi], Phase.Exit);
            pi++;
        }

        for (int i = 0; i < currentCount; i++)
        {
            ref var r = ref current[i];
            if (r.SentEarly) { r.Delivered = true; continue; } // its start was told during the sweep
            var stay = r.Delivered;
            // Something earlier in this round may have switched a side off; it hears nothing more.
            if (!r.A.IsLive || !r.B.IsLive || r.A.Id != (int)(r.Key >> 32) || r.B.Id != (int)r.Key)
                continue; // a stay stays on record so its exit comes next step; an enter is dropped below
            r.Delivered = true;
            Send(ref r, stay ? Phase.Stay : Phase.Enter);
        }

        // Keep only pairs whose start was told; they are next step's "previous".
        w = 0;
        for (int r = 0; r < currentCount; r++)
            if (current[r].Delivered) current[w++] = current[r];
        for (int r = w; r < currentCount; r++) current[r] = default;
        (previous, current) = (current, previous);
        for (int r = 0; r < previousCount; r++) current[r] = default; // old array: drop references
        previousCount = w;
        currentCount = 0;
    }

    private SortKey[] sortKeys = new SortKey[64];
    private PairRecord[] sortScratch = new PairRecord[64];

    private void SortCurrent()
    {
        int n = currentCount;
        if (sortKeys.Length < n) sortKeys = new SortKey[current.Length];
        if (sortScratch.Length < current.Length) sortScratch = new PairRecord[current.Length];
        for (int i = 0; i < n; i++) sortKeys[i] = new SortKey(current[i].Key, current[i].Sequence, i);
        sortKeys.AsSpan(0, n).Sort();
        for (int i = 0; i < n; i++) sortScratch[i] = current[sortKeys[i].Index];
        (current, sortScratch) = (sortScratch, current);
        Array.Clear(sortScratch, 0, n);
    }

    private readonly record struct SortKey(long Key, int Sequence, int Index) : IComparable<SortKey>
    {
        public int CompareTo(SortKey other) => Key != other.Key ? Key.CompareTo(other.Key) : Sequence.CompareTo(other.Sequence);
    }

    private enum Phase { Enter, Stay, Exit }

    private void Send(ref PairRecord r, Phase phase)
    {
        // Copy out: callbacks cannot touch the record arrays, but keep the values stable anyway.
        var a = r.A; var b = r.B; var bodyA = r.BodyA; var bodyB = r.BodyB;
        var trigger = r.Trigger; var point = r.Point; var normal = r.Normal; var sep = r.Separation;
        var va = r.VelA; var vb = r.VelB;
        var contact = phase != Phase.Exit;
        SendSide(a, bodyA, b, bodyB, trigger, phase, contact, point, normal, sep, vb - va);
        SendSide(b, bodyB, a, bodyA, trigger, phase, contact, point, -normal, sep, va - vb);
    }

    private void SendSide(Collider self, Rigidbody? selfBody, Collider other, Rigidbody? otherBody, bool trigger, Phase phase,
        bool contact, Vector3 point, Vector3 normal, float separation, Vector3 relativeVelocity)
    {
        var go = self.GameObject;
        Deliver(go, self, other, otherBody, trigger, phase, contact, point, normal, separation, relativeVelocity);
        if (selfBody != null && !selfBody.IsDestroyed && selfBody.GameObject != go)
            Deliver(selfBody.GameObject, self, other, otherBody, trigger, phase, contact, point, normal, separation, relativeVelocity);
    }

    private void Deliver(GameObject go, Collider self, Collider other, Rigidbody? otherBody, bool trigger, Phase phase,
        bool contact, Vector3 point, Vector3 normal, float separation, Vector3 relativeVelocity)
    {
        if (go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour beh || !beh.Running || beh.IsDestroyed) continue;
            try
            {
                if (trigger)
                {
                    if (phase == Phase.Enter) beh.OnTriggerEnter(other);
                    else if (phase == Phase.Stay) beh.OnTriggerStay(other);
                    else beh.OnTriggerExit(other);
                }
                else
                {
                    collisionMessage.Set(self, other, otherBody, relativeVelocity, contact, point, normal, separation);
                    if (phase == Phase.Enter) beh.OnCollisionEnter(collisionMessage);
                    else if (phase == Phase.Stay) beh.OnCollisionStay(collisionMessage);
                    else beh.OnCollisionExit(collisionMessage);
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private struct PairRecord
    {
        public long Key;
        public int Sequence;
        public Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public bool Trigger;
        public bool Delivered, SentEarly;
        public Vector3 Point, Normal, VelA, VelB;
        public float Separation;
    }

    private readonly record struct SweepTrigger(Collider Mover, Collider Other, float T, Vector3 Normal);
}

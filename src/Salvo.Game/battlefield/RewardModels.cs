/*
 * Builds the field's gift boxes, UFOs and confetti from simple shapes and registers each builder
 * as a pool template. RewardModels.EnsureTemplates has to run before the pool is asked for one of
 * these names, so RewardBox.Place and OpenBurst both call it first. A builder makes the whole
 * object once: body, trigger, behaviour, a "Model" child for the looks, and the layer last.
 * OpenBurst takes a burst from the pool, moves it into place and calls RewardBurst.Play, which
 * throws the pieces. The burst then returns itself to the pool by the deadline its OnSpawn set.
 */
using System.Numerics;
using Salvo.Engine;
using static Salvo.Game.FieldShapes;

namespace Salvo.Game;

/// <summary>
/// The low-poly gifts of the field and their pool templates: the little and the big gift box (built
/// at unit size, they stand at scale 10 like cannons), the two UFOs (built at world size) and the
/// confetti burst of an opened box.
/// </summary>
public static class RewardModels
{
    /// <summary>
    /// Both the tail of the template path and the name OpenBurst asks the pool for, so the two
    /// cannot drift apart.
    /// </summary>
    public const string BurstName = "RewardBurst";

    /// <summary>
    /// The same numbers are written again in the pictures of the gift pages: the little box's in
    /// UFOBonusDialog.Build, the big one's in BigRewardBoxDialog.Build. A change here does not
    /// reach them.
    /// </summary>
    private static readonly Color LittleBody = new(0.91f, 0.24f, 0.3f);
    private static readonly Color LittleLid = new(0.97f, 0.33f, 0.38f);
    private static readonly Color BigBody = new(0.42f, 0.3f, 0.86f);
    private static readonly Color BigLid = new(0.52f, 0.4f, 0.95f);
    private static readonly Color Ribbon = new(1f, 0.82f, 0.26f);
    private static readonly Color RibbonDark = new(0.93f, 0.66f, 0.14f);
    private static readonly Color Sparkle = new(1f, 0.97f, 0.7f);

    /// <summary>The burst's confetti colours.</summary>
    private static readonly Color[] Confetti =
    [
        new(1f, 0.82f, 0.26f), new(0.95f, 0.3f, 0.35f), new(0.4f, 0.8f, 1f), new(0.5f, 0.9f, 0.45f), new(0.8f, 0.5f, 1f),
    ];

    /// <summary>Registers the gift templates under the scene pool's folder, once per world.</summary>
    public static void EnsureTemplates(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The folder is brought to one form so that joined paths match: "Prefabs\Pool/" becomes
        // "Prefabs/Pool". With no pool it is empty and the bare name is the path.
        var dir = (GameManager.Ins?.Pool?.ResourceDir ?? "").Replace('\\', '/').Trim('/');
        string PathOf(string name) => dir.Length == 0 ? name : dir + "/" + name;
        var r = world.Resources;
        // The little box stands for the whole set: once its path is known nothing below runs
        // again. A new template belongs below this line, with the others.
        if (r.HasTemplate(PathOf(GoName.LittleRewardBox))) return;
        r.RegisterTemplate(PathOf(GoName.LittleRewardBox), (w, p) => BuildBox(w, p, big: false));
        r.RegisterTemplate(PathOf(GoName.BigRewardBox), (w, p) => BuildBox(w, p, big: true));
        for (int i = 0; i < GoName.UFO.Count; i++)
        {
            // The lambda runs later, and a for loop has one i for all its rounds. Without this
            // copy each UFO builder would read i after the loop, when it equals the count and is
            // out of range.
            int k = i;
            r.RegisterTemplate(PathOf(GoName.UFO[k]), (w, p) => BuildUFO(w, p, GoName.UFO[k], k));
        }
        r.RegisterTemplate(PathOf(BurstName), BuildBurst);
    }

    /// <summary>A puff of confetti where a box opened; nothing when the field has no pool.</summary>
    public static void OpenBurst(World world, Vector3 at, bool big)
    {
        var holder = PoolSpawnPos.Ins?.trsEffect;
        if (GameManager.Ins?.Pool == null || holder == null) return;
        // The first burst may come before a box was placed through RewardBox.Place, so the
        // template is made sure of here too; later calls end at its HasTemplate check.
        EnsureTemplates(world);
        var go = FieldPool.Pool.Spawn(BurstName, holder, holder);
        // Set after the spawn, as a world position, because the burst hangs under the effect
        // holder and not under the box. At a box's scale of 10 the bodies are 5.2 and 6.6 high, so
        // 4 and 6 start the confetti just below the lid.
        go.Transform.Position = at + new Vector3(0f, big ? 6f : 4f, 0f);
        go.GetComponent<RewardBurst>()?.Play(big ? 1.4f : 1f);
    }

    // ---- boxes ----

    public static GameObject BuildBox(World world, Transform? parent, bool big)
    {
        // Sizes are for scale 1; RewardBox.OnSpawn grows the root to its full scale of 10.
        var root = world.CreateObject(big ? GoName.BigRewardBox : GoName.LittleRewardBox, parent);
        root.Tag = GoTag.RewardBox;
        var body = root.AddComponent<Rigidbody>();
        // Kinematic and without gravity: the box stays where its base puts it, and the collider
        // only reports.
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        float w = big ? 0.9f : 0.72f, h = big ? 0.66f : 0.52f;
        // The margin takes in the lid and bow. The little box gets 0.87 wide and 0.97 high, and
        // the centre at half that height puts the trigger's lower face at the box's foot.
        trigger.Size = new Vector3(w + 0.15f, h + 0.45f, w + 0.15f);
        trigger.Center = new Vector3(0f, (h + 0.45f) / 2f, 0f);
        var box = root.AddComponent<RewardBox>();

        // The looks hang under a child so that the wobble scales the child while RewardBox tweens
        // the root's scale. On one transform the two would overwrite each other.
        var model = world.CreateObject("Model", root.Transform);
        var wobble = model.AddComponent<Animator>();
        wobble.Motion = IdleMotion.Pulse;
        wobble.Amplitude = big ? 0.05f : 0.07f;
        wobble.Period = big ? 1.1f : 0.8f;
        // Set by hand because the big box also has the sparkles' Animator. RewardBox switches just
        // this one on and off, and its Awake searches only when the field is null.
        box.ani = wobble;
        var m = model.Transform;

        var bodyColour = big ? BigBody : LittleBody;
        var lidColour = big ? BigLid : LittleLid;
        float lidH = h * 0.28f, lidW = w + 0.08f;
        // Lid centre, sunk 0.02 into the body so no gap shows. For the little box: 0.52 + 0.0728 -
        // 0.02 = 0.5728, with the underside at 0.5.
        float lidY = h + lidH / 2f - 0.02f;
        float band = w * 0.2f;

        Box(world, "Body", m, new Vector3(0f, h / 2f, 0f), new Vector3(w, h, w), bodyColour);
        // Ribbons are a hair larger than what they wrap. Faces lying in the same plane would
        // flicker against each other.
        Box(world, "RibbonX", m, new Vector3(0f, h / 2f, 0f), new Vector3(band, h + 0.005f, w + 0.02f), Ribbon);
        Box(world, "RibbonZ", m, new Vector3(0f, h / 2f, 0f), new Vector3(w + 0.02f, h + 0.005f, band), Ribbon);
        Box(world, "Lid", m, new Vector3(0f, lidY, 0f), new Vector3(lidW, lidH, lidW), lidColour);
        Box(world, "LidRibbonX", m, new Vector3(0f, lidY, 0f), new Vector3(band + 0.01f, lidH + 0.01f, lidW + 0.02f), RibbonDark);
        Box(world, "LidRibbonZ", m, new Vector3(0f, lidY, 0f), new Vector3(lidW + 0.02f, lidH + 0.01f, band + 0.01f), RibbonDark);

        // The bow: two loops leaning out from a knot, and two short tails on the lid.
        float top = lidY + lidH / 2f;
        float loop = big ? 0.3f : 0.25f;
        // Side is -1 for left and 1 for right; it flips both the offset and the angle, so the
        // halves mirror each other.
        for (int side = -1; side <= 1; side += 2)
        {
            var l = Shaped(world, side < 0 ? "LoopL" : "LoopR", m, ShapeKind.Sphere, new Vector3(side * loop * 0.5f, top + loop * 0.42f, 0f),
                new Vector3(loop * 1.05f, loop * 0.8f, loop * 0.4f), Ribbon);
            l.Transform.LocalRotation = Mathf.Euler(0f, 0f, side * -38f);
            var tail = Box(world, side < 0 ? "TailL" : "TailR", m, new Vector3(side * 0.1f, top + 0.01f, -0.12f), new Vector3(0.07f, 0.03f, 0.2f), RibbonDark);
            tail.Transform.LocalRotation = Mathf.Euler(0f, side * 28f, 0f);
        }
        Shaped(world, "Knot", m, ShapeKind.Sphere, new Vector3(0f, top + 0.06f, 0f), new Vector3(loop * 0.45f), RibbonDark);

        if (big)
        {
            // Gold corners and a ring of sparkles turning round the box tell the big one apart.
            foreach (var (x, z) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
                Box(world, "Corner", m, new Vector3(x * w / 2f, h / 2f, z * w / 2f), new Vector3(0.09f, h + 0.01f, 0.09f), RibbonDark);
            // The sparkles share an empty parent at the box's centre, so spinning that one object
            // carries all five round.
            var sparkles = world.CreateObject("Sparkles", m);
            var spin = sparkles.AddComponent<Animator>();
            spin.Motion = IdleMotion.Spin;
            spin.Period = 3f;
            for (int i = 0; i < 5; i++)
            {
                // Five steps of 72 degrees at radius 0.64, just past the body's corners (0.45 *
                // √2, about 0.636). Heights alternate between 0.45 and 0.7.
                float a = i * MathF.Tau / 5f;
                var s = Shaped(world, "Sparkle" + i, sparkles.Transform, ShapeKind.Sphere,
                    new Vector3(MathF.Cos(a) * 0.64f, 0.45f + 0.25f * (i % 2), MathF.Sin(a) * 0.64f), new Vector3(0.13f), Sparkle, lit: false);
                s.Transform.LocalRotation = Mathf.Euler(45f, 45f, 0f);
            }
        }

        // Has to come after the children are made, since it sets the layer on those that exist
        // now.
        root.SetLayerRecursively(Layers.Cannon);
        return root;
    }

    // ---- UFOs ----

    private sealed record UFOLook(Color Hull, Color Rim, Color Belly, Color Dome, Color Alien, Color Lights, Color Beam);

    /// <summary>
    /// One row per UFO, in the order of GoName.UFO. The fourth number of the dome and beam colours
    /// is their alpha, which makes them see-through.
    /// </summary>
    private static readonly UFOLook[] Looks =
    [
        new(new(0.78f, 0.8f, 0.86f), new(0.45f, 0.48f, 0.56f), new(0.36f, 0.38f, 0.45f), new(0.55f, 0.92f, 1f, 0.5f),
            new(0.45f, 0.9f, 0.35f), new(1f, 0.88f, 0.3f), new(0.55f, 1f, 0.6f, 0.3f)),
        new(new(0.74f, 0.42f, 0.86f), new(0.4f, 0.2f, 0.52f), new(0.3f, 0.16f, 0.4f), new(1f, 0.7f, 0.92f, 0.5f),
            new(0.35f, 0.85f, 0.75f), new(0.45f, 1f, 0.95f), new(1f, 0.6f, 0.95f, 0.3f)),
    ];

    /// <summary>
    /// The look is the UFO's index in GoName.UFO, clamped to the table: with two rows, a third name
    /// would be built with the second row's colours instead of failing.
    /// </summary>
    public static GameObject BuildUFO(World world, Transform? parent, string name, int look)
    {
        var c = Looks[Math.Clamp(look, 0, Looks.Length - 1)];
        var root = world.CreateObject(name, parent);
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Wider than the 22.6 rim, and from -6 to 8 in height with the centre at 1, so the pilot
        // and antennas are inside.
        trigger.Size = new Vector3(26f, 14f, 26f);
        trigger.Center = new Vector3(0f, 1f, 0f);
        root.AddComponent<UFO>();

        // The saucer rocks gently as it flies.
        var model = world.CreateObject("Model", root.Transform);
        // Bobs the child only, which leaves the root's own position untouched.
        var bob = model.AddComponent<Animator>();
        bob.Motion = IdleMotion.Bob;
        bob.Amplitude = 0.8f;
        bob.Period = 1.4f;
        var m = model.Transform;

        Shaped(world, "Hull", m, ShapeKind.Sphere, Vector3.Zero, new Vector3(22f, 4.4f, 22f), c.Hull);
        Shaped(world, "Rim", m, ShapeKind.Cylinder, new Vector3(0f, -0.2f, 0f), new Vector3(22.6f, 0.35f, 22.6f), c.Rim);
        Shaped(world, "Belly", m, ShapeKind.Sphere, new Vector3(0f, -1.3f, 0f), new Vector3(11f, 3.4f, 11f), c.Belly);
        Shaped(world, "Glow", m, ShapeKind.Cylinder, new Vector3(0f, -2.9f, 0f), new Vector3(6f, 0.25f, 6f), c.Lights, lit: false);
        Shaped(world, "Beam", m, ShapeKind.Cone, new Vector3(0f, -7.5f, 0f), new Vector3(10f, 9f, 10f), c.Beam, lit: false);

        // The pilot under the glass, facing the player.
        Shaped(world, "Alien", m, ShapeKind.Sphere, new Vector3(0f, 3.2f, 0f), new Vector3(3.8f, 3.6f, 3.6f), c.Alien);
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = Shaped(world, "Eye", m, ShapeKind.Sphere, new Vector3(side * 0.85f, 3.6f, -1.55f), new Vector3(1f, 1.4f, 0.6f), new Color(0.08f, 0.08f, 0.12f), lit: false);
            eye.Transform.LocalRotation = Mathf.Euler(0f, 0f, side * -20f);
            Shaped(world, "Antenna", m, ShapeKind.Cylinder, new Vector3(side * 0.9f, 5.5f, 0f), new Vector3(0.2f, 0.7f, 0.2f), c.Alien)
                .Transform.LocalRotation = Mathf.Euler(0f, 0f, side * -20f);
            Shaped(world, "AntennaTip", m, ShapeKind.Sphere, new Vector3(side * 1.35f, 6.3f, 0f), new Vector3(0.6f), c.Lights, lit: false);
        }
        Shaped(world, "Dome", m, ShapeKind.Sphere, new Vector3(0f, 2.2f, 0f), new Vector3(9.5f, 8.6f, 9.5f), c.Dome);

        var lights = world.CreateObject("Lights", m);
        var spin = lights.AddComponent<Animator>();
        spin.Motion = IdleMotion.Spin;
        spin.Period = 2.4f;
        const int n = 12;
        // Twelve lights, 30 degrees apart, coloured in turn. The count is even, so the last and
        // the first differ as well.
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            var colour = i % 2 == 0 ? c.Lights : Color.White;
            Shaped(world, "Light" + i, lights.Transform, ShapeKind.Sphere, new Vector3(MathF.Cos(a) * 10.7f, -0.1f, MathF.Sin(a) * 10.7f), new Vector3(1.9f), colour, lit: false);
        }

        root.SetLayerRecursively(Layers.Cannon);
        return root;
    }

    // ---- burst ----

    public static GameObject BuildBurst(World world, Transform? parent)
    {
        // Pieces are made at the centre with a plain scale; Play gives them their pose. With 14
        // pieces and five colours, the first four colours come three times and the last twice.
        var root = world.CreateObject(BurstName, parent);
        var burst = root.AddComponent<RewardBurst>();
        for (int i = 0; i < RewardBurst.Pieces; i++)
        {
            var s = Box(world, "Piece" + i, root.Transform, Vector3.Zero, new Vector3(1f), Confetti[i % Confetti.Length], lit: false);
            burst.pieces.Add(s.Transform);
        }
        return root;
    }
}

/// <summary>Confetti flying out of an opened box; back to the pool when it has settled.</summary>
public sealed class RewardBurst : Behaviour, IReusableObject
{
    public const int Pieces = 14;
    /// <summary>
    /// Length of each tween, and the base of the deadline in OnSpawn, so a change here moves both.
    /// </summary>
    public const float Time = 0.6f;

    public readonly List<Transform> pieces = new();

    // A box opens every so often in a long game: the burst goes back by a deadline of its own, and
    // each piece's three tweens are kept and given new ends rather than made again (42 a burst).
    private double backAt = double.NaN;
    /// <summary>
    /// Index i in each list belongs to pieces[i]. Play fills the three together or keeps them
    /// together.
    /// </summary>
    private readonly List<Tweener<Vector3>> moves = new(), scales = new(), turns = new();

    /// <summary>
    /// The extra 0.05 seconds let the pieces shrink to nothing before the burst is taken away.
    /// </summary>
    public void OnSpawn() => backAt = World.Time.TimeSinceStart + Time + 0.05f;

    protected override void Update()
    {
        // NaN means no deadline is running.
        if (double.IsNaN(backAt) || !World.Time.HasReached(backAt)) return;
        // Cleared before the return, so one deadline gives one Unspawn.
        backAt = double.NaN;
        FieldPool.Unspawn(GameObject);
    }

    /// <summary>Throws the pieces out; <paramref name="size"/> scales the spread.</summary>
    public void Play(float size)
    {
        var random = World.Random;
        // The count comes first because Kept is true for an empty list; on the first Play it is 0
        // against 14 and the tweens are made. Counting the moves is enough, as the lists grow
        // together.
        bool kept = moves.Count == pieces.Count && Kept(moves) && Kept(scales) && Kept(turns);
        if (!kept)
        {
            // If even one tween is gone the set is remade, and survivors must stop first or they
            // would pull the same pieces as the new ones.
            foreach (var p in pieces) p.DOKill();
            moves.Clear();
            scales.Clear();
            turns.Clear();
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            // The starting pose has to be set before the tweens are touched: snapStartValue takes
            // the current values as the new start.
            p.LocalPosition = Vector3.Zero;
            p.LocalScale = new Vector3(random.Range(0.9f, 1.5f) * size);
            p.LocalRotation = Mathf.Euler(random.Range(0f, 360f), random.Range(0f, 360f), 0f);
            // Pieces stand about 0.449 radians apart. Two neighbours can close in by 0.4 at most,
            // so they never swap places and the ring stays even.
            float a = i * MathF.Tau / pieces.Count + random.Range(-0.2f, 0.2f);
            // At size 1 a piece lands 6 to 10 out and 4 to 9 up; at the big box's 1.4 that is 8.4
            // to 14 out and 5.6 to 12.6 up.
            var to = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * random.Range(6f, 10f) * size + new Vector3(0f, random.Range(4f, 9f) * size, 0f);
            var turn = new Vector3(random.Range(-360f, 360f), random.Range(-360f, 360f), 0f);
            if (kept)
            {
                moves[i].ChangeEndValue(to, snapStartValue: true);
                scales[i].ChangeEndValue(Vector3.Zero, snapStartValue: true);
                turns[i].ChangeEndValue(turn, snapStartValue: true);
                continue;
            }
            // Without SetAutoKill(false) a finished tween would be dropped, and the next Play
            // would have to make all of them again.
            moves.Add(p.DOLocalMove(to, Time).SetEase(Ease.OutCubic).SetAutoKill(false));
            scales.Add(p.DOScale(0f, Time).SetEase(Ease.InQuad).SetAutoKill(false));
            // FastBeyond360 turns by the full angle given; the default mode would take the
            // shortest way round.
            turns.Add(p.DOLocalRotate(turn, Time, RotateMode.FastBeyond360).SetAutoKill(false));
        }
    }

    private static bool Kept(List<Tweener<Vector3>> tweens)
    {
        foreach (var t in tweens) if (!t.IsActive) return false;
        return true;
    }

    public void OnUnSpawn()
    {
        // A burst returned before its time must not keep a deadline that runs out while it lies in
        // the pool.
        backAt = double.NaN;
        // Stopped where they are; the next burst gives them new ends.
        foreach (var t in moves) t.Pause();
        foreach (var t in scales) t.Pause();
        foreach (var t in turns) t.Pause();
    }
}

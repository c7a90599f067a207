using System.Collections;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Benchmarks;

/// <summary>
/// A busy field for timing one engine frame: a three-level hierarchy of wobbling objects, looping
/// tweens, a few routines, and an arena where kinematic and dynamic bodies (some of them shots fast
/// enough to be swept) keep crossing static triggers and bouncing off walls, so contacts begin,
/// stay and end on every frame.
/// Everything is built from a seed and driven by a manual clock, so runs are comparable.
/// </summary>
public sealed class FrameScene
{
    public const double FrameSeconds = 1.0 / 60.0;

    public const int Groups = 20;
    public const int ArmsPerGroup = 4;
    public const int LeavesPerArm = 20;
    public const int MoveTweens = 100;
    public const int ScaleTweens = 100;

    public const int StaticTriggerColumns = 10;
    public const int StaticTriggerRows = 9;
    public const int Walls = 4;
    public const int KinematicBodies = 150;
    public const int DynamicBodies = 56;
    /// <summary>Every this many dynamic bodies is a shot, fast enough to be swept.</summary>
    public const int ShotEvery = 4;

    /// <summary>Half the inside width of the arena.</summary>
    public const float ArenaHalf = 12f;

    private readonly ManualClock clock = new();
    private readonly List<GameObject> all = new();
    private readonly System.Random random;

    public FrameScene(int seed = 7)
    {
        random = new System.Random(seed);
        World = new World(clock, seed, new WorldOptions
        {
            AssetsRoot = Path.Combine(Path.GetTempPath(), "salvo-bench-assets"),
            DataDirectory = Path.Combine(Path.GetTempPath(), "salvo-bench-data"),
        });
        BuildHierarchy();
        BuildArena();
    }

    public World World { get; }
    public ContactTally Tally { get; } = new();

    public int ObjectCount => all.Count;
    public int ColliderCount => World.Physics.ColliderCount;
    public int TweenCount => World.Tweens.ActiveCount;

    private int frames;

    /// <summary>One frame: the host reports input (pointer moving, now and then a key and a typed letter), the clock moves 1/60 s, the world steps.</summary>
    public void Frame()
    {
        var t = (float)clock.Now;
        var input = World.Input;
        input.SetPointer(new Vector2(640f + 200f * MathF.Sin(t), 360f + 120f * MathF.Cos(t)), down: frames % 40 < 5);
        input.SetKey(Key.Space, frames % 30 < 3);
        if (frames % 20 == 0) input.AddTypedChar((char)('a' + frames / 20 % 26));
        frames++;
        clock.Advance(FrameSeconds);
        World.Step();
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    private GameObject Make(string name, Transform? parent)
    {
        var go = World.CreateObject(name, parent);
        all.Add(go);
        return go;
    }

    private float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    private void BuildHierarchy()
    {
        var tweened = 0;
        for (int g = 0; g < Groups; g++)
        {
            var group = Make("Group", null);
            group.Transform.LocalPosition = new Vector3(100f + g * 10f, 0f, 50f);
            var spin = group.AddComponent<Spinner>();
            spin.DegreesPerSecond = Range(10f, 40f);
            Transform? firstLeaf = null;

            for (int a = 0; a < ArmsPerGroup; a++)
            {
                var arm = Make("Arm", group.Transform);
                arm.Transform.LocalPosition = new Vector3(MathF.Cos(a * MathF.PI / 2f) * 3f, 0f, MathF.Sin(a * MathF.PI / 2f) * 3f);
                AddWobble(arm, 0.3f);
                arm.AddComponent<Pulse>();

                for (int l = 0; l < LeavesPerArm; l++)
                {
                    var leaf = Make("Leaf", arm.Transform);
                    var home = new Vector3((l % 5) * 0.5f, (l / 5) * 0.5f, 0f);
                    leaf.Transform.LocalPosition = home;
                    firstLeaf ??= leaf.Transform;
                    // Every eighth leaf is animated by a tween instead of a behaviour.
                    if (l % 8 == 0 && tweened < MoveTweens + ScaleTweens)
                    {
                        if (tweened < MoveTweens)
                            leaf.Transform.DOLocalMove(home + new Vector3(0f, 0.5f, 0f), Range(0.4f, 1.2f))
                                .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
                        else
                            leaf.Transform.DOScale(Range(1.2f, 1.6f), Range(0.4f, 1.2f))
                                .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutQuad);
                        tweened++;
                    }
                    else AddWobble(leaf, 0.1f);
                }
            }
            spin.Follow = firstLeaf;
        }
        if (tweened != MoveTweens + ScaleTweens) throw new InvalidOperationException("not enough leaves for the tweens");
    }

    private void AddWobble(GameObject go, float amplitude)
    {
        var w = go.AddComponent<Wobble>();
        w.Home = go.Transform.LocalPosition;
        w.Amplitude = amplitude;
        w.Speed = Range(1f, 4f);
        w.Phase = Range(0f, MathF.Tau);
    }

    private void BuildArena()
    {
        var field = Make("Field", null);
        var ft = field.Transform;

        // Thick walls so a ball squeezed by a patrol cannot be pushed through.
        const float thick = 4f;
        var span = 2f * (ArenaHalf + thick);
        AddWall(ft, new Vector3(-(ArenaHalf + thick / 2f), 0f, 0f), new Vector3(thick, span, 2f));
        AddWall(ft, new Vector3(ArenaHalf + thick / 2f, 0f, 0f), new Vector3(thick, span, 2f));
        AddWall(ft, new Vector3(0f, -(ArenaHalf + thick / 2f), 0f), new Vector3(span, thick, 2f));
        AddWall(ft, new Vector3(0f, ArenaHalf + thick / 2f, 0f), new Vector3(span, thick, 2f));

        for (int i = 0; i < StaticTriggerColumns; i++)
            for (int j = 0; j < StaticTriggerRows; j++)
            {
                var zone = Make("Zone", ft);
                zone.Transform.LocalPosition = new Vector3(-10.8f + 2.4f * i, -9.6f + 2.4f * j, 0f);
                var box = zone.AddComponent<BoxCollider>();
                box.Size = new Vector3(1.2f, 1.2f, 1.2f);
                box.IsTrigger = true;
                zone.AddComponent<ContactListener>().Tally = Tally;
            }

        for (int i = 0; i < KinematicBodies; i++)
        {
            var p = Make("Patrol", ft);
            var body = p.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            p.AddComponent<SphereCollider>().Radius = 0.3f;
            var patrol = p.AddComponent<Patrol>();
            patrol.FrequencyX = Range(0.2f, 0.7f);
            patrol.FrequencyY = Range(0.2f, 0.7f);
            patrol.PhaseX = Range(0f, MathF.Tau);
            patrol.PhaseY = Range(0f, MathF.Tau);
            patrol.Reach = ArenaHalf - 1.5f;
            p.Transform.LocalPosition = patrol.At(0f);
            p.AddComponent<ContactListener>().Tally = Tally;
        }

        for (int i = 0; i < DynamicBodies; i++)
        {
            var b = Make("Ball", ft);
            b.Transform.LocalPosition = new Vector3(Range(-10f, 10f), Range(-10f, 10f), 0f);
            var body = b.AddComponent<Rigidbody>();
            body.UseGravity = false;
            var angle = Range(0f, MathF.Tau);
            var speed = i % ShotEvery == 0 ? Range(25f, 35f) : Range(2f, 4f);
            body.Velocity = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * speed;
            var sphere = b.AddComponent<SphereCollider>();
            sphere.Radius = 0.35f;
            sphere.Bounciness = 1f;
            var ball = b.AddComponent<Ball>();
            ball.Body = body;
            ball.Speed = body.Velocity.Length();
            ball.Tally = Tally;
            b.AddComponent<ContactListener>().Tally = Tally;
        }
    }

    private void AddWall(Transform parent, Vector3 position, Vector3 size)
    {
        var wall = Make("Wall", parent);
        wall.Transform.LocalPosition = position;
        wall.AddComponent<BoxCollider>().Size = size;
    }
}

/// <summary>Contact messages seen so far, by kind.</summary>
public sealed class ContactTally
{
    public long TriggerEnter, TriggerStay, TriggerExit;
    public long CollisionEnter, CollisionStay, CollisionExit;
    /// <summary>Balls that got squeezed out of the arena and were put back.</summary>
    public long Respawns;

    public long Total => TriggerEnter + TriggerStay + TriggerExit + CollisionEnter + CollisionStay + CollisionExit;

    public ContactTally Snapshot() => (ContactTally)MemberwiseClone();

    public ContactTally Since(ContactTally earlier) => new()
    {
        TriggerEnter = TriggerEnter - earlier.TriggerEnter,
        TriggerStay = TriggerStay - earlier.TriggerStay,
        TriggerExit = TriggerExit - earlier.TriggerExit,
        CollisionEnter = CollisionEnter - earlier.CollisionEnter,
        CollisionStay = CollisionStay - earlier.CollisionStay,
        CollisionExit = CollisionExit - earlier.CollisionExit,
        Respawns = Respawns - earlier.Respawns,
    };
}

/// <summary>Bobs around its home point and turns slowly, like idle decoration.</summary>
public sealed class Wobble : Behaviour
{
    public Vector3 Home;
    public float Amplitude = 0.1f, Speed = 2f, Phase;

    protected override void Update()
    {
        var t = (float)World.Time.TimeSinceStart * Speed + Phase;
        Transform.LocalPosition = Home + new Vector3(MathF.Sin(t), MathF.Cos(t) * 0.5f, 0f) * Amplitude;
        Transform.Rotate(new Vector3(0f, 45f * World.Time.DeltaTime, 0f));
    }
}

/// <summary>Spins a group; afterwards reads where one of its leaves ended up, as a follower would.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond = 20f;
    public Transform? Follow;
    public Vector3 LastSeen;

    protected override void Update() => Transform.Rotate(new Vector3(0f, DegreesPerSecond * World.Time.DeltaTime, 0f));

    protected override void LateUpdate()
    {
        if (Follow != null) LastSeen = Follow.Position;
    }
}

/// <summary>A routine that waits a frame, then a shared quarter second, forever.</summary>
public sealed class Pulse : Behaviour
{
    private static readonly WaitForSeconds Quarter = new(0.25f);
    public int Beats;

    protected override void Start() => StartRoutine(Beat());

    private IEnumerator Beat()
    {
        while (true)
        {
            yield return null;
            Beats++;
            yield return Quarter;
        }
    }
}

/// <summary>Drives a kinematic body along a Lissajous figure across the arena.</summary>
public sealed class Patrol : Behaviour
{
    public float FrequencyX, FrequencyY, PhaseX, PhaseY, Reach;

    public Vector3 At(float t) => new(MathF.Sin(t * FrequencyX + PhaseX) * Reach, MathF.Sin(t * FrequencyY + PhaseY) * Reach, 0f);

    protected override void Update() => Transform.LocalPosition = At((float)World.Time.TimeSinceStart);
}

/// <summary>Keeps a bouncing ball in play: its speed stays put and a ball squeezed out comes back in.</summary>
public sealed class Ball : Behaviour
{
    public Rigidbody? Body;
    public ContactTally? Tally;
    public float Speed;

    protected override void Update()
    {
        if (Body == null) return;
        var p = Transform.LocalPosition;
        if (MathF.Abs(p.X) > FrameScene.ArenaHalf || MathF.Abs(p.Y) > FrameScene.ArenaHalf)
        {
            Transform.LocalPosition = Vector3.Zero;
            Tally!.Respawns++;
        }
        var v = Body.Velocity;
        v.Z = 0f;
        var len = v.Length();
        Body.Velocity = len > 1e-3f ? v * (Speed / len) : new Vector3(Speed, 0f, 0f);
        if (p.Z != 0f) Transform.LocalPosition = new Vector3(Transform.LocalPosition.X, Transform.LocalPosition.Y, 0f);
    }
}

/// <summary>Counts every contact message it hears.</summary>
public sealed class ContactListener : Behaviour
{
    public ContactTally? Tally;

    protected override void OnTriggerEnter(Collider other) { if (Tally != null) Tally.TriggerEnter++; }
    protected override void OnTriggerStay(Collider other) { if (Tally != null) Tally.TriggerStay++; }
    protected override void OnTriggerExit(Collider other) { if (Tally != null) Tally.TriggerExit++; }
    protected override void OnCollisionEnter(Collision collision) { if (Tally != null) Tally.CollisionEnter++; }
    protected override void OnCollisionStay(Collision collision) { if (Tally != null) Tally.CollisionStay++; }
    protected override void OnCollisionExit(Collision collision) { if (Tally != null) Tally.CollisionExit++; }
}

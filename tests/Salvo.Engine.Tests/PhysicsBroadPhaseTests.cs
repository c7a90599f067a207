/*
 * Checks that switching the physics broad phase on changes nothing these scenes can log. Play
 * builds a Case on a fresh Scene, runs the case's hook and one world step per frame while Log
 * components append messages to one shared list, then adds the end positions. The main test plays
 * a case with the broad phase off and on and compares the lists line by line, so both runs must
 * draw the same random numbers in the same order. Other tests cover sweep order, allocations and
 * bad cell sizes.
 */
using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

/// <summary>
/// The broad phase only narrows what a sweep looks at: on every scene below the same messages come,
/// in the same order, with the same contact points, and bodies end where they end without it.
/// </summary>
public class PhysicsBroadPhaseTests
{
    /// <summary>Writes every message with its frame, and for solid contacts the exact point and normal.</summary>
    private sealed class Log : Behaviour
    {
        /// <summary>
        /// Set by Scene.Add straight after the component is made and before the next step, so it is
        /// filled by the time a message arrives.
        /// </summary>
        public List<string> Lines = null!;
        private void Add(string kind, Component other, string extra = "") =>
            Lines.Add($"{World.Time.FrameCount} {GameObject.Name} {kind} {other.GameObject.Name}{extra}");
        /// <summary>
        /// The R format writes a float so that it reads back to the same value, so a difference in
        /// the last bit still shows in the text. The invariant culture keeps the decimal point the
        /// same on every machine.
        /// </summary>
        private static string R(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $" {v.X:R},{v.Y:R},{v.Z:R}");
        protected internal override void OnTriggerEnter(Collider other) => Add("TriggerEnter", other);
        protected internal override void OnTriggerStay(Collider other) => Add("TriggerStay", other);
        protected internal override void OnTriggerExit(Collider other) => Add("TriggerExit", other);
        /// <summary>
        /// Enter writes the normal and then the relative velocity, Stay only the normal, and Exit
        /// and the trigger messages only the names.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision c) => Add("CollisionEnter", c.Collider, R(c.Normal) + R(c.RelativeVelocity));
        protected internal override void OnCollisionStay(Collision c) => Add("CollisionStay", c.Collider, R(c.Normal));
        protected internal override void OnCollisionExit(Collision c) => Add("CollisionExit", c.Collider);
    }

    /// <summary>A scene: built on a fresh world, then stepped; the hook runs before each frame.</summary>
    public sealed record Case(string Name, Action<Scene> Build, int Frames = 120, float? CellSize = null)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Holds the state of one run. Play makes a new one each time, so the two runs of a case share
    /// no world, list or random sequence.
    /// </summary>
    public sealed class Scene
    {
        internal readonly PhysicsScene Physics = new();
        public readonly List<string> Lines = new();
        /// <summary>
        /// The fixed seed gives both runs the same layout. Adding, removing or reordering a draw
        /// shifts the values after it in that scene.
        /// </summary>
        public readonly Random Random = new(17);
        public readonly List<GameObject> Objects = new();
        /// <summary>
        /// Called with the frame index, from 0, before that frame's step. It may move, switch,
        /// destroy or add objects.
        /// </summary>
        public Action<int>? BeforeFrame;

        /// <summary>
        /// All logs of a scene write to the same list, so the order of messages between different
        /// objects is compared too. Objects keeps the order of creation for the end lines.
        /// </summary>
        public GameObject Add(GameObject go)
        {
            var log = go.AddComponent<Log>();
            log.Lines = Lines;
            Objects.Add(go);
            return go;
        }

        public GameObject Shot(string name, Vector3 at, Vector3 velocity, float radius = 0.6f, float bounce = 1f)
        {
            var go = Add(Physics.Sphere(name, at, radius, body: BodyKind.Dynamic));
            go.GetComponent<SphereCollider>()!.Bounciness = bounce;
            go.GetComponent<Rigidbody>()!.Velocity = velocity;
            return go;
        }

        /// <summary>
        /// Takes three draws, for X, Y and Z in turn, even when a range is 0. A draw of 0.75 with a
        /// range of 50 gives (0.75 * 2 - 1) * 50 = 25.
        /// </summary>
        public Vector3 Anywhere(float x, float y, float z) =>
            new((float)(Random.NextDouble() * 2 - 1) * x, (float)(Random.NextDouble() * 2 - 1) * y, (float)(Random.NextDouble() * 2 - 1) * z);

        /// <summary>
        /// Gives a velocity of length speed that is mostly level, since Y is drawn from a fifth of
        /// the range of X and Z. Normalising a zero vector would give NaN, so that draw falls back
        /// to +X.
        /// </summary>
        public Vector3 FastDirection(float speed)
        {
            var v = Anywhere(1, 0.2f, 1);
            return v == Vector3.Zero ? new Vector3(speed, 0, 0) : Vector3.Normalize(v) * speed;
        }
    }

    /// <summary>
    /// Closes a box around the origin. With half = 60 the inner wall faces lie at 59.5, and the
    /// walls reach from y = -10 to 10, where the floor and roof begin, so there is no gap for a
    /// shot to leave by.
    /// </summary>
    private static void Arena(Scene s, float half)
    {
        s.Add(s.Physics.Box("wallE", new Vector3(half, 0, 0), new Vector3(1, 20, 2 * half)));
        s.Add(s.Physics.Box("wallW", new Vector3(-half, 0, 0), new Vector3(1, 20, 2 * half)));
        s.Add(s.Physics.Box("wallN", new Vector3(0, 0, half), new Vector3(2 * half, 20, 1)));
        s.Add(s.Physics.Box("wallS", new Vector3(0, 0, -half), new Vector3(2 * half, 20, 1)));
        s.Add(s.Physics.Box("floor", new Vector3(0, -10.5f, 0), new Vector3(2 * half, 1, 2 * half)));
        s.Add(s.Physics.Box("roof", new Vector3(0, 10.5f, 0), new Vector3(2 * half, 1, 2 * half)));
    }

    /// <summary>
    /// The list is shared by both runs, but each Build makes its own object lists inside the
    /// lambda, so what a hook remembers belongs to one run only.
    /// </summary>
    public static readonly TheoryData<Case> Cases = new()
    {
        new("fast shots among static boxes in a walled arena", s =>
        {
            Arena(s, 60);
            for (int i = 0; i < 40; i++) s.Add(s.Physics.Box($"box{i}", s.Anywhere(50, 5, 50), new Vector3(4, 6, 4)));
            for (int i = 0; i < 60; i++) s.Shot($"shot{i}", s.Anywhere(50, 5, 50), s.FastDirection(300));
        }),
        new("shots crossing thin triggers and walking kinematic enemies", s =>
        {
            Arena(s, 80);
            // Ten sheets from z = -70 to 65, each 0.05 thick, far thinner than a shot is wide. A
            // fast shot can be wholly past one at the end of a step, so only a sweep finds it.
            for (int i = 0; i < 10; i++) s.Add(s.Physics.Box($"line{i}", new Vector3(0, 0, -70 + 15 * i), new Vector3(150, 20, 0.05f), trigger: true));
            var walkers = new List<GameObject>();
            for (int i = 0; i < 50; i++) walkers.Add(s.Add(s.Physics.Box($"enemy{i}", s.Anywhere(70, 0, 70), new Vector3(8, 12, 8), body: BodyKind.Kinematic)));
            for (int i = 0; i < 80; i++) s.Shot($"shot{i}", s.Anywhere(70, 5, 70), s.FastDirection(400));
            s.BeforeFrame = f =>
            {
                foreach (var w in walkers)
                {
                    // Moves by writing the position, not a velocity. A walker at z = -74 would
                    // reach -75.3 and so starts again at 75. With a half depth of 4 it stays clear
                    // of the wall faces at -79.5 and 79.5.
                    var p = w.Transform.Position + new Vector3(0, 0, -1.3f);
                    w.Transform.Position = p.Z < -75 ? new Vector3(p.X, p.Y, 75) : p;
                }
            };
        }, Frames: 150),
        new("slow and fast bodies with gravity on a ground wider than the grid files in cells", s =>
        {
            s.Physics.Physics.Gravity = new Vector3(0, -30, 0);
            // Its centre at y = -1 and height of 2 put the top face at y = 0.
            s.Add(s.Physics.Box("ground", new Vector3(0, -1, 0), new Vector3(2000, 2, 2000)));
            for (int i = 0; i < 30; i++)
            {
                // Every third ball starts at speed 250 and the rest at 5, so swept and slow
                // contacts mix on the same ground. All start at y = 20.
                var b = s.Shot($"ball{i}", s.Anywhere(40, 0, 40) + new Vector3(0, 20, 0), s.FastDirection(i % 3 == 0 ? 250 : 5), radius: 1f, bounce: 0.6f);
                b.GetComponent<Rigidbody>()!.UseGravity = true;
            }
            for (int i = 0; i < 20; i++) s.Add(s.Physics.Sphere($"post{i}", s.Anywhere(40, 0, 40) + new Vector3(0, 3, 0), 2.5f));
        }, Frames: 200),
        new("shots against each other and against triggers on moving bodies", s =>
        {
            Arena(s, 40);
            for (int i = 0; i < 20; i++)
            {
                var zone = s.Add(s.Physics.Sphere($"zone{i}", s.Anywhere(30, 0, 30), 3f, trigger: true, body: BodyKind.Kinematic));
                zone.GetComponent<Rigidbody>()!.IsKinematic = true;
            }
            // Even shots fly at 350 and odd ones at 20. A hundred of them in an 80-unit arena also
            // run into one another, so pairs where both sides move are covered.
            for (int i = 0; i < 100; i++) s.Shot($"shot{i}", s.Anywhere(35, 5, 35), s.FastDirection(i % 2 == 0 ? 350 : 20), radius: 1.2f);
        }),
        new("colliders switched off, moved far, destroyed and made while shots fly", s =>
        {
            Arena(s, 60);
            var boxes = new List<GameObject>();
            for (int i = 0; i < 30; i++) boxes.Add(s.Add(s.Physics.Box($"box{i}", s.Anywhere(50, 5, 50), new Vector3(5, 5, 5))));
            for (int i = 0; i < 50; i++) s.Shot($"shot{i}", s.Anywhere(50, 5, 50), s.FastDirection(300));
            s.BeforeFrame = f =>
            {
                // There are 30 boxes and 5 actions, and 5 divides 30, so a box gets the same
                // action each time its turn comes: box 7 is visited at frames 7, 37, 67 and so on,
                // always with action 2.
                var b = boxes[f % boxes.Count];
                if (b.IsDestroyed) return;
                switch (f % 5)
                {
                    // Toggles, so box0 goes inactive at frame 0 and returns at frame 30.
                    case 0: b.SetActive(!b.ActiveSelf); break;
                    case 1: b.GetComponent<BoxCollider>()!.Enabled ^= true; break;
                    case 2: b.Transform.Position = s.Anywhere(50, 5, 50); break;
                    // Holds at frames 3, 23 and 43, which destroys boxes 3, 23 and 13. Later turns
                    // of those boxes end at the IsDestroyed check above.
                    case 3: if (f % 20 == 3) GameObject.Destroy(b); break;
                    case 4: if (f % 10 == 4) s.Add(s.Physics.Box($"new{f}", s.Anywhere(50, 5, 50), new Vector3(3, 3, 3))); break;
                }
            };
        }, Frames: 200),
        new("far from the origin, across the edge of the grid's coordinates", s =>
        {
            // Floats near 3e7 are 2 units apart, so x and z snap to even numbers and a move of
            // less than 1 along them is lost. The boxes and shots are large enough to still meet
            // at that precision.
            var far = new Vector3(3e7f, 0, -3e7f);
            for (int i = 0; i < 20; i++) s.Add(s.Physics.Box($"box{i}", far + s.Anywhere(200, 0, 200), new Vector3(10, 10, 10)));
            for (int i = 0; i < 30; i++) s.Shot($"shot{i}", far + s.Anywhere(200, 0, 200), s.FastDirection(3000), radius: 2f);
        }),
        new("small cells: boxes over many cells go to the large list", s =>
        {
            Arena(s, 30);
            // With cells of 0.5 a side of 6 units spans at least 12 cells along an axis.
            for (int i = 0; i < 20; i++) s.Add(s.Physics.Box($"box{i}", s.Anywhere(25, 5, 25), new Vector3(6, 6, 6)));
            for (int i = 0; i < 40; i++) s.Shot($"shot{i}", s.Anywhere(25, 5, 25), s.FastDirection(200));
        }, CellSize: 0.5f),
        new("cells wider than the field", s =>
        {
            // The same build as the scene before, with the same draws, so only the cell size
            // differs. The whole arena spans at most two cells along an axis.
            Arena(s, 30);
            for (int i = 0; i < 20; i++) s.Add(s.Physics.Box($"box{i}", s.Anywhere(25, 5, 25), new Vector3(6, 6, 6)));
            for (int i = 0; i < 40; i++) s.Shot($"shot{i}", s.Anywhere(25, 5, 25), s.FastDirection(200));
        }, CellSize: 1000f),
        new("static colliders crowded together, slow bodies of two colliders and kinematic pieces among them", s =>
        {
            // Static boxes and static triggers that overlap one another (as a board of bases does)
            // never meet; the bodies among them, on either side along x, still meet them and each other.
            for (int i = 0; i < 30; i++)
            {
                // Neighbours are 2 apart along x and 3 wide, so they overlap by 1, and z cycles
                // through 0, 2 and 4.
                var at = new Vector3(-30 + 2 * i, 0, (i % 3) * 2);
                s.Add(s.Physics.Box($"base{i}", at, new Vector3(3, 1, 3)));
                s.Add(s.Physics.Box($"zone{i}", at + new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true));
            }
            var pieces = new List<GameObject>();
            // The pieces span y from 0.75 to 2.25 and the zones y from 0 to 2, so the pieces stand
            // inside the static triggers from the start.
            for (int i = 0; i < 12; i++) pieces.Add(s.Add(s.Physics.Box($"piece{i}", new Vector3(-28 + 5 * i, 1.5f, 2), new Vector3(1.5f, 1.5f, 1.5f), body: BodyKind.Kinematic)));
            // Kinematic sensors among the kinematic pieces: only the trigger side makes them meet.
            for (int i = 0; i < 4; i++) pieces.Add(s.Add(s.Physics.Sphere($"sensor{i}", new Vector3(-20 + 12 * i, 1.5f, 2), 1.2f, trigger: true, body: BodyKind.Kinematic)));
            for (int i = 0; i < 10; i++)
            {
                // Crates start beside the row at z = -3 and drift into it. Even ones move right
                // and odd ones left, so crate0 and crate1, 7 apart, also close on each other.
                var body = s.Shot($"crate{i}", new Vector3(-35 + 7 * i, 1.2f, -3), new Vector3(i % 2 == 0 ? 3 : -3, 0, 2.5f), radius: 0.8f, bounce: 0.3f);
                // A second collider on a child: a pair of the same body never meets.
                s.Add(s.Physics.Box($"crate{i}-lid", body.Transform.Position + new Vector3(0, 0.9f, 0), new Vector3(1, 0.4f, 1), parent: body.Transform));
            }
            s.BeforeFrame = f =>
            {
                // The integer division f / 40 flips the direction every 40 frames, so a piece goes
                // 40 * 0.15 = 6 units out and then back. Odd pieces go the other way, and
                // neighbours 5 apart pass through each other.
                for (int i = 0; i < pieces.Count; i++)
                    pieces[i].Transform.Position += new Vector3(((f / 40) % 2 == 0 ? 0.15f : -0.15f) * (i % 2 == 0 ? 1 : -1), 0, 0);
            };
        }, Frames: 160),
        new("a crowded cell: a hundred kinematic boxes filed in the same few cells, shots through them", s =>
        {
            Arena(s, 40);
            var crowd = new List<GameObject>();
            // Every fourth box is a trigger, so 25 triggers and 75 solid boxes share a region
            // about 12 units wide.
            for (int i = 0; i < 100; i++) crowd.Add(s.Add(s.Physics.Box($"enemy{i}", s.Anywhere(6, 4, 6), new Vector3(2, 3, 2), trigger: i % 4 == 0, body: BodyKind.Kinematic)));
            for (int i = 0; i < 60; i++) s.Shot($"shot{i}", s.Anywhere(35, 5, 35), s.FastDirection(i % 3 == 0 ? 30 : 320));
            // The crowd drifts across cell edges back and forth, and now and then jumps to another corner.
            s.BeforeFrame = f =>
            {
                for (int i = 0; i < crowd.Count; i++)
                {
                    // Along x the crowd goes 25 * 0.4 = 10 units one way and then back, more than
                    // one 8-unit cell. Along z a third of the boxes drift by -0.1 a frame, a third
                    // stay and a third drift by 0.1.
                    var step = new Vector3(((f / 25) % 2 == 0 ? 0.4f : -0.4f), 0, 0.1f * (i % 3 - 1));
                    // At frames 49, 99 and 149 every tenth box jumps. Anywhere is evaluated only
                    // for those boxes, so the other boxes use up no draws.
                    crowd[i].Transform.Position = f % 50 == 49 && i % 10 == 0 ? s.Anywhere(30, 4, 30) : crowd[i].Transform.Position + step;
                }
            };
        }, Frames: 150, CellSize: 8f),
        new("two walls in the same place: a tie goes to the same one", s =>
        {
            // Both twins give the same hit distance, so only the tie rule decides which name is
            // logged. The back wall can send the shot to them again.
            for (int i = 0; i < 2; i++) s.Add(s.Physics.Box($"twin{i}", new Vector3(20, 0, 0), new Vector3(1, 10, 10)));
            s.Add(s.Physics.Box("back", new Vector3(-20, 0, 0), new Vector3(1, 10, 10)));
            s.Shot("shot", Vector3.Zero, new Vector3(600, 0, 0));
        }, Frames: 30),
    };

    [Fact]
    public void A_bodys_colliders_are_swept_in_their_order_along_x_whatever_order_they_were_made_in()
    {
        // Two balls side by side on one fast body meet a wall at the same instant: the hit goes to the
        // first of them along x, and the body bounces back before the other is looked at. The right
        // ball is made first, so taking them in the order they were made would give it the hit.
        var scene = new PhysicsScene();
        var raft = scene.World.CreateObject("raft");
        var body = raft.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // Each ball has its own recorder, so the test can tell which collider got the hit although
        // both belong to the raft's body.
        var right = scene.Sphere("right", new Vector3(1, 0, 0), 0.5f, parent: raft.Transform).AddComponent<Recorder>();
        var left = scene.Sphere("left", new Vector3(-1, 0, 0), 0.5f, parent: raft.Transform).AddComponent<Recorder>();
        // The near face is at z = 19.5, so both balls of radius 0.5 touch it when the raft has
        // moved 19 units.
        scene.Box("wall", new Vector3(0, 0, 20), new Vector3(10, 10, 1)).GetComponent<BoxCollider>()!.Bounciness = 1f;
        body.Velocity = new Vector3(0, 0, 600);
        scene.Frames(5);
        var hit = Assert.Single(left.Collisions, c => c.Phase == "CollisionEnter");
        // The relative velocity is the wall's minus the raft's before the bounce: 0 - 600 = -600.
        Assert.Equal(-600f, hit.RelativeVelocity.Z, 3);
        Assert.DoesNotContain(right.Collisions, c => c.Phase == "CollisionEnter");
        Assert.True(body.Velocity.Z < 0f, "the raft bounced");
    }

    /// <summary>
    /// Plays one case from start to end and returns its log, with the broad phase on or off.
    /// </summary>
    private static List<string> Play(Case c, bool broad)
    {
        var s = new Scene();
        // The settings are in place before Build makes the first collider. A case without a cell
        // size keeps the engine's default.
        s.Physics.Physics.UseBroadPhase = broad;
        if (c.CellSize is { } size) s.Physics.Physics.BroadPhaseCellSize = size;
        c.Build(s);
        for (int f = 0; f < c.Frames; f++)
        {
            s.BeforeFrame?.Invoke(f);
            s.Physics.World.Step();
        }
        // End positions catch a body that moved differently without any message telling so.
        // Objects made during the run are included and destroyed ones are left out.
        foreach (var go in s.Objects)
            if (!go.IsDestroyed)
                s.Lines.Add(string.Create(CultureInfo.InvariantCulture, $"end {go.Name} {go.Transform.Position.X:R},{go.Transform.Position.Y:R},{go.Transform.Position.Z:R}"));
        return s.Lines;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_broad_phase_finds_the_contacts_of_the_full_check(Case c)
    {
        var full = Play(c, broad: false);
        var broad = Play(c, broad: true);
        // A scene where nothing touches would prove nothing.
        Assert.Contains(full, l => l.Contains("CollisionEnter", StringComparison.Ordinal));
        // Checked before the loop, which runs over full only: a shorter broad list would be
        // indexed past its end and extra lines in a longer one would go unseen.
        Assert.Equal(full.Count, broad.Count);
        for (int i = 0; i < full.Count; i++) Assert.True(full[i] == broad[i], $"line {i}: full check '{full[i]}', broad phase '{broad[i]}'");
    }

    /// <summary>Counts contacts without making anything.</summary>
    private sealed class Counter : Behaviour
    {
        public int Hits;
        protected internal override void OnCollisionEnter(Collision c) => Hits++;
        protected internal override void OnTriggerEnter(Collider other) => Hits++;
    }

    [Fact]
    public void A_busy_step_allocates_nothing_once_the_field_has_settled()
    {
        // Shots bouncing in a walled arena through triggers: cells are made and emptied all the
        // time, pairs come and go. After the first frames every list is big enough and recycled.
        var s = new Scene();
        Arena(s, 60);
        // The arena's logs write text; this scene only counts.
        foreach (var go in s.Objects) go.GetComponent<Log>()!.Enabled = false;
        var counters = new List<Counter>();
        // Made through Physics and not through Scene.Add, so these objects carry no Log that would
        // build strings while memory is measured.
        for (int i = 0; i < 30; i++) s.Physics.Box($"box{i}", s.Anywhere(50, 5, 50), new Vector3(4, 6, 4), trigger: i % 3 == 0);
        for (int i = 0; i < 150; i++)
        {
            var shot = s.Physics.Sphere($"shot{i}", s.Anywhere(50, 5, 50), 0.6f, body: BodyKind.Dynamic);
            shot.GetComponent<SphereCollider>()!.Bounciness = 1f;
            shot.GetComponent<Rigidbody>()!.Velocity = s.FastDirection(i % 2 == 0 ? 300 : 30);
            counters.Add(shot.AddComponent<Counter>());
        }
        for (int f = 0; f < 600; f++) s.Physics.World.Step();
        // Counts only what this thread allocates. The 600 steps before it are the warm-up in which
        // lists may still grow.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++) s.Physics.World.Step();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // Summed after the measurement, because the LINQ call may allocate. Hits covers all 900
        // steps, not just the 300 measured ones.
        int hits = counters.Sum(c => c.Hits);
        Assert.True(hits > 1000, $"only {hits} contacts: the scene proves nothing");
        Assert.Equal(0, made);
    }

    [Fact]
    public void Bad_cell_sizes_are_refused()
    {
        var physics = new PhysicsScene().Physics;
        // NaN is listed on its own account: it fails every ordered comparison, so a check such as
        // size <= 0 alone would let it pass.
        foreach (var bad in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
            Assert.Throws<ArgumentOutOfRangeException>(() => physics.BroadPhaseCellSize = bad);
    }
}

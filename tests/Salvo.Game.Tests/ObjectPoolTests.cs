/*
 * Checks ObjectPool, which builds objects from resource templates, keeps a sub-pool per template
 * name and hands switched-off instances out again, and also two singleton base classes.
 * PoolFixture sets up a world with the pool, a parent and a placement object. Its Template method
 * registers a builder and counts how often it runs, so a test can tell reuse from a new build.
 * Hook components on the built objects journal the moment they are spawned or returned, which
 * shows the order of the pool's steps.
 */
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>Pool hooks write "spawn"/"unspawn" with the object's position and parent at that moment.</summary>
internal sealed class PoolHook : Behaviour, IReusableObject
{
    public List<string> Journal { get; } = new();
    public void OnSpawn() => Journal.Add($"spawn {GameObject.Name} {Transform.Position} {Transform.Parent?.GameObject.Name}");
    public void OnUnSpawn() => Journal.Add($"unspawn active={GameObject.ActiveSelf}");
}

/// <summary>Once armed, spawns one more of its own kind when it is switched on.</summary>
internal sealed class SpawnsWhenEnabled : Behaviour
{
    /// <summary>
    /// Static because the test has no other way into the hook at the moment it runs: it sets Pool
    /// to arm it and reads Spawned afterwards.
    /// </summary>
    public static ObjectPool? Pool;
    public static GameObject? Spawned;

    protected override void OnEnable()
    {
        var pool = Pool;
        if (pool == null) return;
        // Disarmed before spawning, so that another object with this hook, switched on by the
        // spawn below, cannot start a further round.
        Pool = null;
        Spawned = pool.Spawn("Enemy", null, Vector3.Zero, Quaternion.Identity);
    }
}

/// <summary>
/// Fails in OnSpawn with a fixed text plus the object's name, so a test can find the logged
/// exception and see that the pool carried on.
/// </summary>
internal sealed class ThrowingHook : Behaviour, IReusableObject
{
    public void OnSpawn() => throw new InvalidOperationException("hook failed " + GameObject.Name);
    public void OnUnSpawn() { }
}

/// <summary>
/// Holds one world with a pool for a single test. The resource folder is set here, before any
/// spawn, because template paths are built from it.
/// </summary>
internal sealed class PoolFixture : IDisposable
{
    public PoolFixture(string dir = "Field")
    {
        Rig = new ClientRig();
        var holder = Rig.World.CreateObject("GameManager");
        Pool = holder.AddComponent<ObjectPool>();
        Pool.ResourceDir = dir;
        Anchor = Rig.World.CreateObject("Anchor");
        // Away from the origin on purpose: placing an object at (10, 0, 5) relative to this parent
        // instead of in the world would put it at (11, 2, 8), and the position check would fail.
        Anchor.Transform.Position = new Vector3(1, 2, 3);
        At = Rig.World.CreateObject("At");
        At.Transform.Position = new Vector3(10, 0, 5);
        At.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
    }

    public ClientRig Rig { get; }
    public ObjectPool Pool { get; }
    public GameObject Anchor { get; }
    public GameObject At { get; }
    public Dictionary<string, int> Builds { get; } = new();

    /// <summary>Registers a template that builds "name(Clone)" with a hook and counts its builds.</summary>
    public void Template(string path, bool throwing = false)
    {
        // Takes the part after the last slash: "Field/Bullet" gives "Bullet". Without a slash
        // LastIndexOf returns -1, the start becomes 0, and the whole path is the name.
        var name = path[(path.LastIndexOf('/') + 1)..];
        // Set to zero at registration, so a test can read the count even if nothing was built.
        Builds[path] = 0;
        Rig.World.Resources.RegisterTemplate(path, (w, parent) =>
        {
            Builds[path]++;
            // The suffix lets the tests check that the pool renames what it hands out.
            var go = w.CreateObject(name + "(Clone)", parent);
            go.AddComponent<PoolHook>();
            if (throwing) go.AddComponent<ThrowingHook>();
            return go;
        });
    }

    public GameObject Spawn(string name) => Pool.Spawn(name, Anchor.Transform, At.Transform);

    public void Dispose() => Rig.Dispose();
}

[Collection(GameStatics.Name)]
public sealed class ObjectPoolTests
{
    [Fact]
    public void SpawnPlacesNamesAndThenNotifies()
    {
        using var f = new PoolFixture();
        f.Template("Field/Bullet");

        var go = f.Spawn("Bullet");

        Assert.Equal("Bullet", go.Name);
        Assert.Same(f.Anchor.Transform, go.Transform.Parent);
        Assert.True(go.ActiveInHierarchy);
        // The position is compared with a small tolerance, because it may pass through the
        // parent's transform and pick up rounding.
        Assert.True(Vector3.Distance(f.At.Transform.Position, go.Transform.Position) < 1e-4f);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(f.At.Transform.Rotation, go.Transform.Rotation)) > 0.9999f);
        // The entry already holds the final name, position and parent, so the hook ran after all
        // three were set, and it ran once.
        Assert.Equal([$"spawn Bullet {go.Transform.Position} Anchor"], go.GetComponent<PoolHook>()!.Journal);
        Assert.Single(f.Pool.AllPools);
        Assert.True(f.Pool.AllPools["Bullet"].Contain(go));
    }

    [Fact]
    public void ReturnedInstancesAreReusedLastCreatedFirst()
    {
        using var f = new PoolFixture();
        f.Template("Field/Enemy");

        var first = f.Spawn("Enemy");
        f.Pool.Unspawn(first);
        Assert.Same(first, f.Spawn("Enemy"));
        Assert.Single(f.Pool.AllPools["Enemy"].Instances);

        var second = f.Spawn("Enemy");
        var third = f.Spawn("Enemy");
        // Returned as third, first, second. The spawns below give third and then second, so
        // creation order decides and not the order of return, which would have given second first.
        // Three builds in total show that nothing was built while an idle instance was left.
        foreach (var go in new[] { third, first, second }) f.Pool.Unspawn(go);
        Assert.Same(third, f.Spawn("Enemy"));
        Assert.Same(second, f.Spawn("Enemy"));
        Assert.Equal(3, f.Builds["Field/Enemy"]);
    }

    [Fact]
    public void ReturningTwiceNotifiesOnceWhileStillActive()
    {
        using var f = new PoolFixture();
        f.Template("Field/Coin");
        var go = f.Spawn("Coin");
        var hook = go.GetComponent<PoolHook>()!;

        f.Pool.Unspawn(go);
        f.Pool.Unspawn(go);

        // Skip(1) leaves out the spawn entry. The one that remains says active=True, so the hook
        // runs before the object is switched off, and the second return does not reach it.
        Assert.Equal(["unspawn active=True"], hook.Journal.Skip(1));
        Assert.False(go.ActiveSelf);
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void ARenamedInstanceCannotBeReturned()
    {
        using var f = new PoolFixture();
        f.Template("Field/Box");
        var go = f.Spawn("Box");
        // The pool finds the kind by name, so a new name cuts the object off from its sub-pool.
        // The random part keeps its messages apart from others in the log.
        go.Name = "Renamed" + Guid.NewGuid().ToString("N");
        using var log = new CapturedLog();

        f.Pool.Unspawn(go);

        Assert.True(go.ActiveSelf);
        var errors = log.Of(LogLevel.Error);
        // The Chinese text says that the object cannot be returned. Its position is searched for
        // because the log may hold other errors, and the entry after it tells whether a sub-pool
        // was found.
        var at = errors.IndexOf(go.Name + "无法被回收");
        Assert.True(at >= 0, string.Join("\n", errors));
        Assert.Equal("pool==null?True", errors[at + 1]);
    }

    [Fact]
    public void AnInstanceOfAnotherPoolUnderAKnownNameIsRefused()
    {
        using var f = new PoolFixture();
        f.Template("Field/Ufo");
        f.Spawn("Ufo");
        // Without the suffix this name leads to the Ufo sub-pool, but that sub-pool never built
        // the object. The refusal therefore reports that a pool was found, unlike the renamed
        // case.
        var stranger = f.Rig.World.CreateObject("Ufo(Clone)");
        using var log = new CapturedLog();

        f.Pool.Unspawn(stranger);

        var errors = log.Of(LogLevel.Error);
        var at = errors.IndexOf("Ufo(Clone)无法被回收");
        Assert.True(at >= 0);
        Assert.Equal("pool==null?False", errors[at + 1]);
    }

    [Fact]
    public void ACloneSuffixIsIgnoredWhenFindingTheKind()
    {
        using var f = new PoolFixture();
        f.Template("Field/Shell");
        var go = f.Spawn("Shell");
        // Puts back the name a fresh build has. The suffix is cut off before the lookup, so
        // "Shell(Clone)" still finds the "Shell" sub-pool.
        go.Name = "Shell(Clone)";

        f.Pool.Unspawn(go);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void AfterClearTheTemplateIsLoadedAgainAndOldInstancesStayInTheScene()
    {
        using var f = new PoolFixture();
        f.Template("Field/Cannon1");
        var old = f.Spawn("Cannon1");

        f.Pool.Clear();
        Assert.Empty(f.Pool.AllPools);
        Assert.False(old.ActiveSelf);
        Assert.False(old.IsDestroyed);
        // Two entries, spawn and unspawn: Clear returns active instances through their hooks
        // before it forgets them.
        Assert.Equal(2, old.GetComponent<PoolHook>()!.Journal.Count);

        var fresh = f.Spawn("Cannon1");
        Assert.NotSame(old, fresh);
        Assert.Equal(2, f.Builds["Field/Cannon1"]);
    }

    [Fact]
    public void UnspawnAllAndPerKindReturnsOnlyActiveInstances()
    {
        using var f = new PoolFixture();
        f.Template("Field/A");
        f.Template("Field/B");
        var a1 = f.Spawn("A");
        var a2 = f.Spawn("A");
        var b = f.Spawn("B");
        // Returned early, so the call for the whole kind meets one idle and one active instance
        // and must not run the hook of the idle one again.
        f.Pool.Unspawn(a1);

        f.Pool.UnSpawnSubPollAll("A");
        Assert.False(a2.ActiveSelf);
        Assert.True(b.ActiveSelf);
        Assert.Single(a1.GetComponent<PoolHook>()!.Journal, l => l.StartsWith("unspawn"));

        f.Pool.UnspawnAll();
        Assert.False(b.ActiveSelf);
    }

    [Fact]
    public void ReturningAllOfAnUnknownKindLogs()
    {
        using var f = new PoolFixture();
        var kind = "Nothing" + Guid.NewGuid().ToString("N");
        using var log = new CapturedLog(kind);
        f.Pool.UnSpawnSubPollAll(kind);
        // The message is the kind followed by Chinese text saying that the object pool is empty.
        // An unknown kind is logged and does not throw.
        Assert.Equal([kind + ":对象池为空"], log.Of(LogLevel.Error));
    }

    /// <summary>
    /// The folder and name are joined with exactly one slash: none is added for an empty folder,
    /// and one already at the end is not doubled.
    /// </summary>
    [Theory]
    [InlineData("", "Bullet", "Bullet")]
    [InlineData("Field", "Bullet", "Field/Bullet")]
    [InlineData("Prefabs/Field/", "Bullet", "Prefabs/Field/Bullet")]
    public void TemplatesComeFromTheResourceFolder(string dir, string name, string path)
    {
        using var f = new PoolFixture(dir);
        f.Template(path);
        Assert.Equal("Bullet", f.Spawn(name).Name);
        Assert.Equal(1, f.Builds[path]);
    }

    [Fact]
    public void AMissingTemplateFailsInTheCallerAndRegistersNothing()
    {
        using var f = new PoolFixture();
        var e = Assert.Throws<KeyNotFoundException>(() => f.Spawn("Ghost"));
        Assert.Contains("Field/Ghost", e.Message);
        // The sub-pool is registered only once its template has been found, so a failed spawn
        // leaves no empty entry behind.
        Assert.Empty(f.Pool.AllPools);
    }

    // seed, spawn weight (against returns, outside switches and destructions): the pool must hand out
    // what a plain search of its instances would (the newest alive one switched off), however they
    // were switched off, with well over 64 instances.
    public static TheoryData<int, int> ReuseCases => new()
    {
        { 1, 3 },
        { 2, 6 },
        { 3, 4 },
        { 4, 10 },
    };

    [Theory]
    [MemberData(nameof(ReuseCases))]
    public void SpawnTakesTheNewestIdleInstanceWhateverSwitchedItOff(int seed, int spawnWeight)
    {
        using var f = new PoolFixture();
        f.Template("Field/Enemy");
        var rnd = new Random(seed);
        // Plain list in creation order that mirrors the sub-pool. It starts with one object
        // because a random element is picked from it in each step, which would throw on an empty
        // list.
        var model = new List<GameObject> { f.Spawn("Enemy") };
        var sub = f.Pool.AllPools["Enemy"];
        for (int step = 0; step < 4000; step++)
        {
            // Values 0 to 3 disturb the pool and the rest spawn, so a weight of 3 gives three
            // spawns in seven steps. Value 2 may also switch an idle object on behind the pool's
            // back, and value 3 destroys one time in eight.
            int op = rnd.Next(spawnWeight + 4);
            var some = model[rnd.Next(model.Count)];
            if (op >= 4 || model.Count == 0)
            {
                // A destroyed object converts to false. Dead ones are dropped just before a spawn,
                // because the list is compared with the sub-pool right after it.
                model.RemoveAll(g => !g);
                var expected = model.LastOrDefault(g => !g.ActiveSelf);
                var got = f.Spawn("Enemy");
                // If nothing is idle, the object must be new and goes to the end, which keeps the
                // list in creation order.
                if (expected != null) Assert.Same(expected, got);
                else { Assert.DoesNotContain(got, model); model.Add(got); }
                Assert.Equal(model, sub.Instances);
            }
            else if (op == 0) f.Pool.Unspawn(some);
            else if (op == 1) some.SetActive(false);
            else if (op == 2) some.SetActive(rnd.Next(2) == 0);
            else if (rnd.Next(8) == 0) GameObject.DestroyImmediate(some);
            // Keeps at least one living object, so that the next step has something to pick.
            if (model.Count(g => g) == 0) model.Add(f.Spawn("Enemy"));
        }
        // Guards the test itself: without this many instances the run would not reach the sizes it
        // is meant to cover.
        Assert.True(model.Count > 64, $"only {model.Count} instances");
    }

    [Fact]
    public void AnInstanceSwitchedOnIsTakenBeforeItsOwnHooksSpawnTheSameKind()
    {
        using var f = new PoolFixture();
        f.Template("Field/Enemy");
        var older = f.Spawn("Enemy");
        var newest = f.Spawn("Enemy");
        // Pool is still null at this point, so switching on while the component is being added
        // does nothing. The hook is armed only just before the spawn under test.
        newest.AddComponent<SpawnsWhenEnabled>();
        f.Pool.Unspawn(older);
        f.Pool.Unspawn(newest);
        try
        {
            SpawnsWhenEnabled.Pool = f.Pool;
            var got = f.Spawn("Enemy");
            Assert.Same(newest, got);
            // The hook ran while the newest was being switched on: it must get the other one, not the same twice.
            Assert.Same(older, SpawnsWhenEnabled.Spawned);
            Assert.True(older.ActiveSelf && newest.ActiveSelf);
        }
        finally { SpawnsWhenEnabled.Pool = null; SpawnsWhenEnabled.Spawned = null; }
    }

    [Fact]
    public void AnInstanceDestroyedWithItsSceneIsNeverHandedOut()
    {
        using var f = new PoolFixture();
        f.Template("Field/Enemy");
        var go = f.Spawn("Enemy");
        f.Pool.Unspawn(go);
        GameObject.DestroyImmediate(go);

        var next = f.Spawn("Enemy");
        Assert.NotSame(go, next);
        Assert.True(next.ActiveSelf);
        // The destroyed instance has left the list, so the new one is the only entry.
        Assert.Single(f.Pool.AllPools["Enemy"].Instances);
    }

    [Fact]
    public void AThrowingHookIsLoggedAndTheObjectIsStillHandedOut()
    {
        using var f = new PoolFixture();
        f.Template("Field/Faulty", throwing: true);
        using var log = new CapturedLog("hook failed");
        // The exception from the hook must not leave Spawn. It is logged once, and the caller
        // still gets an active object with the right name.
        var go = f.Spawn("Faulty");
        Assert.True(go.ActiveSelf);
        Assert.Equal("Faulty", go.Name);
        Assert.Single(log.Of(LogLevel.Exception));
    }
}

public sealed class SingletonTests
{
    /// <summary>
    /// Each class closes the generic base over itself, so its static Ins is separate from that of
    /// every other singleton type.
    /// </summary>
    private sealed class Generic : GenericSingleton<Generic> { }
    private sealed class Single : Singleton<Single> { }

    [Fact]
    public void GenericSingletonFollowsTheNewestAndAnyDestructionClearsIt()
    {
        using var rig = new ClientRig();
        var a = rig.World.CreateObject("a").AddComponent<Generic>();
        Assert.Same(a, Generic.Ins);
        var b = rig.World.CreateObject("b").AddComponent<Generic>();
        Assert.Same(b, Generic.Ins);

        // Ins points to b at this time, yet destroying a still sets it to null. Code using this
        // base can lose a living instance this way.
        GameObject.DestroyImmediate(a.GameObject);
        Assert.Null(Generic.Ins);
    }

    [Fact]
    public void SingletonIsClearedOnlyByTheInstanceItPublishes()
    {
        using var rig = new ClientRig();
        var a = rig.World.CreateObject("a").AddComponent<Single>();
        var b = rig.World.CreateObject("b").AddComponent<Single>();

        // The counterpart to the generic version: a is no longer the published instance, so
        // destroying it leaves b in place.
        GameObject.DestroyImmediate(a.GameObject);
        Assert.Same(b, Single.Ins);
        GameObject.DestroyImmediate(b.GameObject);
        Assert.Null(Single.Ins);
    }
}

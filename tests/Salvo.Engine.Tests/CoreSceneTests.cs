/*
 * Checks how scenes replace one another, at once through Load or over frames through LoadAsync,
 * and which objects survive. WithScenes registers two small scenes whose builders and probes write
 * to one journal, so the order of teardown, building and callbacks can be read as a single list.
 * Objects marked with DontDestroyOnLoad move to the persistent scene and outlive a load; the
 * others go with the scene they were made in. Asynchronous loads advance when the rig steps a
 * frame, so those tests must keep stepping.
 */
using System.Collections;
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class CoreSceneTests
{
    private static Rig WithScenes(Journal j)
    {
        var rig = new Rig();
        foreach (var name in new[] { "Main", "Battle" })
        {
            // The builder runs on each load, not at registration. The foreach variable is new for
            // each pass, so each builder keeps its own scene name.
            rig.World.Scenes.Register(name, w =>
            {
                j.Add($"build {name}");
                var root = w.CreateObject(name + "Root");
                w.CreateObject(name + "Child", root.Transform);
                root.AddComponent(new Probe(j, name));
            });
        }
        return rig;
    }

    [Fact]
    public void Load_replaces_the_scene_now_and_keeps_persistent_objects()
    {
        var j = new Journal();
        var rig = WithScenes(j);
        var w = rig.World;
        var loose = rig.Make("Loose");
        var keeper = rig.Make("Keeper");
        var keptChild = rig.Make("KeptChild", keeper);
        GameObject.DontDestroyOnLoad(keptChild); // the whole root goes along
        var loaded = new List<string>();
        w.Scenes.SceneLoaded += s => loaded.Add(s.Name);

        w.Scenes.Load("Main");
        Assert.True(loose.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(w.Scenes.PersistentScene, keptChild.Scene);
        Assert.Equal("Main", w.Scenes.ActiveScene.Name);
        var mainRoot = w.Find("MainRoot")!;
        Assert.Same(w.Scenes.ActiveScene, mainRoot.Scene);
        Assert.Same(w.Scenes.ActiveScene, w.Find("MainChild")!.Scene);

        rig.Frame();
        var mainScene = w.Scenes.ActiveScene;
        w.Scenes.Load("Battle");
        Assert.True(mainRoot.IsDestroyed);
        Assert.False(mainScene.IsLoaded);
        Assert.Null(w.Find("MainChild"));
        Assert.False(keeper.IsDestroyed);
        // Children are not roots, so BattleChild is absent, and the kept object comes before the
        // new scene's root.
        Assert.Equal(["Keeper", "BattleRoot"], w.RootObjects.Select(o => o.Name));
        Assert.Equal(["Main", "Battle"], loaded);
        // The old scene is disabled and destroyed before the new one is built. Awake and OnEnable
        // run within Load, while Start waits for a frame; Battle gets none here, so its lines end
        // at OnEnable.
        Assert.Equal(["build Main", "Main:Awake", "Main:OnEnable", "Main:Start", "Main:Update", "Main:LateUpdate",
            "Main:OnDisable", "Main:OnDestroy", "build Battle", "Battle:Awake", "Battle:OnEnable"], j.Lines);
    }

    [Fact]
    public void LoadAsync_completes_over_frames_with_progress_and_one_callback()
    {
        var j = new Journal();
        var rig = WithScenes(j);
        var w = rig.World;
        w.Scenes.Load("Main");
        var mainRoot = w.Find("MainRoot")!;

        var op = w.Scenes.LoadAsync("Battle");
        var completed = 0;
        // By the time the callback runs, the new scene's objects must already be findable.
        op.Completed += o => { completed++; Assert.Same(op, o); Assert.NotNull(w.Find("BattleRoot")); };
        Assert.Equal(0f, op.Progress);
        Assert.False(op.IsDone);
        Assert.False(mainRoot.IsDestroyed);

        var progress = new List<float>();
        var frames = 0;
        // The cap of ten frames makes a load that never finishes fail the checks below instead of
        // hanging the test.
        while (!op.IsDone && frames < 10) { rig.Frame(); frames++; progress.Add(op.Progress); }

        Assert.True(op.IsDone);
        Assert.Equal(1, completed);
        Assert.Equal(2, frames);
        Assert.Equal(1f, progress[^1]);
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] > progress[i - 1]);
        // The last entry is the finished 1, so it is left out; the earlier ones must lie strictly
        // between start and end.
        Assert.All(progress.Take(progress.Count - 1), p => Assert.InRange(p, 0.01f, 0.99f));
        Assert.True(mainRoot.IsDestroyed);
        Assert.Equal("Battle", w.Scenes.ActiveScene.Name);
        // Further frames would expose a second callback or a second build.
        rig.Frames(3);
        Assert.Equal(1, completed);
        Assert.Equal(1, j.Lines.Count(l => l == "build Battle"));
    }

    [Fact]
    public void Objects_made_while_a_load_is_under_way_go_with_the_old_scene()
    {
        var j = new Journal();
        var rig = WithScenes(j);
        var w = rig.World;
        w.Scenes.Load("Main");
        var op = w.Scenes.LoadAsync("Battle");
        var made = new List<GameObject>();
        var spawner = (Probe)rig.Make("Spawner").AddComponent(new Probe(new Journal(), "spawner"));
        // The spawner has to survive the switch, or the root list at the end could not contain it.
        GameObject.DontDestroyOnLoad(spawner.GameObject);
        // Stops once the load is done, because a bullet made after that would belong to Battle and
        // rightly stay alive.
        spawner.OnUpdateDo = p => { if (!op.IsDone) made.Add(p.World.CreateObject("Bullet")); };
        for (int i = 0; i < 10 && !op.IsDone; i++) rig.Frame();
        Assert.True(op.IsDone);
        Assert.NotEmpty(made);
        Assert.All(made, b => Assert.True(b.IsDestroyed));
        Assert.Equal(["Spawner", "BattleRoot"], w.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void A_routine_can_wait_for_a_scene_load()
    {
        var j = new Journal();
        var rig = WithScenes(j);
        var w = rig.World;
        var host = (Probe)rig.Make("host").AddComponent(new Probe(new Journal(), "host"));
        // Without this the host would be destroyed with the old scene, and its routine would end
        // before it could resume.
        GameObject.DontDestroyOnLoad(host.GameObject);
        IEnumerator Go()
        {
            var op = w.Scenes.LoadAsync("Main");
            yield return op;
            j.Add($"resumed in {w.Scenes.ActiveScene.Name}");
        }
        host.StartRoutine(Go());
        rig.Frames(6);
        Assert.Contains("resumed in Main", j.Lines);
    }

    [Theory]
    [InlineData("Nope")]
    [InlineData("main")]
    public void Unknown_scene_names_are_refused_by_name(string name)
    {
        var rig = WithScenes(new Journal());
        var keep = rig.Make("Keep");
        // The "main" case shows that names are matched with regard to case, since "Main" is
        // registered.
        var e1 = Assert.Throws<KeyNotFoundException>(() => rig.World.Scenes.Load(name));
        Assert.Contains(name, e1.Message);
        var e2 = Assert.Throws<KeyNotFoundException>(() => rig.World.Scenes.LoadAsync(name));
        Assert.Contains(name, e2.Message);
        // Both calls throw at once; the extra frames show that the refused LoadAsync left nothing
        // pending that would later replace the scene.
        rig.Frames(3);
        Assert.False(keep.IsDestroyed);
        Assert.Equal("Untitled", rig.World.Scenes.ActiveScene.Name);
    }
}

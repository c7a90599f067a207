/*
 * Pins the order of component callbacks through waking, starting, updating, disabling and
 * destroying. Most cases are entries in Scenarios: each drives a Rig while its Probe components
 * write to a Journal, and Callbacks_come_in_order compares the whole journal with the expected
 * lines. Awake and OnEnable run as soon as a component is added to an active object, while Start,
 * Update and LateUpdate wait for a frame. The separate facts cover the flags of destroyed objects,
 * callbacks that throw, and the running order after a behaviour is enabled again.
 */
using Salvo.Engine;

namespace Salvo.Engine.Tests;

public class CoreLifecycleTests
{
    /// <summary>
    /// Run gets a fresh rig and journal. Expected is the complete journal, so an extra callback
    /// fails the test just as a missing one does.
    /// </summary>
    private sealed record Scenario(Action<Rig, Journal> Run, string[] Expected);

    private static readonly Dictionary<string, Scenario> Scenarios = new()
    {
        ["add to active object, two frames"] = new((r, j) =>
        {
            r.Make("o").AddComponent(new Probe(j, "a"));
            // The second frame shows that Start does not run again.
            r.Frames(2);
        }, ["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate"]),

        ["add to inactive object waits for activation"] = new((r, j) =>
        {
            var o = r.Make("o");
            o.SetActive(false);
            o.AddComponent(new Probe(j, "a"));
            r.Frame();
            // Lines starting with "host:" are written by the scenario itself and mark where its
            // own action falls among the callbacks.
            j.Add("host:activate");
            o.SetActive(true);
            r.Frame();
        }, ["host:activate", "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate"]),

        ["child of inactive parent wakes when the parent is activated"] = new((r, j) =>
        {
            var p = r.Make("p");
            // The child keeps its own active flag; the inactive parent alone holds back its Awake.
            p.SetActive(false);
            var c = r.Make("c", p);
            c.AddComponent(new Probe(j, "a"));
            r.Frame();
            j.Add("host:activate");
            p.SetActive(true);
            r.Frame();
        }, ["host:activate", "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate"]),

        ["parent off and on again: disable, enable, no second Awake or Start"] = new((r, j) =>
        {
            var p = r.Make("p");
            r.Make("c", p).AddComponent(new Probe(j, "a"));
            r.Frame();
            // OnDisable comes from this call itself, and the frame run while the parent is off
            // adds no lines.
            p.SetActive(false);
            r.Frame();
            p.SetActive(true);
            r.Frame();
        }, ["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnEnable", "a:Update", "a:LateUpdate"]),

        ["child switched off under an active parent"] = new((r, j) =>
        {
            var p = r.Make("p");
            p.AddComponent(new Probe(j, "p"));
            var c = r.Make("c", p);
            c.AddComponent(new Probe(j, "c"));
            // Each phase finishes for all behaviours before the next begins: both Starts, then
            // both Updates, then both LateUpdates.
            r.Frame();
            c.SetActive(false);
            r.Frame();
        }, ["p:Awake", "p:OnEnable", "c:Awake", "c:OnEnable", "p:Start", "c:Start", "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate",
            "c:OnDisable", "p:Update", "p:LateUpdate"]),

        ["child active-self off stays off when the parent comes back"] = new((r, j) =>
        {
            var p = r.Make("p");
            var c = r.Make("c", p);
            c.AddComponent(new Probe(j, "c"));
            // Switched off on its own account first, which gives the single OnDisable. Toggling
            // the parent then adds nothing, because the child's own flag is still off.
            c.SetActive(false);
            p.SetActive(false);
            p.SetActive(true);
            r.Frame();
        }, ["c:Awake", "c:OnEnable", "c:OnDisable"]),

        ["disabled before the first frame: no Start until enabled"] = new((r, j) =>
        {
            // Adding the probe already runs Awake and OnEnable, so disabling it gives an
            // OnDisable. Start stays pending until a frame finds the probe enabled.
            var a = r.Make("o").AddComponent(new Probe(j, "a"));
            ((Probe)a).Enabled = false;
            r.Frame();
            j.Add("host:enable");
            ((Probe)a).Enabled = true;
            r.Frame();
        }, ["a:Awake", "a:OnEnable", "a:OnDisable", "host:enable", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate"]),

        ["added while disabled: Awake only"] = new((r, j) =>
        {
            // Disabled before it is added: Awake depends on the object being active, while
            // OnEnable and Start also need the component to be enabled.
            var p = new Probe(j, "a") { Enabled = false };
            r.Make("o").AddComponent(p);
            r.Frames(2);
        }, ["a:Awake"]),

        ["toggled off and on within a frame starts once"] = new((r, j) =>
        {
            var p = (Probe)r.Make("o").AddComponent(new Probe(j, "a"));
            p.Enabled = false;
            // Enabling twice before the first frame must not queue a second Start.
            p.Enabled = true;
            r.Frames(2);
        }, ["a:Awake", "a:OnEnable", "a:OnDisable", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate"]),

        ["Destroy waits for the end of the frame, after drawing"] = new((r, j) =>
        {
            var o = r.Make("o");
            var p = (Probe)o.AddComponent(new Probe(j, "a"));
            r.Frame();
            // Destroy is called in the middle of Update, yet the probe still gets its LateUpdate
            // and the frame is drawn before OnDisable and OnDestroy run.
            p.OnUpdateDo = _ => GameObject.Destroy(o);
            r.Frame(draw: () => j.Add("host:draw"));
            r.Frame();
        }, ["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate",
            "a:Update", "a:LateUpdate", "host:draw", "a:OnDisable", "a:OnDestroy"]),

        ["DestroyImmediate acts at once"] = new((r, j) =>
        {
            var o = r.Make("o");
            o.AddComponent(new Probe(j, "a"));
            r.Frame();
            j.Add("host:destroy");
            // Both teardown callbacks must fall between the two host lines, that is, before this
            // call returns.
            GameObject.DestroyImmediate(o);
            j.Add("host:after");
            r.Frame();
        }, ["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "host:destroy", "a:OnDisable", "a:OnDestroy", "host:after"]),

        ["destroying a parent destroys its children"] = new((r, j) =>
        {
            var p = r.Make("p");
            var c = r.Make("c", p);
            c.AddComponent(new Probe(j, "c"));
            r.Frame();
            // Called between frames, so the child still gets one full frame of updates before it
            // is torn down with its parent. The last frame shows that nothing runs afterwards.
            GameObject.Destroy(p);
            r.Frame();
            r.Frame();
        }, ["c:Awake", "c:OnEnable", "c:Start", "c:Update", "c:LateUpdate", "c:Update", "c:LateUpdate", "c:OnDisable", "c:OnDestroy"]),

        ["destroying one component leaves the others"] = new((r, j) =>
        {
            var o = r.Make("o");
            var a = o.AddComponent(new Probe(j, "a"));
            o.AddComponent(new Probe(j, "b"));
            r.Frame();
            // Given a component and not its object, Destroy removes just that component; b gets
            // neither OnDisable nor OnDestroy.
            GameObject.Destroy(a);
            r.Frame();
        }, ["a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable", "a:Start", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate",
            "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate", "a:OnDisable", "a:OnDestroy"]),

        ["never woken: destroyed without callbacks"] = new((r, j) =>
        {
            var o = r.Make("o");
            o.SetActive(false);
            o.AddComponent(new Probe(j, "a"));
            // Awake has not run, so there is nothing to undo and the expected journal is empty.
            GameObject.Destroy(o);
            r.Frame();
        }, []),

        ["added during Update: wakes now, starts and updates next frame"] = new((r, j) =>
        {
            var o = r.Make("o");
            var a = (Probe)o.AddComponent(new Probe(j, "a"));
            var added = false;
            // The flag stops a from adding another probe on each Update. The new probe wakes
            // inside this call but sits out the rest of the frame, LateUpdate included.
            a.OnUpdateDo = self => { if (!added) { added = true; self.GameObject.AddComponent(new Probe(j, "b")); } };
            r.Frames(2);
        }, ["a:Awake", "a:OnEnable", "a:Start", "a:Update", "b:Awake", "b:OnEnable", "a:LateUpdate",
            "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate"]),

        ["added during Start: starts in the same frame"] = new((r, j) =>
        {
            var o = r.Make("o");
            var a = (Probe)o.AddComponent(new Probe(j, "a"));
            // Unlike a probe added in Update, this one is picked up while the frame is still
            // starting behaviours, so it gets its Start and Update at once.
            a.OnStartDo = self => self.GameObject.AddComponent(new Probe(j, "b"));
            r.Frame();
        }, ["a:Awake", "a:OnEnable", "a:Start", "b:Awake", "b:OnEnable", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate"]),

        ["Awake that deactivates its object gets no OnEnable"] = new((r, j) =>
        {
            var o = r.Make("o");
            // Activity is looked at again after Awake, so an object that switched itself off gets
            // no OnEnable, and no OnDisable to match it.
            o.AddComponent(new Probe(j, "a") { OnAwake = self => self.GameObject.SetActive(false) });
            r.Frame();
        }, ["a:Awake"]),
    };

    /// <summary>
    /// Hands out the names alone; the test looks up the scenario by its key, so each name shows up
    /// as a case of its own.
    /// </summary>
    public static IEnumerable<object[]> ScenarioNames => Scenarios.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(ScenarioNames))]
    public void Callbacks_come_in_order(string scenario)
    {
        var s = Scenarios[scenario];
        var rig = new Rig();
        var journal = new Journal();
        s.Run(rig, journal);
        Assert.Equal(s.Expected, journal.Lines);
    }

    [Fact]
    public void Destroyed_object_is_flagged_and_gone_from_the_roots()
    {
        var rig = new Rig();
        var o = rig.Make("o");
        var c = rig.Make("c", o);
        GameObject.Destroy(o);
        // Destroy just marks the object. Until the frame ends it is not flagged and stays among
        // the roots.
        Assert.False(o.IsDestroyed);
        Assert.Contains(o, rig.World.RootObjects);
        rig.Frame();
        Assert.True(o.IsDestroyed);
        Assert.True(c.IsDestroyed);
        // Uses the object as a bool: a destroyed one counts as false although the reference is not
        // null.
        Assert.False(o);
        Assert.DoesNotContain(o, rig.World.RootObjects);
        Assert.Equal(0, rig.World.RunningBehaviourCount);
        // A destroyed object refuses new components with an exception.
        Assert.Throws<InvalidOperationException>(() => o.AddComponent(new Probe(new Journal(), "x")));
    }

    [Fact]
    public void A_throwing_Update_is_logged_and_the_others_keep_running()
    {
        var rig = new Rig();
        var j = new Journal();
        using var log = new LogCapture();
        rig.Make("a").AddComponent(new Probe(j, "a"));
        // Placed between a and c, so the test covers a behaviour that runs before the failure as
        // well as one that runs after it.
        rig.Make("bad").AddComponent(new Probe(j, "bad") { ThrowInUpdate = true });
        rig.Make("c").AddComponent(new Probe(j, "c"));
        rig.Frames(3);
        Assert.Equal(3, j.Of("a").Count(e => e == "Update"));
        Assert.Equal(3, j.Of("c").Count(e => e == "Update"));
        Assert.Equal(3, j.Of("c").Count(e => e == "LateUpdate"));
        // The failing probe is not switched off either: it goes on to LateUpdate in each of the
        // three frames.
        Assert.Equal(3, j.Of("bad").Count(e => e == "LateUpdate"));
        Assert.True(log.Contains(LogLevel.Exception, "boom in Update of bad"));
    }

    [Fact]
    public void A_throwing_Start_is_logged_and_does_not_stop_the_frame()
    {
        var rig = new Rig();
        var j = new Journal();
        using var log = new LogCapture();
        rig.Make("bad").AddComponent(new Probe(j, "bad") { ThrowInStart = true });
        rig.Make("c").AddComponent(new Probe(j, "c"));
        rig.Frames(2);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate"], j.Of("c"));
        // A Start that throws counts as done and is not tried again in the second frame.
        Assert.Equal(1, j.Of("bad").Count(e => e == "Start"));
        Assert.True(log.Contains(LogLevel.Exception, "boom in Start of bad"));
    }

    [Fact]
    public void A_throwing_OnDestroy_does_not_keep_other_objects_alive()
    {
        var rig = new Rig();
        var j = new Journal();
        using var log = new LogCapture();
        var bad = rig.Make("bad");
        bad.AddComponent(new Probe(j, "bad") { ThrowInOnDestroy = true });
        var other = rig.Make("other");
        other.AddComponent(new Probe(j, "other"));
        rig.Frame();
        // Marked before the other object, so the exception comes while the other is still waiting
        // to be torn down.
        GameObject.Destroy(bad);
        GameObject.Destroy(other);
        rig.Frame();
        Assert.True(bad.IsDestroyed);
        Assert.True(other.IsDestroyed);
        Assert.Contains("OnDestroy", j.Of("other"));
        Assert.True(log.Contains(LogLevel.Exception, "boom in OnDestroy of bad"));
        Assert.Empty(rig.World.RootObjects);
    }

    [Fact]
    public void Update_and_LateUpdate_follow_the_order_behaviours_started_running()
    {
        var rig = new Rig();
        var j = new Journal();
        // ToArray makes the lazy query run here, so all three probes exist, in the order x, y, z,
        // before the first frame.
        var probes = new[] { "x", "y", "z" }.Select(n => (Probe)rig.Make(n).AddComponent(new Probe(j, n))).ToArray();
        rig.Frame();
        probes[0].Enabled = false;
        probes[0].Enabled = true; // now runs after y and z
        rig.Frame();
        // Removes the lines from setup and from the toggle, leaving one whole frame to compare.
        j.Clear();
        rig.Frame();
        Assert.Equal(["y:Update", "z:Update", "x:Update", "y:LateUpdate", "z:LateUpdate", "x:LateUpdate"], j.Lines);
    }
}

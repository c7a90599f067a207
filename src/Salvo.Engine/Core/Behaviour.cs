using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Salvo.Engine;

/// <summary>
/// A scripted component. Callbacks, in order: Awake (once, when its object is first active),
/// OnEnable, Start (once, before its first Update), Update and LateUpdate each frame,
/// OnDisable, OnDestroy (once, if it awoke). Routines stop when it is disabled or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    private bool awoken;
    internal bool Running;     // receives per-frame calls
    internal bool Started;
    internal int RunnerIndex = -1, UpdateIndex = -1, LateUpdateIndex = -1;
    internal readonly BehaviourHooks Hooks;

    protected Behaviour() { Hooks = BehaviourHooks.For(GetType()); }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!awoken || IsDestroyed) return;
            if (value && GameObject.ActiveInHierarchy) BecomeRunning();
            else if (!value && Running) StopRunning();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => Running;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // Physics messages, raised by the physics step on every behaviour of the objects involved.
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Application focus and pause messages, raised by the host on every running behaviour.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    public Routine StartRoutine(IEnumerator routine)
    {
        if (!Running) throw new InvalidOperationException($"cannot start a routine on inactive {GetType().Name} of {Name}");
        return World.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time.</summary>
    public Routine Invoke(Action action, float seconds) => StartRoutine(InvokeAfter(action, seconds));

    private static IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    internal protected override void OnHierarchyActiveChanged(bool active)
    {
        if (active)
        {
            if (!awoken)
            {
                awoken = true;
                Guarded(this, static b => b.Awake());
                if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
            }
            if (enabled && !Running) BecomeRunning();
        }
        else if (Running) StopRunning();
    }

    internal protected override void OnDetached()
    {
        if (Running) StopRunning();
        if (awoken) Guarded(this, static b => b.OnDestroy());
    }

    private void BecomeRunning()
    {
        Running = true;
        World.Runner.Add(this);
        Guarded(this, static b => b.OnEnable());
    }

    private void StopRunning()
    {
        Running = false;
        World.Runner.Remove(this);
        World.Routines.StopAll(this);
        Guarded(this, static b => b.OnDisable());
    }

    internal void CallStart() { Started = true; Guarded(this, static b => b.Start()); }

    // A throwing callback is logged; the object tree and the other behaviours carry on.
    internal static void Guarded(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Log.Exception(e); }
    }
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
}

/// <summary>Which per-frame callbacks a behaviour type overrides, so the loop skips the rest.</summary>
internal sealed class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }

    public static BehaviourHooks For(Type t) => Cache.GetOrAdd(t, static type => new BehaviourHooks
    {
        HasUpdate = Overrides(type, typeof(Behaviour), "Update", Type.EmptyTypes),
        HasLateUpdate = Overrides(type, typeof(Behaviour), "LateUpdate", Type.EmptyTypes),
    });

    /// <summary>Whether <paramref name="t"/> overrides the virtual <paramref name="name"/> that <paramref name="declaring"/> declares (a hiding <c>new</c> method does not count).</summary>
    internal static bool Overrides(Type t, Type declaring, string name, Type[] parameters)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m != null && m.GetBaseDefinition().DeclaringType == declaring && m.DeclaringType != declaring;
    }
}

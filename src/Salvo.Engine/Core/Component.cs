using System.Collections.Concurrent;

namespace Salvo.Engine;

/// <summary>Something attached to a game object.</summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, bool> ListensByType = new();

    private GameObject? gameObject;

    protected Component() { HearsActivation = ListensByType.GetOrAdd(GetType(), OverridesActivation); }

    /// <summary>
    /// The type overrides <see cref="OnHierarchyActiveChanged"/>. A pooled object switches dozens of
    /// children on and off at every spawn; most of their components (every transform) ignore it.
    /// </summary>
    internal readonly bool HearsActivation;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>True once the owner has been destroyed (or this component removed).</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Called when the component joins a live object; engine parts use it to register.</summary>
    internal protected virtual void OnAttached() { }

    /// <summary>Called when the object's active-in-hierarchy flag changes.</summary>
    internal protected virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>Called once when the component goes away.</summary>
    internal protected virtual void OnDetached() { }

    public static implicit operator bool(Component? c) => c is not null && !c.IsDestroyed;

    private static bool OverridesActivation(Type t) =>
        BehaviourHooks.Overrides(t, typeof(Component), nameof(OnHierarchyActiveChanged), [typeof(bool)]);
}

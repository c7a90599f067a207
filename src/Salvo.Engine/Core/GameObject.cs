namespace Salvo.Engine;

/// <summary>Hears an object's own active flag change, or its destruction.</summary>
public interface IActiveSelfListener
{
    void ActiveSelfChanged(GameObject go);
}

/// <summary>An object of a scene: a name, a tag, a layer, a transform and its components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int layer;

    public GameObject(string name = "GameObject", World? world = null, Transform? parent = null)
    {
        World = world ?? parent?.World ?? World.Current ?? throw new InvalidOperationException("no world to create an object in");
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Scene = World.Scenes.ActiveScene;
        World.Objects.AddRoot(this);
        if (parent != null) Transform.SetParent(parent, false);
        RefreshActive();
    }

    public World World { get; }

    /// <summary>The first live rigidbody on this object (kept by the body itself), for the physics step.</summary>
    internal Rigidbody? Body;
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>Render layer; see <see cref="SetLayerRecursively"/>.</summary>
    public int Layer { get => layer; set => layer = value; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetLayerRecursively(int newLayer)
    {
        layer = newLayer;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetLayerRecursively(newLayer);
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        // Told before the enable and disable hooks run, so a hook that spawns from the same pool
        // already sees this object as taken (or as idle).
        ActiveSelfListener?.ActiveSelfChanged(this);
        RefreshActive();
    }

    /// <summary>
    /// Told when <see cref="ActiveSelf"/> changes and when the object is destroyed (a pool keeps its
    /// idle instances by it). It belongs to the pool that made the object: setting another unhooks the pool.
    /// </summary>
    public IActiveSelfListener? ActiveSelfListener { get; set; }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Name} is destroyed");
        c.Attach(this);
        components.Add(c);
        c.OnAttached();
        if (activeInHierarchy) c.OnHierarchyActiveChanged(true);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    /// <summary>This object first, then descendants depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var r = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(list);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component c) => c.World.Objects.QueueDestroy(c);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed || go.DestroyQueued) return;
        go.DestroyQueued = true;
        go.World.Objects.QueueDestroy(go);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public static void DestroyImmediate(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        go.DestroyNow();
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.SetSceneRecursively(root.World.Scenes.PersistentScene);
    }

    public static GameObject? Find(World world, string name) => world.Objects.Find(name);
    public static GameObject? FindWithTag(World world, string tag) => world.Objects.FindWithTag(tag);

    internal void SetSceneRecursively(Scene scene)
    {
        Scene = scene;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetSceneRecursively(scene);
    }

    internal void OnParentChanged(bool wasRoot)
    {
        var isRoot = Transform.Parent == null;
        if (wasRoot && !isRoot) World.Objects.RemoveRoot(this);
        else if (!wasRoot && isRoot) World.Objects.AddRoot(this);
        if (!isRoot) SetSceneRecursively(Transform.Parent!.GameObject.Scene);
        RefreshActive();
    }

    internal int RootIndex() => World.Objects.RootIndex(this);
    internal void SetRootIndex(int i) => World.Objects.SetRootIndex(this, i);

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        var now = activeSelf && !IsDestroyed && (parent == null || parent.GameObject.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        // Parent's components hear first on both enable and disable; children follow.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.HearsActivation && !c.IsDestroyed) c.OnHierarchyActiveChanged(now);
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshActive();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go first so a parent's OnDestroy still sees an orderly tree.
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) t.GetChild(i).GameObject.DestroyNow();
        if (activeInHierarchy)
        {
            activeInHierarchy = false;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.HearsActivation && !c.IsDestroyed) c.OnHierarchyActiveChanged(false);
            }
        }
        IsDestroyed = true;
        ActiveSelfListener?.ActiveSelfChanged(this);
        for (int i = components.Count - 1; i >= 0; i--) DetachComponent(components[i]);
        if (t.Parent != null) t.Parent.DetachChildForDestroy(t);
        else World.Objects.RemoveRoot(this);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || c is Transform) return;
        if (activeInHierarchy) c.OnHierarchyActiveChanged(false);
        DetachComponent(c);
        components.Remove(c);
    }

    private static void DetachComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        c.OnDetached();
    }

    public override string ToString() => $"{Name} ({Tag}, layer {layer})";

    public static implicit operator bool(GameObject? go) => go is not null && !go.IsDestroyed;
}

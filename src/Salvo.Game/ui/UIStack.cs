using System.Numerics;
using System.Reflection;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>A page template: the resource path its factory is registered under.</summary>
public sealed record UITemplate(string Path)
{
    public override string ToString() => Path;
}

/// <summary>One page instance on a stack.</summary>
public sealed class UIItem
{
    internal UIItem(UITemplate prefab, GameObject instance, Canvas? instanceCanvas)
    {
        Prefab = prefab;
        Instance = instance;
        InstanceCanvas = instanceCanvas;
        UiStackBehaviours = instance.GetComponents<IUIStackBehaviour>().ToArray();
    }

    public UITemplate Prefab { get; }
    public GameObject Instance { get; }
    /// <summary>The instance's own canvas, when the stack gives each instance one.</summary>
    public Canvas? InstanceCanvas { get; }
    /// <summary>The instance's page components, collected once when the item was made.</summary>
    public IReadOnlyList<IUIStackBehaviour> UiStackBehaviours { get; }
}

/// <summary>Pages opened together and closed together (a dialog and its backdrop).</summary>
public sealed class UIGroup
{
    internal readonly List<UIItem> items = new();

    internal UIGroup(UIStack stack, GameObject? groupObject)
    {
        Stack = stack;
        this.groupObject = groupObject;
    }

    public UIStack Stack { get; }
    /// <summary>The group's container, when the stack gives each group one.</summary>
    public GameObject? groupObject { get; }
    public IReadOnlyList<UIItem> Items => items;

    /// <summary>True when <paramref name="go"/> is one of the group's instances or inside one.</summary>
    public bool Contains(GameObject? go)
    {
        if (go == null) return false;
        foreach (var item in items)
            for (var t = go.Transform; t != null; t = t.Parent)
                if (t == item.Instance.Transform) return true;
        return false;
    }

    /// <summary>The first page component of type <typeparamref name="T"/> on the group's instances.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var item in items)
            if (item.Instance.GetComponent<T>() is { } found) return found;
        return null;
    }
}

/// <summary>One level of a stack: its groups, the last one on top.</summary>
public sealed class UIPage
{
    internal readonly List<UIGroup> groups = new();
    public IReadOnlyList<UIGroup> Groups => groups;
}

/// <summary>The instances made from one template: those in use and those given back.</summary>
public sealed class UIPoolObjList
{
    internal readonly List<GameObject> _spawned = new();
    internal readonly List<GameObject> _despawned = new();

    internal UIPoolObjList(UITemplate template) { Template = template; }

    public UITemplate Template { get; }
    public IReadOnlyList<GameObject> Spawned => _spawned;
    public IReadOnlyList<GameObject> Despawned => _despawned;
}

/// <summary>
/// Instances of page templates, kept for reuse: a released instance waits, inactive, under the pool's
/// object until the same template is asked for again.
/// </summary>
public abstract class UIPool : Behaviour
{
    private readonly Dictionary<UITemplate, UIPoolObjList> byTemplate = new();
    private readonly Dictionary<GameObject, UIPoolObjList> byInstance = new(ReferenceEqualityComparer.Instance);

    public UIPoolObjList? PoolOf(UITemplate template) => byTemplate.GetValueOrDefault(template);

    /// <summary>Where instances are put: the stack's own object unless a screen fit gives its safe area.</summary>
    public Transform? PageRoot { get; set; }

    protected Transform Holder => PageRoot is { IsDestroyed: false } root ? root : Transform;

    /// <summary>An active instance of the template: the most recently released one, else a new one.</summary>
    public GameObject Spawn(UITemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!byTemplate.TryGetValue(template, out var list)) byTemplate[template] = list = new UIPoolObjList(template);
        GameObject? go = null;
        while (list._despawned.Count > 0)
        {
            var last = list._despawned[^1];
            list._despawned.RemoveAt(list._despawned.Count - 1);
            if (last) { go = last; break; }
            Log.Error(string.Format("生成物体:{0}时出错，回收池中的一个实例为空，你是否手动的销毁了该物体", template.Path));
        }
        if (go == null) go = World.Resources.Instantiate(World, template.Path, Holder);
        else go.Transform.SetAsLastSibling();
        list._spawned.Add(go);
        byInstance[go] = list;
        go.SetActive(true);
        foreach (var b in go.GetComponents<IUIPoolBehaviour>()) UIStack.Deliver(b, static p => p.OnUISpawned());
        return go;
    }

    /// <summary>Gives an instance back: destroyed with <paramref name="destroy"/>, else kept inactive for reuse.</summary>
    public void Despawn(GameObject? instance, bool destroy)
    {
        if (instance == null) return;
        if (byInstance.Remove(instance, out var list))
        {
            list._spawned.Remove(instance);
            if (!destroy) list._despawned.Add(instance);
        }
        if (instance.IsDestroyed) return;
        foreach (var b in instance.GetComponents<IUIPoolBehaviour>()) UIStack.Deliver(b, static p => p.OnUIDespawn());
        // Off at once: a closed page must not be seen or touched for the rest of the frame.
        instance.SetActive(false);
        if (destroy) GameObject.Destroy(instance);
        else if (instance.Transform.Parent != Holder) instance.Transform.SetParent(Holder, false);
    }
}

/// <summary>
/// A page stack: levels (<see cref="UIPage"/>) of groups (<see cref="UIGroup"/>) of page instances.
/// Cover pushes a level and hides the one below, Overlay adds a group on the top level (the groups
/// below stay visible), Back closes the top group and, when that empties the level, reveals the
/// level below. Page components hear about all of it through <see cref="IUIStackBehaviour"/>.
/// </summary>
public abstract class UIStack : UIPool
{
    private readonly List<UIPage> pages = new();

    /// <summary>Give each group a container object of its own.</summary>
    public bool CreateGroupObject;
    /// <summary>Give each page instance its own canvas, ordered by its place on the top level.</summary>
    public bool CreateCanvasPerObject;
    /// <summary>Sort-order step between consecutive page instances (with <see cref="CreateCanvasPerObject"/>).</summary>
    public int CanvasSortOffset = 10;

    /// <summary>The layer's canvas, taken from the stack's own object.</summary>
    public Canvas? ThisCanvas { get; private set; }

    /// <summary>The levels, bottom first; the last one is the visible level.</summary>
    public IReadOnlyList<UIPage> Pages => pages;
    public int PageCount => pages.Count;
    /// <summary>Groups on the top level; 0 when the stack is empty.</summary>
    public int TopGroupCount => pages.Count == 0 ? 0 : pages[^1].groups.Count;
    /// <summary>The top group of the top level, or none.</summary>
    public UIGroup? TopGroup => pages.Count == 0 || pages[^1].groups.Count == 0 ? null : pages[^1].groups[^1];

    protected override void OnAttached()
    {
        base.OnAttached();
        ThisCanvas = GetComponent<Canvas>();
    }

    /// <summary>Pushes a new level holding one group made of <paramref name="templates"/>.</summary>
    public UIGroup Cover(IReadOnlyList<UITemplate> templates, bool destroyBefore = false, object?[]? args = null)
    {
        CheckTemplates(templates);
        if (pages.Count > 0)
        {
            var below = pages[^1];
            foreach (var g in below.groups) Send(g, static b => b.OnUIPause(true));
            foreach (var g in below.groups)
                foreach (var item in g.items) item.Instance.SetActive(false);
        }
        var page = new UIPage();
        pages.Add(page);
        var group = MakeGroup(templates);
        page.groups.Add(group);
        UpdateCanvasOrder();
        Enter(group, args ?? []);
        return group;
    }

    /// <summary>Adds a group made of <paramref name="templates"/> on top of the current level.</summary>
    public UIGroup Overlay(IReadOnlyList<UITemplate> templates, object?[]? args = null)
    {
        CheckTemplates(templates);
        if (pages.Count == 0) pages.Add(new UIPage());
        var page = pages[^1];
        if (page.groups.Count > 0) Send(page.groups[^1], static b => b.OnUIPause(false));
        var group = MakeGroup(templates);
        page.groups.Add(group);
        UpdateCanvasOrder();
        Enter(group, args ?? []);
        return group;
    }

    /// <summary>Closes the top group of the top level.</summary>
    public void Back(bool destroy = true)
    {
        if (pages.Count == 0)
        {
            Log.Error("没有任何界面可以回退");
            return;
        }
        var page = pages[^1];
        if (page.groups.Count > 0)
        {
            var group = page.groups[^1];
            page.groups.RemoveAt(page.groups.Count - 1);
            Close(group, destroy);
            if (page.groups.Count > 0)
            {
                Send(page.groups[^1], static b => b.OnUIResume(false));
                UpdateCanvasOrder();
                return;
            }
        }
        pages.RemoveAt(pages.Count - 1);
        if (pages.Count == 0) return;
        var top = pages[^1];
        foreach (var g in top.groups)
            foreach (var item in g.items)
                if (!item.Instance.IsDestroyed) item.Instance.SetActive(true);
        foreach (var g in top.groups) Send(g, static b => b.OnUIResume(true));
        UpdateCanvasOrder();
    }

    /// <summary>Closes groups from the top until <paramref name="group"/> is the top group again.</summary>
    public void BackTo(UIGroup group, bool destroy = true)
    {
        if (!pages.Any(p => p.groups.Contains(group)))
        {
            Log.Error("BackTo: the group is not on this stack");
            return;
        }
        while (TopGroup != group) Back(destroy);
    }

    /// <summary>
    /// Closes the group holding <paramref name="page"/>: a plain <see cref="Back"/> when it is the top
    /// group, else it is taken out from under the groups above it without disturbing them (a page whose
    /// callback opened another page on top still closes itself, not the new one). False when the page
    /// is on no group of this stack.
    /// </summary>
    public bool CloseGroupOf(GameObject page, bool destroy = true)
    {
        for (int p = pages.Count - 1; p >= 0; p--)
        {
            var level = pages[p];
            for (int g = level.groups.Count - 1; g >= 0; g--)
            {
                var group = level.groups[g];
                if (!group.Contains(page)) continue;
                if (p == pages.Count - 1 && g == level.groups.Count - 1)
                {
                    Back(destroy);
                    return true;
                }
                level.groups.RemoveAt(g);
                Close(group, destroy);
                if (level.groups.Count == 0) pages.RemoveAt(p);
                UpdateCanvasOrder();
                return true;
            }
        }
        return false;
    }

    /// <summary>The group whose instances hold <paramref name="go"/>, or none.</summary>
    public UIGroup? FindGroup(GameObject? go)
    {
        for (int p = pages.Count - 1; p >= 0; p--)
            foreach (var group in pages[p].groups)
                if (group.Contains(go)) return group;
        return null;
    }

    private void Close(UIGroup group, bool destroy)
    {
        Send(group, static b => b.OnUIClose());
        foreach (var item in group.items) Despawn(item.Instance, destroy);
        if (group.groupObject != null) GameObject.Destroy(group.groupObject);
    }

    private UIGroup MakeGroup(IReadOnlyList<UITemplate> templates)
    {
        GameObject? container = null;
        if (CreateGroupObject)
        {
            var rect = World.UI.CreateRect("Group", Holder);
            rect.SetAnchors(Vector2.Zero, Vector2.One);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = Vector2.Zero;
            rect.AnchoredPosition = Vector2.Zero;
            container = rect.GameObject;
        }
        var group = new UIGroup(this, container);
        foreach (var template in templates)
        {
            var go = Spawn(template);
            if (container != null) go.Transform.SetParent(container.Transform, false);
            Canvas? own = null;
            if (CreateCanvasPerObject) own = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
            group.items.Add(new UIItem(template, go, own));
        }
        return group;
    }

    /// <summary>Sort orders of the top level's own canvases: later groups and items above earlier ones.</summary>
    public void UpdateCanvasOrder()
    {
        if (!CreateCanvasPerObject || pages.Count == 0) return;
        var baseOrder = ThisCanvas?.SortOrder ?? 0;
        var layer = ThisCanvas?.SortingLayer ?? 0;
        var i = 0;
        foreach (var group in pages[^1].groups)
            foreach (var item in group.items)
            {
                if (item.Instance.IsDestroyed || !item.Instance.ActiveSelf || item.InstanceCanvas == null) continue;
                var c = item.InstanceCanvas;
                c.OverrideSorting = true;
                c.SortingLayer = layer;
                c.SortOrder = baseOrder + CanvasSortOffset * i;
                i++;
            }
    }

    private static void CheckTemplates(IReadOnlyList<UITemplate> templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        if (templates.Count == 0) throw new ArgumentException("a group needs at least one template", nameof(templates));
    }

    // ---- message delivery ----

    private static void Enter(UIGroup group, object?[] args)
    {
        foreach (var item in group.items)
            foreach (var b in item.UiStackBehaviours)
            {
                Deliver(b, a => a.OnUIShow(args));
                ShowArgs(b, args);
            }
    }

    private static void Send(UIGroup group, Action<IUIStackBehaviour> message)
    {
        foreach (var item in group.items)
            foreach (var b in item.UiStackBehaviours) Deliver(b, message);
    }

    // One page's failing handler is logged; the stack and the other pages carry on.
    internal static void Deliver<T>(T target, Action<T> call)
    {
        if (target is Component { IsDestroyed: true }) return;
        try { call(target); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static readonly Dictionary<Type, MethodInfo[]> ShowArgsMethods = new();

    private static void ShowArgs(IUIStackBehaviour page, object?[] args)
    {
        if (page is Component { IsDestroyed: true }) return;
        var methods = FindShowArgs(page.GetType());
        if (methods.Length == 0) return;
        var method = methods.FirstOrDefault(m => Fits(m, args));
        if (method == null)
        {
            Log.Error($"{page.GetType().Name}.OnUIShowArgs does not take ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})");
            return;
        }
        try { method.Invoke(page, args); }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
    }

    private static MethodInfo[] FindShowArgs(Type type)
    {
        lock (ShowArgsMethods)
        {
            if (ShowArgsMethods.TryGetValue(type, out var found)) return found;
            var list = new List<MethodInfo>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                list.AddRange(t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(m => m.Name == "OnUIShowArgs" && !m.ContainsGenericParameters));
            found = list.ToArray();
            ShowArgsMethods[type] = found;
            return found;
        }
    }

    private static bool Fits(MethodInfo m, object?[] args)
    {
        var ps = m.GetParameters();
        if (ps.Length != args.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            if (args[i] == null)
            {
                if (pt.IsValueType && Nullable.GetUnderlyingType(pt) == null) return false;
            }
            else if (!pt.IsInstanceOfType(args[i])) return false;
        }
        return true;
    }
}

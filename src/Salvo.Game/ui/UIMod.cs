using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A page layer: levels of groups of page instances built from templates by resource path. Cover
/// pushes a level (hiding the one below), Overlay adds a group on the top level, Back closes the
/// top group. Spawn builds an instance that is not stacked.
/// </summary>
public abstract class UIMod : Behaviour
{
    private readonly List<List<List<GameObject>>> pages = new();

    /// <summary>Number of levels on the stack.</summary>
    public int PageCount => pages.Count;

    /// <summary>Number of groups on the top level; 0 when the stack is empty.</summary>
    public int TopGroupCount => pages.Count == 0 ? 0 : pages[^1].Count;

    /// <summary>The instances of the top group, or none.</summary>
    public IReadOnlyList<GameObject> TopGroup => pages.Count == 0 || pages[^1].Count == 0 ? [] : pages[^1][^1];

    public IReadOnlyList<GameObject> Cover(IReadOnlyList<string> names)
    {
        if (pages.Count > 0)
            foreach (var group in pages[^1])
                foreach (var go in group) go.SetActive(false);
        pages.Add(new List<List<GameObject>>());
        return AddGroup(names);
    }

    public IReadOnlyList<GameObject> Overlay(IReadOnlyList<string> names)
    {
        if (pages.Count == 0) pages.Add(new List<List<GameObject>>());
        return AddGroup(names);
    }

    public void Back(bool destroy)
    {
        if (pages.Count == 0)
        {
            Log.Error("没有任何界面可以回退");
            return;
        }
        var level = pages[^1];
        if (level.Count > 0)
        {
            var group = level[^1];
            level.RemoveAt(level.Count - 1);
            foreach (var go in group)
            {
                if (destroy) GameObject.Destroy(go);
                else go.SetActive(false);
            }
        }
        if (level.Count > 0) return;
        pages.RemoveAt(pages.Count - 1);
        if (pages.Count == 0) return;
        foreach (var group in pages[^1])
            foreach (var go in group) go.SetActive(true);
    }

    public GameObject Spawn(string name) => World.Resources.Instantiate(World, name, Transform);

    private List<GameObject> AddGroup(IReadOnlyList<string> names)
    {
        var group = new List<GameObject>(names.Count);
        foreach (var name in names) group.Add(World.Resources.Instantiate(World, name, Transform));
        pages[^1].Add(group);
        return group;
    }
}

/// <summary>A page layer reachable as <see cref="Ins"/> while it exists.</summary>
public abstract class UIMod<T> : UIMod where T : UIMod<T>
{
    public static T? Ins { get; private set; }

    protected override void OnAttached()
    {
        base.OnAttached();
        Ins = (T)this;
    }

    protected override void OnDetached()
    {
        base.OnDetached();
        if (ReferenceEquals(Ins, this)) Ins = null;
    }
}

/// <summary>The loading layer: holds the loading page.</summary>
public sealed class ModLoad : UIMod<ModLoad> { }

/// <summary>The tip layer: holds the toast.</summary>
public sealed class ModTip : UIMod<ModTip> { }

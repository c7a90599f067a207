using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// A page layer that opens pages by resource path ("UI/Menu/ShopDialog"): each path names a template
/// registered with <c>world.Resources.RegisterTemplate(path, factory)</c>; a language variant
/// ("en/UI/...") wins while that language is current.
/// </summary>
public abstract class UIMod : UIStack
{
    /// <summary>The template at <paramref name="name"/>; a path with nothing registered cannot make a page.</summary>
    public UITemplate GetPrefab(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (World.Resources.HasTemplate(name)) return new UITemplate(name);
        Log.Error("page template not found: " + name);
        throw new KeyNotFoundException("page template not found: " + name);
    }

    /// <summary>Pushes a new level with one group made of the templates at <paramref name="names"/>.</summary>
    public UIGroup Cover(IReadOnlyList<string> names, bool destroyBefore = false, object?[]? args = null) =>
        Cover(Templates(names), destroyBefore, args);

    /// <summary>Adds a group made of the templates at <paramref name="names"/> on top of the current level.</summary>
    public UIGroup Overlay(IReadOnlyList<string> names, object?[]? args = null) => Overlay(Templates(names), args);

    /// <summary>An instance of the template at <paramref name="name"/>, from the pool, not stacked.</summary>
    public GameObject Spawn(string name) => Spawn(GetPrefab(name));

    // Every path is checked before the stack changes, so a bad one leaves it as it was.
    private UITemplate[] Templates(IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var templates = new UITemplate[names.Count];
        for (int i = 0; i < names.Count; i++) templates[i] = GetPrefab(names[i]);
        return templates;
    }
}

/// <summary>A page layer reachable as <see cref="Ins"/> from its creation until it is destroyed.</summary>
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

/// <summary>The loading layer: holds the loading page, above every board and dialog.</summary>
public sealed class ModLoad : UIMod<ModLoad>
{
    public ModLoad() => CreateCanvasPerObject = true;
}

/// <summary>The tip layer, on top of everything: the toast, the busy indicator and the fade are spawned here.</summary>
public sealed class ModTip : UIMod<ModTip> { }

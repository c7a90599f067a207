using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Messages a page component gets from its stack while its group is open.</summary>
public interface IUIStackBehaviour
{
    /// <summary>The group was opened; <paramref name="args"/> are what the opener passed (empty when none).</summary>
    void OnUIShow(object?[] args);
    /// <summary>The group is being closed.</summary>
    void OnUIClose();
    /// <summary>A level was pushed over this one (<paramref name="cover"/> true) or a group was added above this one (false).</summary>
    void OnUIPause(bool cover);
    /// <summary>The level above was closed (<paramref name="fromCover"/> true) or the group above this one was (false).</summary>
    void OnUIResume(bool fromCover);
}

/// <summary>Messages a page component gets when its instance is taken from or given back to the pool.</summary>
public interface IUIPoolBehaviour
{
    void OnUISpawned();
    void OnUIDespawn();
}

/// <summary>
/// Base of every page component. Put it on the page's root object: every component there that
/// implements <see cref="IUIStackBehaviour"/> gets the stack's messages. A page that takes
/// arguments declares a method <c>OnUIShowArgs</c> (public or not) whose parameters match, in number,
/// order and type, what its <c>Show</c> passes; it runs right after <see cref="OnUIShow"/>.
/// </summary>
public abstract class UIBehaviour : Behaviour, IUIStackBehaviour, IUIPoolBehaviour
{
    public virtual void OnUISpawned() { }
    public virtual void OnUIDespawn() { }
    public virtual void OnUIShow(object?[] args) { }
    public virtual void OnUIClose() { }
    public virtual void OnUIPause(bool cover) { }
    public virtual void OnUIResume(bool fromCover) { }
}

/// <summary>
/// A page that can be found from outside: <see cref="Ins"/> is the instance from the moment its group
/// is opened until it is closed, so the page is open exactly while <c>Ins</c> is set. Overrides of
/// <see cref="OnUIShow"/> and <see cref="OnUIClose"/> call the base.
/// </summary>
public abstract class SingleUiBehaviour<T> : UIBehaviour where T : SingleUiBehaviour<T>
{
    public static T? Ins { get; private set; }

    public override void OnUIShow(object?[] args) => Ins = (T)this;

    public override void OnUIClose()
    {
        if (ReferenceEquals(Ins, this)) Ins = null;
    }

    protected override void OnDestroy()
    {
        // A page torn down with its scene or world never got its close.
        if (ReferenceEquals(Ins, this)) Ins = null;
    }
}

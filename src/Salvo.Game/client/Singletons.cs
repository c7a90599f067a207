using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// Scene-wide component published as <see cref="Ins"/> from the moment it is added; destroying any
/// instance clears it. A second instance is allowed and takes over.
/// </summary>
public abstract class GenericSingleton<T> : Behaviour where T : GenericSingleton<T>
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
        Ins = null;
    }
}

/// <summary>
/// Like <see cref="GenericSingleton{T}"/>, but destroying an older instance leaves the newer one published.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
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

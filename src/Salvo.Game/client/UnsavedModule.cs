namespace Salvo.Game;

/// <summary>A module that keeps nothing in the save and is ready as soon as it is initialised.</summary>
public abstract class UnsavedModule : BaseModule
{
    public virtual void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        cb();
    }

    public virtual void Ready() { }

    public virtual void Destroy() { }

    public string? ToJsonKey() => null;

    public JObject? ToJsonValue() => null;
}

namespace Salvo.Game;

/// <summary>In-app purchases. Keeps nothing in the save; ready at once. Its service calls come later.</summary>
public sealed class IAPModule : BaseModule
{
    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        cb();
    }

    public void Ready() { }

    public void Destroy() { }

    public string? ToJsonKey() => null;

    public JObject? ToJsonValue() => null;
}

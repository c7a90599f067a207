namespace Salvo.Game;

/// <summary>Analytics sessions and events. Keeps nothing in the save; ready at once. Its service calls come later.</summary>
public sealed class AnalytcsModule : BaseModule
{
    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        cb();
    }

    public void Ready() { }

    /// <summary>
    /// Records an event with a copy of its parameters. Until the analytics service is connected
    /// the event only goes to the log.
    /// </summary>
    public void Event(string id, string? label, Dictionary<string, object>? param)
    {
        var copy = param == null ? new Dictionary<string, object>() : new Dictionary<string, object>(param);
        Salvo.Engine.Log.Info("[Analytcs] " + id + " " + string.Join(",", copy.Select(p => p.Key + "=" + p.Value)));
    }

    public void Destroy() { }

    public string? ToJsonKey() => null;

    public JObject? ToJsonValue() => null;
}

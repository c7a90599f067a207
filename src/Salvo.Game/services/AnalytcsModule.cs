namespace Salvo.Game;

/// <summary>Analytics sessions and events. Keeps nothing in the save; ready at once. Its service calls come later.</summary>
public sealed class AnalytcsModule : BaseModule
{
    /// <summary>Where recorded events go (id, parameters or none); the analytics client plugs in here.</summary>
    public Action<string, IReadOnlyDictionary<string, object>?>? Recorder { get; set; }

    /// <summary>
    /// Records an event with a copy of its parameters: texts and numbers as they are, anything else
    /// as its text. <paramref name="label"/> is not used.
    /// </summary>
    public void Event(string id, string? label, Dictionary<string, object>? param)
    {
        ArgumentNullException.ThrowIfNull(id);
        _ = label;
        if (param == null || param.Count == 0)
        {
            Recorder?.Invoke(id, null);
            return;
        }
        var copy = new Dictionary<string, object>(param.Count, param.Comparer);
        foreach (var (key, value) in param)
        {
            copy[key] = value switch
            {
                string or sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal => value,
                _ => value?.ToString() ?? "",
            };
        }
        Recorder?.Invoke(id, copy);
    }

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

namespace Salvo.Game;

/// <summary>
/// Routes the plugin's replies to the handler waiting for each request id, and its events to
/// the handlers registered under their name. Everything runs on the game's main thread.
/// </summary>
public sealed class NativeDelegate
{
    private readonly Dictionary<string, Action<JObject?>?> evtList = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Action<JObject?>> cbList = new();
    private int cbID;

    /// <summary>The id handed out last (0 before the first).</summary>
    public int LastID => cbID;

    public int PendingCount => cbList.Count;

    /// <summary>Keeps <paramref name="cb"/> until its reply comes; -1 (no reply wanted) when there is none.</summary>
    public int WrapCallback(Action<JObject?>? cb)
    {
        if (cb == null) return -1;
        cbID += 1;
        cbList[cbID] = cb;
        return cbID;
    }

    /// <summary>Runs the handler of a pending request once; late repeats and unknown ids are dropped.</summary>
    public void OnCallback(int id, string? content)
    {
        if (!cbList.Remove(id, out var cb)) return;
        cb(ParseObject(content));
    }

    public void OnEvent(string evt, string? content)
    {
        if (evt == null || !evtList.TryGetValue(evt, out var handlers) || handlers == null) return;
        handlers(ParseObject(content));
    }

    public void RegisterEvent(string evt, Action<JObject?> cb)
    {
        ArgumentNullException.ThrowIfNull(evt);
        ArgumentNullException.ThrowIfNull(cb);
        evtList.TryGetValue(evt, out var handlers);
        evtList[evt] = handlers + cb;
    }

    public void RemoveEvent(string evt, Action<JObject?> cb)
    {
        if (evt == null || cb == null || !evtList.TryGetValue(evt, out var handlers)) return;
        evtList[evt] = handlers - cb;
    }

    /// <summary>The payload as an object; null when it is empty, malformed or another kind of value.</summary>
    public static JObject? ParseObject(string? content) =>
        string.IsNullOrEmpty(content) ? null : JObject.OptParse(content, null);
}

/// <summary>The callback proxy handed to the plugin; replies and events are expected on the main thread.</summary>
public sealed class AndroidDelegate : INativeCallback
{
    private readonly NativeDelegate target;

    public AndroidDelegate(NativeDelegate target)
    {
        this.target = target ?? throw new ArgumentNullException(nameof(target));
    }

    public void onCallback(int id, string content) => target.OnCallback(id, content);

    public void onEvent(string evt, string content) => target.OnEvent(evt, content);
}

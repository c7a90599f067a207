using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// The event bus: each event's handlers in registration order. A handler is identified by its
/// operation and the object it is bound to, so a freshly built delegate of the same method on
/// the same object removes the one registered before.
/// </summary>
public sealed class EventModule : UnsavedModule
{
    private readonly Dictionary<int, List<Action<ClientEvent, object[]>>> evtMap = new();

    public void Register(ClientEvent evt, Action<ClientEvent, object[]> handler)
    {
        ArgumentNullException.ThrowIfNull(evt);
        ArgumentNullException.ThrowIfNull(handler);
        if (!evtMap.TryGetValue(evt.ID, out var list))
        {
            list = new List<Action<ClientEvent, object[]>>();
            evtMap.Add(evt.ID, list);
        }
        list.Add(handler);
    }

    /// <summary>Takes out the last registration of the handler; the event keeps its (maybe empty) entry.</summary>
    public void Remove(ClientEvent evt, Action<ClientEvent, object[]> handler)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (handler == null || !evtMap.TryGetValue(evt.ID, out var list)) return;
        var at = list.LastIndexOf(handler);
        if (at >= 0) list.RemoveAt(at);
    }

    public void RemoveAll(ClientEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        evtMap.Remove(evt.ID);
    }

    public void RemoveAll() => evtMap.Clear();

    /// <summary>
    /// Calls the handlers present when the trigger starts, in order; changes they make to the
    /// list apply from the next trigger. A handler that throws is logged and ends this trigger.
    /// </summary>
    public void Trigger(ClientEvent evt, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (!evtMap.TryGetValue(evt.ID, out var list) || list.Count == 0) return;
        var handlers = list.ToArray();
        args ??= [];
        try
        {
            foreach (var h in handlers) h(evt, args);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal int HandlerCount(ClientEvent evt) => evtMap.TryGetValue(evt.ID, out var list) ? list.Count : -1;
}

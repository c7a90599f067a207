using System.Buffers;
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
        // The handlers present now, lent from a shared pool: events fire with the game's own timers.
        int n = list.Count;
        var handlers = ArrayPool<Action<ClientEvent, object[]>>.Shared.Rent(n);
        list.CopyTo(handlers);
        args ??= [];
        try
        {
            for (int i = 0; i < n; i++) handlers[i](evt, args);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally { ArrayPool<Action<ClientEvent, object[]>>.Shared.Return(handlers, clearArray: true); }
    }

    internal int HandlerCount(ClientEvent evt) => evtMap.TryGetValue(evt.ID, out var list) ? list.Count : -1;
}

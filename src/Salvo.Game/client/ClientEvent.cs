namespace Salvo.Game;

/// <summary>
/// One event of the bus. Owners keep it in a static field; identifiers follow creation order
/// and are never saved. Handlers live in the host's <see cref="EventModule"/>.
/// </summary>
public sealed class ClientEvent
{
    private static int evtId;

    /// <summary>The identifier handed out last; the first event gets 1.</summary>
    public static int EvtID => Volatile.Read(ref evtId);

    /// <summary>
    /// Finds the running host's event module; none while no host exists, and then the
    /// forwarding operations do nothing. The host points this at its own module.
    /// </summary>
    internal static Func<EventModule?> ResolveBus { get; set; } = static () => null;

    public ClientEvent()
    {
        ID = Interlocked.Increment(ref evtId);
    }

    public int ID { get; }

    public void Register(Action<ClientEvent, object[]> handler) => ResolveBus()?.Register(this, handler);

    public void Remove(Action<ClientEvent, object[]> handler) => ResolveBus()?.Remove(this, handler);

    public void RemoveAll() => ResolveBus()?.RemoveAll(this);

    public void Trigger(params object[] args) => ResolveBus()?.Trigger(this, args);

    public override string ToString() => $"ClientEvent {ID}";
}

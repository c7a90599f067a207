/*
 * Checks the order, removal and failure rules of EventModule, which keeps a list of handlers for
 * each ClientEvent, and then the static side of ClientEvent. The bus tests each build their own
 * EventModule, and most let handlers write to a journal, so that the order and number of calls can
 * be compared as a list. The last class covers the shared identifier counter and ResolveBus, the
 * static hook through which an event finds its bus.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

public sealed class EventBusTests
{
    private sealed class Listener
    {
        private readonly List<string> journal;
        private readonly string label;
        public Listener(List<string> journal, string label) { this.journal = journal; this.label = label; }
        /// <summary>
        /// The arguments follow the label, so label A triggered with 1 writes "A1".
        /// </summary>
        public void Handle(ClientEvent evt, object[] args) => journal.Add(label + string.Concat(args));
    }

    /// <summary>
    /// Each call makes a new delegate. Delegates are equal when target object and method are equal,
    /// so two results for one Listener match, while those for two Listeners do not.
    /// </summary>
    private static Action<ClientEvent, object[]> H(Listener l) => l.Handle;

    [Fact]
    public void HandlersRunInRegistrationOrderAndRemovalTakesTheLastOccurrence()
    {
        var bus = new EventModule();
        var evt = new ClientEvent();
        var journal = new List<string>();
        var a = new Listener(journal, "A");
        var b = new Listener(journal, "B");
        bus.Register(evt, H(a));
        bus.Register(evt, H(b));
        bus.Register(evt, H(a));

        bus.Trigger(evt, 1);
        Assert.Equal(["A1", "B1", "A1"], journal);

        journal.Clear();
        bus.Remove(evt, H(a)); // a delegate built afresh from the same object and method
        bus.Trigger(evt, 2);
        // Taking the first A out of A, B, A would have left B before A.
        Assert.Equal(["A2", "B2"], journal);
    }

    [Fact]
    public void SameMethodOnAnotherObjectIsADifferentHandler()
    {
        var bus = new EventModule();
        var evt = new ClientEvent();
        var journal = new List<string>();
        var a = new Listener(journal, "A");
        // Label and journal are the same as for a, so only the object's identity can tell the two
        // handlers apart.
        var twin = new Listener(journal, "A");
        bus.Register(evt, H(a));

        bus.Remove(evt, H(twin));
        bus.Trigger(evt);
        Assert.Equal(["A"], journal);
    }

    [Fact]
    public void RemovingUnknownHandlersOrEventsAndTriggeringEmptyEventsDoNothing()
    {
        var bus = new EventModule();
        var evt = new ClientEvent();
        var journal = new List<string>();
        var a = new Listener(journal, "A");

        bus.Remove(evt, H(a));
        bus.RemoveAll(evt);
        bus.Trigger(evt);
        // -1 means that the bus has no entry for the event: neither removing nor triggering
        // creates one.
        Assert.Equal(-1, bus.HandlerCount(evt));

        bus.Register(evt, H(a));
        bus.Remove(evt, H(a));
        bus.Remove(evt, H(a));
        Assert.Equal(0, bus.HandlerCount(evt)); // the entry stays, empty
        bus.Trigger(evt);
        Assert.Empty(journal);
    }

    [Fact]
    public void EventsKeepSeparateListsAndRemoveAllDropsThem()
    {
        var bus = new EventModule();
        var e1 = new ClientEvent();
        var e2 = new ClientEvent();
        var journal = new List<string>();
        bus.Register(e1, H(new Listener(journal, "one")));
        bus.Register(e2, H(new Listener(journal, "two")));

        bus.Trigger(e2);
        Assert.Equal(["two"], journal);

        bus.RemoveAll(e2);
        bus.Trigger(e2);
        bus.Trigger(e1);
        Assert.Equal(["two", "one"], journal);

        // Without an argument this clears the lists of all events, so e1 falls silent too and the
        // journal stays at two.
        bus.RemoveAll();
        bus.Trigger(e1);
        Assert.Equal(2, journal.Count);
    }

    [Fact]
    public void HandlersSeeTheEventAndItsArguments()
    {
        var bus = new EventModule();
        var evt = new ClientEvent();
        ClientEvent? seen = null;
        object[]? got = null;
        bus.Register(evt, (e, args) => { seen = e; got = args; });

        bus.Trigger(evt, true, "rank");
        Assert.Same(evt, seen);
        Assert.Equal([true, "rank"], got);

        // With no arguments the handler gets an empty array, not null, so it can read the length
        // without a check.
        bus.Trigger(evt);
        Assert.Empty(got!);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndSkipsOnlyTheRestOfThatTrigger()
    {
        // The Guid keeps this message distinct from anything other tests may log.
        var marker = "boom-" + Guid.NewGuid().ToString("N");
        var bus = new EventModule();
        var evt = new ClientEvent();
        var journal = new List<string>();
        // The handler captures this variable, so clearing it later stops the exception without
        // registering anything again.
        var fail = true;
        bus.Register(evt, (_, _) => journal.Add("first"));
        bus.Register(evt, (_, _) => { if (fail) throw new InvalidOperationException(marker); });
        bus.Register(evt, (_, _) => journal.Add("third"));
        using var log = new CapturedLog(marker);

        // The exception must not leave Trigger, or the test would end here.
        bus.Trigger(evt);
        Assert.Equal(["first"], journal);
        Assert.Single(log.Of(LogLevel.Exception));

        fail = false;
        bus.Trigger(evt);
        Assert.Equal(["first", "first", "third"], journal);
    }

    [Fact]
    public void ChangesMadeDuringATriggerApplyFromTheNextOne()
    {
        var bus = new EventModule();
        var evt = new ClientEvent();
        var journal = new List<string>();
        Action<ClientEvent, object[]> late = (_, _) => journal.Add("late");
        Action<ClientEvent, object[]> second = (_, _) => journal.Add("second");
        // Declared before the lambda is assigned, because the lambda refers to itself in order to
        // remove itself.
        Action<ClientEvent, object[]> first = null!;
        first = (e, _) =>
        {
            journal.Add("first");
            bus.Remove(e, first);
            bus.Remove(e, second);
            bus.Register(e, late);
        };
        bus.Register(evt, first);
        bus.Register(evt, second);

        bus.Trigger(evt);
        // The second handler still runs although the first has just removed it, and the late one
        // waits: a trigger works through the handlers present when it began.
        Assert.Equal(["first", "second"], journal);

        journal.Clear();
        bus.Trigger(evt);
        Assert.Equal(["late"], journal);
    }
}

[Collection(GameStatics.Name)]
public sealed class ClientEventStaticTests
{
    [Fact]
    public void EventsCreatedInARowGetConsecutiveIdentifiers()
    {
        // The counter is static and has moved on with every event created so far, so the test
        // compares with its present value, not a fixed number: 40 would give 41 and 42.
        var before = ClientEvent.EvtID;
        var a = new ClientEvent();
        var b = new ClientEvent();
        Assert.Equal(before + 1, a.ID);
        Assert.Equal(before + 2, b.ID);
        Assert.Equal(b.ID, ClientEvent.EvtID);
    }

    [Fact]
    public void EventOperationsGoToTheHostsBusAndDoNothingWithoutOne()
    {
        // The hook is static, so it is put back in the finally block; otherwise later tests would
        // use this test's bus.
        var saved = ClientEvent.ResolveBus;
        try
        {
            var evt = new ClientEvent();
            var calls = 0;
            Action<ClientEvent, object[]> h = (_, _) => calls++;

            ClientEvent.ResolveBus = () => null;
            evt.Register(h);
            evt.Trigger();
            evt.Remove(h);
            evt.RemoveAll();
            Assert.Equal(0, calls);

            var bus = new EventModule();
            ClientEvent.ResolveBus = () => bus;
            evt.Register(h);
            evt.Register(h);
            evt.Trigger();
            // Two, not three: the registration made without a bus was dropped, not kept for later.
            Assert.Equal(2, calls);
            evt.Remove(h);
            evt.Trigger();
            // Remove took one of the two registrations, so this trigger adds one call.
            Assert.Equal(3, calls);
            evt.RemoveAll();
            evt.Trigger();
            Assert.Equal(3, calls);
            Assert.Equal(-1, bus.HandlerCount(evt));
        }
        finally { ClientEvent.ResolveBus = saved; }
    }
}

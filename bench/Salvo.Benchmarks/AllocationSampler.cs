/*
 * Sums allocated bytes by type from the .NET runtime's GC events. Creating the listener turns the
 * events on; Start and Stop only decide whether OnEventWritten adds them up, so a caller brackets
 * the measured code with them and then calls Print. Events can arrive on other threads, hence the
 * lock around the totals.
 */
using System.Diagnostics.Tracing;

namespace Salvo.Benchmarks;

/// <summary>
/// Listens to the runtime's allocation ticks (one roughly every 100 KB allocated) and counts them by
/// type, to point at what a frame allocates when the byte count is not zero.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> bytesByType = new();
    private bool listening;

    public void Start() => listening = true;
    public void Stop() => listening = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix because the runtime adds a version suffix to the event name.
        if (!listening || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        var type = "?";
        long amount = 0;
        for (int i = 0; i < e.Payload.Count; i++)
        {
            var name = e.PayloadNames![i];
            if (name == "TypeName") type = e.Payload[i] as string ?? "?";
            else if (name == "AllocationAmount64") amount = Convert.ToInt64(e.Payload[i]);
        }
        // Adds the bytes a tick reports, not the number of ticks: two ticks of 100,000 for one
        // type make 200,000.
        lock (bytesByType) bytesByType[type] = bytesByType.GetValueOrDefault(type) + amount;
    }

    public void Print()
    {
        lock (bytesByType)
        {
            if (bytesByType.Count == 0) { Console.WriteLine("Allocation samples: none"); return; }
            Console.WriteLine("Allocation samples (about 100 KB each), by type:");
            foreach (var (type, bytes) in bytesByType.OrderByDescending(p => p.Value))
                Console.WriteLine($"  {bytes,12:N0} bytes  {type}");
        }
    }
}

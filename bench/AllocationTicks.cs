using System.Diagnostics.Tracing;

namespace GumLab.Bench;

/// <summary>
/// The runtime's allocation ticks (one about every 100 KB allocated, naming the type of the object that crossed the
/// line), counted by type while it listens: over many loads, the types that make up what is allocated.
/// </summary>
internal sealed class AllocationTicks : EventListener
{
    private readonly Dictionary<string, int> counts = new();
    private volatile bool listening;

    public bool Listening
    {
        get => listening;
        set => listening = value;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!listening || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload![i] as string ?? "?" : "?";
        lock (counts) counts[type] = counts.GetValueOrDefault(type) + 1;
    }

    public IEnumerable<(string Type, int Ticks)> Top(int n)
    {
        lock (counts) return counts.OrderByDescending(static p => p.Value).Take(n).Select(static p => (p.Key, p.Value)).ToArray();
    }
}

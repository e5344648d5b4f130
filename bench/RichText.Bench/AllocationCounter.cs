/*
 * Tallies runtime allocation ticks per type name, but only while On is set. ByType is updated
 * under its own lock because events can arrive on several threads, so read it under that lock too.
 */
using System.Diagnostics.Tracing;

namespace Qel.RichText.Bench;

/// <summary>Counts sampled allocations (about one event per 100 KB) by type, to see what a loop allocates.</summary>
internal sealed class AllocationCounter : EventListener
{
    public readonly Dictionary<string, long> ByType = new();
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // GCAllocationTick is raised only at Verbose level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload is null) return;
        // Found by field name; a missing field counts under "?".
        int i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
        lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
    }
}

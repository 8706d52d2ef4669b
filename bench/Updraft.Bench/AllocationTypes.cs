/*
 * Switches on the runtime's event source when it is announced, tallies sampled type names while
 * Recording is set, and prints the 25 most frequent.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Updraft.Bench;

/// <summary>The runtime's allocation samples (about one per 100 KB) by type name, to find what allocates.</summary>
public sealed class AllocationTypes : EventListener
{
    /// <summary>
    /// OnEventWritten may be called from several threads at once, so each count is raised
    /// atomically.
    /// </summary>
    readonly ConcurrentDictionary<string, int> _counts = new();
    public bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        // The field is found by name, not by position; an event without it is not counted.
        int i = e.PayloadNames!.IndexOf("TypeName");
        if (i >= 0) _counts.AddOrUpdate(e.Payload[i]?.ToString() ?? "?", 1, (_, n) => n + 1);
    }

    public void Print()
    {
        foreach (var (type, n) in _counts.OrderByDescending(kv => kv.Value).Take(25)) Console.WriteLine($"  alloc sample x{n}: {type}");
    }
}

using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace SugarLab.Bench;

/// <summary>
/// Listens to the runtime's own GC events and counts the full (gen2) collections by the reason the runtime gives
/// (small or large allocations, the pinned heap, an induced collection, low memory), so a report can say what set
/// them off.
/// </summary>
public sealed class GcReasons : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, int> _counts = new();

    // The runtime's GC reason codes, as its event manifest names them.
    private static readonly string[] Names =
    {
        "small-object allocation", "induced", "low memory", "empty", "large-object allocation", "out of space (small heap)",
        "out of space (large heap)", "induced, not forced", "stress", "low memory (induced)", "induced (compacting)",
        "low memory (host)", "provisional mode", "low memory (host, blocking)", "before no-GC region", "low ephemeral",
        "pinned-object allocation",
    };

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCStart", StringComparison.Ordinal) || e.Payload == null) return;
        var depth = Convert.ToInt32(e.Payload[e.PayloadNames!.IndexOf("Depth")]);
        if (depth < 2) return;
        var reason = Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("Reason")]);
        var type = e.PayloadNames.IndexOf("Type") is var t and >= 0 ? Convert.ToInt32(e.Payload[t]) : 0;
        var name = (reason >= 0 && reason < Names.Length ? Names[reason] : $"reason {reason}") + (type == 1 ? ", background" : ", blocking");
        _counts.AddOrUpdate(name, 1, (_, n) => n + 1);
    }

    public string Summary() => _counts.IsEmpty ? "none" : string.Join("; ", _counts.OrderByDescending(x => x.Value).Select(x => $"{x.Value} x {x.Key}"));
}

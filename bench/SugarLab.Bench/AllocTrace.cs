using System.Diagnostics.Tracing;

namespace SugarLab.Bench;

/// <summary>
/// Samples what the runtime allocates (one sample per ~100 KB, with the type), to find where steady frames
/// allocate: run the bench with --trace-alloc.
/// </summary>
public sealed class AllocTrace : EventListener
{
    public readonly Dictionary<string, int> Types = new();
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1 /* GC */);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.PayloadNames == null) return;
        var i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload![i]?.ToString() ?? "?";
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
    }
}

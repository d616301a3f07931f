using System.Diagnostics.Tracing;

namespace Grimhold.Benchmarks;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB allocated) by type name, to find
/// who allocates in a load run. Samples come from every thread, the clients' steps included.
/// </summary>
sealed class AllocationTypes : EventListener
{
    readonly Dictionary<string, (long Samples, long Bytes)> byType = new();
    volatile bool stopped;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // the GC keyword at verbose level carries GCAllocationTick
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (stopped || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null || e.PayloadNames == null) return;
        int t = e.PayloadNames.IndexOf("TypeName"), a = e.PayloadNames.IndexOf("AllocationAmount64");
        if (t < 0) return;
        string name = e.Payload[t] as string ?? "?";
        long bytes = a >= 0 && e.Payload[a] is ulong b ? (long)b : 0;
        lock (byType)
        {
            byType.TryGetValue(name, out var v);
            byType[name] = (v.Samples + 1, v.Bytes + bytes);
        }
    }

    public void Stop() => stopped = true;

    public void Print(TextWriter to, int top)
    {
        lock (byType)
        {
            long all = byType.Values.Sum(v => v.Samples);
            to.WriteLine($"allocation samples by type ({all} samples, every thread):");
            foreach (var (name, v) in byType.OrderByDescending(kv => kv.Value.Samples).Take(top))
                to.WriteLine($"  {v.Samples,6}  {100.0 * v.Samples / Math.Max(1, all),5:F1}%  {name}");
        }
    }
}

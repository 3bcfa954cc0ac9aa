using System.Diagnostics.Tracing;

namespace Game.Bench;

/// <summary>
/// Samples the runtime's allocation ticks (one about every 100 KB allocated) by type name, on the
/// thread that turned it on. Rough, but enough to see which types a move allocates.
/// </summary>
sealed class AllocationSampler : EventListener
{
    readonly Dictionary<string, long> bytes = new();
    readonly int threadId = Environment.CurrentManagedThreadId;
    public bool on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        int a = e.PayloadNames.IndexOf("AllocationAmount64");
        if (i < 0 || a < 0) return;
        var name = e.Payload![i] as string ?? "?";
        long amount = Convert.ToInt64(e.Payload[a]);
        lock (bytes) bytes[name] = bytes.GetValueOrDefault(name) + amount;
    }

    public void Print(int top)
    {
        lock (bytes)
        {
            long total = bytes.Values.Sum();
            foreach (var kv in bytes.OrderByDescending(k => k.Value).Take(top))
                Console.WriteLine($"  {kv.Value * 100.0 / Math.Max(1, total),5:0.0} %  {kv.Key}");
            bytes.Clear();
        }
    }
}

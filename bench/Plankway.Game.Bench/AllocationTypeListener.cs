using System.Diagnostics.Tracing;

namespace Plankway.Game.Bench;

/// <summary>
/// Samples the runtime's allocation ticks (about one every 100 KB) and counts them by type name, to point at what a
/// phase allocates. Only used with --types.
/// </summary>
public sealed class AllocationTypeListener : EventListener
{
    private readonly Dictionary<string, int> m_Counts = new();

    public bool Recording { get; set; }

    public IReadOnlyDictionary<string, int> Counts => m_Counts;

    public void Clear()
    {
        lock (m_Counts)
        {
            m_Counts.Clear();
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!Recording || eventData.EventName is null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.Payload is null)
        {
            return;
        }

        var index = eventData.PayloadNames?.IndexOf("TypeName") ?? -1;
        var name = index >= 0 ? eventData.Payload[index] as string ?? "?" : "?";

        // Objects of 85 KB and more go to the large-object heap, whose collections are full (gen2) ones.
        var kind = eventData.PayloadNames?.IndexOf("AllocationKind") ?? -1;
        if (kind >= 0 && eventData.Payload[kind] is uint k && k == 1)
        {
            name = "large " + name;
        }
        lock (m_Counts)
        {
            m_Counts[name] = m_Counts.GetValueOrDefault(name) + 1;
        }
    }
}

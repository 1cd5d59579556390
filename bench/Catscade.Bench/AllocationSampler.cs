using System.Diagnostics.Tracing;

namespace Catscade.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated) by type, so the bytes a
/// frame allocates can be traced to what makes them over a long recording.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, int> _samples = [];

    public bool Recording { get; set; }

    public IEnumerable<(string Type, int Samples)> Top(int n)
    {
        lock (_samples)
        {
            return [.. _samples.OrderByDescending(p => p.Value).Take(n).Select(p => (p.Key, p.Value))];
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!Recording || eventData.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || eventData.PayloadNames is not { } names)
        {
            return;
        }

        var at = names.IndexOf("TypeName");
        var type = at >= 0 ? eventData.Payload?[at] as string ?? "?" : "?";
        lock (_samples)
        {
            _samples[type] = _samples.GetValueOrDefault(type) + 1;
        }
    }
}

using System.Diagnostics.Tracing;

namespace Redline.Bench;

/// <summary>
/// Counts the methods the JIT compiles (first compiles and tier-ups alike) while it is switched on, so a
/// timing can show that it ran on settled code rather than while either side was still being recompiled.
/// </summary>
internal sealed class JitCount : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private int _count;
    private volatile bool _counting;

    public void Begin() { Interlocked.Exchange(ref _count, 0); _counting = true; }

    public int End() { _counting = false; return Volatile.Read(ref _count); }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (_counting && e.EventName != null && e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal))
            Interlocked.Increment(ref _count);
    }
}

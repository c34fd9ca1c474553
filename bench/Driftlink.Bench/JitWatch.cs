using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Driftlink.Bench;

/// <summary>
/// Listens to the runtime's compiler events and, while <see cref="Counting"/> is set, counts the methods
/// compiled by their type and name, so a stretch of frames can show what was compiled behind them. On Linux the
/// methods compiled on the thread that made the watch (the frame thread), which a frame waited for, are marked.
/// </summary>
sealed partial class JitWatch : EventListener
{
    const EventKeywords Jit = (EventKeywords)0x10;
    readonly Dictionary<string, int> counts = new();
    readonly object gate = new();
    public volatile bool Counting;
    readonly long frameThread = OperatingSystem.IsLinux() ? gettid() : -1;

    [LibraryImport("libc")]
    private static partial int gettid();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Jit);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Counting || e.EventName != "MethodLoadVerbose_V2" && e.EventName != "MethodLoadVerbose_V1" && e.EventName != "MethodLoadVerbose") return;
        if (e.Payload == null || e.PayloadNames == null) return;
        string key = Field(e, "MethodNamespace") + "::" + Field(e, "MethodName") + (e.OSThreadId == frameThread ? " (on the frame thread)" : "");
        lock (gate) counts[key] = counts.GetValueOrDefault(key) + 1;
    }

    static string Field(EventWrittenEventArgs e, string name)
    {
        int at = e.PayloadNames!.IndexOf(name);
        return at >= 0 ? e.Payload![at]?.ToString() ?? "" : "";
    }

    /// <summary>The methods compiled most often while counting (generic ones once for each instance), most first.</summary>
    public string Top(int n)
    {
        List<KeyValuePair<string, int>> list;
        lock (gate) list = new(counts);
        list.Sort((a, b) => b.Value.CompareTo(a.Value));
        return string.Join("\n", list.GetRange(0, Math.Min(n, list.Count)).ConvertAll(p => $"    {p.Value,4}  {p.Key}"));
    }
}

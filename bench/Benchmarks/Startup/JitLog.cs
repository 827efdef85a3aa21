using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Benchmarks;

/// <summary>
/// Which methods the runtime compiles on the main thread, by time: to tell what a slow start-up frame compiled.
/// Opt-in (STARTUP_JIT_LOG=1); Linux only (it matches the compiling thread by its kernel id).
/// </summary>
public sealed partial class JitLog : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private readonly ConcurrentQueue<(DateTime At, string Method)> _methods = new();
    private readonly bool _full = Environment.GetEnvironmentVariable("STARTUP_JIT_LOG_FULL") == "1";
    private readonly long _mainThread = OperatingSystem.IsLinux() ? gettid() : -1;

    [LibraryImport("libc", SetLastError = false)]
    private static partial int gettid();

    public static JitLog? StartIfAsked() =>
        Environment.GetEnvironmentVariable("STARTUP_JIT_LOG") == "1" && OperatingSystem.IsLinux() ? new JitLog() : null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodJittingStarted_V1" || e.OSThreadId != _mainThread || e.Payload is null) return;
        var ns = e.Payload[e.PayloadNames!.IndexOf("MethodNamespace")] as string;
        var name = e.Payload[e.PayloadNames.IndexOf("MethodName")] as string;
        if (_full) name += " " + e.Payload[e.PayloadNames.IndexOf("MethodSignature")];
        _methods.Enqueue((e.TimeStamp, ns + "::" + name));
    }

    /// <summary>The methods compiled between <paramref name="from"/> and <paramref name="to"/>, counted by their type's namespace and type.</summary>
    public string Between(DateTime from, DateTime to, int count = 8)
    {
        // Events arrive a little later, on the listener's thread.
        Thread.Sleep(200);
        var hits = _methods.Where(m => m.At >= from && m.At <= to).Select(m => m.Method).ToList();
        if (_full) return string.Join(Environment.NewLine + "           ", hits);
        return hits.Count + " methods: " + string.Join(", ", hits
            .GroupBy(m => m.Split("::")[0].Split('`')[0])
            .OrderByDescending(g => g.Count()).Take(count).Select(g => g.Key + " " + g.Count()));
    }
}

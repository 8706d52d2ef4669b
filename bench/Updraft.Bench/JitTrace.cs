/*
 * Subscribes to the .NET runtime's event source when it is announced, then turns each
 * method-jitting-started event into a list entry.
 */
using System.Diagnostics.Tracing;

namespace Updraft.Bench;

/// <summary>Methods the runtime compiles, with when and on which thread (STARTUP_JIT=1 in the start-up child).</summary>
sealed class JitTrace : EventListener
{
    /// <summary>
    /// Field initializers run before the base constructor, which can already raise the callbacks
    /// below; readers must lock this list while events may arrive.
    /// </summary>
    public readonly List<(DateTime at, long thread, string method)> Compiled = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodJittingStarted_V1" || e.Payload is null) return;
        // A null payload value becomes empty text, giving "::Main" for example.
        string ns = e.Payload[e.PayloadNames!.IndexOf("MethodNamespace")]?.ToString() ?? "";
        string name = e.Payload[e.PayloadNames!.IndexOf("MethodName")]?.ToString() ?? "";
        lock (Compiled) Compiled.Add((e.TimeStamp, e.OSThreadId, ns + "::" + name));
    }
}

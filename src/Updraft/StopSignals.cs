using System.Runtime.InteropServices;
using Updraft.Engine;

namespace Updraft;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) end the game the way closing its window does: the frame in progress
/// finishes, the settings are flushed, the window's place is written and the lock is let go. A second
/// signal, or a game still not stopped long after the first, ends the process at once.
/// </summary>
static class StopSignals
{
    // Longer than a quit may rightly take (a config request in flight gets the rest of its 5 s, a slow
    // disk 10 s for the analytics): only a game that is stuck is cut short.
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    static int _received;
    static readonly List<PosixSignalRegistration> Registrations = new();

    /// <summary>A stop was asked for; a runtime made after the signal must quit too.</summary>
    public static bool Requested => Volatile.Read(ref _received) != 0;

    public static void Install()
    {
        if (Registrations.Count > 0) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { Registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>Passes a stop that came while the engine was being made on to it (making it resets the quit request).</summary>
    public static void ApplyPending()
    {
        if (Requested) Application.Quit();
    }

    static void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _received, 1) != 0)
        {
            // Asked twice: the default action, which ends the process now.
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        Application.Quit();
        int code = 128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15);
        new Thread(() =>
        {
            Thread.Sleep(Patience);
            Console.Error.WriteLine($"Updraft: did not stop within {Patience.TotalSeconds:0} s of {context.Signal}; ending now");
            Environment.Exit(code);
        }) { IsBackground = true, Name = "stop watchdog" }.Start();
    }
}

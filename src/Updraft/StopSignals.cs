using System.Runtime.InteropServices;
using Updraft.Engine;

namespace Updraft;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) end the game the way closing its window does: the frame in progress
/// finishes, the settings are flushed, the window's place is written and the lock is let go. A second
/// signal, or a game that has not stopped within a few seconds, ends the process at once.
/// </summary>
static class StopSignals
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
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

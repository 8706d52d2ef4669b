using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Updraft.Engine.Raylib;

/// <summary>
/// ALSA prints dozens of lines to stderr when it looks for a sound card that isn't there. Our own
/// warning says what matters ("no audio device"), so its error printer is replaced by one that says
/// nothing. Where there is no ALSA (another OS, another audio stack) this does nothing.
/// </summary>
static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(byte* file, int line, byte* function, int err, byte* fmt) { }

    static bool _done;

    public static void Apply()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try { SetHandler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }
}

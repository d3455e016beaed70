using System.Runtime.InteropServices;

namespace Ludo.Desktop;

/// <summary>
/// On a Linux machine without a sound card, ALSA prints a screen of configuration errors while the audio
/// device is probed. We report the missing device ourselves in one log line, so ALSA's own error printer
/// is replaced by one that says nothing. Without ALSA (other systems) this does nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA's handler is variadic; the fixed arguments are all we receive and we ignore those too.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetHandler(&Ignore); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}

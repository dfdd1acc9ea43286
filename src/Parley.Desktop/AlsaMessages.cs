using System.Runtime.InteropServices;
using Parley.Platform;

namespace Parley.Desktop;

/// <summary>
/// ALSA writes its complaints straight to the terminal ("ALSA lib confmisc.c ... cannot find
/// card '0'"), eight of them on a machine without a sound card. They go to the log file instead,
/// where a sound problem can still be looked into.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    private const string Library = "libasound.so.2";

    /// <summary>Routes ALSA's messages to the debug log; nothing happens where ALSA is not installed.</summary>
    public static void ToLog()
    {
        try
        {
            _ = SetHandler(&OnMessage);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: SDL will not use it either.
        }
    }

    [LibraryImport(Library, EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    // ALSA's handler is variadic; the format's arguments are left unread (the format names the problem).
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnMessage(byte* file, int line, byte* function, int err, byte* format)
    {
        try
        {
            Log.Debug($"alsa: {Marshal.PtrToStringUTF8((IntPtr)function)}: {Marshal.PtrToStringUTF8((IntPtr)format)} (error {err})");
        }
        catch (Exception)
        {
            // Nothing may cross back into ALSA.
        }
    }
}

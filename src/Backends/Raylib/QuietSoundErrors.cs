using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Showroom.Backends.Raylib;

/// <summary>
/// Keeps the sound library's own complaints off standard error while the device is probed: on a
/// machine without a sound card ALSA prints some thirty lines for one failed open, where one line
/// of ours says it all. ALSA is loaded once per process, so the handler set here is the one the
/// window library's audio code sees.
/// </summary>
internal static unsafe partial class QuietSoundErrors
{
    private const string Alsa = "libasound.so.2";

    /// <summary>Runs <paramref name="probe"/> with ALSA's error printing off; the default printer is back afterwards.</summary>
    public static T Around<T>(Func<T> probe)
    {
        var silenced = TrySetHandler(&Ignore);
        try
        {
            return probe();
        }
        finally
        {
            if (silenced)
            {
                TrySetHandler(null);
            }
        }
    }

    private static bool TrySetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler)
    {
        try
        {
            SetErrorHandler(handler);
            return true;
        }
        catch (DllNotFoundException)
        {
            // No ALSA on this machine: nothing of it can print.
            return false;
        }
    }

    // ALSA's handler takes a format and its arguments; they are ignored, so the variable part is never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport(Alsa, EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}

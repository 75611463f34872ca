using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library quiet: on a machine without a sound card it prints dozens of "ALSA lib ..." lines to
/// standard error while the sound device is looked for. Its error handler is replaced by one that drops them; the
/// host says in one warning when no device was found.
/// </summary>
// SAFETY: the only pointer is the address of Drop, an [UnmanagedCallersOnly] static with ALSA's cdecl handler
// signature, which lives for the process.
internal static unsafe class AlsaErrors
{
    const string Library = "libasound.so.2";

    [DllImport(Library, EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    static bool s_installed;

    /// <summary>Installs the quiet handler once, on Linux where the library is there; elsewhere does nothing.</summary>
    public static void Silence()
    {
        if (s_installed || !OperatingSystem.IsLinux())
            return;
        s_installed = true;
        try
        {
            SetHandler(&Drop);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library, so nothing of it can print.
        }
    }

    // ALSA calls it as a variadic function; the fixed arguments come first and the rest is never read, which is
    // safe in the C calling convention of the platforms that have ALSA.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }
}

using System.Runtime.InteropServices;

namespace Quaddle.Desktop.Audio;

/// <summary>
/// Where there is no sound card, ALSA prints its own errors to standard error while OpenAL probes it. The game logs
/// one line of its own about the missing device, so ALSA's are silenced.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
        {
            ((delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Ignore);
        }
    }

    [UnmanagedCallersOnly]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr format)
    {
    }
}

using System.Runtime.InteropServices;

namespace Farshot.Desktop.Audio;

/// <summary>
/// On Linux the sound library prints a dozen lines of its own while the device is probed on a machine with no
/// sound card; the game reports that once itself, so those lines are held back for the length of the probe.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);

    // The library's handler is variadic; the fixed leading arguments are all this one reads (none).
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* fmt) { }

    /// <summary>Runs <paramref name="probe"/> with the sound library's error printing off, then puts it back.</summary>
    public static void Run(Action probe)
    {
        bool muted = false;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                SetErrorHandler(&Ignore);
                muted = true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No ALSA at all: nothing to quieten.
            }
        }
        try
        {
            probe();
        }
        finally
        {
            if (muted) SetErrorHandler(null); // null restores the library's own printer
        }
    }
}

using System.Runtime.InteropServices;

namespace Felt.Raylib;

/// <summary>
/// ALSA writes its own error lines to the terminal while the audio library looks through the
/// devices it knows of: a dozen lines on a machine without a sound card, before the game's one
/// warning says the same thing. For that search its error handler is swapped for one that drops
/// them, and put back afterwards, so later errors of a working device are still heard.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    private const string Library = "libasound.so.2";

    /// <summary>Drops ALSA's messages until <see cref="Restore"/>; false where there is no ALSA (nothing to quiet).</summary>
    public static bool Quiet()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return SetHandler((nint)(delegate* unmanaged<nint, int, nint, int, nint, void>)&Drop) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Without the library the audio library cannot use ALSA either, so there is nothing to say.
            return false;
        }
    }

    /// <summary>Puts ALSA's own handler back.</summary>
    public static void Restore() => SetHandler(0);

    // ALSA's handler is variadic; the fixed arguments come first in registers, and the caller
    // clears whatever follows, so a handler that reads none of them is safe to give it.
    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport(Library, EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(nint handler);
}

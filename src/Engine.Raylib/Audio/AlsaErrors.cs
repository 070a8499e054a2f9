using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorvel.Engine.Raylib.Audio;

/// <summary>
/// Keeps the ALSA library's own error lines off the terminal. Without a sound card it prints some
/// thirty lines while the audio device is looked for; the game says the one thing that matters
/// ("no sound device; playing silently") itself.
/// </summary>
internal static class AlsaErrors
{
    private static bool silenced;

    /// <summary>Installs a handler that drops ALSA's messages; does nothing where there is no libasound.</summary>
    public static unsafe void Silence()
    {
        if (silenced || !OperatingSystem.IsLinux())
            return;
        silenced = true;
        // The library stays loaded for the rest of the run: the sound device loads the same copy
        // (by the same name) and so finds the handler in place.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
            return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&Ignore);
    }

    // ALSA declares the handler with a trailing "...": on the platforms the game runs on, a callee
    // that takes the fixed arguments only and reads none of them is called safely that way.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}

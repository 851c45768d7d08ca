using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SupplyRun.Engine.Raylib.Audio;

/// <summary>
/// The ALSA library prints a screen of its own errors when a machine has no sound card. While the device is
/// being opened those are hushed, so that a missing device is the single warning line of ours.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static delegate* unmanaged[Cdecl]<nint, void> setHandler;
    private static bool looked;

    /// <summary>Runs <paramref name="action"/> with ALSA's error printing switched off (where ALSA is present).</summary>
    public static void Hushed(Action action)
    {
        var install = SetHandler();
        if (install == null)
        {
            action();
            return;
        }

        delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> ignore = &Ignore;
        install((nint)ignore);
        try
        {
            action();
        }
        finally
        {
            // Back to ALSA's own handler for anything later.
            install(0);
        }
    }

    private static delegate* unmanaged[Cdecl]<nint, void> SetHandler()
    {
        if (!looked)
        {
            looked = true;
            if (OperatingSystem.IsLinux()
                && NativeLibrary.TryLoad("libasound.so.2", out var library)
                && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
            {
                setHandler = (delegate* unmanaged[Cdecl]<nint, void>)export;
            }
        }

        return setHandler;
    }

    // The handler is variadic in C; the fixed arguments are all it needs to accept, and it ignores them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}

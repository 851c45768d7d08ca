using System.Runtime.InteropServices;

namespace SupplyRun.Engine.Raylib.Hosting;

/// <summary>
/// Checks, before Raylib is asked for a window, that one can be had. On Linux Raylib does not survive a
/// display it cannot open (the process dies in its start-up), so the X display and its OpenGL extension are
/// probed first through libX11, and a missing one becomes a clear <see cref="WindowUnavailableException"/>.
/// <para>
/// The probe's connection stays open for the life of the process. An X server whose last client leaves
/// resets itself and refuses new clients for a moment (Xvfb does this between two windows of a test run);
/// holding one connection means that never happens under Raylib's feet. A display that refuses the first
/// attempt is tried again for a short while.
/// </para>
/// </summary>
internal static unsafe class DisplayProbe
{
    private const double RetrySeconds = 3.0;

    private static nint heldDisplay;

    public static void EnsureAvailable()
    {
        if (!OperatingSystem.IsLinux() || heldDisplay != 0)
        {
            return;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            throw new WindowUnavailableException("No display: DISPLAY is not set (on a machine without a screen, run under xvfb-run).");
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            throw new WindowUnavailableException("No display: the X11 client library (libX11.so.6) is not installed.");
        }

        var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
        var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
        var query = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(library, "XQueryExtension");

        var display = open(0);
        for (var waited = 0.0; display == 0 && waited < RetrySeconds; waited += 0.1)
        {
            FrameLimiter.Pause(0.1);
            display = open(0);
        }

        if (display == 0)
        {
            throw new WindowUnavailableException($"No display: the X display \"{name}\" cannot be opened.");
        }

        int opcode;
        int firstEvent;
        int firstError;
        int hasGlx;
        fixed (byte* extension = "GLX\0"u8)
        {
            hasGlx = query(display, extension, &opcode, &firstEvent, &firstError);
        }

        if (hasGlx == 0)
        {
            close(display);
            throw new WindowUnavailableException($"No OpenGL: the X display \"{name}\" has no GLX extension.");
        }

        heldDisplay = display;
    }
}

using System.Runtime.InteropServices;

namespace SupplyRun.Engine.Raylib.Hosting;

/// <summary>
/// Checks, before Raylib is asked for a window, that one can be had. On Linux Raylib does not survive a
/// display it cannot open (the process dies in its start-up), so the X display and its OpenGL extension are
/// probed first through libX11, and a missing one becomes a clear <see cref="WindowUnavailableException"/>.
/// </summary>
internal static unsafe class DisplayProbe
{
    public static void EnsureAvailable()
    {
        if (!OperatingSystem.IsLinux())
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

        try
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
            var query = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(library, "XQueryExtension");
            var display = open(0);
            if (display == 0)
            {
                throw new WindowUnavailableException($"No display: the X display \"{name}\" cannot be opened.");
            }

            int opcode;
            int firstEvent;
            int firstError;
            var glx = "GLX\0"u8;
            int hasGlx;
            fixed (byte* extension = glx)
            {
                hasGlx = query(display, extension, &opcode, &firstEvent, &firstError);
            }

            close(display);
            if (hasGlx == 0)
            {
                throw new WindowUnavailableException($"No OpenGL: the X display \"{name}\" has no GLX extension.");
            }
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}

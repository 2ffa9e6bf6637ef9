using System.Runtime.InteropServices;

namespace Tebrin.Player;

/// <summary>Tells whether an X display can be opened, without letting Raylib try.</summary>
internal static class X11Display
{
    public static bool CanOpen()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }
        // Without libX11 Raylib cannot open a window either.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            return false;
        }
        try
        {
            return NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
                && NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close)
                && OpensAndCloses(open, close);
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    private static unsafe bool OpensAndCloses(IntPtr open, IntPtr close)
    {
        // A null name makes Xlib use DISPLAY.
        var display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return false;
        }
        _ = ((delegate* unmanaged<IntPtr, int>)close)(display);
        return true;
    }
}

using System.Runtime.InteropServices;

namespace Tebrin.Player;

/// <summary>
/// A connection to the X display, opened to learn whether there is one before Raylib tries. Hold
/// it until the window has its own connection: an X server that resets when its last client
/// leaves would otherwise reset in between and refuse the window.
/// </summary>
internal sealed class X11Display : IDisposable
{
    private readonly IntPtr library;
    private readonly IntPtr close;
    private IntPtr display;

    private X11Display(IntPtr library, IntPtr close, IntPtr display)
    {
        this.library = library;
        this.close = close;
        this.display = display;
    }

    /// <summary>An open connection, or null when no X display can be opened.</summary>
    public static X11Display? TryOpen()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new X11Display(IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        // Without libX11 Raylib cannot open a window either.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            return null;
        }
        var display = IntPtr.Zero;
        if (NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
            && NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close)
            && (display = Open(open)) != IntPtr.Zero)
        {
            return new X11Display(library, close, display);
        }
        NativeLibrary.Free(library);
        return null;
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero)
        {
            Close(close, display);
            display = IntPtr.Zero;
            NativeLibrary.Free(library);
        }
    }

    // A null name makes Xlib use DISPLAY.
    private static unsafe IntPtr Open(IntPtr open) => ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);

    private static unsafe void Close(IntPtr close, IntPtr display) => _ = ((delegate* unmanaged<IntPtr, int>)close)(display);
}

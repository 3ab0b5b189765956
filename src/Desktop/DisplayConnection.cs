using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// A connection of our own to the X server, opened before raylib's window and held while windows come and go.
/// raylib's InitWindow does not stop when its window system fails to start: it goes on into GL calls through
/// function pointers that were never loaded (or belong to a GL library already unloaded) and the process dies
/// in native code. Reaching the display first turns that into a clear error. Held open, the connection also
/// keeps the server from resetting when a window closes: an X server resets once its last client leaves, and
/// a connection that arrives during the reset is refused, which would fail the next window's start.
/// Elsewhere than on Linux, where raylib's window system is not X11, there is nothing to hold.
/// </summary>
internal sealed partial class DisplayConnection : IDisposable
{
    private const string X11 = "libX11.so.6";

    private IntPtr display;

    private DisplayConnection(IntPtr display) => this.display = display;

    /// <summary>Connects to the display of <c>DISPLAY</c>, or answers null with the reason in <paramref name="error"/>.</summary>
    public static DisplayConnection? TryOpen(out string? error)
    {
        error = null;
        if (!OperatingSystem.IsLinux()) return new DisplayConnection(IntPtr.Zero);
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            error = "no display is set (DISPLAY is empty)";
            return null;
        }
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            error = $"the X11 client library ({X11}) is not installed";
            return null;
        }
        if (display == IntPtr.Zero)
        {
            error = $"the display '{name}' could not be reached";
            return null;
        }
        return new DisplayConnection(display);
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
}

using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Mouse clicks shorter than a frame, as the X server reports them. raylib keeps only whether a button is
/// down at each poll, so a press and release that reach it together (a touchpad's tap, a quick click at a
/// low frame rate) leave no trace there. This reader listens on its own X connection to the XInput 2 raw
/// button events and answers, at each poll, which buttons were pressed and released since the last one.
/// Where there is no X server with XInput 2 (Wayland without XWayland, Windows, macOS) it does not open.
/// </summary>
internal sealed unsafe partial class X11ButtonPresses : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllDevices = 0;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int Buttons = 3;

    // Offsets on 64-bit Linux: XGenericEventCookie's extension, evtype and data; XIRawEvent's detail (the button).
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDeviceId = 48;
    private const int RawSourceId = 52;
    private const int RawDetail = 56;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly bool[] pressed = new bool[Buttons];
    private readonly bool[] clicked = new bool[Buttons];

    private X11ButtonPresses(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>Opens the reader on the display of <c>DISPLAY</c>, or answers null where there is none with XInput 2.</summary>
    public static X11ButtonPresses? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonPresses(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads what arrived since the last call and fills <paramref name="result"/> (left, middle, right): true for a
    /// button that was pressed and then released in that time.
    /// </summary>
    public void Drain(Span<bool> result)
    {
        Array.Clear(clicked);
        byte* ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode) continue;
            if (XGetEventData(display, ev) == 0) continue;
            try
            {
                int type = *(int*)(ev + CookieEvType);
                byte* raw = *(byte**)(ev + CookieData);
                int button = *(int*)(raw + RawDetail) - 1;
                // A press reaches both the device that made it and its master: count the device's own.
                if (button is < 0 or >= Buttons || *(int*)(raw + RawDeviceId) != *(int*)(raw + RawSourceId)) continue;
                if (type == XIRawButtonPress) pressed[button] = true;
                else if (type == XIRawButtonRelease && pressed[button])
                {
                    pressed[button] = false;
                    clicked[button] = true;
                }
            }
            finally
            {
                XFreeEventData(display, ev);
            }
        }
        for (int i = 0; i < Buttons && i < result.Length; i++) result[i] = clicked[i];
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}

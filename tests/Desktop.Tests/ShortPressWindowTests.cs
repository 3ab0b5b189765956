/*
 * Drives RaylibInputSource with synthetic X events and reads the resulting frames. The test opens
 * a raylib window and its own X connection, puts the pointer over the window, then sends presses
 * and calls Poll once for each frame. XSync has to come between sending and polling, because the
 * events travel over a different connection from the window's.
 */
using System.Runtime.InteropServices;
using Engine;
using Raylib = Raylib_cs.Raylib;
using MouseButton = Raylib_cs.MouseButton;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Desktop.Tests;

/// <summary>
/// Presses sent through the X server's test extension to a real window (Xvfb in CI), press and release
/// reaching raylib between the same two polls, as a touchpad's tap does.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class ShortPressWindowTests
{
    [WindowFact]
    public void A_click_and_a_key_tap_inside_one_poll_read_down_then_up_and_a_long_press_is_unchanged()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 180, "Input test");
        Assert.True(Raylib.IsWindowReady(), "no window");
        // A null name makes Xlib use the DISPLAY environment variable, the same server the window
        // is on.
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        var source = new RaylibInputSource();
        var frame = new RawInputFrame();
        try
        {
            // Moves the pointer to the middle of the 320 by 180 window, so that the button events
            // land in it; screen -1 means the one the pointer is on.
            var at = Raylib.GetWindowPosition();
            XTestFakeMotionEvent(display, -1, (int)at.X + 160, (int)at.Y + 90, 0);
            // Sends the buffered requests and waits until the server has handled them; 0 keeps any
            // queued events.
            XSync(display, 0);
            Poll(source, frame);
            // 0x61 is the keysym of the letter a. Its keycode depends on the server's keyboard
            // map, so it is looked up.
            uint a = XKeysymToKeycode(display, 0x61);

            string Read(KeyCode key)
            {
                string r = (frame.GetKeyDown(key) ? "d" : "") + (frame.GetKey(key) ? "h" : "") + (frame.GetKeyUp(key) ? "u" : "");
                return r.Length == 0 ? "-" : r;
            }

            // Both halves of each press reach the device before the poll that reads them.
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XTestFakeKeyEvent(display, a, 1, 0);
            XTestFakeKeyEvent(display, a, 0, 0);
            XSync(display, 0);
            Poll(source, frame);
            // Confirms that raylib's own polling misses the click; otherwise the reads below would
            // not show that the source recovers it.
            Assert.False(Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Left), "raylib itself saw the click");
            Assert.Equal(("dh", "dh"), (Read(KeyCode.Mouse0), Read(KeyCode.A)));
            Poll(source, frame);
            Assert.Equal(("u", "u"), (Read(KeyCode.Mouse0), Read(KeyCode.A)));
            Poll(source, frame);
            Assert.Equal(("-", "-"), (Read(KeyCode.Mouse0), Read(KeyCode.A)));

            // X numbers the right button 3. Press and release now fall in separate polls, so the
            // held frame between them must stay a plain h.
            XTestFakeButtonEvent(display, 3, 1, 0);
            XSync(display, 0);
            Poll(source, frame);
            Assert.Equal("dh", Read(KeyCode.Mouse1));
            Poll(source, frame);
            Assert.Equal("h", Read(KeyCode.Mouse1));
            XTestFakeButtonEvent(display, 3, 0, 0);
            XSync(display, 0);
            Poll(source, frame);
            Assert.Equal("u", Read(KeyCode.Mouse1));
        }
        finally
        {
            source.Dispose();
            XCloseDisplay(display);
            Raylib.CloseWindow();
        }
    }

    // One frame: raylib reads the device at its end, then the source fills the raw frame.
    private static void Poll(RaylibInputSource source, RawInputFrame frame)
    {
        // The pause gives the events time to arrive before EndDrawing, where raylib polls its
        // input; the source must be read after that.
        Thread.Sleep(30);
        Raylib.BeginDrawing();
        Raylib.EndDrawing();
        source.Poll(frame);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    /// <summary>
    /// X's KeySym and the delays below are C unsigned longs, pointer-sized on 64-bit Linux, hence
    /// nuint.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial uint XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
}

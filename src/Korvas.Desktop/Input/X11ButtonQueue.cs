using System.Runtime.InteropServices;
using Korvas.Engine.Input;

namespace Korvas.Desktop.Input;

/// <summary>
/// The mouse buttons' presses and releases as the X server queues them, on a connection of our own.
/// The window library keeps only each button's state at the end of its poll, so a click that comes
/// and goes within one (slow) frame never showed; here every press and release is kept, in order.
/// Raw input events (XInput 2) are taken because they go to every client that asks, unlike a
/// window's button events, which the window library already holds. They come from the whole
/// screen: the feed keeps a press only while its window has the focus and the pointer.
/// </summary>
internal sealed partial class X11ButtonQueue : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int EventBytes = 192; // sizeof(XEvent) on 64-bit Linux
    // XGenericEventCookie: int type @0, int extension @32, int evtype @36, void* data @48.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48;
    // XIRawEvent: int detail @56 (the button number).
    private const int RawDetail = 56;

    private IntPtr display;
    private readonly IntPtr eventBuffer;
    private readonly int opcode;

    private X11ButtonQueue(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        eventBuffer = Marshal.AllocHGlobal(EventBytes);
    }

    /// <summary>A queue on the display named (by default the one DISPLAY names), or null where there is no X server or no XInput 2.1.</summary>
    public static X11ButtonQueue? TryOpen(string? displayName = null)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(displayName ?? Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr d;
        try { d = XOpenDisplay(displayName); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (d == IntPtr.Zero) return null;
        try
        {
            int major = 2, minor = 1;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0
                || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(d);
                return null;
            }
            Span<byte> bits = stackalloc byte[3];
            bits[RawButtonPress / 8] |= (byte)(1 << (RawButtonPress % 8));
            bits[RawButtonRelease / 8] |= (byte)(1 << (RawButtonRelease % 8));
            unsafe
            {
                fixed (byte* b = bits)
                {
                    var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = bits.Length, Mask = (IntPtr)b };
                    if (XISelectEvents(d, XDefaultRootWindow(d), ref mask, 1) != 0)
                    {
                        XCloseDisplay(d);
                        return null;
                    }
                }
            }
            XFlush(d);
            return new X11ButtonQueue(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            XCloseDisplay(d);
            return null;
        }
    }

    /// <summary>
    /// Appends the button changes queued since the last call to <paramref name="into"/> (up to its
    /// length); presses only when <paramref name="acceptPresses"/>, releases always.
    /// </summary>
    public void Drain(bool acceptPresses, Span<PointerButtonEvent> into, ref int count)
    {
        if (display == IntPtr.Zero) return;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent || Marshal.ReadInt32(eventBuffer, CookieExtension) != opcode) continue;
            int type = Marshal.ReadInt32(eventBuffer, CookieEvType);
            if (type is not (RawButtonPress or RawButtonRelease) || XGetEventData(display, eventBuffer) == 0) continue;
            var data = Marshal.ReadIntPtr(eventBuffer, CookieData);
            int detail = data == IntPtr.Zero ? 0 : Marshal.ReadInt32(data, RawDetail);
            XFreeEventData(display, eventBuffer);
            PointerButton? button = detail switch { 1 => PointerButton.Left, 2 => PointerButton.Middle, 3 => PointerButton.Right, _ => null };
            bool down = type == RawButtonPress;
            if (button is not { } b || (down && !acceptPresses) || count >= into.Length) continue;
            into[count++] = new PointerButtonEvent(b, down);
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref EventMask masks, int count);
}

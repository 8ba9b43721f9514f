using System.Runtime.InteropServices;
using Korvas.Desktop.Loop;
using Korvas.Engine.Platform;

namespace Korvas.Desktop.Platform;

/// <summary>
/// Holds the display awake while the game asks for it (<see cref="IScreen.SleepAllowed"/> false):
/// every 30 seconds it resets the X server's screen-saver timer, as other game libraries do where
/// no inhibit service is at hand. It opens its own display connection on first need.
/// </summary>
public sealed partial class ScreenSaverGuard : IDesktopLayer, IDisposable
{
    private readonly IScreen screen;
    private readonly Func<bool> reset;

    public ScreenSaverGuard(IScreen screen) : this(screen, null) { }

    /// <summary>With <paramref name="reset"/> given, it is called instead of the X server (tests of the timing).</summary>
    public ScreenSaverGuard(IScreen screen, Func<bool>? reset)
    {
        this.screen = screen;
        this.reset = reset ?? ResetX;
    }

    private const double Interval = 30;
    private IntPtr display;
    private bool unavailable;
    private double lastReset = double.NegativeInfinity;

    /// <summary>Times the timer was reset (for the log and tests of the wiring).</summary>
    public int Resets { get; private set; }

    public void Update(in FrameInfo frame)
    {
        if (screen.SleepAllowed || unavailable || frame.Time - lastReset < Interval) return;
        lastReset = frame.Time;
        if (reset()) Resets++;
    }

    private bool ResetX()
    {
        if (display == IntPtr.Zero && !Connect()) return false;
        XResetScreenSaver(display);
        XFlush(display);
        return true;
    }

    public void Draw(in FrameInfo frame) { }

    private bool Connect()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            try { display = XOpenDisplay(null); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { display = IntPtr.Zero; }
        }
        unavailable = display == IntPtr.Zero;
        return !unavailable;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);
}

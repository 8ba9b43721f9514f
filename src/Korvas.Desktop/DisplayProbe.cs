using System.Runtime.InteropServices;

namespace Korvas.Desktop;

/// <summary>
/// Checks that a display can be opened before the window library tries: without one it
/// crashes inside window creation instead of failing.
/// </summary>
public static partial class DisplayProbe
{
    public const string NoDisplayMessage = "no display: set DISPLAY or run under xvfb-run";
    private const int OpenAttempts = 5;
    private const int RetryMilliseconds = 100;

    /// <summary>Null when a window can be opened, else the one line to tell the player.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x11 = environment("DISPLAY");
        if (string.IsNullOrEmpty(x11))
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? NoDisplayMessage : null;
        try
        {
            // An X server resets when its last client leaves and refuses connections for that
            // moment, so one refusal is not yet "no display".
            for (int attempt = 0; attempt < OpenAttempts; attempt++)
            {
                if (attempt > 0) Thread.Sleep(RetryMilliseconds);
                var display = XOpenDisplay(x11);
                if (display == IntPtr.Zero) continue;
                XCloseDisplay(display);
                return null;
            }
            return NoDisplayMessage;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no display: libX11.so.6 is missing (install the X client libraries)";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

/*
 * Feeds the guard made-up frame times and a callback that counts its calls, so gaps of 30 seconds
 * are checked without waiting.
 */
using Korvas.Desktop.Loop;
using Korvas.Desktop.Platform;
using Korvas.Engine.Platform;

namespace Korvas.Desktop.Tests;

public sealed class ScreenSaverGuardTests
{
    [Fact]
    public void Keeps_the_display_awake_every_30_seconds_only_while_sleep_is_refused()
    {
        var screen = new TestScreen { SleepAllowed = true };
        int calls = 0;
        using var guard = new ScreenSaverGuard(screen, () => { calls++; return true; });
        void At(double seconds) => guard.Update(new FrameInfo(0, 0, seconds, 1280, 720));

        At(0); At(40);
        Assert.Equal(0, guard.Resets);

        screen.SleepAllowed = false;
        // 70.9 is 29.9 s after the call at 41, and 100 is 28.9 s after the one at 71.1, so neither
        // makes a call.
        foreach (var t in new[] { 41.0, 50, 70.9, 71.1, 100, 101.2 }) At(t);
        Assert.Equal(3, guard.Resets); // 41, 71.1, 101.2
        Assert.Equal(3, calls);
    }
}

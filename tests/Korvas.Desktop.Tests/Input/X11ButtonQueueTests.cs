using System.Diagnostics;
using Korvas.Desktop.Input;
using Korvas.Engine.Input;

namespace Korvas.Desktop.Tests.Input;

public sealed class X11ButtonQueueTests
{
    /// <summary>
    /// A click made in one go (press and release before anyone polls, as on a slow frame) is read
    /// back from the X server's queue as both events, in order.
    /// </summary>
    [SkippableFact]
    public void A_click_between_two_polls_comes_back_as_a_press_and_a_release()
    {
        var problem = DisplayProbe.Problem(Environment.GetEnvironmentVariable);
        Skip.If(problem is not null, $"{problem}: needs an X display (run the tests under xvfb-run -a)");
        using var queue = X11ButtonQueue.TryOpen();
        Skip.If(queue is null, "the X server has no XInput 2.1");
        Skip.If(!Tool("xdotool", "version"), "needs xdotool");

        Assert.True(Tool("xdotool", "click 3"));
        var events = new PointerButtonEvent[8];
        int count = 0;
        // The server's delivery is waited for, bounded; the queue itself is read in one go below.
        var clock = Stopwatch.StartNew();
        while (count < 2 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            queue!.Drain(acceptPresses: true, events, ref count);
            if (count < 2) Thread.Sleep(10);
        }
        Assert.Equal(new[] { new PointerButtonEvent(PointerButton.Right, true), new PointerButtonEvent(PointerButton.Right, false) }, events[..count]);

        // Presses refused (the window has no focus): only the release is kept.
        Assert.True(Tool("xdotool", "click 1"));
        count = 0;
        clock.Restart();
        while (count < 1 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            queue!.Drain(acceptPresses: false, events, ref count);
            if (count < 1) Thread.Sleep(10);
        }
        Assert.Equal(new[] { new PointerButtonEvent(PointerButton.Left, false) }, events[..count]);
    }

    private static bool Tool(string name, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(name, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}

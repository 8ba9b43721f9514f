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
        Skip.IfNot(OperatingSystem.IsLinux(), "X11 only");
        // A screen of its own: the clicks must not land in the windows other tests have open.
        using var screen = PrivateScreen.Start();
        Skip.If(screen is null, "needs Xvfb");
        Skip.If(!Tool("xdotool", "version", screen!.Display), "needs xdotool");
        using var queue = X11ButtonQueue.TryOpen(screen!.Display);
        Skip.If(queue is null, "the X server has no XInput 2.1");

        Assert.True(Tool("xdotool", "click 3", screen.Display));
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
        Assert.True(Tool("xdotool", "click 1", screen.Display));
        count = 0;
        clock.Restart();
        while (count < 1 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            queue!.Drain(acceptPresses: false, events, ref count);
            if (count < 1) Thread.Sleep(10);
        }
        Assert.Equal(new[] { new PointerButtonEvent(PointerButton.Left, false) }, events[..count]);
    }

    private static bool Tool(string name, string args, string? display)
    {
        try
        {
            var info = new ProcessStartInfo(name, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (display is not null) info.Environment["DISPLAY"] = display;
            using var p = Process.Start(info)!;
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>An Xvfb of the test's own, on the first free display number (the server picks it).</summary>
    private sealed class PrivateScreen : IDisposable
    {
        private readonly Process process;

        private PrivateScreen(Process process, string display)
        {
            this.process = process;
            Display = display;
        }

        public string Display { get; }

        public static PrivateScreen? Start()
        {
            Process p;
            try
            {
                p = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 640x480x24 -nolisten tcp") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            }
            catch (System.ComponentModel.Win32Exception) { return null; }
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int n))
            {
                p.Kill();
                p.Dispose();
                return null;
            }
            return new PrivateScreen(p, ":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            try { process.Kill(); process.WaitForExit(10_000); }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}

/*
 * Steps a world through the life of a toast and checks its text and opacity at chosen times, first
 * for one toast, then for one that replaces another.
 */
using Korvas.Engine;
using Korvas.Game.Services;

namespace Korvas.Game.Tests.Screens;

public class InGameMessagesHelperTests
{
    [Fact]
    public void A_toast_fades_in_holds_for_its_time_then_fades_out()
    {
        // The frame length is fixed, so the opacity at a given time can be foretold.
        using var world = new World(new WorldOptions { ThrowOnError = true, Log = new MemoryLog(), FrameDelta = 0.05 });
        var toast = InGameMessagesHelper.Of(world);
        int shown = 0;
        toast.Changed.Subscribe(null, () => shown++);

        toast.ShowError("Copied", 2);
        Assert.Equal(("Copied", InGameMessagesHelper.ToastKind.Error), (toast.Current!.Text, toast.Current.Kind));
        Assert.Equal(0f, toast.Opacity);

        world.Step(0.1);
        Assert.InRange(toast.Opacity, 0.35f, 0.45f);
        // Now at 1.9 s, still inside the 2 s asked for. The next step ends at 2.05 s, half faded,
        // and the last at 2.15 s, with the toast gone.
        world.Step(1.8);
        Assert.Equal(1f, toast.Opacity);
        world.Step(0.15);
        Assert.InRange(toast.Opacity, 0.45f, 0.55f);
        world.Step(0.1);
        Assert.Null(toast.Current);
        Assert.Equal(0f, toast.Opacity);
        // Changed fires when the toast is shown, not while it fades or when it goes.
        Assert.Equal(1, shown);
    }

    [Fact]
    public void A_newer_toast_replaces_the_text_and_keeps_its_own_time()
    {
        using var world = new World(new WorldOptions { Log = new MemoryLog() });
        var toast = world.Run(() => InGameMessagesHelper.Instance);
        toast.ShowMessage("first", 3);
        world.Step(2);
        toast.ShowMessage("second", 3);
        Assert.Equal("second", toast.Current!.Text);
        // At 3.5 s the first toast would be over, but the second is only 1.5 s into its own 3.
        world.Step(1.5);
        Assert.Equal("second", toast.Current!.Text);
        Assert.Equal(1f, toast.Opacity);
        world.Step(2);
        Assert.Null(toast.Current);
    }
}

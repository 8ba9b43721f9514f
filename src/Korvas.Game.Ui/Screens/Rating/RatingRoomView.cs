using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Match;
using Korvas.Game.Meta;

namespace Korvas.Game.Ui.Screens;

/// <summary>The rating room's countdowns on screen: the guest's seconds left for the creator, and the start countdown.</summary>
public sealed class RatingRoomView : Behaviour
{
    public Canvas? CountdownCanvas { get; set; }
    public Text? CountdownLabel { get; set; }

    protected override void LateUpdate()
    {
        var flow = RatingFightController.Instance;
        if (flow is null) return;
        var start = flow.RoomCountdown;
        bool on = start.CanvasShown && start.IsRunning;
        if (CountdownCanvas is not null && CountdownCanvas.Enabled != on) CountdownCanvas.Enabled = on;
        if (on && CountdownLabel is not null)
        {
            CountdownLabel.Value = start.LabelText;
            CountdownLabel.RectTransform.Scale = new System.Numerics.Vector2(Math.Max(0.2f, start.LabelScale));
        }
        // The banner's first row reads "{n} seconds left" while the guest waits.
        if (flow.OwnerWaitRunning && RoomReadyManager.Instance?.RatingWaitingRow1 is { } row)
        {
            int left = (int)Math.Ceiling(Math.Max(0, flow.OwnerCountdown.CountdownTimer));
            row.Value = left.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds left";
        }
    }
}

using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Match;
using Korvas.Game.Meta;

namespace Korvas.Game.Ui.Screens;

/// <summary>The rating room's countdowns on screen: the guest's seconds left for the creator, and the start countdown.</summary>
public sealed class RatingRoomView : Behaviour
{
    public Canvas? countdownCanvas { get; set; }
    public Text? countdownLabel { get; set; }

    protected override void LateUpdate()
    {
        var flow = RatingFightController.Instance;
        if (flow is null) return;
        var start = flow.RoomCountdown;
        bool on = start.CanvasShown && start.IsRunning;
        if (countdownCanvas is not null && countdownCanvas.Enabled != on) countdownCanvas.Enabled = on;
        if (on && countdownLabel is not null)
        {
            countdownLabel.Value = start.LabelText;
            countdownLabel.RectTransform.Scale = new System.Numerics.Vector2(Math.Max(0.2f, start.LabelScale));
        }
        // The banner's first row reads "{n} seconds left" while the guest waits.
        if (flow.OwnerWaitRunning && RoomReadyManager.Instance?.ratingWaitingRow1 is { } row)
        {
            int left = (int)Math.Ceiling(Math.Max(0, flow.OwnerCountdown._countdownTimer));
            row.Value = left.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds left";
        }
    }
}

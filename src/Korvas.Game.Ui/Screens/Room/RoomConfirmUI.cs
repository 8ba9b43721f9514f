/*
 * Shows and hides the prompt put up before leaving a room, fading its canvas through
 * MetaUIController together with the third back layer. Wire must run after the buttons are
 * assigned, since it skips null ones. Confirming hides the prompt and calls
 * RoomReadyManager.OnTapBackButton with false, which bypasses the check that opens it.
 */
using Korvas.Engine;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Screens;

/// <summary>The dialog that asks before leaving a rating room whose creator has not come yet.</summary>
public sealed class RoomConfirmUI : Behaviour
{
    public Canvas? ConfirmCanvas { get; set; }
    public CanvasGroup? ConfirmGroup { get; set; }
    public Button? CancelButton { get; set; }
    public Button? ConfirmButton { get; set; }
    public RoomReadyManager? Room { get; set; }

    public bool IsShown => ConfirmCanvas is { Enabled: true };

    public void Wire()
    {
        CancelButton?.OnClick.Subscribe(this, HideConfirmUI);
        ConfirmButton?.OnClick.Subscribe(this, () =>
        {
            HideConfirmUI();
            Room?.OnTapBackButton(false);
        });
    }

    public void ShowConfirmUI()
    {
        var meta = MetaUIController.Instance;
        meta?.ShowBackLayer3();
        meta?.ShowScreen(ConfirmCanvas, ConfirmGroup, 0.35f);
    }

    public void HideConfirmUI()
    {
        var meta = MetaUIController.Instance;
        meta?.HideBackLayer3();
        meta?.HideScreen(ConfirmCanvas, ConfirmGroup, 0.1f);
    }

    public void Clear()
    {
        // Zero duration plus a direct alpha write, so a room reset leaves no half-faded prompt
        // behind.
        MetaUIController.Instance?.HideScreen(ConfirmCanvas, ConfirmGroup, 0);
        if (ConfirmGroup is not null) ConfirmGroup.Alpha = 0;
    }
}

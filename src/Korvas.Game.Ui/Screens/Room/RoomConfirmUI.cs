using Korvas.Engine;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Screens;

/// <summary>The dialog that asks before leaving a rating room whose creator has not come yet.</summary>
public sealed class RoomConfirmUI : Behaviour
{
    public Canvas? confirmCanvas { get; set; }
    public CanvasGroup? confirmGroup { get; set; }
    public Button? cancelButton { get; set; }
    public Button? confirmButon { get; set; }
    public RoomReadyManager? room { get; set; }

    public bool IsShown => confirmCanvas is { Enabled: true };

    public void Wire()
    {
        cancelButton?.OnClick.Subscribe(this, HideConfirmUI);
        confirmButon?.OnClick.Subscribe(this, () =>
        {
            HideConfirmUI();
            room?.onTapBackButton(false);
        });
    }

    public void ShowConfirmUI()
    {
        var meta = MetaUIController.Instance;
        meta?.ShowBackLayer3();
        meta?.showScreen(confirmCanvas, confirmGroup, 0.35f);
    }

    public void HideConfirmUI()
    {
        var meta = MetaUIController.Instance;
        meta?.HideBackLayer3();
        meta?.hideScreen(confirmCanvas, confirmGroup, 0.1f);
    }

    public void Clear()
    {
        MetaUIController.Instance?.hideScreen(confirmCanvas, confirmGroup, 0);
        if (confirmGroup is not null) confirmGroup.Alpha = 0;
    }
}

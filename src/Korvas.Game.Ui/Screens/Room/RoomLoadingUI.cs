/*
 * Drives the connecting screen through two looks, in progress and failed, on one set of widgets.
 * ShowScreen restores the progress look before the canvas and tips appear, and ShowFailConnect
 * changes the icon and caption and reveals the error text and button. Both buttons lead to
 * OnTapBack, which shuts the launcher down and returns through MetaUIController. Awake registers
 * the object in the world's singletons, where Instance looks it up.
 */
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Match;
using Korvas.Game.Telemetry;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>The connecting screen shown while a fight's session is being reached.</summary>
public sealed class RoomLoadingUI : Behaviour
{
    public static RoomLoadingUI? Instance => World.Current?.Singletons.Get<RoomLoadingUI>();

    public Image? StatusIcon { get; set; }
    public WaitingAnimator? Animator { get; set; }
    public Text? StatusCaption { get; set; }
    public Text? StatusDescription { get; set; }
    public Button? ErrorButton { get; set; }
    public Button? BackButton { get; set; }
    public TipController? TipController { get; set; }

    public string LoadingIcon { get; set; } = UiTheme.Ring;
    public string FailIcon { get; set; } = UiTheme.Circle;

    protected override void Awake() => World.Singletons.Set(this);

    public void Wire()
    {
        ErrorButton?.OnClick.Subscribe(this, OnTapBack);
        BackButton?.OnClick.Subscribe(this, OnTapBack);
    }

    public void ShowScreen()
    {
        // Reset first, so a failure left from an earlier attempt does not reappear.
        Clear();
        MetaUIController.Instance?.ShowRoomLoading();
        TipController?.ShowTips();
    }

    /// <summary>
    /// Undoes the failed look. The old error text stays in its label, hidden, until the next
    /// failure overwrites it.
    /// </summary>
    public void Clear()
    {
        Widgets.Show(StatusDescription, false);
        Widgets.Show(ErrorButton, false);
        Animator?.StartAnimation();
        if (StatusIcon is not null)
        {
            StatusIcon.SpriteName = LoadingIcon;
            StatusIcon.Color = UiTheme.Gold;
        }
        if (StatusCaption is not null) StatusCaption.Value = "connecting to citadel";
    }

    public void ShowFailConnect(string errorMessage)
    {
        Animator?.Stop();
        Animator?.Clear();
        if (StatusIcon is not null)
        {
            StatusIcon.SpriteName = FailIcon;
            StatusIcon.Color = UiTheme.Lose;
        }
        if (StatusCaption is not null) StatusCaption.Value = "FAILED";
        if (StatusDescription is not null) StatusDescription.Value = errorMessage ?? "";
        Widgets.Show(StatusDescription, true);
        Widgets.Show(ErrorButton, true);
    }

    public void OnTapBack()
    {
        AnalyticsWrapper.Of(World).CustomEvent(AnalyticsWrapper.Events.ExitFromRoomLoading);
        // Not awaited, so going back does not wait for the session to close.
        _ = GameLauncher.Instance?.Shutdown();
        MetaUIController.Instance?.RoomLoadingReturn();
        TipController?.HideTips();
    }
}

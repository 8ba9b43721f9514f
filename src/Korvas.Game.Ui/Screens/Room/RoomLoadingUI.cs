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

    public Image? statusIcon { get; set; }
    public WaitingAnimator? animator { get; set; }
    public Text? statusCaption { get; set; }
    public Text? statusDescription { get; set; }
    public Button? errorButton { get; set; }
    public Button? backButton { get; set; }
    public TipController? tipController { get; set; }

    public string loadingIcon { get; set; } = UiTheme.Ring;
    public string failIcon { get; set; } = UiTheme.Circle;

    protected override void Awake() => World.Singletons.Set(this);

    public void Wire()
    {
        errorButton?.OnClick.Subscribe(this, OnTapBack);
        backButton?.OnClick.Subscribe(this, OnTapBack);
    }

    public void ShowScreen()
    {
        Clear();
        MetaUIController.Instance?.ShowRoomLoading();
        tipController?.ShowTips();
    }

    public void Clear()
    {
        Widgets.Show(statusDescription, false);
        Widgets.Show(errorButton, false);
        animator?.StartAnimation();
        if (statusIcon is not null)
        {
            statusIcon.SpriteName = loadingIcon;
            statusIcon.Color = UiTheme.Gold;
        }
        if (statusCaption is not null) statusCaption.Value = "connecting to citadel";
    }

    public void ShowFailConnect(string errorMessage)
    {
        animator?.Stop();
        animator?.Clear();
        if (statusIcon is not null)
        {
            statusIcon.SpriteName = failIcon;
            statusIcon.Color = UiTheme.Lose;
        }
        if (statusCaption is not null) statusCaption.Value = "FAILED";
        if (statusDescription is not null) statusDescription.Value = errorMessage ?? "";
        Widgets.Show(statusDescription, true);
        Widgets.Show(errorButton, true);
    }

    public void OnTapBack()
    {
        AnalyticsWrapper.Of(World).CustomEvent(AnalyticsWrapper.Events.ExitFromRoomLoading);
        _ = GameLauncher.Instance?.Shutdown();
        MetaUIController.Instance?.RoomLoadingReturn();
        tipController?.HideTips();
    }
}

using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Meta;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>Draws the daily reward panel from its model; the collect button calls it.</summary>
public sealed class DailyRewardView : Behaviour
{
    public Canvas? Canvas { get; set; }
    public CanvasGroup? Group { get; set; }
    public RectTransform? WrapperRectTransform { get; set; }
    public Button? CollectButton { get; set; }
    public RectTransform? WrapperLoading { get; set; }
    public Image? StatusIcon { get; set; }
    public Text? StatusText { get; set; }
    public Color SuccessColor { get; set; } = UiTheme.Win;
    public Color FailColor { get; set; } = UiTheme.Error;

    /// <summary>The panel's slide (from -300 up to -275) placed in the menu's right column, 40 from the edge.</summary>
    public static System.Numerics.Vector2 Place(System.Numerics.Vector2 slide) => new(slide.X - 40, slide.Y + 460);

    public void Collect() => DailyReward.Instance?.CollectGold();

    protected override void LateUpdate()
    {
        var d = DailyReward.Instance;
        // The panel belongs to the main menu: it would cover the room, the battle and the screens over the menu.
        var menu = MetaUIController.Instance;
        bool shown = d is { IsShown: true } && Korvas.Game.Match.MainGameManager.Instance == null && menu is { IsMenuOnTop: true };
        if (Canvas is not null && Canvas.Enabled != shown) Canvas.Enabled = shown;
        if (d is null || !shown) return;
        if (Group is not null && menu?.MainMenuGroup is { } menuGroup) Group.Alpha = menuGroup.Alpha;
        if (WrapperRectTransform is not null) WrapperRectTransform.AnchoredPosition = Place(d.PanelPosition);
        Widgets.Show(CollectButton, d.CollectButtonVisible);
        if (WrapperLoading is not null && WrapperLoading.SceneObject.ActiveSelf != d.WaitingVisible) WrapperLoading.SceneObject.SetActive(d.WaitingVisible);
        if (StatusIcon is not null)
        {
            StatusIcon.Color = d.Status switch
            {
                DailyReward.PanelStatus.Success => SuccessColor,
                DailyReward.PanelStatus.Fail => FailColor,
                _ => UiTheme.Gold,
            };
            // The waiting sign pulses until the verdict comes.
            if (d.Status == DailyReward.PanelStatus.None)
                StatusIcon.Color = StatusIcon.Color.WithAlpha(0.55f + 0.45f * MathF.Sin((float)World.Time.Time * 6f));
        }
        if (StatusText is not null) StatusText.Value = d.Status == DailyReward.PanelStatus.None ? "asking the treasury..." : d.StatusText;
    }
}

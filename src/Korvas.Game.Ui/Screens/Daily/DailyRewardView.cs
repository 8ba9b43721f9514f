using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Meta;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>Draws the daily reward panel from its model; the collect button calls it.</summary>
public sealed class DailyRewardView : Behaviour
{
    public Canvas? canvas { get; set; }
    public CanvasGroup? group { get; set; }
    public RectTransform? wrapperRectTransform { get; set; }
    public Button? collectButton { get; set; }
    public RectTransform? wrapperLoading { get; set; }
    public Image? statusIcon { get; set; }
    public Text? statusText { get; set; }
    public Color successColor { get; set; } = UiTheme.Win;
    public Color failColor { get; set; } = UiTheme.Error;

    /// <summary>The panel's slide (from -300 up to -275) placed in the menu's right column, 40 from the edge.</summary>
    public static System.Numerics.Vector2 Place(System.Numerics.Vector2 slide) => new(slide.X - 40, slide.Y + 460);

    public void Collect() => DailyReward.Instance?.CollectGold();

    protected override void LateUpdate()
    {
        var d = DailyReward.Instance;
        // The panel belongs to the main menu: it would cover the room, the battle and the screens over the menu.
        var menu = MetaUIController.Instance;
        bool shown = d is { IsShown: true } && Korvas.Game.Match.MainGameManager.instance == null && menu is { IsMenuOnTop: true };
        if (canvas is not null && canvas.Enabled != shown) canvas.Enabled = shown;
        if (d is null || !shown) return;
        if (group is not null && menu?.mainMenuGroup is { } menuGroup) group.Alpha = menuGroup.Alpha;
        if (wrapperRectTransform is not null) wrapperRectTransform.AnchoredPosition = Place(d.PanelPosition);
        Widgets.Show(collectButton, d.CollectButtonVisible);
        if (wrapperLoading is not null && wrapperLoading.SceneObject.ActiveSelf != d.WaitingVisible) wrapperLoading.SceneObject.SetActive(d.WaitingVisible);
        if (statusIcon is not null)
        {
            statusIcon.Color = d.Status switch
            {
                DailyReward.PanelStatus.Success => successColor,
                DailyReward.PanelStatus.Fail => failColor,
                _ => UiTheme.Gold,
            };
            // The waiting sign pulses until the verdict comes.
            if (d.Status == DailyReward.PanelStatus.None)
                statusIcon.Color = statusIcon.Color.WithAlpha(0.55f + 0.45f * MathF.Sin((float)World.Time.Time * 6f));
        }
        if (statusText is not null) statusText.Value = d.Status == DailyReward.PanelStatus.None ? "asking the treasury..." : d.StatusText;
    }
}

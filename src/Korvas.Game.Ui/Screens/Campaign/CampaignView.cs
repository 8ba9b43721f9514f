/*
 * Shows and hides the campaign canvas, redrawing the mission views just before it appears. The
 * component puts itself among the world's singletons on Awake and takes itself out on destroy;
 * Wire connects the back button, which hides this screen and then brings the main menu back.
 */
using Korvas.Engine;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Screens;

/// <summary>The campaign screen: one button per mission, closed, active or completed.</summary>
public sealed class CampaignView : Behaviour
{
    public static CampaignView? Instance => World.Current?.Singletons.Get<CampaignView>();

    public Canvas? Canvas { get; set; }
    public CanvasGroup? CanvasGroup { get; set; }
    public Button? BackButton { get; set; }
    public List<CampaignMissionView> Missions { get; } = new();

    /// <summary>Shown when the campaign content could not be read.</summary>
    public Text? ProblemText { get; set; }

    protected override void Awake() => World.Singletons.Set(this);

    protected override void OnDestroy() => World.Singletons.Remove(this);

    public void Wire() => BackButton?.OnClick.Subscribe(this, OnTapBackButton);

    public bool IsShowing => Canvas is { Enabled: true };

    public void ShowScreen()
    {
        foreach (var m in Missions) m.Redraw();
        if (Canvas is null) return;
        // Without a menu controller in the world the canvas is switched on directly, so the screen
        // still opens.
        if (MetaUIController.Instance is { } meta) meta.ShowScreen(Canvas, CanvasGroup, 0.35f);
        else Canvas.Enabled = true;
    }

    public void HideScreen()
    {
        // A missing or disabled canvas ends the call here, so no hide is started for a screen that
        // is off.
        if (Canvas is not { Enabled: true }) return;
        if (MetaUIController.Instance is { } meta) meta.HideScreen(Canvas, CanvasGroup, 0.1f);
        else Canvas.Enabled = false;
    }

    public void OnTapBackButton()
    {
        HideScreen();
        var meta = MetaUIController.Instance;
        meta?.ShowMainMenu();
        meta?.ShowMainMenuImage();
    }
}

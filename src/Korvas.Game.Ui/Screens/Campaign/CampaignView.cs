using Korvas.Engine;
using Korvas.Engine.UI;

namespace Korvas.Game.Ui.Screens;

/// <summary>The campaign screen: one button per mission, closed, active or completed.</summary>
public sealed class CampaignView : Behaviour
{
    public static CampaignView? Instance => World.Current?.Singletons.Get<CampaignView>();

    public Canvas? canvas { get; set; }
    public CanvasGroup? canvasGroup { get; set; }
    public Button? backButton { get; set; }
    public List<CampaignMissionView> missions { get; } = new();

    /// <summary>Shown when the campaign content could not be read.</summary>
    public Text? problemText { get; set; }

    protected override void Awake() => World.Singletons.Set(this);

    protected override void OnDestroy() => World.Singletons.Remove(this);

    public void Wire() => backButton?.OnClick.Subscribe(this, OnTapBackButton);

    public bool IsShowing => canvas is { Enabled: true };

    public void ShowScreen()
    {
        foreach (var m in missions) m.Redraw();
        if (canvas is null) return;
        if (MetaUIController.Instance is { } meta) meta.showScreen(canvas, canvasGroup, 0.35f);
        else canvas.Enabled = true;
    }

    public void HideScreen()
    {
        if (canvas is not { Enabled: true }) return;
        if (MetaUIController.Instance is { } meta) meta.hideScreen(canvas, canvasGroup, 0.1f);
        else canvas.Enabled = false;
    }

    public void OnTapBackButton()
    {
        HideScreen();
        var meta = MetaUIController.Instance;
        meta?.ShowMainMenu();
        meta?.ShowMainMenuImage();
    }
}

/*
 * Shows campaign texts over a running battle on two separate canvases, one for the tutorial steps
 * and one for the mission description, so either can be hidden alone. Showing and hiding go
 * through Fade, which uses the screen manager if there is one and otherwise switches at once. The
 * view registers itself under its class and its interface in Awake, and a BattleToEntry event
 * hides everything.
 */
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Events;
using Korvas.Game.Meta;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>The campaign's panel over the battle: the mission's description and the expected tutorial step.</summary>
public sealed class CampaignBattleView : Behaviour, ICampaignBattleView
{
    public static CampaignBattleView? Instance => World.Current?.Singletons.Get<CampaignBattleView>();

    public Canvas? Canvas { get; set; }
    public CanvasGroup? CanvasGroup { get; set; }
    public Canvas? MissionDescCanvas { get; set; }
    public CanvasGroup? MissionDescCanvasGroup { get; set; }
    public Text? MissionDesc { get; set; }
    public RectTransform? Steps { get; set; }
    public Text? StepText { get; set; }

    protected override void Awake()
    {
        World.Singletons.Set(this);
        // Registered under the interface too, so code that knows only ICampaignBattleView can find
        // it. OnDestroy has to remove both entries.
        World.Singletons.Set<ICampaignBattleView>(this);
    }

    protected override void Start() => EventManager.Of(World).BattleToEntry.Subscribe(this, HideAll);

    protected override void OnDestroy()
    {
        World.Singletons.Remove(this);
        World.Singletons.Remove<ICampaignBattleView>(this);
    }

    public void ShowScreen() => Fade(Canvas, CanvasGroup, 0.35f, true);
    public void HideScreen() => Fade(Canvas, CanvasGroup, 0.1f, false);
    public bool IsShowing() => Canvas is { Enabled: true };

    public void ShowSteps(string firstStepText)
    {
        if (StepText is not null) StepText.Value = firstStepText;
        Widgets.Show(Steps, true);
    }

    public void SetStepText(string text)
    {
        if (StepText is not null) StepText.Value = text;
    }

    public void HideSteps() => Widgets.Show(Steps, false);

    /// <summary>
    /// Reads the steps object's own flag only; it can be true while the canvas around it is
    /// disabled.
    /// </summary>
    public bool StepsShown => Steps is { SceneObject.ActiveSelf: true };

    public void SetMissionDesc(string text)
    {
        if (MissionDesc is not null) MissionDesc.Value = text;
        // Shown without a fade. The alpha is set back to 1 because an earlier hide may have left
        // it at 0, which would keep the enabled canvas invisible.
        if (MissionDescCanvasGroup is not null) MissionDescCanvasGroup.Alpha = 1;
        if (MissionDescCanvas is not null) MissionDescCanvas.Enabled = true;
    }

    public void HideMissionDesc() => Fade(MissionDescCanvas, MissionDescCanvasGroup, 0.1f, false);

    public bool MissionDescShown => MissionDescCanvas is { Enabled: true };

    public void HideAll()
    {
        HideMissionDesc();
        HideSteps();
        HideScreen();
    }

    private void Fade(Canvas? c, CanvasGroup? g, float seconds, bool show)
    {
        if (c is null) return;
        if (MetaUIController.Instance is { } meta)
        {
            // A canvas that is already disabled is not hidden again, so HideAll can be called at
            // any time.
            if (show) meta.ShowScreen(c, g, seconds);
            else if (c.Enabled) meta.HideScreen(c, g, seconds);
            return;
        }
        // No screen manager (a headless match): switch at once.
        c.Enabled = show;
        if (g is not null) g.Alpha = show ? 1 : 0;
    }
}

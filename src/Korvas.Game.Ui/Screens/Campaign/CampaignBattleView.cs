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

    public Canvas? canvas { get; set; }
    public CanvasGroup? canvasGroup { get; set; }
    public Canvas? missionDescCanvas { get; set; }
    public CanvasGroup? missionDescCanvasGroup { get; set; }
    public Text? missionDesc { get; set; }
    public RectTransform? steps { get; set; }
    public Text? stepText { get; set; }

    protected override void Awake()
    {
        World.Singletons.Set(this);
        World.Singletons.Set<ICampaignBattleView>(this);
    }

    protected override void Start() => EventManager.Of(World).BattleToEntry.Subscribe(this, hideAll);

    protected override void OnDestroy()
    {
        World.Singletons.Remove(this);
        World.Singletons.Remove<ICampaignBattleView>(this);
    }

    public void ShowScreen() => Fade(canvas, canvasGroup, 0.35f, true);
    public void HideScreen() => Fade(canvas, canvasGroup, 0.1f, false);
    public bool IsShowing() => canvas is { Enabled: true };

    public void ShowSteps(string firstStepText)
    {
        if (stepText is not null) stepText.Value = firstStepText;
        Widgets.Show(steps, true);
    }

    public void SetStepText(string text)
    {
        if (stepText is not null) stepText.Value = text;
    }

    public void HideSteps() => Widgets.Show(steps, false);

    public bool StepsShown => steps is { SceneObject.ActiveSelf: true };

    public void SetMissionDesc(string text)
    {
        if (missionDesc is not null) missionDesc.Value = text;
        if (missionDescCanvasGroup is not null) missionDescCanvasGroup.Alpha = 1;
        if (missionDescCanvas is not null) missionDescCanvas.Enabled = true;
    }

    public void HideMissionDesc() => Fade(missionDescCanvas, missionDescCanvasGroup, 0.1f, false);

    public bool MissionDescShown => missionDescCanvas is { Enabled: true };

    public void hideAll()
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
            if (show) meta.showScreen(c, g, seconds);
            else if (c.Enabled) meta.hideScreen(c, g, seconds);
            return;
        }
        // No screen manager (a headless match): switch at once.
        c.Enabled = show;
        if (g is not null) g.Alpha = show ? 1 : 0;
    }
}

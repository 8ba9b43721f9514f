/*
 * Draws one campaign mission as a button and starts that mission when it is tapped. Assigning
 * Mission ties the view to the model: the setter moves the Changed subscription and redraws, and
 * later changes come back through Redraw, which pushes colours, icon, labels and clickability into
 * whichever widgets are set. Wire has to be called once Button is assigned, or taps reach nothing.
 * OnTapButton sends tutorial telemetry where it applies, hides the campaign screen and hands the
 * mission's parameters to CampaignController.
 */
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Meta;
using Korvas.Game.Services;
using Korvas.Game.Telemetry;
using Korvas.Game.Ui.Kit;

namespace Korvas.Game.Ui.Screens;

/// <summary>One mission's button on the campaign screen; it follows its mission's state.</summary>
public sealed class CampaignMissionView : Behaviour
{
    private CampaignMission? mission;

    public Image? Background { get; set; }
    public Text? MissionTitle { get; set; }
    public Text? StateLabel { get; set; }
    public Image? Icon { get; set; }
    public Button? Button { get; set; }

    public CampaignMissionParam? MissionParam => mission?.MissionParam;

    /// <summary>The mission shown; its state changes redraw the button.</summary>
    public CampaignMission? Mission
    {
        get => mission;
        set
        {
            // The old mission is let go before the field is replaced; otherwise its changes would
            // go on redrawing a view that shows another mission. Null is allowed and leaves the
            // view drawn as locked with an empty title.
            if (mission is not null) mission.Changed -= Redraw;
            mission = value;
            if (mission is not null) mission.Changed += Redraw;
            Redraw();
        }
    }

    public CampaignController.MissionState State
    {
        get => mission?.State ?? CampaignController.MissionState.Closed;
        set
        {
            // Without a mission there is nowhere to keep the state, so the value is dropped and
            // the getter goes on answering Closed.
            if (mission is null) return;
            mission.State = value;
            Redraw();
        }
    }

    protected override void OnDestroy()
    {
        if (mission is not null) mission.Changed -= Redraw;
    }

    public void Wire() => Button?.OnClick.Subscribe(this, OnTapButton);

    private static readonly Color CloseBackgroundColor = Color.FromBytes(40, 44, 56, 235);
    private static readonly Color CloseTextColor = Color.FromBytes(120, 118, 112);
    private static readonly Color ActiveBackgroundColor = Color.FromBytes(150, 98, 38);
    private static readonly Color ActiveTextColor = Color.FromBytes(238, 228, 206);
    private static readonly Color CompletedBackgroundColor = Color.FromBytes(46, 110, 62, 235);
    private static readonly Color CompletedTextColor = Color.FromBytes(222, 236, 214);

    private static (Color Background, Color Text) Colors(CampaignController.MissionState state) => state switch
    {
        CampaignController.MissionState.Completed => (CompletedBackgroundColor, CompletedTextColor),
        CampaignController.MissionState.Active => (ActiveBackgroundColor, ActiveTextColor),
        _ => (CloseBackgroundColor, CloseTextColor),
    };

    public void Redraw()
    {
        if (IsDestroyed) return;
        var controller = CampaignController.Instance;
        var state = State;
        // Without a controller the theme's own colours and circle icon are used, but the label and
        // the button still follow the state.
        var (back, text) = controller is null ? (UiTheme.Panel, UiTheme.Parchment) : Colors(state);
        if (Background is not null) Background.Color = back;
        if (Icon is not null)
        {
            Icon.SpriteName = controller?.GetIcon(state) ?? UiTheme.Circle;
            Icon.Color = state == CampaignController.MissionState.Closed ? text : UiTheme.Parchment;
        }
        if (MissionTitle is not null)
        {
            MissionTitle.Value = MissionParam?.MissionName ?? "";
            MissionTitle.Color = text;
        }
        if (StateLabel is not null)
        {
            StateLabel.Value = state switch
            {
                CampaignController.MissionState.Completed => "won",
                CampaignController.MissionState.Active => "play",
                _ => "locked",
            };
            StateLabel.Color = text;
        }
        if (Button is not null) Button.Interactable = state != CampaignController.MissionState.Closed;
    }

    public void OnTapButton()
    {
        var param = MissionParam;
        // Redraw already makes a locked button unclickable, but this method is public, so it
        // checks again.
        if (param is null || State == CampaignController.MissionState.Closed) return;
        // Only a first run of a tutorial mission counts as tutorial progress.
        if (State == CampaignController.MissionState.Active && StartMarker(param.MissionID) is (AnalyticsWrapper.Events e, int step))
        {
            AnalyticsWrapper.Of(World).CustomEvent(e);
            SecondAnalytics.Of(World).TutorialStep(step);
        }
        CampaignView.Instance?.HideScreen();
        CampaignController.Instance?.StartMission(param);
    }

    /// <summary>
    /// Maps a tutorial mission's ID to its start event and step; other IDs give null, which fails
    /// the tuple pattern in OnTapButton, so nothing is sent. Mission 20 tapped while Active sends
    /// TutorialMissionStart20 and step 4; tapped when Completed it sends nothing but still starts.
    /// </summary>
    private static (AnalyticsWrapper.Events, int)? StartMarker(int id) => id switch
    {
        10 => (AnalyticsWrapper.Events.TutorialMissionStart10, 2),
        20 => (AnalyticsWrapper.Events.TutorialMissionStart20, 4),
        30 => (AnalyticsWrapper.Events.TutorialMissionStart30, 6),
        40 => (AnalyticsWrapper.Events.TutorialMissionStart40, 8),
        45 => (AnalyticsWrapper.Events.TutorialMissionStart45, 10),
        50 => (AnalyticsWrapper.Events.TutorialMissionStart50, 12),
        60 => (AnalyticsWrapper.Events.TutorialMissionStart60, 14),
        _ => null,
    };
}

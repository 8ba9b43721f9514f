namespace Korvas.Game.Meta;

/// <summary>A mission of the campaign list with its state; the campaign screen draws it and follows <see cref="Changed"/>.</summary>
public sealed class CampaignMission
{
    private CampaignController.MissionState state;

    public CampaignMission(CampaignMissionParam param) => MissionParam = param ?? throw new ArgumentNullException(nameof(param));

    public CampaignMissionParam MissionParam { get; }

    public CampaignController.MissionState State
    {
        get => state;
        set
        {
            if (state == value) return;
            state = value;
            Changed?.Invoke();
        }
    }

    public event Action? Changed;
}

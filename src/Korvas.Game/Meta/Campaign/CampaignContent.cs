
namespace Korvas.Game.Meta;

/// <summary>The campaign as loaded: the missions in campaign order (ascending id) and the tutorial steps by id.</summary>
public sealed record CampaignContent(IReadOnlyList<CampaignMissionParam> Missions, IReadOnlyDictionary<int, TutorialStepModel> Steps);

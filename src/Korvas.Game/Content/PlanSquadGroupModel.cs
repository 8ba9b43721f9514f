namespace Korvas.Game.Content;

/// <summary>One tab of the army panel: "SWORDSMAN", "ARCHERS" or "CAVALRY" and its squads.</summary>
public sealed class PlanSquadGroupModel
{
    public PlanSquadGroupModel(string groupName, List<PlanSquadModel> squads)
    {
        this.GroupName = groupName;
        this.Squads = squads;
    }

    public string GroupName { get; }
    public List<PlanSquadModel> Squads { get; }
}

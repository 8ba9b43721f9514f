namespace Korvas.Game.Content;

/// <summary>One tab of the army panel: "SWORDSMAN", "ARCHERS" or "CAVALRY" and its squads.</summary>
public sealed class PlanSquadGroupModel
{
    public PlanSquadGroupModel(string groupName, List<PlanSquadModel> squads)
    {
        this.groupName = groupName;
        this.squads = squads;
    }

    public string groupName { get; }
    public List<PlanSquadModel> squads { get; }
}

namespace Korvas.Game.Match;

/// <summary>The world's slot for the skirmish being played (a record cannot be replaced in the singletons by itself).</summary>
internal sealed class SkirmishHolder
{
    public SkirmishSetup? Setup { get; set; }
}

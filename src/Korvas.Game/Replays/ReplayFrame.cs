namespace Korvas.Game.Replays;

/// <summary>
/// Everything sampled at one moment: every squad, soldier and flying arrow (each list ordered by
/// id), and the events since the previous sample.
/// </summary>
public sealed class ReplayFrame
{
    public uint TimeMs { get; set; }
    public List<SquadSample> Squads { get; } = new();
    public List<SoldierSample> Soldiers { get; } = new();
    public List<ArrowSample> Arrows { get; } = new();
    public List<ReplayEvent> Events { get; } = new();

    public void Clear()
    {
        TimeMs = 0;
        Squads.Clear();
        Soldiers.Clear();
        Arrows.Clear();
        Events.Clear();
    }
}

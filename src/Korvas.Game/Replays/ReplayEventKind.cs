namespace Korvas.Game.Replays;

/// <summary>What happened; the byte is what the file stores.</summary>
public enum ReplayEventKind : byte
{
    /// <summary>A squad came to blows with the other army (A: the squad, B: its side).</summary>
    Contact = 1,
    /// <summary>A squad gave up (A: the squad, B: its side).</summary>
    Surrender = 2,
    /// <summary>A soldier died (A: the soldier, B: his side, C: the cause: 1 melee, 2 arrow).</summary>
    Death = 3,
    /// <summary>The battle began: the plan and the countdown are over.</summary>
    BattleStart = 4,
    /// <summary>The fight ended (B: the result).</summary>
    End = 5,
}

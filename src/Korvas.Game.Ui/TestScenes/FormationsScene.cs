using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Squads;

namespace Korvas.Game.Ui.TestScenes;

/// <summary>
/// The formation test scene: one squad in every gap (rows) and every column count (across), each
/// walking round a square and turning to face its way, by the battle's own formation and movement.
/// </summary>
public sealed class FormationsScene : IDisposable
{
    public const int SquadId = 203;
    public const float Spacing = 42f;
    public const float Walk = 14f;
    public const double LegSeconds = 12;
    public static readonly int[] ColumnCounts = [4, 8, 16];
    public static readonly FightData.SoldierGap[] Gaps = [FightData.SoldierGap.Small, FightData.SoldierGap.Middle, FightData.SoldierGap.Big];

    private readonly List<(MultiplayerSquadHolder Squad, Vector3 Home, string Label)> squads = new();
    private double nextLeg;
    private int leg;

    public FormationsScene(World world)
    {
        Field = new SceneField(world, new Vector2(220, 200));
        for (int g = 0; g < Gaps.Length; g++)
            for (int c = 0; c < ColumnCounts.Length; c++)
            {
                var home = new Vector3((c - 1) * Spacing, 0, (1 - g) * Spacing);
                var squad = Field.Squad(SquadId, home, 0, enemy: false);
                squads.Add((squad, home, $"{GapName(Gaps[g])} gap · {ColumnCounts[c]} columns"));
                world.Run(() =>
                {
                    SquadOrder.SetColumns(ColumnCounts[c]).Apply(squad);
                    SquadOrder.SetGap(Gaps[g]).Apply(squad);
                });
            }
        Field.Look(new Vector3(0, 0, 8), 95, 95);
        nextLeg = world.Time.Time + 1;
    }

    public SceneField Field { get; }
    public IReadOnlyList<(MultiplayerSquadHolder Squad, Vector3 Home, string Label)> Squads => squads;

    /// <summary>The leg of the square being walked: 0 forward, 1 right, 2 back, 3 left.</summary>
    public int Leg => leg;

    public static string GapName(FightData.SoldierGap gap) => gap switch
    {
        FightData.SoldierGap.Small => "small",
        FightData.SoldierGap.Big => "big",
        _ => "middle",
    };

    /// <summary>Gives the next leg's orders when its time comes (run once a frame).</summary>
    public void Step()
    {
        var world = Field.World;
        if (world.Time.Time < nextLeg) return;
        nextLeg = world.Time.Time + LegSeconds;
        // Round a square: forward (+Z), right (+X), back, left, facing the way each leg goes.
        var (offset, yaw) = leg switch
        {
            0 => (new Vector3(0, 0, Walk), 0f),
            1 => (new Vector3(Walk, 0, Walk), 90f),
            2 => (new Vector3(Walk, 0, 0), 180f),
            _ => (Vector3.Zero, -90f),
        };
        world.Run(() =>
        {
            foreach (var (squad, home, _) in squads)
                if (!squad.IsDestroyed) SquadOrder.MoveTo(home + offset, Facing.Yaw(yaw)).Apply(squad);
        });
        leg = (leg + 1) % 4;
    }

    public void Dispose() => Field.Dispose();
}

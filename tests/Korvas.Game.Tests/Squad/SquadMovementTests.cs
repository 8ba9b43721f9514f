/*
 * Steers whole squads through a stepped battle and checks their heading, path, formation and frame
 * size. Each test starts a BattlePeer and creates a squad, which obeys its orders only once the
 * battle has begun. Turns are ordered through TargetRotation and marches through DestinationObject
 * together with a path, which MoveTo or CalculatePath provides. Time passes only in peer.Step,
 * given in seconds, so the expected values follow from speed times time.
 */
using System.Numerics;
using Korvas.Game.Content;
using Korvas.Game.Squads;

namespace Korvas.Game.Tests.Squads;

public class SquadMovementTests
{
    /// <summary>
    /// In degrees, positive toward +X, so a squad facing -X reads -90.
    /// </summary>
    private static float Yaw(MultiplayerSquadHolder h) => SquadFormation.Gamma(h.Transform.Forward);

    /// <summary>Largest distance of a soldier from his formation slot.</summary>
    private static float WorstSlotError(MultiplayerSquadHolder h)
    {
        // The maximum is kept, so one straggler is enough to fail a check; a squad without
        // soldiers gives 0.
        float worst = 0;
        foreach (var s in h.Soldiers)
        {
            var slot = s.SoldierMover.SlotPosition(h);
            var p = s.Transform.Position;
            worst = MathF.Max(worst, new Vector2(slot.X - p.X, slot.Z - p.Z).Length());
        }
        return worst;
    }

    [Theory]
    [InlineData(101)] // swordsmen
    [InlineData(121)] // archers
    [InlineData(131)] // horsemen
    public void A_squad_turns_walks_around_the_wall_and_ends_in_formation(int squadID)
    {
        using var peer = new BattlePeer("solo", 7);
        peer.StartSingle();
        var squad = peer.CreateSquad(squadID, new Vector3(30, 0, 0));
        peer.Step(0.2);
        peer.BeginBattle();
        peer.Step(0.5);
        Assert.Equal(-90f, Yaw(squad), 1);

        // Turning on the spot: at most 25 degrees a second toward the goal.
        peer.Run(() => squad.TargetRotation = Facing.Yaw(0));
        peer.Step(1.0);
        // 25 degrees in one second lead from -90 to about -65; the range of -70 to -63 leaves some
        // room around that.
        Assert.InRange(Yaw(squad), -90f + 20f, -90f + 27f);
        Assert.True(squad.IsRotating);
        // The whole quarter turn takes 90 / 25 = 3.6 s, so five seconds in all are enough.
        peer.Step(4.0);
        // It stops turning within two degrees of the goal.
        Assert.InRange(Yaw(squad), -2f, 0f);
        Assert.False(squad.IsRotating);

        peer.MoveTo(squad, new Vector3(-30, 0, 0));
        Assert.NotNull(squad.CurrentPath);
        // Two corners would be a straight line from start to goal.
        Assert.True(squad.CurrentPath!.CornerCount > 2, "the path goes around the wall");

        bool arrived = false;
        for (int second = 0; second < 90 && !arrived; second++)
        {
            peer.Step(1.0);
            foreach (var s in squad.Soldiers)
            {
                var p = s.Transform.Position;
                // Positions are sampled once a second, against a band 3 m wide and 29 m long
                // around the origin, where the wall stands.
                Assert.False(MathF.Abs(p.X) < 1.5f && MathF.Abs(p.Z) < 14.5f, $"soldier walked through the wall at {p}");
            }
            // The squad clears its destination on arrival, which is the signal that ends the loop.
            arrived = squad.DestinationObject == null;
        }
        Assert.True(arrived, $"squad stopped at {squad.Transform.Position}");
        // The squad's own position arrives ahead of its men, who get six more seconds to reach
        // their slots.
        peer.Step(6.0);
        Assert.True(Vector3.Distance(squad.Transform.Position, new Vector3(-30, 0, 0)) < 1.0f, $"{squad.Transform.Position}");
        // Soldiers stop within 0.25 m of the slot, so 0.3 m allows for that and little more.
        Assert.True(WorstSlotError(squad) < 0.3f, $"worst slot error {WorstSlotError(squad)}");
        Assert.Equal(squad.SoldiersNumber, squad.Soldiers.Count);
    }

    [Fact]
    public void Soldiers_stand_still_before_the_battle_but_measure_their_speed()
    {
        using var peer = new BattlePeer("solo", 3);
        peer.StartSingle();
        var squad = peer.CreateSquad(101, new Vector3(30, 0, 0));
        var first = squad.Soldiers[0];
        var before = first.Transform.Position;
        // The order to turn is there, but nobody may act on it before the battle.
        peer.Run(() => squad.TargetRotation = Facing.Yaw(0));
        peer.Step(2.0);
        Assert.Equal(before, first.Transform.Position);
        // Moved by hand during the plan phase: the speed is measured, and still nobody steers.
        peer.Run(() => first.Transform.Position = before + new Vector3(0.05f, 0, 0));
        peer.Step(1.0 / 60);
        // 0.05 m in one tick of 1/60 s is 3 m/s.
        Assert.Equal(3f, first.SoldierMover.RealSpeedRaw, 1);
        Assert.Equal(before + new Vector3(0.05f, 0, 0), first.Transform.Position);
    }

    [Fact]
    public void Region_size_is_shared_when_the_battle_begins_and_after_formation_changes()
    {
        using var peer = new BattlePeer("solo", 3);
        peer.StartSingle();
        var squad = peer.CreateSquad(102, new Vector3(30, 0, 20)); // 32 in 8 columns
        peer.Step(0.2);
        Assert.Equal(Vector2.Zero, squad.SelectionFrameSize);
        peer.BeginBattle();
        peer.Step(0.1);
        // 32 men in 8 columns make four rows; at gap 1, with a margin of 2, that is 8 + 2 by 4 +
        // 2. The collider takes the same two sizes.
        Assert.Equal(new Vector2(10, 6), squad.SelectionFrameSize);
        Assert.Equal(new Vector3(10, 2, 6), squad.SelectedCollider!.Size);
        peer.Run(() => squad.UpdateGap(FightData.SoldierGap.Big));
        // The big gap is 2 m: 8 * 2 + 2 = 18 by 4 * 2 + 2 = 10. With 16 columns and two rows it
        // becomes 34 by 6.
        Assert.Equal(new Vector2(18, 10), squad.SelectionFrameSize);
        peer.Run(() => squad.UpdateColumn(16));
        Assert.Equal(new Vector2(34, 6), squad.SelectionFrameSize);
        Assert.Equal(FightData.SoldierGap.Big, squad.RowGap);
    }

    [Theory]
    [InlineData(FightData.CombatFar, true, 10f, false)]   // an archer squad shooting turns only when far off
    [InlineData(FightData.CombatFar, true, 20f, true)]
    [InlineData(FightData.CombatFar, false, 3f, true)]    // otherwise two degrees are enough
    [InlineData(FightData.CombatClose, true, 3f, true)]
    [InlineData(FightData.CombatClose, false, 1.5f, false)]
    public void How_far_off_a_squad_must_be_to_turn(string combatType, bool volley, float off, bool turns)
    {
        using var peer = new BattlePeer("solo", 3, wall: false);
        peer.StartSingle();
        var squad = peer.CreateSquad(121, new Vector3(30, 0, 0));
        peer.Step(0.1);
        peer.BeginBattle();
        peer.Run(() =>
        {
            squad.CombatType = combatType;
            squad.IsVolleySetUp = volley;
            // The squad starts at -90, so off is exactly its error in degrees.
            squad.TargetRotation = Facing.Yaw(-90f + off);
        });
        // A single tick, because a longer step could finish a small turn and clear IsRotating
        // again.
        peer.Step(1.0 / 60);
        Assert.Equal(turns, squad.IsRotating);
    }

    [Fact]
    public void A_squad_keeps_its_old_path_when_no_new_one_is_found_and_follows_a_squad_without_arriving()
    {
        using var peer = new BattlePeer("solo", 3);
        peer.StartSingle();
        var squad = peer.CreateSquad(101, new Vector3(30, 0, 0));
        peer.Step(0.1);
        peer.BeginBattle();
        peer.MoveTo(squad, new Vector3(30, 0, 30));
        // Copied, so that the later comparison is against the corners as they were now.
        var corners = squad.CurrentPath!.Corners.ToArray();
        // Without walkable ground there is no path; the old one stays.
        peer.Run(() =>
        {
            var nav = Engine.Navigation.NavigationSystem.Of(peer.World);
            var grid = nav.Grid;
            // The grid is taken away and put back within one Run, so no step ever happens without
            // walkable ground.
            nav.Grid = null;
            squad.DestinationObject!.Transform.Position = new Vector3(-30, 0, 30);
            squad.CalculatePath();
            nav.Grid = grid;
        });
        Assert.Equal(corners, squad.CurrentPath!.Corners.ToArray());
        Assert.Equal(1, squad.FailedPathRequests);

        // A squad as the destination is followed, never "reached".
        var other = peer.CreateSquad(102, new Vector3(30, 0, 20));
        peer.Run(() =>
        {
            squad.DestinationObject = other.SceneObject;
            squad.CalculatePath();
        });
        peer.Step(20);
        // A plain destination would have been cleared at this distance; a squad stays the target
        // so that it can be followed further.
        Assert.Same(other.SceneObject, squad.DestinationObject);
        Assert.True(Vector3.Distance(squad.Transform.Position, other.Transform.Position) < 2f);
    }
}

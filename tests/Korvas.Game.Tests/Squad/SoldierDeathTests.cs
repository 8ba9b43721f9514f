/*
 * Kills soldiers in a single-peer battle and checks what follows: the gap in the ranks closes, the
 * squad narrows or despawns, the match count drops, and the body plays out its death. Each test
 * builds its own BattlePeer, starts it, creates a squad and steps time; all but the clip-choice
 * test also begin the battle before the first death. Deaths are caused by DestroySoldier inside
 * peer.Run, and the effects are read back from the squad, the match or the body.
 */
using System.Numerics;
using Korvas.Game.Content;
using Korvas.Game.Squads;

namespace Korvas.Game.Tests.Squads;

public class SoldierDeathTests
{
    /// <summary>
    /// Single throws unless exactly one soldier holds the index, so a lookup also fails when a slot
    /// is vacant or held twice.
    /// </summary>
    private static Soldier AtSlot(MultiplayerSquadHolder h, int index) => h.Soldiers.Single(s => s.SoldierMover.SoldierIndexRaw == index);

    [Fact]
    public void A_dead_front_soldier_is_replaced_from_behind_and_the_squad_closes_up()
    {
        using var peer = new BattlePeer("solo", 5, wall: false);
        peer.StartSingle();
        var squad = peer.CreateSquad(102, new Vector3(30, 0, 0)); // 32 in 8 columns
        peer.Step(0.1);
        peer.BeginBattle();
        peer.Step(0.1);
        // In eight columns the men of column 2 hold indexes 2, 10, 18 and 26. They are looked up
        // before the death because the indexes change hands afterwards.
        var dead = AtSlot(squad, 2);
        var from10 = AtSlot(squad, 10);
        var from18 = AtSlot(squad, 18);
        var from26 = AtSlot(squad, 26);

        peer.Run(() => dead.DestroySoldier());

        Assert.True(dead.IsDestroyed);
        Assert.Equal(31, squad.Soldiers.Count);
        Assert.Equal(31, squad.Shields.CurrentSquadHP);
        Assert.Equal(2, from10.SoldierMover.SoldierIndexRaw);
        Assert.Equal(10, from18.SoldierMover.SoldierIndexRaw);
        Assert.Equal(18, from26.SoldierMover.SoldierIndexRaw);
        // The gap travels to the rear: the man from 26 moved to 18 and nobody stood behind him, so
        // 26 stays vacant.
        Assert.DoesNotContain(squad.Soldiers, s => s.SoldierMover.SoldierIndexRaw == 26);
        // 31 men in 8 columns still need four rows, so at gap 1 the frame stays 8 + 2 by 4 + 2.
        Assert.Equal(new Vector2(10, 6), squad.SelectionFrameSize);

        // The replacement walks up into the front row.
        peer.Step(3);
        var slot = from10.SoldierMover.SlotPosition(squad);
        Assert.True(Vector2.Distance(new(slot.X, slot.Z), new(from10.Transform.Position.X, from10.Transform.Position.Z)) < 0.3f);
    }

    [Theory]
    [InlineData(103, 52, 4)]  // 64 in 16 columns falls to 12: closes into four columns
    [InlineData(102, 19, 8)]  // 32 in 8 columns at 13 keeps its width
    public void A_wide_line_closes_into_four_columns_at_twelve_men(int squadID, int deaths, int columns)
    {
        using var peer = new BattlePeer("solo", 5, wall: false);
        peer.StartSingle();
        var squad = peer.CreateSquad(squadID, new Vector3(30, 0, 0));
        peer.Step(0.1);
        peer.BeginBattle();
        // The last soldier is looked up anew in each pass, as the list shrinks with each death: 64
        // - 52 leaves 12 men, 32 - 19 leaves 13.
        for (int i = 0; i < deaths; i++) peer.Run(() => squad.Soldiers[^1].DestroySoldier());
        Assert.Equal(columns, squad.Columns);
        float gap = FightData.GetGapSize(squad.SoldierGap);
        Assert.Equal(SquadFormation.RegionSize(gap, columns, squad.Soldiers.Count), squad.SelectionFrameSize);
    }

    [Fact]
    public void The_last_death_despawns_the_squad_and_counts_it_once()
    {
        using var peer = new BattlePeer("solo", 5, wall: false);
        peer.StartSingle();
        var squad = peer.CreateSquad(131, new Vector3(30, 0, 0)); // 8 horsemen
        peer.Step(0.1);
        Assert.Equal(1, peer.Match.SquadsCount[0]);
        peer.BeginBattle();
        // The flag is held down so that the count can only fall through the deaths; the next test
        // raises it.
        peer.Run(() => squad.Surrender.IsSurrendered = false);
        while (squad.Soldiers.Count > 0) peer.Run(() => squad.Soldiers[0].DestroySoldier());
        peer.Step(0.1);
        Assert.True(squad.IsDestroyed);
        Assert.Equal(0, peer.Match.SquadsCount[0]);
        // The bodies outlive the squad: eight horsemen leave eight bodies although the holder is
        // destroyed.
        Assert.Equal(8, peer.Run(() => BodiesManager.Instance!.BodyCount));
    }

    [Fact]
    public void A_surrendered_squad_is_not_counted_down_again()
    {
        using var peer = new BattlePeer("solo", 5, wall: false);
        peer.StartSingle();
        var squad = peer.CreateSquad(131, new Vector3(30, 0, 0), ai: true);
        peer.Step(0.1);
        // A squad created with ai: true is counted under index 1, the one in the test above under
        // index 0.
        Assert.Equal(1, peer.Match.SquadsCount[1]);
        peer.BeginBattle();
        // Flag and count change together, as 1 - 1 = 0; the deaths that follow must leave 0 and
        // not -1.
        peer.Run(() => { squad.Surrender.IsSurrendered = true; peer.Match.ChangeSquadsCount(1, -1); });
        while (squad.Soldiers.Count > 0) peer.Run(() => squad.Soldiers[0].DestroySoldier());
        Assert.Equal(0, peer.Match.SquadsCount[1]);
    }

    [Fact]
    public void A_body_plays_a_death_clip_turns_and_fades_to_the_dark_shade()
    {
        using var peer = new BattlePeer("solo", 9, wall: false);
        peer.StartSingle();
        var squad = peer.CreateSquad(101, new Vector3(30, 0, 0));
        var victim = squad.Soldiers[5];
        var body = victim.BodyAnimator!;
        body.Library = TestClips.Library("idle", "walk", "death_0", "death_1", "death_2");
        peer.Step(0.1);
        peer.BeginBattle();
        peer.Step(0.1);
        var model = victim.SoldierBody!;
        var colour = victim.SoldierColorController!;
        float yawBefore = MathUtilYaw(model);

        peer.Run(() => victim.DestroySoldier());
        Assert.StartsWith("death_", body.CurrentClip);
        Assert.False(model.IsDestroyed);
        // The model now hangs under the BodiesManager, so it remains when the soldier is gone.
        Assert.Same(peer.Run(() => BodiesManager.Instance)!.Transform, model.Transform.Parent);

        peer.Step(1.05);
        // DeltaAngle is signed and takes the short way round; the absolute value accepts a turn to
        // either side.
        float turned = MathF.Abs(Engine.MathUtil.DeltaAngle(MathF.Truncate(yawBefore), MathUtilYaw(model)));
        Assert.InRange(turned, 1f, 179f);
        // The remainder drops full turns from DeathYaw, so that it compares with the yaw read from
        // the rotation.
        Assert.Equal(model.DeathYaw!.Value % 360f, MathUtilYaw(model), 1);

        // The clip lasts 1.5 s, then three seconds of fading.
        var renderer = victim.MeshRender!;
        Assert.Equal(Vector4.Zero, renderer.Properties.GetVector(SoldierColor.EnableDeathProperty));
        // Time since the death: 1.65 s here is past the 1.5 s clip, 4.45 s is just short of the
        // 4.5 s where fading ends, and 4.75 s is beyond it.
        peer.Step(0.6);
        Assert.Equal(new Vector4(1, 0, 0, 0), renderer.Properties.GetVector(SoldierColor.EnableDeathProperty));
        peer.Step(2.8);
        Assert.False(colour.IsFaded);
        peer.Step(0.3);
        Assert.True(colour.IsFaded);
        var dark = SoldierColorList.SoldierColorToColor(SoldierColorList.SoldierColor.Green, darkVariant: true);
        Assert.Equal(new Vector4(dark.X, dark.Y, dark.Z, 0.5f), renderer.Properties.GetVector(SoldierColor.ColorProperty));
    }

    [Fact]
    public void Every_death_clip_is_chosen()
    {
        using var peer = new BattlePeer("solo", 13, wall: false);
        peer.StartSingle();
        var squad = peer.CreateSquad(103, new Vector3(30, 0, 0));
        var seen = new HashSet<string>();
        peer.Step(0.1);
        // ToList fixes the thirty men first, because each death removes one from squad.Soldiers
        // during the loop.
        foreach (var s in squad.Soldiers.Take(30).ToList())
        {
            var body = s.BodyAnimator!;
            peer.Run(() => s.DestroySoldier());
            // A body without a clip adds an empty name, which makes the exact comparison below
            // fail.
            seen.Add(body.CurrentClip ?? "");
        }
        Assert.Equal(new[] { "death_0", "death_1", "death_2" }, seen.OrderBy(x => x));
    }

    private static float MathUtilYaw(SoldierBody b) => Engine.MathUtil.ToEulerDegrees(b.Transform.Rotation).Y;
}

/*
 * Runs the arrows scene, the formations scene and the clip sheet without a window and checks them
 * against the game's own rules and libraries. The two scene tests drive the world frame by frame
 * at 1/60 s and must call Observe or Step after each frame, since that is how the scene follows
 * what happened in it. The sheet test needs no world and compares the built entries with the clips
 * of each soldier model.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Animation;
using Korvas.Game.Content;
using Korvas.Game.Squads;
using Korvas.Game.Ui.TestScenes;

namespace Korvas.Game.Tests.TestScenes;

public class TestScenesTests
{
    /// <summary>
    /// The seed is fixed so that runs repeat. ArrowsScene takes this method as a factory and calls
    /// it for its world, while the formations test makes the world and disposes of it itself.
    /// </summary>
    private static World NewWorld() => new(new WorldOptions { Name = "scene", Seed = 5, ThrowOnError = true, Log = new MemoryLog() });

    [Fact]
    public void The_arrows_scene_shoots_by_the_rules_and_counts_what_came_down()
    {
        using var scene = new ArrowsScene(NewWorld);
        scene.SetDistance(45);
        var world = scene.Field.World;
        var arc = new Vector3[9];
        // Without this flag the test would pass even if the loop below skipped every arrow.
        bool checkedFlight = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            world.Frame(1 / 60f);
            scene.Observe();
            // An arrow in flight stands on the arc the scene draws for it.
            foreach (var a in world.Run(() => world.FindObjectsOfType<ArrowsController>()))
            {
                // The distance is the divisor below, so arrows with hardly any way to go are left
                // out.
                if (!a.IsFlying || a.XZdistance < 1) continue;
                var p = a.Transform.Position;
                // The share of the level distance already flown: 22.5 out of 45 gives 0.5, the
                // middle of the arc.
                float t = Vector2.Distance(new(a.StartPosition.X, a.StartPosition.Z), new(p.X, p.Z)) / a.XZdistance;
                if (t is < 0.2f or > 0.8f) continue;
                Assert.Equal(ArcheryRules.ArcY(a.StartPosition.Y, a.Target.Y, a.ArcHeight, t), p.Y, 0.05f);
                checkedFlight = true;
            }
        }
        Assert.True(checkedFlight);
        Assert.True(scene.Volleys >= 2, world.Run(() => scene.Field.Stats.ToString()));
        // Each volley looses 32 arrows, and none may be missing from the count.
        Assert.Equal(32 * scene.Volleys, scene.Loosed);
        Assert.True(scene.Hits + scene.Missed > 0);
        Assert.InRange(scene.HitShare, 0.01f, 1f);
        Assert.Equal(10f, scene.ArcHeight);
        // Every arrow that stuck came down round the target: its ranks, the overshoot and at most the scatter.
        var region = world.Run(() => scene.Target.CalculateSquadRegion());
        // Half the region's diagonal reaches its farthest corner. The scatter bound is multiplied
        // by the root of two for an arrow that is off by the full bound on both axes, and 2 is
        // left as slack.
        float reach = region.Length() / 2 + ArcheryRules.Overshoot + scene.ScatterBound * MathF.Sqrt(2) + 2;
        Assert.NotEmpty(scene.Landings);
        Assert.All(scene.Landings, p => Assert.InRange(Vector2.Distance(new(p.X, p.Z), new(-22.5f, 0)), 0, reach));
        scene.Arc(arc);
        Assert.Equal(ArcheryRules.LaunchHeight, arc[0].Y);
        // The fifth of nine points is the middle of the arc, where it should stand well above the
        // launch height.
        Assert.True(arc[4].Y > 6);

        // A new setting starts over, with the target in that formation.
        scene.SetColumns(16);
        scene.SetGap(FightData.SoldierGap.Big);
        Assert.Equal(0, scene.Loosed);
        Assert.Empty(scene.Landings);
        Assert.Equal((16, FightData.SoldierGap.Big), (scene.Target.Columns, scene.Target.SoldierGap));
    }

    [Fact]
    public void The_formations_scene_holds_every_gap_and_width_and_walks_them_round()
    {
        using var world = NewWorld();
        using var scene = new FormationsScene(world);
        Assert.Equal(9, scene.Squads.Count);
        Assert.Equal(
            FormationsScene.Gaps.SelectMany(g => FormationsScene.ColumnCounts.Select(c => (g, c))),
            scene.Squads.Select(s => (s.Squad.SoldierGap, s.Squad.Columns)));
        // 1440 frames of 1/60 s make 24 seconds, enough for the second leg to have been given but
        // not finished.
        for (int i = 0; i < 60 * 24; i++)
        {
            world.Frame(1 / 60f);
            scene.Step();
        }
        // Two legs given: forward, then right, facing the way they go.
        Assert.Equal(2, scene.Leg);
        foreach (var (squad, home, label) in scene.Squads)
        {
            var at = squad.Transform.Position;
            // Wide squads are still wheeling into the second leg; every one is past the first and on its way along the second.
            Assert.True(at.Z > home.Z + FormationsScene.Walk - 3 && at.X > home.X + 3, $"{label} at {at}, home {home}");
            // DeltaAngle takes the short way round, so a yaw of -270 also counts as 90, which
            // faces along positive X.
            Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(MathUtil.ToEulerDegrees(squad.TargetRotation).Y, 90)), 0, 1);
        }
    }

    [Fact]
    public void The_animation_sheet_holds_every_clip_of_every_body_once()
    {
        var sheet = ClipSheet.Build();
        foreach (var model in Enum.GetValues<SoldierModel>())
        {
            var library = SoldierClips.Create(model);
            // Both lists are sorted, so their order does not matter, but a missing clip or one
            // listed twice fails.
            Assert.Equal(library.Names.Order(), sheet.Where(e => e.Model == model).Select(e => e.Clip).Order());
            Assert.All(sheet.Where(e => e.Model == model), e => Assert.Equal(library.GetLength(e.Clip), e.Length));
        }
        Assert.All(sheet, e => Assert.True(e.Length > 0, e.Clip));
        // Two entries at the same position would make the distinct count smaller than the sheet.
        Assert.Equal(sheet.Count, sheet.Select(e => e.Position).Distinct().Count());
    }
}

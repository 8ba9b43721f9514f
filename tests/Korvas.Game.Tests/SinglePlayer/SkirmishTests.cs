/*
 * Starts skirmishes through the launcher in a TrainingWorld and checks the match they produce. A
 * SkirmishSetup carries the map, size, fractions and bot strength. The tests start the fight, step
 * until the PLAN state and the bot's army are there, and then report the player ready so that the
 * battle can follow. Further tests cover refused setups, the return to a plain training fight and
 * how each bot strength behaves.
 */
using Korvas.Game.Armies;
using Korvas.Game.Bot;
using Korvas.Game.Content;
using Korvas.Game.Match;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.SinglePlayer;

/// <summary>Fights set up on the skirmish screen: its parameters, armies past 20 flags and the bot's strengths.</summary>
public class SkirmishTests
{
    [Theory]
    [InlineData(0, 100)]
    [InlineData(2, 100)]
    [InlineData(3, 60)]
    [InlineData(1, 3)]
    public void A_skirmish_plays_its_map_fractions_and_size_and_both_armies_stand_in_their_scaled_areas(int map, int size)
    {
        using var game = new TrainingWorld(seed: 5, throwOnError: true);
        var setup = new SkirmishSetup(map, size, FightData.Fraction.Sparta, FightData.Fraction.Rome, BotStrength.Normal);
        // The returned task is dropped on purpose: the start goes on as the world steps, and the
        // waits below watch its progress.
        game.World.Run(() => _ = game.Launcher.StartSkirmish(setup));
        Assert.True(game.World.StepUntil(() => game.State == PlayState.PLAN, 10));
        // The PLAN state alone is not enough, as the bot's army may appear a little later.
        // LastArmySize above zero shows that it has been made.
        Assert.True(game.World.StepUntil(() => SinglePlayerAISpawn.Instance?.LastArmySize > 0, 1));
        var m = game.Manager!;
        Assert.Equal((size, map, FightData.Fraction.Sparta, FightData.Fraction.Rome), (m.BattleSize, m.MapID, m.Player0Fraction, m.Player1Fraction));
        // The player has placed nothing, so being ready brings in the automatic army and the loop
        // below has squads to check on both sides.
        game.World.Run(() => game.Plan.PlayerReadyToBattle());
        game.World.Step(0.2);
        var maps = game.World.Run(() => LevelManager.Instance!.Maps);
        var def = maps.Get(map);
        var squads = game.Squads();
        foreach (var bot in new[] { true, false })
        {
            var side = bot ? m.Player1Side : m.Player0Side;
            // The expected area is worked out from the map's own definition with the requested
            // size, separately from the positions the squads were given.
            var area = def.Placement(side).ScaledFor(size, def.GroundCenter, def.GroundSize);
            var army = squads.Where(h => h.AISquad == bot).ToList();
            // For size 100 the army must cost between 95 and 100.
            int cost = army.Sum(h => game.Fight.SquadsData.Single(k => k.SquadID == h.Squad!.NetworkedSquadType).Cost);
            // The budget is spent down to less than the dearest squad.
            Assert.InRange(cost, size - 5, size);
            Assert.All(army, h => Assert.True(area.Contains(h.Transform.Position.X, h.Transform.Position.Z), $"{h.Transform.Position} outside {area}"));
            // No two squads on one spot.
            var spots = army.Select(h => (MathF.Round(h.Transform.Position.X), MathF.Round(h.Transform.Position.Z))).ToList();
            // Positions are rounded to whole units first, so squads at 9.8 and 10.2 count as
            // standing on the same spot.
            Assert.Equal(spots.Count, spots.Distinct().Count());
        }
        // The player's area is the scaled one too.
        var place = game.World.Run(() => PlacePosition.Instance)!;
        var own = def.Placement(m.Player0Side).ScaledFor(size, def.GroundCenter, def.GroundSize);
        Assert.Equal(own.Center, place.Transform.Position);
        Assert.Equal(0, game.World.ErrorCount);
    }

    [Fact]
    public void A_plain_training_fight_after_a_skirmish_draws_its_own_parameters_again()
    {
        using var game = new TrainingWorld(seed: 5, throwOnError: true);
        game.World.Run(() => _ = game.Launcher.StartSkirmish(new SkirmishSetup(2, 90, FightData.Fraction.Rome, FightData.Fraction.Rome, BotStrength.Hard)));
        Assert.True(game.World.StepUntil(() => game.State == PlayState.PLAN, 10));
        // The setup is kept with the world while the skirmish lasts, so the plain fight started
        // next has to clear it.
        Assert.NotNull(SkirmishSetup.Of(game.World));
        game.World.Run(() => _ = game.Launcher.StartSinglePlayerFight(fromMainView: true));
        // No step lies between the call and this check, so the setup must be gone by the time the
        // launcher returns.
        Assert.Null(SkirmishSetup.Of(game.World));
    }

    /// <summary>
    /// Each row is one past a limit: the maps run from 0 to 3 and the sizes from 3 to 100.
    /// </summary>
    [Theory]
    [InlineData(-1, 10)]
    [InlineData(4, 10)]
    [InlineData(0, 2)]
    [InlineData(0, 101)]
    public void A_skirmish_outside_the_maps_or_sizes_is_refused(int map, int size)
    {
        using var game = new TrainingWorld(seed: 5, throwOnError: true);
        var setup = new SkirmishSetup(map, size, FightData.Fraction.Rome, FightData.Fraction.Rome, BotStrength.Normal);
        Assert.NotNull(setup.Problem());
        // The task is dropped, so the exception has to come out of the call itself. One stored in
        // the task would go unnoticed here.
        Assert.Throws<ArgumentException>(() => game.World.Run(() => { _ = game.Launcher.StartSkirmish(setup); }));
    }

    [Theory]
    [InlineData(BotStrength.Easy)]
    [InlineData(BotStrength.Normal)]
    [InlineData(BotStrength.Hard)]
    public void Each_bot_strength_commands_as_it_says(BotStrength strength)
    {
        using var game = new TrainingWorld(seed: 9, throwOnError: true);
        game.World.Run(() => _ = game.Launcher.StartSkirmish(new SkirmishSetup(0, 40, FightData.Fraction.Rome, FightData.Fraction.Barbarians, strength)));
        Assert.True(game.World.StepUntil(() => game.State == PlayState.PLAN, 10));
        Assert.True(game.World.StepUntil(() => SinglePlayerAISpawn.Instance?.LastArmySize > 0, 1));
        // The player's army: archers among it, so the bot has archers to hunt and to shield against.
        var side = game.Manager!.Player0Side;
        // The bottom side lies at positive x, so the sign puts these squads on the player's half.
        float x = side == FightData.SpawnSide.Bottom ? 85 : -85;
        game.World.Run(() =>
        {
            SquadSpawner.Instance!.CreateSquad(new System.Numerics.Vector3(x, 0, -20), 101, false);
            SquadSpawner.Instance!.CreateSquad(new System.Numerics.Vector3(x, 0, 25), 121, false);
        });
        game.World.Step(0.2);
        game.World.Run(() => game.Plan.PlayerReadyToBattle());
        Assert.True(game.World.StepUntil(() => game.State == PlayState.BATTLE, 4));
        // The battle has to run long enough for the commanders to have made their decisions before
        // their targets and shields are counted.
        game.World.Step(16);
        var bots = game.World.Run(() => game.World.FindObjectsOfType<SinglePlayerAILogic>()).Where(b => b.SquadHolder.AISquad).ToList();
        Assert.All(bots, b => Assert.Equal(strength, b.Strength));
        var archers = game.Squads().Where(h => !h.AISquad && h.CombatType == FightData.CombatFar).Select(h => h.SceneObject).ToHashSet();
        // A bot squad without a destination does not match the pattern, so it counts as not going
        // for the archers.
        int onArchers = bots.Count(b => b.SquadHolder.DestinationObject is { } d && archers.Contains(d));
        int shields = bots.Count(b => b.SquadHolder.Shields.IsShieldRaised);
        // Easy must leave the shields down although archers are present, and must use its own
        // check interval. Normal and Hard must both raise shields, and only Hard must also favour
        // the archers.
        switch (strength)
        {
            case BotStrength.Easy:
                Assert.Equal(0, shields);
                Assert.All(bots, b => Assert.Equal(SinglePlayerAILogic.EasyCheckSeconds, b.TimeBetweenChecks));
                break;
            case BotStrength.Normal:
                Assert.True(shields > 0);
                break;
            case BotStrength.Hard:
                Assert.True(shields > 0);
                // Most of the bot goes for the archers, where the nearest-squad bot splits.
                Assert.True(onArchers > bots.Count / 2, $"{onArchers} of {bots.Count} on the archers");
                break;
        }
    }
}

/*
 * Runs archers, arrows and their pool in a stepped battle and checks timing, range, deaths and
 * reuse. Most tests place squads in a CombatField, call Begin, give an AttackSquad order and step
 * the clock, then read CombatStats, where side 0 is the player and side 1 the bot or joiner. Two
 * tests skip the archers and launch pooled arrows by hand to follow a single flight. The last one
 * runs two connected peers and compares their counts.
 */
using System.Numerics;
using Korvas.Engine.Physics;
using Korvas.Game.Squads;
using Korvas.Game.Tests.Squads;

namespace Korvas.Game.Tests.Combat;

public class ArcheryTests
{
    /// <summary>Moves a standing bot squad and its men, so that they stay where they are put.</summary>
    private static void Teleport(CombatField f, MultiplayerSquadHolder squad, Vector3 by) => f.Peer.Run(() =>
    {
        // The offset is relative. Position, target and centroid must move together with the men: a
        // target left behind would send the squad walking back to its old place.
        squad.Transform.Position += by;
        squad.TargetDirection += by;
        squad.Centroid += by;
        foreach (var s in squad.Soldiers) s.Transform.Position += by;
    });

    [Fact]
    public void Archers_in_range_shoot_a_volley_a_second_after_stopping_then_every_three_seconds_and_stop_when_the_target_leaves_or_dies()
    {
        using var f = new CombatField(8);
        var archers = f.Squad(121, new Vector3(30, 0, 0));            // 16 archers
        var enemy = f.Squad(301, new Vector3(-25, 0, 0), bot: true);  // 55 m away
        f.Begin();
        Assert.True(f.Peer.Run(() => SquadOrder.AttackSquad(enemy.SceneObject).Apply(archers)));
        var archery = archers.SquadDistanceController!;
        Assert.Equal(16, archery.Archers.Count);

        // Counted in ticks: the first volley a second (60 ticks) after the tick the squad stops, then every 180.
        var volleys = new List<int>();
        // Runs 660 ticks and notes each tick on which the volley count grew. The volleys fall on
        // ticks 61, 241, 421 and 601; the next would be 781, so exactly four fit.
        int seen = 0;
        for (int i = 1; i <= 60 * 11; i++)
        {
            f.Peer.Frame(1.0 / 60);
            if (f.Stats.Volleys(0) > seen) { seen = f.Stats.Volleys(0); volleys.Add(i); }
        }
        Assert.True(archery.IsAttackSetup);
        // A shooting squad has no destination; the attacked squad is kept as the archery's target
        // instead.
        Assert.Null(archers.DestinationObject);
        Assert.Equal(4, volleys.Count);
        Assert.Equal(61, volleys[0]);
        for (int i = 1; i < volleys.Count; i++) Assert.Equal(180, volleys[i] - volleys[i - 1]);
        Assert.Equal(16 * 4, f.Stats.ArrowsLoosed(0));
        Assert.True(f.Stats.ArrowsHit > 0, f.Stats.ToString());
        // The enemy began with 16 men and never meets anyone hand to hand, so each man missing
        // must be an arrow death.
        Assert.Equal(16 - enemy.Soldiers.Count, f.Stats.Deaths(1, KillCause.Arrow));

        // Out of range: the archers walk after the target and shoot nothing on the way.
        Teleport(f, enemy, new Vector3(-25, 0, 0));
        // The enemy now stands at x = -50, 80 m away. The wait of 3.5 s is longer than the 3 s
        // between volleys, so a squad that kept shooting would be caught.
        f.Step(3.5);
        Assert.True(archery.IsMovingSetup);
        Assert.Same(enemy.SceneObject, archers.DestinationObject);
        Assert.Equal(4, f.Stats.Volleys(0));
        // Back in range they stop and shoot again.
        Assert.True(f.StepUntil(() => f.Stats.Volleys(0) > 4, 30), $"{Vector3.Distance(archers.Transform.Position, enemy.Transform.Position)}");

        // The target dies: the archers let it go and shoot no more.
        f.Peer.Run(() => { while (!enemy.IsDestroyed) enemy.Soldiers[^1].DestroySoldier(); });
        // Counted only after the squad is gone. The 7 s that follow would hold at least two more
        // volleys if the archers went on.
        int after = f.Stats.Volleys(0);
        f.Step(7);
        Assert.Equal(after, f.Stats.Volleys(0));
        Assert.Null(archery.EnemySquadHolder);
    }

    [Fact]
    public void An_archer_squad_made_during_the_battle_shoots_too()
    {
        using var f = new CombatField(8);
        var enemy = f.Squad(301, new Vector3(-25, 0, 0), bot: true);
        f.Begin();
        // Created after Begin, unlike in the other tests, so the squad must collect its archers
        // while the battle is already running.
        var archers = f.Squad(121, new Vector3(30, 0, 0));
        f.Step(0.2);
        f.Peer.Run(() => SquadOrder.AttackSquad(enemy.SceneObject).Apply(archers));
        // Long enough for the first volley, a second after the order, and too short for the next
        // one 3 s later.
        f.Step(1.2);
        Assert.Equal(16, archers.SquadDistanceController!.Archers.Count);
        Assert.Equal(1, f.Stats.Volleys(0));
    }

    [Fact]
    public void A_squad_at_the_edge_of_its_range_keeps_doing_what_it_did()
    {
        using var f = new CombatField(8);
        var archers = f.Squad(121, new Vector3(30, 0, 0));
        var enemy = f.Squad(301, new Vector3(-25, 0, 0), bot: true);
        f.Begin();
        f.Peer.Run(() => SquadOrder.AttackSquad(enemy.SceneObject).Apply(archers));
        // One volley falls in these 2 s, so the next two are due about 4 s and 7 s after the
        // order.
        f.Step(2);
        int volleys = f.Stats.Volleys(0);
        Assert.Equal(1, volleys);
        // 59.5 m: a shooting squad stays where it is and keeps shooting (standing there silent, two
        // such squads facing each other never ended the battle).
        Teleport(f, enemy, new Vector3(30 - 59.5f - enemy.Transform.Position.X, 0, 0));
        // Covers the time from 2 s to 8 s after the order, which holds exactly the two volleys
        // due.
        f.Step(6);
        var archery = archers.SquadDistanceController!;
        Assert.True(archery.IsAttackSetup);
        Assert.Null(archers.DestinationObject);
        Assert.Equal(volleys + 2, f.Stats.Volleys(0));

        // Beyond 60 m it walks, and in the band it keeps walking until 59 m.
        Teleport(f, enemy, new Vector3(-10, 0, 0));
        f.Step(0.1);
        Assert.True(archery.IsMovingSetup);
        Assert.True(f.StepUntil(() => archery.IsAttackSetup, 20));
        Assert.True(Vector3.Distance(archers.Transform.Position, enemy.Transform.Position) <= 59f);
    }

    /// <summary>
    /// The player's arrows may strike his own other squads and the bot's never strike the bot's (the
    /// rules); deaths by one's own arrows are counted apart and not as the other side's kills.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Own_arrows_kill_only_the_players_men_and_are_counted_apart(bool botShoots)
    {
        using var f = new CombatField(4);
        // Mirrors the field, so that the shooters stand on their own side in both cases.
        float x = botShoots ? -1 : 1;
        var archers = f.Squad(123, new Vector3(30 * x, 0, 0), bot: botShoots);       // 64 archers
        var target = f.Squad(303, new Vector3(-25 * x, 0, 0), bot: !botShoots);
        var beside = f.Squad(303, new Vector3(-25 * x, 0, 11), bot: botShoots);      // the shooters' own, next to the target
        f.Begin();
        Assert.True(f.Peer.Run(() => SquadOrder.AttackSquad(target.SceneObject).Apply(archers)));
        f.Step(20);
        int side = botShoots ? 1 : 0;
        Assert.True(f.Stats.Kills(side, KillCause.Arrow) > 0, f.Stats.ToString());
        // Kills credited to the shooters must equal the arrow deaths of the other side, which
        // fails if a friendly death slipped into the tally.
        Assert.Equal(f.Stats.Deaths(1 - side, KillCause.Arrow), f.Stats.Kills(side, KillCause.Arrow));
        Assert.Equal(f.Stats.Deaths(side, KillCause.Arrow), f.Stats.FriendlyArrowDeaths(side));
        // The other side has swordsmen only, so any arrow kill credited to it would be a friendly
        // death booked to the wrong side.
        Assert.Equal(0, f.Stats.Kills(1 - side, KillCause.Arrow));
        if (botShoots) Assert.Equal(0, f.Stats.FriendlyArrowDeaths(1));
        else Assert.True(f.Stats.FriendlyArrowDeaths(0) > 0, f.Stats.ToString());
        // The squad beside the target began with 64 men, and each loss must be explained by a
        // friendly arrow or by melee. The melee count is for the whole side, so the sum also needs
        // the archers to lose nobody in melee.
        Assert.Equal(64 - beside.Soldiers.Count, f.Stats.FriendlyArrowDeaths(side) + f.Stats.Deaths(side, KillCause.Melee));
    }

    [Fact]
    public void Arrows_stick_in_the_ground_for_fifteen_seconds_and_drop_off_a_blocker_within_two()
    {
        using var f = new CombatField();
        f.Peer.Run(() =>
        {
            var block = f.World.CreateObject("wall");
            block.Tag = "ArrowBlock";
            block.Layer = PhysicsWorld.Of(f.World).Layers.GetOrAdd("ArrowBlock");
            // The box spans x from 9.5 to 10.5 and z from 37 to 43, so it stands in the way of the
            // arrow at z = 40 and far from the one at z = -40.
            block.Transform.Position = new Vector3(10, 1, 40);
            block.AddComponent<BoxCollider>().Size = new Vector3(1, 6, 6);
        });
        var pool = f.Peer.Run(() => ArrowsPool.Require(f.World));
        // Launches one arrow straight from the pool, with an arc height of 2. No squad is
        // involved, so the blocked and ground counts below come from these arrows alone.
        ArrowsController Loose(Vector3 from, Vector3 to) => f.Peer.Run(() =>
        {
            var a = pool.GetArrow();
            a.Transform.Position = from;
            a.Setup(to, ArcheryRules.ArrowSpeed, 2f, CombatLayers.PlayerArrowLayer);
            return a;
        });
        var blocked = Loose(new Vector3(0, 1, 40), new Vector3(20, 0, 40));
        var grounded = Loose(new Vector3(0, 1, -40), new Vector3(20, 0, -40));

        // Flying the arc: above the straight line half-way.
        f.Step(10.0 / 30);
        Assert.True(grounded.Transform.Position.Y > 1.5f, $"{grounded.Transform.Position}");
        f.Step(0.5);
        Assert.True(blocked.IsFall);
        // A pitch of 90 degrees: the blocked arrow points straight down as it drops.
        Assert.Equal(90f, blocked.Transform.EulerAngles.X, 1);
        // It must not have come out beyond the wall's far face at 10.5.
        Assert.True(blocked.Transform.Position.X < 10.5f);
        f.Step(0.5);
        Assert.True(grounded.IsStuck);
        Assert.True(Vector3.Distance(new Vector3(20, 0, -40), grounded.Transform.Position) < 0.3f, $"{grounded.Transform.Position}");
        var stuckAt = grounded.Transform.Position;
        // About 2.5 s after launch: the blocked arrow is back in the pool, having dropped to
        // height 0, while the other still sticks.
        f.Step(1.2);
        Assert.True(blocked.IsInPool);
        Assert.Equal(0f, blocked.Transform.Position.Y, 3);
        Assert.Equal(1, pool.CountInactive);
        // Now about 14.5 s after launch. The arrow landed after about 0.7 s, so its 15 s are not
        // yet over; the 2 s step below passes that point.
        f.Step(12);
        Assert.False(grounded.IsInPool);
        Assert.Equal(stuckAt, grounded.Transform.Position);
        f.Step(2);
        Assert.True(grounded.IsInPool);
        Assert.Equal(2, pool.CountInactive);
        Assert.Equal(1, f.Stats.ArrowsBlocked);
        Assert.Equal(1, f.Stats.ArrowsInGround);
        // Reused, not made anew.
        Loose(new Vector3(0, 1, 0), new Vector3(20, 0, 0));
        // Two arrows were free, so a third shot must leave the number created at 2.
        Assert.Equal(2, pool.CountCreated);
    }

    [Fact]
    public void An_arrow_through_two_soldiers_at_once_makes_both_roll_and_goes_back_once()
    {
        using var f = new CombatField();
        var enemy = f.Squad(301, new Vector3(-30, 0, 0), bot: true);
        var a = enemy.Soldiers[0];
        var b = enemy.Soldiers[1];
        f.Peer.Run(() =>
        {
            // Both men stand on the same spot, so the arrow meets them at the same moment. The
            // short step after it lets the new positions take effect before the shot.
            a.Transform.Position = new Vector3(0, 0, 50);
            b.Transform.Position = new Vector3(0, 0, 50);
        });
        f.Step(0.1);
        var pool = f.Peer.Run(() => ArrowsPool.Require(f.World));
        f.Peer.Run(() =>
        {
            // A draw of 0 lies below any positive chance, so the outcome rests on the arrow
            // meeting both men and not on luck.
            f.World.Random = new FixedRandom(0.0); // every roll kills
            var arrow = pool.GetArrow();
            arrow.Transform.Position = new Vector3(-10, 1, 50);
            // Aimed 1.5 m past the men, so the arrow passes through them on its way down and
            // before it reaches the ground.
            arrow.Setup(new Vector3(1.5f, 0, 50), ArcheryRules.ArrowSpeed, 1f, CombatLayers.PlayerArrowLayer);
        });
        f.Step(1);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Equal(2, f.Stats.ArrowsHit);
        Assert.Equal(2, f.Stats.Deaths(1, KillCause.Arrow));
        // One arrow gave two hits but is free only once. Handing it back per hit would put the
        // same arrow in the pool twice.
        Assert.Equal(1, pool.CountInactive);
    }

    [Fact]
    public void Steady_shooting_reuses_the_pooled_arrows()
    {
        using var f = new CombatField(9);
        var archers = f.Squad(122, new Vector3(30, 0, 0));           // 32 archers
        var enemy = f.Squad(303, new Vector3(-20, 0, 0), bot: true); // 64 swordsmen, made proof against arrows
        // Nobody can die by an arrow, so the target lasts and the archers shoot full volleys for
        // the whole run.
        f.Peer.Run(() => { foreach (var s in enemy.Soldiers) s.SoldierCombat.ArrowHitProbability = 0f; });
        f.Begin();
        f.Peer.Run(() => SquadOrder.AttackSquad(enemy.SceneObject).Apply(archers));
        var pool = ArrowsPool.Require(f.World);
        // The pool makes an arrow only when none is free: it never holds more than were ever out at once.
        int peak = 0;
        // 70 s of ticks, room for about 23 volleys of 32 arrows. The active count is sampled after
        // every tick, as a peak between samples would be missed.
        for (int i = 0; i < 60 * 70; i++)
        {
            f.Peer.Frame(1.0 / 60);
            peak = Math.Max(peak, pool.CountActive);
        }
        Assert.Equal(peak, pool.CountCreated);
        // Guards against an empty proof: without far more shots than arrows, the equality above
        // would say nothing about reuse.
        Assert.True(f.Stats.ArrowsLoosed(0) > 3 * peak, f.Stats.ToString());
        // The books must balance: an arrow loosed has hit, has missed or is still in the air.
        Assert.Equal(f.Stats.ArrowsLoosed(0), f.Stats.ArrowsHit + f.Stats.ArrowsMissed + pool.CountFlying);
    }

    [Fact]
    public void Raised_shields_cut_arrow_deaths_to_the_stated_share_over_many_seeds()
    {
        (int Hits, int Kills) Shoot(int seed, bool shields)
        {
            // Each run gets a field of its own, and the same seed is used with and without
            // shields, so the two series start alike.
            using var f = new CombatField(seed);
            var archers = f.Squad(123, new Vector3(30, 0, 0));           // 64 archers
            var enemy = f.Squad(303, new Vector3(-20, 0, 0), bot: true); // 64 swordsmen, arrow chance 0.65, loose order
            f.Begin();
            if (shields) Assert.True(f.Peer.Run(() => SquadOrder.SetShields(true).Apply(enemy)));
            f.Peer.Run(() => SquadOrder.AttackSquad(enemy.SceneObject).Apply(archers));
            // Time for three volleys, about 1, 4 and 7 s after the order.
            f.Step(8);
            // Hits are arrows that reached a soldier and made him roll; kills are the rolls that
            // went against him. Their ratio is the chance under test, whatever the archers' aim.
            return (f.Stats.ArrowsHit, f.Stats.ArrowKills);
        }
        int hits = 0, kills = 0, shieldedHits = 0, shieldedKills = 0;
        for (int seed = 100; seed < 112; seed++)
        {
            var plain = Shoot(seed, false);
            var shielded = Shoot(seed, true);
            hits += plain.Hits; kills += plain.Kills;
            shieldedHits += shielded.Hits; shieldedKills += shielded.Kills;
        }
        // The bands below are only a few hundredths wide, so each series needs several hundred
        // rolls before chance alone is likely to stay inside them.
        Assert.True(hits > 300 && shieldedHits > 300, $"{hits} {shieldedHits}");
        double open = kills / (double)hits, guarded = shieldedKills / (double)shieldedHits;
        // 0.65 in the open; with shields up at rest in loose order, 0.65 · 0.15.
        Assert.InRange(open, 0.65 - 0.06, 0.65 + 0.06);
        Assert.InRange(guarded, 0.0975 - 0.035, 0.0975 + 0.035);
        // Compares plain counts as well: the expected share is 0.15, so a quarter leaves some
        // room.
        Assert.True(shieldedKills < kills / 4, $"{shieldedKills} vs {kills}");
    }

    [Fact]
    public void On_two_peers_both_loose_the_same_volleys_and_count_the_same_deaths()
    {
        using var battle = new TwoPeerBattle();
        var archers = battle.Master.CreateSquad(121, new Vector3(30, 0, 0));
        var enemy = battle.Joiner.CreateSquad(303, new Vector3(-20, 0, 0));
        battle.Step(1.0);
        battle.BeginBattle();
        battle.Step(0.5);
        // Each peer has its own object for a squad, linked by the network id. The order must name
        // the master's copy of the enemy, not the joiner's holder.
        var target = battle.Master.Run(() => battle.Master.Runner.TryFindObject(enemy.Object.Id, out var o) ? o.GetComponent<MultiplayerSquadHolder>()! : null!);
        var copy = battle.Joiner.Run(() => battle.Joiner.Runner.TryFindObject(archers.Object.Id, out var o) ? o.GetComponent<MultiplayerSquadHolder>()! : null!);
        // The joiner's copy of the archer squad must have its men too, or it could loose no
        // volleys of its own.
        Assert.Equal(16, copy.GetComponent<SquadDistanceController>()!.Archers.Count);
        Assert.True(battle.Master.Run(() => SquadOrder.AttackSquad(target.SceneObject).Apply(archers)));
        battle.Step(10);
        // Volleys come about 1, 4, 7 and 10 s after the order, so stopping at 12 s falls between
        // two of them. The last arrows have landed and the deaths have reached the other peer
        // before the counts are compared.
        battle.Step(2);
        var onMaster = CombatStats.Of(battle.Master.World);
        var onJoiner = CombatStats.Of(battle.Joiner.World);
        Assert.True(onMaster.Volleys(0) >= 3);
        Assert.Equal(onMaster.Volleys(0), onJoiner.Volleys(0));
        Assert.Equal(onMaster.ArrowsLoosed(0), onJoiner.ArrowsLoosed(0));
        // The joiner rolled for his own men; the master learned each death and its cause.
        Assert.True(onJoiner.Deaths(1, KillCause.Arrow) > 0, onJoiner.ToString());
        Assert.Equal(onJoiner.Deaths(1, KillCause.Arrow), onMaster.Deaths(1, KillCause.Arrow));
        // Counts deaths of every cause, so it ties the joiner's statistics to the men really
        // missing from his 64.
        Assert.Equal(64 - enemy.Soldiers.Count, onJoiner.Deaths(1));
        // The master shows the arrows but makes no rolls for the joiner's men, so its own hit
        // count stays at 0 while its death count agrees.
        Assert.Equal(0, onMaster.ArrowsHit);
    }
}

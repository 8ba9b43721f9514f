/*
 * Records fights while they run and checks that the replay read back agrees with what was seen
 * live. Look takes a picture of the squads right after a recorder has sampled, stamped with the
 * recorder's own time; once the fight is over, Compare asks the replay for its state at that time
 * and matches squads and men. One test drives two networked peers with a recorder each, the other
 * lets the simulation record a training fight to a folder and also checks the report built from
 * it. A recording has to be finished before it is read.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Game.Armies;
using Korvas.Game.Replays;
using Korvas.Game.Squads;
using Korvas.Game.Tests.Squads;

namespace Korvas.Game.Tests.Replays;

public class ReplayRecordingTests
{
    /// <summary>How far the other peer's copy of a squad may stand from the original: the network's delay and smoothing at marching speed.</summary>
    private const float RemoteTolerance = 1.5f;

    /// <summary>
    /// One position step of the replay format, the bound for a peer's own recording. Compare takes
    /// any larger tolerance to mean a view across the network and checks less strictly.
    /// </summary>
    private const float OwnTolerance = ReplayFormat.PositionStep;

    /// <summary>
    /// Men equals the length of Soldiers, as both come from the same filtered array in Look.
    /// </summary>
    private sealed record LiveSquad(int Side, int Kind, Vector3 Position, int Men, Vector3[] Soldiers);

    /// <summary>
    /// TimeMs is the recorder's NowMs, not wall time, so it can be handed to Replay.StateAt as it
    /// is.
    /// </summary>
    private sealed record Moment(uint TimeMs, List<LiveSquad> Squads);

    /// <summary>The squads of a world as its peer sees them now, on the world's thread.</summary>
    private static List<LiveSquad> Look(World world) => world.Run(() => world.FindObjectsOfType<MultiplayerSquadHolder>()
        .Where(h => !h.IsDestroyed)
        .Select(h =>
        {
            // Bodies and destroyed soldiers are left out, because the number is compared with the
            // replay's count of men. The queries are turned into arrays and a list here, so
            // nothing is left to be read outside the world's thread.
            var men = h.Soldiers.Where(s => s != null && !s.IsDestroyed && !s.IsBody).ToArray();
            return new LiveSquad(h.Squad!.OwnerPlayer, h.Squad.NetworkedSquadType, h.Transform.Position, men.Length,
                men.Select(s => s.Transform.Position).ToArray());
        }).ToList());

    /// <summary>Every squad seen live at a moment stands in the replay where it stood, with as many men, each man within <paramref name="tolerance"/> of one seen.</summary>
    private static void Compare(Replay replay, Moment live, float tolerance, string what)
    {
        // StateAt fills both lists for the asked time; the third list it wants is of no use here
        // and is dropped.
        var squads = new List<SquadSample>();
        var soldiers = new List<SoldierSample>();
        replay.StateAt(live.TimeMs, squads, soldiers, new());
        foreach (var l in live.Squads)
        {
            // Squads of one kind and side are told apart by where they stand.
            var r = squads.Where(s => s.Side == l.Side && s.Kind == l.Kind).ToList();
            // Has to come before MinBy, which would have nothing to choose from.
            Assert.True(r.Count > 0, $"{what} at {live.TimeMs} ms: no squad of side {l.Side} kind {l.Kind} in the replay");
            // Distance is taken on the ground, over X and Z; a squad's height is not compared.
            var s = r.MinBy(s => Vector2.Distance(new Vector2(s.X, s.Z), new Vector2(l.Position.X, l.Position.Z)));
            float d = Vector2.Distance(new Vector2(s.X, s.Z), new Vector2(l.Position.X, l.Position.Z));
            Assert.True(d <= tolerance, $"{what} at {live.TimeMs} ms: squad {l.Kind} {d:F3} m from where it was seen");
            // In the other peer's replay the count may be off by two men and the check of single
            // men is skipped; in a peer's own replay the count must be exact.
            int slack = tolerance > OwnTolerance ? 2 : 0;
            Assert.True(Math.Abs(s.Soldiers - l.Men) <= slack, $"{what} at {live.TimeMs} ms: {s.Soldiers} men in the replay, {l.Men} seen");
            if (slack > 0) continue;
            foreach (var man in soldiers.Where(m => m.Squad == s.Id && m.State != Replay.DeadState))
            {
                // The check runs from the replay to the live view: each man not dead in the replay
                // needs a live man near him. Dead ones are skipped, as Look left out the bodies.
                float nearest = l.Soldiers.Min(p => Vector3.Distance(p, new Vector3(man.X, man.Y, man.Z)));
                // This distance has three axes. An error of one whole step on each adds up to the
                // square root of 3, about 1.73 steps, which 1.8 covers.
                Assert.True(nearest <= tolerance * 1.8f, $"{what} at {live.TimeMs} ms: a man {nearest:F3} m from every man seen");
            }
        }
    }

    [Fact]
    public void A_two_peer_fight_recorded_on_each_peer_plays_back_as_each_peer_saw_it()
    {
        using var battle = new TwoPeerBattle();
        // One squad for each peer, created on its owner's side, 30 m apart along X.
        var rome = battle.Master.CreateSquad(101, new Vector3(15, 0, 30));
        var barbarians = battle.Joiner.CreateSquad(301, new Vector3(-15, 0, 30));
        battle.Step(1.0);
        var header = new ReplayHeader { GameVersion = "test", FightKind = "friend", Player0Name = "master", Player1Name = "joiner" };
        var files = new[] { new MemoryStream(), new MemoryStream() };
        var peers = new[] { battle.Master, battle.Joiner };
        var recorders = new ReplayRecorder[2];
        for (int p = 0; p < 2; p++)
        {
            // A for loop shares one p between all its lambdas, so each pass takes its own copy.
            int i = p;
            // Each recorder is made on its own peer's thread, with a copy of the header that says
            // who recorded it.
            recorders[i] = peers[i].Run(() => new ReplayRecorder(peers[i].World, files[i], header with { RecordedBy = i }));
        }
        var moments = new[] { new List<Moment>(), new List<Moment>() };

        // Moves both peers by one frame, then updates each recorder by hand, so a picture is taken
        // before the world moves on.
        void Frame()
        {
            battle.Frame();
            for (int i = 0; i < 2; i++)
            {
                // An update need not take a sample; comparing the count before and after tells
                // whether this one did.
                int before = recorders[i].Samples;
                var recorder = recorders[i];
                peers[i].Run(recorder.Update);
                // Every second sample, what this peer sees at the very moment it was sampled.
                if (recorder.Samples != before && recorder.Samples % 2 == 0) moments[i].Add(new Moment(recorder.NowMs, Look(peers[i].World)));
            }
        }

        // Thirty frames go in before the battle begins, so the replay also covers the waiting
        // squads.
        for (int k = 0; k < 30; k++) Frame();
        battle.BeginBattle();
        // The order is given on the master, so its target must be the master's own copy of the
        // joiner's squad, found by the network id both share.
        var target = battle.Master.Run(() => battle.Master.Runner.TryFindObject(barbarians.Object.Id, out var o) ? o.GetComponent<MultiplayerSquadHolder>()! : null!);
        Assert.True(battle.Master.Run(() => SquadOrder.AttackSquad(target.SceneObject).Apply(rome)));
        // Counts simulated seconds, not real ones; 180 is the limit that stops a fight which never
        // settles.
        double until = 0;
        while (!(rome.Surrender.IsSurrendered || barbarians.Surrender.IsSurrendered || rome.IsDestroyed || barbarians.IsDestroyed) && until < 180)
        {
            Frame();
            until += TwoPeerBattle_FrameSeconds;
        }
        Assert.True(until < 180, "the fight never ended");
        for (int k = 0; k < 60; k++) Frame();
        for (int i = 0; i < 2; i++)
        {
            int p = i;
            // The result is handed in by the test, whoever really won. The header check below
            // therefore proves that the given result is stored, not that side 0 beat the other.
            peers[p].Run(() => recorders[p].Finish(ReplayResult.Side0Won));
            recorders[p].Dispose();
        }

        // ToArray on a MemoryStream works even after the stream is closed, so disposing the
        // recorders first does no harm.
        var replays = files.Select(f => ReplayReader.Read(f.ToArray())).ToArray();
        for (int i = 0; i < 2; i++)
        {
            var replay = replays[i];
            Assert.Equal(ReplayResult.Side0Won, replay.Header.Result);
            Assert.True(moments[i].Count > 20, $"only {moments[i].Count} moments");
            // Without a thinned squad among the moments, the comparison would say nothing about
            // losses.
            Assert.Contains(moments[i], m => m.Squads.Any(s => s.Men < 16));
            // What each peer saw of both squads, its own and the other's, is what its replay shows.
            foreach (var m in moments[i]) Compare(replay, m, OwnTolerance, i == 0 ? "master" : "joiner");
            // The contact and the deaths are in the timeline, as many deaths as this peer counted.
            Assert.Contains(replay.Events, e => e.Kind == ReplayEventKind.Contact);
            var stats = CombatStats.Of(peers[i].World);
            for (int side = 0; side < 2; side++)
            {
                // B of a death event is the side that lost the man. The count is held against the
                // same peer's own statistics, not the other peer's.
                int recorded = replay.Events.Count(e => e.Kind == ReplayEventKind.Death && e.B == side);
                Assert.True(stats.Deaths(side) == recorded, $"peer {i} side {side}: {stats.Deaths(side)} deaths counted, {recorded} recorded ({string.Join(",", replay.Events.Where(e => e.Kind == ReplayEventKind.Death).Select(e => $"{e.B}/{e.C}"))})");
            }
        }
        // Each side's own squad, as its owner saw it, is where the other peer's replay shows it, within the network's lag.
        for (int owner = 0; owner < 2; owner++)
            foreach (var m in moments[owner])
                Compare(replays[1 - owner], m with { Squads = m.Squads.Where(s => s.Side == owner).ToList() }, RemoteTolerance, $"side {owner} on the other peer");
    }

    /// <summary>
    /// Must be the time one battle.Frame() moves on, or the 180 second limit would count wrongly.
    /// </summary>
    private const double TwoPeerBattle_FrameSeconds = Korvas.Testing.Pump.FrameSeconds;

    [Fact]
    public void A_training_fight_is_recorded_by_the_match_and_plays_back_as_seen()
    {
        // A folder of its own for the recording, deleted in the finally block even when an
        // assertion fails.
        var dir = Directory.CreateTempSubdirectory("korvas-replay-training-");
        try
        {
            var moments = new List<Moment>();
            int seen = 0;
            var result = BattleSimulation.Run(new SimulationOptions
            {
                MapID = 0, BattleSize = 20, Seed = 5, ThrowOnError = true, RecordFolder = dir.FullName,
                EachFrame = world =>
                {
                    // There may be no recorder yet in a frame, and a frame without a new sample
                    // leaves the count equal to seen; both are passed over.
                    var recorder = world.Run(() => ReplayCapture.Of(world)?.Recorder);
                    if (recorder is null || recorder.Samples == seen) return;
                    seen = recorder.Samples;
                    // Takes samples 25, 50, 75 and so on. More than 10 moments, as asked below,
                    // therefore need at least 275 samples.
                    if (seen % 25 == 0) moments.Add(new Moment(recorder.NowMs, Look(world)));
                },
            });
            Assert.NotNull(result.ReplayPath);
            var replay = ReplayReader.ReadFile(result.ReplayPath!);
            var bytes = new FileInfo(result.ReplayPath!).Length;
            Assert.True(bytes < 2_000_000, $"a 20-flag fight took {bytes} bytes");
            Assert.Equal("training", replay.Header.FightKind);
            // The player is side 0 and the bot side 1; any other winner must be stored as a draw.
            Assert.Equal(result.Winner == SimulationResult.Bot ? ReplayResult.Side1Won : result.Winner == SimulationResult.Player ? ReplayResult.Side0Won : ReplayResult.Draw, replay.Header.Result);
            // The header's length may be one millisecond above the timeline's, but not below it.
            Assert.InRange(replay.Header.LengthMs, replay.DurationMs, replay.DurationMs + 1);
            Assert.True(moments.Count > 10, $"only {moments.Count} moments");
            foreach (var m in moments) Compare(replay, m, OwnTolerance, "training");
            Assert.Single(replay.Events, e => e.Kind == ReplayEventKind.BattleStart);
            Assert.Equal(ReplayEventKind.End, replay.Events[^1].Kind);
            Assert.Equal(result.PlayerSurrenders + result.BotSurrenders, replay.Events.Count(e => e.Kind == ReplayEventKind.Surrender));
            // Arrows have to show in some snapshot only if an arrow killed an enemy; a fight
            // without such kills passes with none.
            Assert.True(replay.Snapshots.Any(s => s.Arrows.Length > 0) || result.KillsByCause["player_arrow"] + result.KillsByCause["bot_arrow"] == 0);

            // The report read from the replay tells the battle as the fight counted it.
            var report = BattleReport.From(replay);
            (SimulationSide Start, SimulationSide End, string Side, string Other)[] sides = [(result.PlayerStart, result.PlayerEnd, "player", "bot"), (result.BotStart, result.BotEnd, "bot", "player")];
            // Index 0 is the player and 1 the bot, in the order of report.Sides. The names build
            // the keys of KillsByCause, such as "player_melee".
            for (int s = 0; s < 2; s++)
            {
                var r = report.Sides[s];
                Assert.Equal((sides[s].Start.Squads, sides[s].Start.Soldiers), (r.SquadsAtStart, r.MenAtStart));
                Assert.Equal((sides[s].End.Squads, sides[s].End.Soldiers), (r.SquadsAtEnd, r.MenAtEnd));
                Assert.Equal(result.KillsByCause[sides[s].Side + "_melee"], r.KillsMelee);
                // Men a side lost to its own arrows count for the side they fell to: the replay does not know who shot.
                Assert.Equal(result.KillsByCause[sides[s].Side + "_arrow"] + result.KillsByCause[sides[s].Other + "_friendly_arrow"], r.KillsArrows);
            }
            Assert.Equal(result.PlayerSurrenders, report.Sides[0].Surrenders);
            Assert.Equal(result.BotSurrenders, report.Sides[1].Surrenders);
            // The strength chart must start and end on the exact numbers of men, whatever points
            // lie between.
            Assert.Equal((result.PlayerStart.Soldiers, result.BotStart.Soldiers), (report.Strength[0].Side0, report.Strength[0].Side1));
            Assert.Equal((result.PlayerEnd.Soldiers, result.BotEnd.Soldiers), (report.Strength[^1].Side0, report.Strength[^1].Side1));
            Assert.InRange(report.Strength.Count, 2, BattleReport.ChartPoints);
        }
        finally { dir.Delete(true); }
    }
}

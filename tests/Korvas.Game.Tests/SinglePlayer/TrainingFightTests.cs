/*
 * Plays training fights from the launcher to the end and checks when a bot army or a made-up
 * opponent may appear. The full fight follows the match through its states, while other tests make
 * sure that campaign missions and two-player fights get no bot army. The disguised-bot tests share
 * DisguisedBotRoom, which switches the feature on through a fake backend and starts nothing
 * itself. All waiting is done in world time, so the limits are in simulated seconds.
 */
using Korvas.Game.Armies;
using Korvas.Game.Bot;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Squads;
using Korvas.Game.Tests.Backend;
using Korvas.Game.Tests.Hosting;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.SinglePlayer;

public class TrainingFightTests
{
    [Fact]
    public void A_training_fight_runs_from_the_launcher_through_the_plan_the_automatic_army_and_the_battle_to_the_end()
    {
        using var game = new TrainingWorld(seed: 11, throwOnError: true);
        var states = new List<PlayState>();
        game.World.Run(() => _ = game.Launcher.StartSinglePlayerFight(fromMainView: true));
        // Waits only until the manager exists, so that the subscription below is in place before
        // the first state change the test expects, TRANSITION.
        Assert.True(game.World.StepUntil(() => game.Manager is not null, 2));
        var m = game.Manager!;
        m.PlayStateChanged.Subscribe(m, () => states.Add(m.NetworkedPlayState));

        Assert.True(game.World.StepUntil(() => game.State == PlayState.PLAN, 10));
        Assert.True(game.World.StepUntil(() => SinglePlayerAISpawn.Instance?.LastArmySize > 0, 1));
        var place = game.World.Run(() => PlacePosition.Instance)!;
        Assert.True(place.IsGridShown);
        // The bottom side is the half with positive x, and the placing grid must lie on the
        // player's own half.
        Assert.Equal(m.Player0Side == FightData.SpawnSide.Bottom, place.Transform.Position.X > 0);

        // The bot's army: its budget, its fraction, on its own side, marked as the bot's.
        var bot = game.Squads();
        // The player has placed no squads yet, so every squad in the world must be the bot's and
        // the total must equal the army size.
        Assert.Equal(game.World.Run(() => SinglePlayerAISpawn.Instance!.LastArmySize), bot.Count);
        Assert.Equal(bot.Count, m.Player1SquadsCount);
        Assert.All(bot, h =>
        {
            Assert.True(h.AISquad);
            Assert.Equal(m.Player1Side == FightData.SpawnSide.Bottom, h.Transform.Position.X > 0);
            Assert.Equal(m.Player1Fraction, game.Fight.SquadMaker(h.Squad!.NetworkedSquadType).Fraction);
            Assert.All(h.Soldiers, s => Assert.Equal(m.AIcolor, s.SoldierColor));
        });
        Assert.True(bot.Sum(h => CostOf(game, h)) <= m.BattleSize);

        // Ready without a squad: the countdown gives the player the automatic army.
        game.World.Run(() => game.Plan.PlayerReadyToBattle());
        // Checked without a step in between: the ready call itself must switch the state.
        Assert.Equal(PlayState.BattleTimer, game.State);
        game.World.Step(0.1);
        var own = game.Squads().Where(h => !h.AISquad).ToList();
        Assert.NotEmpty(own);
        // The planner's own count must agree with the squads that really stand on the field and
        // with the manager's count.
        Assert.Equal(game.Plan.LastAutoArmySize, own.Count);
        Assert.Equal(own.Count, m.Player0SquadsCount);
        Assert.All(own, h => Assert.Equal(m.Player0Side == FightData.SpawnSide.Bottom, h.Transform.Position.X > 0));
        Assert.True(own.Sum(h => CostOf(game, h)) <= m.BattleSize);

        // The countdown must be over within 3.5 s.
        Assert.True(game.World.StepUntil(() => game.State == PlayState.BATTLE, 3.5));
        Assert.False(place.IsGridShown);
        // Bot squads may take about 12 s to give their first order, so this waits slightly longer
        // before asking each one for it.
        game.World.Step(12.5);
        Assert.All(bot, h => Assert.True(h.GetComponent<SinglePlayerAILogic>()!.OrdersGiven > 0));

        // The bot's soldiers fall one by one; the last squad gone hands the player the win.
        game.World.Run(() =>
        {
            // ToArray takes a copy, so that a soldier leaving the squad's list does not disturb
            // the loop over it.
            foreach (var h in bot)
                foreach (var s in h.Soldiers.ToArray()) s.DestroySoldier();
        });
        Assert.True(game.World.StepUntil(() => game.State == PlayState.END, 1));
        Assert.Equal(0, m.WinnerPlayerID);
        Assert.Equal(EndGameResult.VictorySquads, m.EndResult);
        // The whole list is compared, so a state that is skipped, repeated or out of order fails
        // the test.
        Assert.Equal(new[] { PlayState.TRANSITION, PlayState.PLAN, PlayState.BattleTimer, PlayState.BATTLE, PlayState.END }, states);
        Assert.Equal(0, game.World.ErrorCount);
    }

    /// <summary>
    /// Single makes the lookup fail if a squad type has no entry or more than one, so a wrong cost
    /// cannot pass silently.
    /// </summary>
    private static int CostOf(TrainingWorld game, MultiplayerSquadHolder h) =>
        game.Fight.SquadsData.Single(k => k.SquadID == h.Squad!.NetworkedSquadType).Cost;

    [Fact]
    public void No_bot_army_is_made_in_a_campaign_mission_or_a_two_player_fight()
    {
        using (var game = new TrainingWorld(seed: 2, throwOnError: true))
        {
            game.World.Run(() => _ = game.Launcher.StartCampaignMission());
            Assert.True(game.World.StepUntil(() => game.Manager is not null, 2));
            var spawn = game.World.Run(() => game.World.CreateObject("Spawn").AddComponent<SinglePlayerAISpawn>());
            game.World.Step(0.1);
            // The event for the start of the plan is raised by hand, so the spawner gets its cue
            // and must still decline. Its LastArmySize then stays at -1.
            game.World.Run(() => EventManager.Of(game.World).OnRoomToPlanSwitched());
            game.World.Step(0.5);
            Assert.Equal(-1, spawn.LastArmySize);
        }

        using var host = new TwoPeerHost(seed: 3);
        // The spawners are created before the peers meet, so both are present when the match goes
        // into its plan.
        var spawns = host.Peers.Select(p => p.Run(() => p.World.CreateObject("Spawn").AddComponent<SinglePlayerAISpawn>())).ToList();
        host.Meet(l => l.StartFastFight());
        host.StepUntilBoth(PlayState.PLAN, 15);
        // One more second after PLAN gives a late army time to show up.
        host.Step(1);
        Assert.All(spawns, s => Assert.Equal(-1, s.LastArmySize));
    }

    [Fact]
    public void With_bot_like_people_on_a_lone_player_meets_a_made_up_opponent_and_training_starts_without_a_tap()
    {
        var (host, peer, backend) = DisguisedBotRoom();
        using var _ = host;
        peer.Start(l => l.StartFastFight());
        Assert.True(peer.StepUntil(() => peer.Manager is not null, 3));
        // At 2.9 s the slot must still be empty, and 2.2 s later it must be filled. The opponent
        // therefore arrives between 2.9 and 5.1 s after the manager appears.
        peer.Step(2.9);
        Assert.False(peer.Room.SlotNames.ContainsKey(1));
        Assert.True(peer.StepUntil(() => peer.Room.SlotNames.ContainsKey(1), 2.2));
        // The test's list holds only Aquila, so the name is either that or Lord with seven digits.
        Assert.Matches("^(Aquila|Lord[0-9]{7})$", peer.Room.SlotNames[1]);
        Assert.Equal(0, peer.Room.SlotProfiles[1].Level);

        // Nothing in the test reports the player ready, so reaching PLAN shows that training
        // starts by itself. If it fails, the message shows the last eight log lines.
        Assert.True(peer.StepUntil(() => peer.State == PlayState.PLAN, 12), string.Join("\n", peer.Log.Lines.TakeLast(8)));
        Assert.Equal(GameLauncher.GameType.Single, peer.Manager!.GameType);
        // The player must not learn that the opponent is a bot, so neither the offer nor the
        // training title may appear.
        Assert.False(peer.Room.BotOfferShown);
        Assert.DoesNotContain("title TRAINING", peer.Room.Calls);
        Assert.Contains("data 100", peer.Room.Calls);
        Assert.Equal(RoomSlotStatus.Ready, peer.Room.SlotStatus[0]);
        Assert.Equal(RoomSlotStatus.Ready, peer.Room.SlotStatus[1]);
        Assert.Contains("BotLikeManStart", peer.Run(() => Korvas.Game.Telemetry.AnalyticsWrapper.Of(peer.World).Recent));
    }

    [Fact]
    public void A_player_who_leaves_the_room_during_the_wait_is_not_taken_into_training()
    {
        var (host, peer, _) = DisguisedBotRoom();
        using var __ = host;
        peer.Start(l => l.StartFastFight());
        Assert.True(peer.StepUntil(() => peer.Manager is not null, 3));
        // The player leaves right after the manager appears, before an opponent can have joined.
        peer.Start(l => l.Shutdown());
        // 8 s is well past the 5.1 s by which an opponent would have arrived, so a wait that was
        // not cancelled would show up here.
        peer.Step(8);
        Assert.Null(peer.Manager);
        Assert.False(peer.Room.SlotNames.ContainsKey(1));
        Assert.Equal(0, peer.Run(() => SinglePlayerManager.Instance!.DisguisedBotsStarted));
    }

    /// <summary>
    /// Returns a host with only its master peer prepared, and the callers start only that one,
    /// which makes it the lone player. The caller must dispose the host.
    /// </summary>
    private static (TwoPeerHost Host, HostPeer Peer, FakeBackend Backend) DisguisedBotRoom()
    {
        var host = new TwoPeerHost(seed: 8);
        var peer = host.Master;
        var backend = new FakeBackend(peer.World);
        // The flag is set before Setup is called, so that the fetch finds it.
        backend.Config[RemoteConfigManager.BotLikePeopleEnabled] = true;
        var config = peer.Run(() =>
        {
            // The backend is registered before the components are added and Setup is called, so
            // they find the fake one in place.
            peer.World.Singletons.Set<IBackendServices>(backend);
            var o = peer.World.CreateObject("Managers");
            var c = o.AddComponent<RemoteConfigManager>();
            o.AddComponent<SinglePlayerManager>().NicknameData = new BotNicknames(["Aquila"]);
            c.Setup();
            return c;
        });
        // The fetch completes off the world's thread.
        Pump.Until(() => config.LastFetch!.IsCompleted, () => peer.Step(0.02), sleepMilliseconds: 10);
        // One more step after the fetch lets the world take in the values. The check below then
        // makes sure the feature is on, or the leaving test could pass for the wrong reason.
        peer.Step(0.1);
        Assert.True(peer.Run(() => config.GetBoolValue(RemoteConfigManager.BotLikePeopleEnabled)));
        return (host, peer, backend);
    }
}

using System.Numerics;
using Korvas.Desktop.Hosting;
using Korvas.Desktop.Startup;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Meta;
using Korvas.Game.Services;
using Korvas.Net.Server;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Desktop.Tests.Startup;

/// <summary>
/// Games as two windows on one machine play them: the real embedded backend (SQLite in a temporary
/// folder) and session server (UDP on loopback), each game with a profile of its own.
/// </summary>
public sealed class TwoGamesEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the servers' data and the files of each profile. xUnit builds a new instance of the
    /// class for each test, so no test sees the accounts or gold of another.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("korvas-two-games-").FullName;
    /// <summary>
    /// The games DisposeAsync still has to close. A test that disposes a game itself takes it off
    /// this list first, so that it is not disposed twice.
    /// </summary>
    private readonly List<HeadlessGame> games = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private GameServers servers = null!;

    public async Task InitializeAsync()
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        // A short idle time-out, so a game that stops answering is noticed within the test (long enough
        // that a busy machine stepping the healthy games slowly never drops one).
        servers = await new ServerDiscovery(data, new ServerLockFile(Path.Combine(data, "servers.lock")), new MemoryLog())
        {
            // A dropped player's place is held a few seconds here, so the rows that lose a game end soon after.
            SessionOptions = new SessionServerOptions { Regions = EmbeddedServers.Regions, IdleTimeoutSeconds = 8, ReconnectHoldSeconds = 5 },
        }.ResolveAsync();
    }

    /// <summary>
    /// Games go before the servers they are connected to, and the folder last, once both have let
    /// go of their files. A file still held raises an IOException, which is swallowed so that
    /// clean-up does not fail a test that passed. One test stops the servers itself, so their
    /// DisposeAsync has to bear a second call.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var g in games) g.Dispose();
        await servers.DisposeAsync();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private HeadlessGame Game(string profile)
    {
        var g = new HeadlessGame(root, profile, servers);
        games.Add(g);
        return g;
    }

    /// <summary>The games of the given profiles, signed in and at the main menu.</summary>
    private (GameTable Table, HeadlessGame[] Games) SignedIn(params string[] profiles)
    {
        // ToArray makes each game exactly once; a lazy sequence would build new games every time
        // the condition below ran through it.
        var gs = profiles.Select(Game).ToArray();
        var table = new GameTable(gs);
        table.Until(() => gs.All(g => g.Stage == AppLauncher.StartupStage.Running), "every game signed in and at the menu", 30);
        return (table, gs);
    }

    /// <summary>
    /// Brings two games into one room through the same entry. The first must be alone in its room
    /// before the second starts: this fixes the order of arrival, and the tests rely on the first
    /// being player 0 and the second player 1.
    /// </summary>
    private static void Meet(GameTable table, HeadlessGame first, HeadlessGame second, Func<GameLauncher, Task> entry)
    {
        first.Start(entry);
        table.Until(() => first.Manager is not null && first.Players == 1, "the first game in its room");
        second.Start(entry);
        table.Until(() => first.Players == 2 && second.Players == 2, "both games in one room");
    }

    private static void IntoBattle(GameTable table, HeadlessGame a, HeadlessGame b)
    {
        table.Until(() => a.State == PlayState.PLAN && b.State == PlayState.PLAN, "both in the plan phase", 30);
        a.Run(() => PlanStateController.Instance!.PlayerReadyToBattle());
        b.Run(() => PlanStateController.Instance!.PlayerReadyToBattle());
        table.Until(() => a.State == PlayState.BATTLE && b.State == PlayState.BATTLE, "both in the battle");
        // Nobody placed a squad: both automatic armies stand, and both games count both.
        table.Until(() => a.Run(() => Instance!.Player0SquadsCount > 0 && Instance.Player1SquadsCount > 0)
            && b.Run(() => Instance!.Player0SquadsCount > 0 && Instance.Player1SquadsCount > 0), "both armies on the field, seen by both");
    }

    [Fact]
    public void Two_profiles_are_two_players_who_meet_in_a_fast_fight_play_it_to_one_winner_and_rematch()
    {
        var (table, gs) = SignedIn("alice", "bob");
        var (alice, bob) = (gs[0], gs[1]);
        Assert.NotEqual(alice.Uid, bob.Uid);

        bob.Run(() => PlayerData.Instance!.SoldierColor = SoldierColorList.SoldierColor.Green);
        Meet(table, alice, bob, l => l.StartFastFight());
        // Each room shows the other player's name and army colour from his profile on the backend.
        var (aliceName, bobName) = (alice.Run(() => PlayerData.Instance!.PlayerName), bob.Run(() => PlayerData.Instance!.PlayerName));
        Assert.NotEqual(aliceName, bobName);
        table.Until(() => alice.Run(() => alice.Game.Screens.Room.Player1.NameLabel?.Value) == bobName
            && bob.Run(() => bob.Game.Screens.Room.Player0.NameLabel?.Value) == aliceName, "both rooms showing the other's name");
        Assert.Equal(bob.Run(() => PlayerData.Instance!.SoldierColor), alice.Run(() => alice.Game.Screens.Room.Player1.ColorShown));
        Assert.Equal(alice.Run(() => PlayerData.Instance!.SoldierColor), bob.Run(() => bob.Game.Screens.Room.Player0.ColorShown));

        IntoBattle(table, alice, bob);
        Assert.True(bob.LoseAll() > 0);
        table.Until(() => alice.State == PlayState.END && bob.State == PlayState.END, "both at the end");

        Assert.Equal((0, 0), (alice.Manager!.WinnerPlayerID, bob.Manager!.WinnerPlayerID));
        Assert.Equal(new[] { EndGameResult.VictorySquads }, alice.End.Results);
        Assert.Equal(new[] { EndGameResult.Fail }, bob.End.Results);

        // Both agree to a rematch: a second fight, the two of them in one room again.
        var first = alice.Manager;
        bob.Run(() => Instance!.TapRematchButton());
        alice.Run(() => Instance!.TapRematchButton());
        table.Until(() => alice.Manager is { GameType: GameLauncher.GameType.FastRematch } m && !ReferenceEquals(m, first)
            && bob.Manager is { GameType: GameLauncher.GameType.FastRematch } && alice.Players == 2 && bob.Players == 2, "both in the rematch room");
        Assert.Equal((1, 1), (alice.End.RematchStarts, bob.End.RematchStarts));
    }

    [Fact]
    public void A_friend_room_by_name_pairs_two_and_a_third_asking_for_it_is_told_it_is_full()
    {
        var (table, gs) = SignedIn("alice", "bob", "carol");
        var (alice, bob, carol) = (gs[0], gs[1], gs[2]);
        Meet(table, alice, bob, l => l.PlayWithFriend("OAKS"));

        carol.Start(l => l.PlayWithFriend("OAKS"));
        // The refusal reaches carol as an in-game message, so it is read from her own world's
        // message helper.
        table.Until(() => carol.Run(() => InGameMessagesHelper.Of(carol.World).Current?.Text) == ShutdownTexts.GameIsFull, "the third told the room is full");
        Assert.Equal(0, carol.Players);
        // About 30 more rounds, so that a late effect of the refused join on the pair's room would
        // show in the counts.
        table.Step(0.5);
        Assert.Equal((2, 2), (alice.Players, bob.Players));
    }

    [Fact]
    public void A_game_that_stops_answering_mid_battle_leaves_the_other_the_win_without_a_hang()
    {
        var (table, gs) = SignedIn("alice", "bob");
        var (alice, bob) = (gs[0], gs[1]);
        Meet(table, alice, bob, l => l.StartFastFight());
        IntoBattle(table, alice, bob);

        bob.Frozen = true;
        table.Until(() => alice.State == PlayState.END, "the game that still answers at the end", 30);
        Assert.Equal(0, alice.Manager!.WinnerPlayerID);
        Assert.Equal(new[] { EndGameResult.VictoryEnemyLeave }, alice.End.Results);
    }

    [Fact]
    public async Task When_the_hosting_game_goes_mid_battle_the_other_is_told_and_leaves_the_battle()
    {
        var (table, gs) = SignedIn("alice", "bob");
        var (alice, bob) = (gs[0], gs[1]);
        Meet(table, alice, bob, l => l.StartFastFight());
        IntoBattle(table, alice, bob);

        // The end of the hosting game is played by stopping the servers alone; both worlds stay
        // alive and are stepped again only after this returns. Bob must then get the message and,
        // as a second step, have his battle scene unloaded.
        await servers.DisposeAsync();
        table.Until(() => bob.Run(() => InGameMessagesHelper.Of(bob.World).Current?.Text) == ShutdownTexts.ForShutdown(Korvas.Net.ShutdownReason.ServerShutdown),
            "the player told the server went", 15);
        table.Until(() => bob.Run(() => LevelManager.Instance!.LoadedScene) is null, "back from the battle map", 15);
    }

    [Fact]
    public async Task The_hosting_game_serves_on_while_another_plays_and_stops_once_it_quits()
    {
        var (table, gs) = SignedIn("alice", "bob");
        var hosted = servers.Hosted!;
        Meet(table, gs[0], gs[1], l => l.StartFastFight());

        // Alice's window closes: her game ends, the servers stay for bob.
        games.Remove(gs[0]);
        gs[0].Dispose();
        // Started but not awaited: the task has to stay open while bob is connected and finish
        // only after he has gone.
        var serving = hosted.ServeUntilAloneAsync();
        // The first table still holds alice's disposed world, so bob needs a table of his own.
        var bobOnly = new GameTable(gs[1]);
        bobOnly.Step(1.5);
        Assert.False(serving.IsCompleted);
        Assert.True(hosted.Connected > 0);

        games.Remove(gs[1]);
        gs[1].Dispose();
        // Throws a TimeoutException if the servers do not stop within 30 s, so a hang becomes a
        // failure.
        await serving.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void With_the_autopilot_on_both_sides_a_real_battle_is_fought_to_one_winner()
    {
        var (table, gs) = SignedIn("alice", "bob");
        var (alice, bob) = (gs[0], gs[1]);
        var pilots = gs.Select(g => new NetworkAutopilot(g.World)).ToArray();
        var piloted = new GameTable(gs) { BeforeFrame = () => { for (int i = 0; i < gs.Length; i++) gs[i].Run(pilots[i].Step); } };
        Meet(piloted, alice, bob, l => l.StartFastFight());
        piloted.Until(() => alice.State == PlayState.BATTLE && bob.State == PlayState.BATTLE, "both readied by their autopilot, in the battle", 30);
        var cameraAtStart = gs.Select(CameraGround).ToArray();
        piloted.Step(8);
        // Each camera follows the front the two sides close on, the other player's squads being the enemy.
        for (int i = 0; i < gs.Length; i++)
            Assert.True(Vector2.Distance(cameraAtStart[i], CameraGround(gs[i])) > 5f, $"camera {i} stayed at {cameraAtStart[i]}");

        // The battle is the games' own time (a loaded machine steps it slowly): fought out within five minutes of it.
        piloted.StepUntil(() => alice.State == PlayState.END && bob.State == PlayState.END, "the battle fought out", 300);
        int winner = alice.Manager!.WinnerPlayerID;
        Assert.Equal(winner, bob.Manager!.WinnerPlayerID);
        var (won, lost) = winner == 0 ? (alice, bob) : (bob, alice);
        Assert.Equal(new[] { EndGameResult.VictorySquads }, won.End.Results);
        Assert.Equal(new[] { EndGameResult.Fail }, lost.End.Results);
    }

    private static Vector2 CameraGround(HeadlessGame game) => game.Run(() =>
    {
        var p = Korvas.Game.Ui.Battle.CamerasManager.Instance!.BattleCamera!.Transform.Position;
        return new Vector2(p.X, p.Z);
    });

    [Fact]
    public void A_rating_fight_from_the_board_is_played_over_the_session_server_and_the_winner_takes_both_stakes()
    {
        var (table, gs) = SignedIn("alice", "bob");
        var (creator, guest) = (gs[0], gs[1]);
        const int bid = 20;
        int gold = guest.Run(() => PlayerGold.Instance!.CurrentGold);

        var dialog = creator.Run(() => creator.World.Singletons.Require<CreateRatingFight>());
        var create = creator.Run(() =>
        {
            PlayerData.Instance!.LastRegion = "eu";
            RatingListController.Instance!.CreateGame();
            dialog.OnBattleSizeChanged(6);
            dialog.OnBidEdit(bid);
            return dialog.Create();
        });
        // The creator can join only once his own board shows the fight (its listener, not the create call, tells it the fight's id).
        table.Until(() => create.IsCompleted && guest.Run(() => RatingListController.Instance!.ActiveFights.Count) == 1
            && creator.Run(() => RatingListController.Instance!.OwnGameID.Length > 0), "the fight on the guest's board and the creator's");

        guest.Run(() => RatingListController.Instance!.ActiveFights[0].JoinFight());
        table.Until(() => guest.Manager is not null, "the guest in the fight's room");
        creator.Run(() => RatingListController.Instance!.JoinOwnGame());
        table.Until(() => creator.Players == 2 && guest.Players == 2, "both in the rating room");
        IntoBattle(table, creator, guest);
        Assert.True(creator.LoseAll() > 0);
        table.Until(() => creator.State == PlayState.END && guest.State == PlayState.END, "both at the end");

        int winner = guest.Run(() => PlayerManager.Instance!.LocalPlayer!.PlayerID);
        Assert.Equal((winner, winner), (creator.Manager!.WinnerPlayerID, guest.Manager!.WinnerPlayerID));
        // The stakes were held when the fight began and go to the winner once.
        table.Until(() => guest.Run(() => PlayerGold.Instance!.CurrentGold) == gold + bid
            && creator.Run(() => PlayerGold.Instance!.CurrentGold) == gold - bid, "the gold settled on both", 20);
    }
}

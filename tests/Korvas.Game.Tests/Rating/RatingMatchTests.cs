/*
 * Plays rating fights through with two peers in one process and a real server, from the offer on
 * the board to the moment the gold has settled. Offer and GuestJoins bring a test to the room;
 * from there it follows the stakes, the room countdown, the map and the reports of who won, or
 * lets one side stay away, leave or lie. Which peer is the host's Master decides who is first in
 * the room, and so who is player 0. Server answers take real time and are awaited with
 * RealBackend.Until, while game time is stepped through the host.
 */
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Meta;
using Korvas.Game.Services;
using Korvas.Game.Tests.Hosting;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.Rating;

/// <summary>Rating fights from the board to the settlement, two peers on the real server.</summary>
public sealed class RatingMatchTests : IAsyncLifetime
{
    /// <summary>
    /// Created anew for each test by xUnit, so changed options, such as ClaimGraceTime, don't reach
    /// another test.
    /// </summary>
    private readonly RealBackend backend = new();

    public Task InitializeAsync() => backend.InitializeAsync();
    public Task DisposeAsync() => backend.DisposeAsync();

    private static T Get<T>(HostPeer p) where T : class => p.World.Singletons.Require<T>();

    /// <summary>The creator offers a fight of the given bid; answers it as the guest's board sees it.</summary>
    private static RatingGameModel Offer(TwoPeerHost host, HostPeer creator, HostPeer guest, int bid, int size)
    {
        var dialog = Get<CreateRatingFight>(creator);
        creator.Run(() =>
        {
            // Without a last region CreateGame would refuse to open the dialog, so it is set
            // first. The size goes in before the bid because it decides the lowest bid allowed.
            creator.Data.LastRegion = "eu";
            Get<RatingListController>(creator).CreateGame();
            dialog.OnBattleSizeChanged(size);
            dialog.OnBidEdit(bid);
        });
        var create = creator.Run(dialog.Create);
        var board = Get<RatingListController>(guest);
        // Waits for exactly one fight on the guest's board, so Offer needs a board that is
        // otherwise empty. The creator's own id is awaited too, since JoinOwnGame depends on it.
        RealBackend.Until(host.Frame, () => create.IsCompleted && board.ActiveFights.Count == 1 && Get<RatingListController>(creator).OwnGameID.Length > 0);
        return board.ActiveFights[0].Model;
    }

    /// <summary>
    /// Joins the first row of the guest's board, so the offer must have arrived there. It returns
    /// once the guest has a manager and at least one player is in the room, which may be only
    /// himself; the creator need not be there yet.
    /// </summary>
    private static void GuestJoins(TwoPeerHost host, HostPeer guest)
    {
        guest.Run(() => Get<RatingListController>(guest).ActiveFights[0].JoinFight());
        RealBackend.Until(host.Frame, () => guest.Manager is not null && guest.Players.AllPlayers.Count >= 1, describe: () => string.Join("\n", guest.Log.Lines.TakeLast(10)));
    }

    /// <summary>
    /// Asks the server for the balance and runs frames while it waits, unlike LiveGold, which reads
    /// what the peer's listener has brought so far.
    /// </summary>
    private static int Gold(HostPeer p, TwoPeerHost host) => RealBackend.ReadGold(p.World, host.Frame);

    [Theory]
    [MemberData(nameof(RealBackend.Databases), MemberType = typeof(RealBackend))]
    public async Task Guest_first_waits_for_the_creator_then_both_stakes_go_to_the_winner_once(string database)
    {
        // The database name comes from RealBackend.Databases, and the same scenario runs on each.
        if (database != "sqlite")
        {
            // The class's server is SQLite; this run gets a server of its own on the other database.
            await using var other = new Owned(new RealBackend(database));
            await other.Backend.InitializeAsync();
            GuestFirst(other.Backend);
            return;
        }
        GuestFirst(backend);
    }

    /// <summary>
    /// Lets await using stop the extra server even when an assertion fails: RealBackend's
    /// DisposeAsync returns a Task, which is wrapped here in the ValueTask that IAsyncDisposable
    /// asks for.
    /// </summary>
    private sealed class Owned(RealBackend backend) : IAsyncDisposable
    {
        public RealBackend Backend => backend;
        public ValueTask DisposeAsync() => new(backend.DisposeAsync());
    }

    /// <summary>
    /// The whole course of a fight in which the guest enters first. As player 0 is the first into
    /// the room, the guest is 0 and the creator 1 in all the checks below, whoever made the offer.
    /// </summary>
    private static void GuestFirst(RealBackend backend)
    {
        using var host = new TwoPeerHost(seed: 11);
        // The first into the room is the session's master: here the guest.
        var (guest, creator) = (host.Master, host.Joiner);
        backend.SignIn(creator, host);
        backend.SignIn(guest, host);
        backend.Host.Options.ClaimGraceTime = TimeSpan.FromMinutes(10);
        int start = (int)backend.Host.Options.StartingGold;
        const int bid = 40;
        var fight = Offer(host, creator, guest, bid, size: 6);

        GuestJoins(host, guest);
        var gFlow = Get<RatingFightController>(guest);
        RealBackend.Until(host.Frame, () => guest.Room.SlotNames.ContainsKey(1));
        // The guest sees the banner that is not the owner's, and the time allowed for the creator
        // is running. Where the creator waits, the last two values are the other way round.
        Assert.Equal((true, false, true), (gFlow.WaitingBannerShown, gFlow.WaitingBannerIsOwner, gFlow.OwnerWaitRunning));
        // The creator isn't in the room yet, so his name can come only from the fight's record,
        // and his slot is marked offline.
        Assert.Equal(fight.Creator, guest.Room.SlotNames[1]);
        Assert.True(guest.Room.Saw("title RATING FIGHT"));
        Assert.Equal(RoomSlotStatus.Offline, guest.Room.SlotStatus[1]);
        // The guest's arrival takes the fight off the boards.
        RealBackend.Until(host.Frame, () => Get<RatingListController>(guest).ActiveFights.Count == 0);

        creator.Run(() => Get<RatingListController>(creator).JoinOwnGame());
        RealBackend.Until(host.Frame, () => guest.Players.AllPlayers.Count == 2 && creator.Players.AllPlayers.Count == 2);
        // One more frame after both players are present, so that the flow can react by stopping
        // the wait and hiding the banner.
        host.Frame();
        Assert.False(gFlow.OwnerWaitRunning);
        Assert.False(gFlow.WaitingBannerShown);

        // Both stakes taken, both ready, the room countdown, then the map.
        RealBackend.Until(host.Frame, () => guest.Players.AllPlayers.All(p => p.CurrentState == Player.State.Ready)
            && creator.Players.AllPlayers.All(p => p.CurrentState == Player.State.Ready), describe: () => string.Join("\n", creator.Log.Lines.TakeLast(10)));
        Assert.Equal(RoomSlotStatus.Ready, creator.Room.SlotStatus[0]);
        Assert.True(Get<RatingFightController>(creator).RoomCountdown.IsRunning);
        Assert.Equal(PlayState.LOBBY, guest.State);
        // Both stakes are gone from the server's balances while the peers are still in the lobby,
        // so the fight is paid for before the map loads.
        Assert.Equal(start - bid, Gold(guest, host));
        Assert.Equal(start - bid, Gold(creator, host));
        host.StepUntilBoth(PlayState.PLAN, 10);

        var (g, c) = (guest.Manager!, creator.Manager!);
        // Map, size and sides come from the fight's record; the fractions are the ones picked in the room.
        Assert.Equal((fight.Map, fight.Size), (g.MapID, g.BattleSize));
        Assert.Equal((fight.Map, fight.Size), (c.MapID, c.BattleSize));
        Assert.Equal(((FightData.SpawnSide)fight.Player0Size, (FightData.SpawnSide)fight.Player1Size), (g.Player0Side, g.Player1Side));
        Assert.Equal((g.Player0Side, g.Player1Side), (c.Player0Side, c.Player1Side));
        Assert.Equal((g.Player0Fraction, g.Player1Fraction), (c.Player0Fraction, c.Player1Fraction));
        // Each peer's local player must get the side of his own number: 0 for the guest, 1 for the
        // creator.
        Assert.Equal(g.Player0Side, guest.Players.LocalPlayer!.LocalPlayerSide);
        Assert.Equal(c.Player1Side, creator.Players.LocalPlayer!.LocalPlayerSide);

        guest.Run(() => guest.Plan.PlayerReadyToBattle());
        creator.Run(() => creator.Plan.PlayerReadyToBattle());
        host.StepUntilBoth(PlayState.BATTLE, 8);
        // The creator loses his whole army, which ends the battle with player 0, the guest, as
        // winner on both peers.
        creator.Run(() => creator.Army.LoseAll());
        host.StepUntilBoth(PlayState.END, 3);
        Assert.Equal((0, 0), (g.WinnerPlayerID, c.WinnerPlayerID));

        // Both peers report the guest: his claim and the creator's concession (the joiner's report; no
        // grace time runs out in this test) pay him both stakes through his live gold listener.
        RealBackend.Until(host.Frame, () => LiveGold(guest) == start + bid, describe: () => string.Join("\n", creator.Log.Lines.TakeLast(10)));
        RealBackend.Until(host.Frame, () => guest.Data.PlayerRatingWinFights == 1 && guest.Data.PlayerRatingFights == 1);
        // A contrary report once it is settled moves nothing.
        RealBackend.Await(host.Frame, creator.Run(() => Get<FunctionsManager>(creator).RatingFightFinish(fight.GameID, 1)));
        Assert.Equal((start + bid, start - bid), (Gold(guest, host), Gold(creator, host)));
        RealBackend.Until(host.Frame, () => creator.Data.PlayerRatingFights == 1);
        Assert.Equal(0, creator.Data.PlayerRatingWinFights);
    }

    /// <summary>
    /// The balance as the game itself shows it. Waiting on it proves that the payment reached the
    /// running client, not only the server's store.
    /// </summary>
    private static int LiveGold(HostPeer p) => p.Run(() => p.World.Singletons.Require<PlayerGold>().CurrentGold);

    [Fact]
    public void A_client_that_claims_every_fight_at_once_wins_nothing_but_his_stake_back()
    {
        using var host = new TwoPeerHost(seed: 16);
        var (creator, guest) = (host.Master, host.Joiner);
        backend.SignIn(creator, host);
        backend.SignIn(guest, host);
        // With ten minutes of grace a claim that nobody answers can't settle during the test, so
        // the outcome must come from the two reports.
        backend.Host.Options.ClaimGraceTime = TimeSpan.FromMinutes(10);
        int start = (int)backend.Host.Options.StartingGold;
        const int bid = 40;
        var fight = Offer(host, creator, guest, bid, size: 4);
        // The creator enters first and is player 0, so the guest's PlayerID names the guest
        // himself in the false report below.
        creator.Run(() => Get<RatingListController>(creator).JoinOwnGame());
        RealBackend.Until(host.Frame, () => creator.Manager is not null);
        GuestJoins(host, guest);
        // The stakes are real server calls: wait for them in real time, then let the room count down.
        RealBackend.Until(host.Frame, () => guest.Players.AllPlayers.Count(p => p.CurrentState == Player.State.Ready) == 2
            && creator.Players.AllPlayers.Count(p => p.CurrentState == Player.State.Ready) == 2);
        host.StepUntilBoth(PlayState.PLAN, 10);

        // A modified guest client names himself the winner as soon as the battle is on its way.
        var lie = guest.Run(() => Get<FunctionsManager>(guest).RatingFightFinish(fight.GameID, guest.Manager!.PlayerID));
        // The server accepts the early report with true, but accepting it isn't paying: the result
        // waits for the other side.
        Assert.True(RealBackend.Await(host.Frame, lie).Result);
        guest.Run(() => guest.Plan.PlayerReadyToBattle());
        creator.Run(() => creator.Plan.PlayerReadyToBattle());
        host.StepUntilBoth(PlayState.BATTLE, 8);
        // The guest really loses, so his peer's own claim from before now stands against the
        // creator's report.
        guest.Run(() => guest.Army.LoseAll());
        host.StepUntilBoth(PlayState.END, 3);

        // The creator won and says so: the reports conflict, so each gets his own stake back
        // (through the live listeners) and the fight counts for nobody.
        RealBackend.Until(host.Frame, () => LiveGold(creator) == start && LiveGold(guest) == start, describe: () => string.Join("\n", creator.Log.Lines.TakeLast(10)));
        // Reads the fight straight from the server's store, since the outcome and the held stakes
        // are not visible to either client. Nothing may be left held once both stakes of 40 have
        // gone back.
        var record = RealBackend.Await(host.Frame, backend.Host.Store.ReadAsync(r => r.GetFightAsync(fight.GameID)))!;
        Assert.Equal(("disputed", 0L), (record.Outcome, record.CreatorHeld + record.ClientHeld));
        Assert.Equal((0, 0), (creator.Data.PlayerRatingFights, guest.Data.PlayerRatingFights));
    }

    [Fact]
    public void A_creator_who_never_comes_leaves_the_guest_his_reward_and_the_board()
    {
        using var host = new TwoPeerHost(seed: 12);
        var (guest, creator) = (host.Master, host.Joiner);
        backend.SignIn(creator, host);
        backend.SignIn(guest, host);
        int start = (int)backend.Host.Options.StartingGold;
        int reward = (int)backend.Host.Options.WaitingRewardGold;
        Offer(host, creator, guest, 20, size: 3);
        var gFlow = Get<RatingFightController>(guest);
        // Shortened before the guest joins, because the wait starts as he enters the room.
        gFlow.OwnerWaitSeconds = 4;

        GuestJoins(host, guest);
        Assert.True(gFlow.OwnerWaitRunning);
        string Toast() => guest.Run(() => InGameMessagesHelper.Of(guest.World).Current?.Text ?? "");
        // The message depends on a server answer, so the test waits for it instead of stepping a
        // fixed time.
        RealBackend.Until(host.Frame, () => Toast() == FunctionsManager.OwnerNotEnterReward, describe: () => string.Join("\n", guest.Log.Lines.TakeLast(10)));
        // The room may already be closing by now. A manager that is gone is accepted; one that is
        // still there must carry the mark that the creator didn't come.
        Assert.True(guest.Manager is null || guest.Manager.CreatorNotEnter);
        RealBackend.Until(host.Frame, () => guest.Runner is null || !guest.Runner.IsRunning);
        Assert.Equal(start + reward, guest.Run(() => guest.World.Singletons.Require<PlayerGold>().CurrentGold));
        // Conserved: the reward came out of the creator's stake; the guest-leave settlement did not also run.
        Assert.Equal(2 * start, Gold(guest, host) + Gold(creator, host));
    }

    /// <summary>
    /// The creator waits for a guest who can't pay. One ready player must not be enough to start
    /// the room, however long it is stepped.
    /// </summary>
    [Fact]
    public void Creator_first_waits_with_the_owner_banner_and_a_refused_stake_keeps_the_room_from_starting()
    {
        using var host = new TwoPeerHost(seed: 13);
        var (creator, guest) = (host.Master, host.Joiner);
        backend.SignIn(creator, host);
        backend.SignIn(guest, host);
        Offer(host, creator, guest, 100, size: 16);

        creator.Run(() => Get<RatingListController>(creator).JoinOwnGame());
        RealBackend.Until(host.Frame, () => creator.Manager is not null && creator.Players.AllPlayers.Count == 1);
        var cFlow = Get<RatingFightController>(creator);
        // The creator sees the owner's banner and has no time limit running: only a waiting guest
        // has one.
        Assert.Equal((true, true, false), (cFlow.WaitingBannerShown, cFlow.WaitingBannerIsOwner, cFlow.OwnerWaitRunning));
        Assert.Equal(RatingFightController.WaitingForGuestName, creator.Room.SlotNames[1]);

        // The guest's gold went into a fight of his own after the board showed this one: he enters
        // the room straight from the launcher (as a client that skipped the check) and his stake is refused.
        var fight = Get<RatingListController>(guest).ActiveFights[0].Model;
        // The guest puts 20 into a fight of his own, which leaves him less than the 100 this one
        // costs. The model was taken from the board beforehand, so it is still at hand.
        var own = RealBackend.Await(host.Frame, guest.Run(() => Get<FunctionsManager>(guest).CreateRatingFight(
            new FunctionsManager.CreateRatingFightData(20, 0, "Guest", 0, 0, 3, "eu", GeneralData.CurrentVersion))));
        Assert.True(own.Result);
        // The own fight must have reached his board before he enters the other room, so that the
        // two updates don't cross.
        RealBackend.Until(host.Frame, () => Get<RatingListController>(guest).HasCreatedGame);
        var gFlow = Get<RatingFightController>(guest);
        // The launcher is called directly, so the current fight has to be set by hand first; the
        // fight controller works from that model.
        guest.Run(() => { gFlow.CurrentRatingGame = fight; _ = guest.Launcher.JoinRatingFight(fight.GameID, fight.ToSessionData()); });
        RealBackend.Until(host.Frame, () => creator.Players.AllPlayers.Count == 2 && guest.Players.AllPlayers.Count == 2);
        RealBackend.Until(host.Frame, () => gFlow.RefusedStakes == 1);
        Assert.Equal(("player don't have enough gold", true), guest.Run(() => (InGameMessagesHelper.Of(guest.World).Current?.Text, InGameMessagesHelper.Of(guest.World).Current?.Kind == InGameMessagesHelper.ToastKind.Error)));
        // His way out of the room is back.
        Assert.Equal("back shown", guest.Room.Calls.Last(c => c.StartsWith("back ", StringComparison.Ordinal)));
        RealBackend.Until(host.Frame, () => creator.Players.LocalPlayer?.CurrentState == Player.State.Ready);
        // Eight seconds with the creator ready and the guest refused: the state stays in the lobby
        // and the countdown doesn't run.
        host.Step(8);
        Assert.Equal(PlayState.LOBBY, creator.State);
        Assert.NotEqual(Player.State.Ready, guest.Players.LocalPlayer!.CurrentState);
        Assert.False(Get<RatingFightController>(creator).RoomCountdown.IsRunning);
    }

    [Fact]
    public void A_guest_who_leaves_during_the_room_countdown_hands_the_win_and_both_stakes_to_the_creator()
    {
        using var host = new TwoPeerHost(seed: 14);
        var (creator, guest) = (host.Master, host.Joiner);
        backend.SignIn(creator, host);
        backend.SignIn(guest, host);
        int start = (int)backend.Host.Options.StartingGold;
        const int bid = 60;
        Offer(host, creator, guest, bid, size: 8);
        var cFlow = Get<RatingFightController>(creator);
        // Long enough for the guest's departure to fall inside the countdown, before the map is
        // loaded.
        cFlow.RoomCountdownSeconds = 30;
        creator.Run(() => Get<RatingListController>(creator).JoinOwnGame());
        RealBackend.Until(host.Frame, () => creator.Manager is not null);
        GuestJoins(host, guest);
        RealBackend.Until(host.Frame, () => cFlow.RoomCountdown.IsRunning);

        guest.Run(() => _ = guest.Launcher.Shutdown());
        // The creator's session must end by itself when the guest leaves, with no scene loaded and
        // no battle begun.
        RealBackend.Until(host.Frame, () => creator.Runner is null || !creator.Runner.IsRunning, describe: () => string.Join("\n", creator.Log.Lines.TakeLast(10)));
        Assert.Equal(PlayState.LOBBY, creator.State);
        Assert.Null(creator.Levels.LoadedScene);
        // The creator's claim: the guest who left never answers it, so it settles after its grace time.
        RealBackend.Until(host.Frame, () => Gold(creator, host) == start + bid);
        Assert.Equal(start - bid, Gold(guest, host));
    }

    /// <summary>
    /// The opposite of leaving in the countdown: with no creator in the room there is no winner, so
    /// the guest gets his stake back and the offer is open again on both boards.
    /// </summary>
    [Fact]
    public void A_guest_who_leaves_before_the_creator_comes_puts_the_fight_back_on_the_board()
    {
        using var host = new TwoPeerHost(seed: 15);
        var (guest, creator) = (host.Master, host.Joiner);
        backend.SignIn(creator, host);
        backend.SignIn(guest, host);
        int start = (int)backend.Host.Options.StartingGold;
        var fight = Offer(host, creator, guest, 20, size: 3);
        // Short, so that the steps at the end of the test go past the moment when the wait would
        // have run out.
        Get<RatingFightController>(guest).OwnerWaitSeconds = 5;
        GuestJoins(host, guest);
        var board = Get<RatingListController>(creator);
        RealBackend.Until(host.Frame, () => board.ActiveFights.Count == 0);

        guest.Run(() => _ = guest.Launcher.Shutdown());
        RealBackend.Until(host.Frame, () => board.ActiveFights.Count == 1 && Get<RatingListController>(guest).ActiveFights.Count == 1);
        Assert.Equal(fight.GameID, board.ActiveFights[0].Model.GameID);
        // The wait ended with its room: no verdict comes later.
        Assert.False(Get<RatingFightController>(guest).OwnerWaitRunning);
        host.Step(6);
        // Six seconds exceed the five allowed, so a timer that outlived its room would have logged
        // its message or its call by now. Only the first line of the message is looked for, as the
        // text holds a line break.
        Assert.DoesNotContain(guest.Log.Lines, l => l.Message.Contains(FunctionsManager.OwnerNotEnterReward.Split("\n")[0]) || l.Message.Contains("ratingFightOwnerNotEnter"));
        // The guest has his full balance, while the creator's 20 stay held because his fight is on
        // offer again.
        Assert.Equal((start, start - 20), (Gold(guest, host), Gold(creator, host)));
    }
}

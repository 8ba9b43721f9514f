/*
 * Plays rating fights through the game functions and checks the answer codes, the gold of both
 * players and the audit. SetUpAsync starts a backend with two new players of 100 gold each and
 * wraps them in a RatingFight, whose helpers create, join, stake and finish. Creating comes first,
 * because the later steps name the fight by its id. The usual path is create, join, both stakes,
 * then reports of the winner, and tests leave it at various points. Gold is only moved between
 * players and fights, so the audit must stay exact after refusals and retries too.
 */
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;

namespace Korvas.Backend.Tests;

public sealed class RatingFunctionTests
{
    /// <summary>
    /// Hands the backend back beside the fight because the caller has to dispose of it; tests do so
    /// with "await using var _ = b". The first new player becomes the creator, the second the
    /// guest. The optional callback changes the options before the server starts.
    /// </summary>
    private static async Task<(TestBackend, RatingFight)> SetUpAsync(string db, Action<BackendOptions>? configure = null)
    {
        var b = await TestBackend.StartAsync(db, configure);
        return (b, new RatingFight(await b.NewPlayerAsync(), await b.NewPlayerAsync()));
    }

    /// <summary>
    /// Repeated for each database in Databases.All, since holding and paying stakes depends on the
    /// store's transactions.
    /// </summary>
    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task AFightHoldsBothStakesAndPaysTheWinnerOnce(string db)
    {
        var (b, f) = await SetUpAsync(db);
        await using var _ = b;
        Assert.True((await f.CreateAsync(40)).Result);
        // The creator's stake is taken on creation, 100 - 40 = 60, before anybody has joined.
        Assert.Equal(60, await f.Creator.GoldAsync());
        var doc = await f.Creator.GetAsync("rating/" + f.Id);
        Assert.Equal(40, doc.Get("bid")!.AsInteger());
        Assert.Equal(f.Creator.Uid, doc.Get("creator_uid")!.AsString());
        // An empty client_uid marks the guest's place as free; it is filled on joining and emptied
        // again when the guest leaves.
        Assert.Equal("", doc.Get("client_uid")!.AsString());
        Assert.NotEqual(doc.Get("side_player0")!.AsString(), doc.Get("side_player1")!.AsString());

        Assert.True((await f.CheckAsync()).Result);
        Assert.True((await f.AddClientAsync()).Result);
        Assert.Equal(f.Guest.Uid, (await f.Creator.GetAsync("rating/" + f.Id)).Get("client_uid")!.AsString());
        Assert.Equal(60, await f.Guest.GoldAsync()); // the guest stakes as he joins
        // The 40 was already taken on creation, so this call charges nothing; it records that the
        // creator took his place as player 0. Finishing without it counts as no fight at all.
        Assert.True((await f.StakeAsync(f.Creator, 40, 0)).Result);
        Assert.True((await f.StakeAsync(f.Guest, 40, 1)).Result);
        Assert.True((await f.StakeAsync(f.Guest, 40, 1)).Result); // a retry pays nothing more
        Assert.Equal(60, await f.Guest.GoldAsync());
        var held = await b.AuditAsync();
        // Both stakes are held by the fight, 40 + 40 = 80, and belong to neither player until it
        // settles.
        Assert.Equal(80, held.HeldInFights);
        Assert.True(held.Exact);

        Assert.True((await f.FinishAsync(f.Guest, 1)).Result);  // the guest claims the win...
        Assert.True((await f.FinishAsync(f.Creator, 1)).Result); // ...the creator agrees: settled
        Assert.True((await f.FinishAsync(f.Guest, 1)).Result);  // settled already: nothing moves
        Assert.Equal(60, await f.Creator.GoldAsync());
        // The winner receives both stakes: 60 + 80 = 140. The loser stays at 60, so the two still
        // own 200 together.
        Assert.Equal(140, await f.Guest.GoldAsync());
        // A settled fight's document is removed, so the creator's slot for an open fight is free
        // again.
        Assert.False((await f.Creator.GetAsync("rating/" + f.Id)).Exists);
        var guestProfile = await f.Guest.GetAsync($"users/{f.Guest.Uid}/public/public");
        var creatorProfile = await f.Creator.GetAsync($"users/{f.Creator.Uid}/public/public");
        // Pairs of fights and wins: both players count one fight, only the guest a win. The
        // repeated report above must not raise these.
        Assert.Equal((1, 1), (guestProfile.Get("rating_fights")!.AsInteger(), guestProfile.Get("rating_win_fights")!.AsInteger()));
        Assert.Equal((1, 0), (creatorProfile.Get("rating_fights")!.AsInteger(), creatorProfile.Get("rating_win_fights")!.AsInteger()));
        var audit = await b.AuditAsync();
        Assert.True(audit.Exact, string.Join("; ", audit.Mismatches));
        Assert.Equal(0, audit.HeldInFights);
    }

    [Fact]
    public async Task CreatingChecksTheCallerTheBidAndTheGold()
    {
        var (b, f) = await SetUpAsync("sqlite");
        await using var _ = b;
        // Someone else's uid in the arguments: refused, nothing taken from anybody.
        var forged = await f.Guest.CallAsync("createRatingFight", RatingFight.CreateArgs(f.Creator.Uid, 20));
        Assert.Equal((false, 120), (forged.Result, forged.Code));
        // Size and bid are judged together. A bid of 20 passes at size 3 but gets 131 at sizes 1
        // and 2, and 132 at size 11; 40 gets 132 at size 16, and 100 gets 131 at size 21. Zero and
        // negative bids get 132.
        Assert.Equal(132, (await f.CreateAsync(0, size: 4)).Code);
        Assert.Equal(132, (await f.CreateAsync(0, size: 3)).Code); // nobody could join it: the board lists no fight without a bid
        Assert.Equal(132, (await f.CreateAsync(-20, size: 3)).Code);
        Assert.Equal(131, (await f.CreateAsync(20, size: 1)).Code);
        Assert.Equal(131, (await f.CreateAsync(20, size: 2)).Code);
        Assert.Equal(131, (await f.CreateAsync(100, size: 21)).Code);
        Assert.Equal(132, (await f.CreateAsync(20, size: 11)).Code);
        Assert.Equal(132, (await f.CreateAsync(40, size: 16)).Code);
        // The bid fits the size this time, so the refusal is about gold: 120 is more than the 100
        // the creator owns.
        Assert.Equal(117, (await f.CreateAsync(120, size: 16)).Code);
        Assert.True((await f.CreateAsync(20, size: 3)).Result);
        Assert.Equal(133, (await f.CreateAsync(20)).Code); // one open fight per creator
        // Of all these attempts only the accepted one took gold, 100 - 20 = 80.
        Assert.Equal(80, await f.Creator.GoldAsync());
        Assert.Equal(100, await f.Guest.GoldAsync());
        Assert.True((await b.AuditAsync()).Exact);
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task CreatesSentAtOnceMakeOneFight(string db)
    {
        var (b, f) = await SetUpAsync(db);
        await using var _ = b;
        // Six identical calls run at once for one creator. If checking for an open fight and
        // storing the new one were not a single atomic step, several could pass the check and each
        // take a stake.
        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => f.Creator.CallAsync("createRatingFight", RatingFight.CreateArgs(f.Creator.Uid, 20))));
        Assert.Equal(1, answers.Count(a => a.Result));
        // The losers of the race must get the ordinary "already has a fight" code, not a server
        // error from a database conflict.
        Assert.All(answers.Where(a => !a.Result), a => Assert.Equal(133, a.Code));
        Assert.Equal(80, await f.Creator.GoldAsync());
        Assert.True((await b.AuditAsync()).Exact);
    }

    [Fact]
    public async Task RemovingReturnsTheStakeUnlessAGuestIsIn()
    {
        var (b, f) = await SetUpAsync("sqlite");
        await using var _ = b;
        Assert.True((await f.CreateAsync(20)).Result);
        // The guest sends his own uid, so it matches his token; he is refused with 120 because the
        // fight is not his.
        var notMine = await f.Guest.CallAsync("removeRatingFight", new { game_id = f.Id, creator_uid = f.Guest.Uid });
        Assert.Equal(120, notMine.Code);
        Assert.True((await f.AddClientAsync()).Result);
        // Once a guest has joined, his stake is held as well, so the creator can no longer
        // withdraw on his own.
        Assert.Equal(103, (await f.Creator.CallAsync("removeRatingFight", new { game_id = f.Id, creator_uid = f.Creator.Uid })).Code);

        // The guest leaves before the creator came: the fight is open again and can be removed.
        Assert.True((await f.Guest.CallAsync("RatingFightGuestLeave", new { client_uid = f.Guest.Uid, game_id = f.Id })).Result);
        Assert.Equal("", (await f.Creator.GetAsync("rating/" + f.Id)).Get("client_uid")!.AsString());
        Assert.True((await f.Creator.CallAsync("removeRatingFight", new { game_id = f.Id, creator_uid = f.Creator.Uid })).Result);
        // Removing again succeeds, which lets a client repeat a call whose answer was lost. The
        // stake comes back once: the balance below is 100, not 120.
        Assert.True((await f.Creator.CallAsync("removeRatingFight", new { game_id = f.Id, creator_uid = f.Creator.Uid })).Result);
        Assert.Equal(100, await f.Creator.GoldAsync());
        Assert.False((await f.Creator.GetAsync("rating/" + f.Id)).Exists);
        Assert.True((await b.AuditAsync()).Exact);
    }

    [Fact]
    public async Task JoinChecksAnswerWithTheClientsCodes()
    {
        var (b, f) = await SetUpAsync("sqlite");
        await using var _ = b;
        Assert.Equal(111, (await f.Guest.CallAsync("ratingFightClientCheck", new { battle_id = "noSuchFight" })).Code);
        Assert.True((await f.CreateAsync(20)).Result);
        // The creator cannot join his own fight; that has its own code, apart from an unknown
        // fight (111) and a taken one (100).
        Assert.Equal(101, (await f.Creator.CallAsync("ratingFightClientCheck", new { battle_id = f.Id })).Code);
        Assert.True((await f.AddClientAsync()).Result);
        var third = await b.NewPlayerAsync();
        Assert.Equal(100, (await third.CallAsync("ratingFightClientCheck", new { battle_id = f.Id })).Code);
        Assert.Equal(100, (await third.CallAsync("RatingFightAddClient", new { client_uid = third.Uid, game_id = f.Id, push_need = false })).Code);
        // The fight is full here as well, yet the answer is 120: a uid that is not the caller's is
        // reported ahead of the taken place.
        Assert.Equal(120, (await third.CallAsync("RatingFightAddClient", new { client_uid = f.Guest.Uid, game_id = f.Id, push_need = false })).Code);
    }

    /// <summary>
    /// Arguments a guest might send to a fight with a bid of 20, each row with one thing wrong. 112
    /// is a missing or unknown fight, 113 a missing or different bid, 114 a missing player type or
    /// the creator's, 115 a player id that is missing, out of range (7) or the creator's (0). ID
    /// stands for the real fight id, filled in by the test.
    /// </summary>
    public static TheoryData<string, int> StakeRefusals => new()
    {
        { """{"bid":20,"player_type":"client","player_id":1}""", 112 },
        { """{"rating_fight_id":"noSuchFight","bid":20,"player_type":"client","player_id":1}""", 112 },
        { """{"rating_fight_id":"ID","player_type":"client","player_id":1}""", 113 },
        { """{"rating_fight_id":"ID","bid":10,"player_type":"client","player_id":1}""", 113 },
        { """{"rating_fight_id":"ID","bid":20,"player_id":1}""", 114 },
        { """{"rating_fight_id":"ID","bid":20,"player_type":"creator","player_id":1}""", 114 },
        { """{"rating_fight_id":"ID","bid":20,"player_type":"client"}""", 115 },
        { """{"rating_fight_id":"ID","bid":20,"player_type":"client","player_id":7}""", 115 },
        { """{"rating_fight_id":"ID","bid":20,"player_type":"client","player_id":0}""", 115 },
    };

    [Theory, MemberData(nameof(StakeRefusals))]
    public async Task AStakeWithBadArgumentsGetsItsReasonCode(string args, int code)
    {
        var (b, f) = await SetUpAsync("sqlite");
        await using var _ = b;
        await f.CreateAsync(20);
        Assert.True((await f.StakeAsync(f.Creator, 20, 0)).Result);
        // Sent as raw JSON so that a field can be truly absent. Replace is case-sensitive, so ID
        // is swapped while names such as player_id stay as they are.
        var a = await f.Guest.SendAsync(HttpMethod.Post, "v1/functions/getPlayerGoldRatingFight", "{\"data\":" + args.Replace("ID", f.Id) + "}");
        // A refused function call is still HTTP 200; the refusal is in the body, as Result and
        // Code.
        Assert.Equal(200, a.Status);
        Assert.Equal((false, code), (a.Result, a.Code));
        Assert.Equal(100, await f.Guest.GoldAsync());
    }

    [Fact]
    public async Task AGuestWithoutEnoughGoldIsRefused()
    {
        var (b, f) = await SetUpAsync("sqlite");
        await using var _ = b;
        var rich = new RatingFight(f.Creator, f.Guest);
        await rich.CreateAsync(20);
        await rich.AddClientAsync();
        await rich.StakeAsync(rich.Creator, 20, 0);
        await rich.StakeAsync(rich.Guest, 20, 1);
        await rich.FinishAsync(rich.Guest, 0); // the guest concedes: he now has 80, the creator 120
        var big = new RatingFight(f.Creator, f.Guest);
        // The creator can afford this only thanks to the first fight: 120 - 100 leaves him 20.
        Assert.True((await big.CreateAsync(100, size: 16)).Result);
        Assert.Equal(117, (await big.CheckAsync()).Code);
        // Joining is staking: a guest who cannot pay never gets in, so he can never hold the creator's fight up.
        Assert.Equal(117, (await big.AddClientAsync()).Code);
        Assert.Equal("", (await f.Creator.GetAsync("rating/" + big.Id)).Get("client_uid")!.AsString());
        // Staking directly, without having joined, must not be a way around the check; 80 gold
        // does not cover 100.
        Assert.Equal(117, (await big.StakeAsync(big.Guest, 100, 1)).Code);
        Assert.Equal(80, await f.Guest.GoldAsync());
        // Moves the clock well past the waiting time, so the refusal below cannot be the "too
        // early" code 122. The guest has no place in this fight and so no claim to a reward.
        b.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(115, (await f.Guest.CallAsync("ratingFightOwnerNotEnter", new { rating_fight_id = big.Id })).Code);
        Assert.True((await f.Creator.CallAsync("removeRatingFight", new { game_id = big.Id, creator_uid = f.Creator.Uid })).Result);
        Assert.Equal(120, await f.Creator.GoldAsync());
        Assert.True((await b.AuditAsync()).Exact);
    }

    [Fact]
    public async Task OnlyAPlayerOfTheFightCanFinishItAndLeavingInTheLobbyReturnsStakes()
    {
        var (b, f) = await SetUpAsync("sqlite");
        await using var _ = b;
        var stranger = await b.NewPlayerAsync();
        Assert.True((await f.CreateAsync(20)).Result);
        Assert.True((await f.AddClientAsync()).Result);
        Assert.True((await f.StakeAsync(f.Guest, 20, 1)).Result);
        // The stranger reports under his own account but is neither player, so his word cannot end
        // the fight.
        Assert.Equal(120, (await f.FinishAsync(stranger, 0)).Code);
        // The creator never took his place in the room: no fight happened, both get their stakes back.
        Assert.True((await f.FinishAsync(f.Guest, 1)).Result);
        Assert.Equal(100, await f.Creator.GoldAsync());
        Assert.Equal(100, await f.Guest.GoldAsync());
        // A fight called off in this way is not counted in the statistics either.
        Assert.Equal(0, (await f.Guest.GetAsync($"users/{f.Guest.Uid}/public/public")).Get("rating_fights")!.AsInteger());
        Assert.True((await b.AuditAsync()).Exact);
    }

    [Theory, MemberData(nameof(Databases.All), MemberType = typeof(Databases))]
    public async Task ACreatorWhoNeverComesPaysTheWaitingGuest(string db)
    {
        var (b, f) = await SetUpAsync(db);
        await using var _ = b;
        Assert.True((await f.CreateAsync(40)).Result);
        Assert.True((await f.AddClientAsync(pushNeed: true)).Result);
        var give = () => f.Guest.CallAsync("ratingFightOwnerNotEnter", new { rating_fight_id = f.Id });
        Assert.Equal(122, (await give()).Code); // not waited long enough
        b.Clock.Advance(TimeSpan.FromMinutes(2));
        // The wait is over now, so the creator is refused for who he is: only the waiting guest
        // may ask.
        Assert.Equal(120, (await f.Creator.CallAsync("ratingFightOwnerNotEnter", new { rating_fight_id = f.Id })).Code);
        Assert.True((await give()).Result);
        Assert.Equal(112, (await give()).Code); // paid once; asking again is refused
        // The reward is half of the creator's stake: the guest gets 40 + 20 back on top of 60,
        // making 120, and the creator gets the other 20, making 80.
        Assert.Equal(120, await f.Guest.GoldAsync());
        Assert.Equal(80, await f.Creator.GoldAsync());
        var audit = await b.AuditAsync();
        Assert.True(audit.Exact);
        // The reward must not appear as newly issued gold, because it was moved out of the
        // creator's stake.
        Assert.False(audit.Issued.ContainsKey("waiting_reward"));
        var pushes = await b.Host.Store.ReadAsync(r => r.UndeliveredPushesAsync(f.Creator.Uid));
        Assert.Equal(["Rating fight", "Rating fight closed"], pushes.Select(p => p.Title));
    }

    [Fact]
    public async Task ACreatorWhoCameGivesNoWaitingRewardAndAStartedFightCannotBeLeft()
    {
        // With no waiting time the code 122 is ruled out, so 121 can only mean that the creator
        // has come.
        var (b, f) = await SetUpAsync("sqlite", o => o.CreatorWaitTime = TimeSpan.Zero);
        await using var _ = b;
        await f.StartAsync(20);
        Assert.Equal(121, (await f.Guest.CallAsync("ratingFightOwnerNotEnter", new { rating_fight_id = f.Id })).Code);
        Assert.Equal(123, (await f.Guest.CallAsync("RatingFightGuestLeave", new { client_uid = f.Guest.Uid, game_id = f.Id })).Code);
        Assert.Equal(80, await f.Guest.GoldAsync());
    }

    [Fact]
    public async Task AWaitingRewardComesOnlyFromTheCreatorsStake()
    {
        // A pair that never fights, one creating and the other waiting, only moves gold between them.
        var (b, f) = await SetUpAsync("sqlite", o => o.CreatorWaitTime = TimeSpan.Zero);
        await using var _ = b;
        // The same pair can go round again because each payout closes the fight; otherwise the
        // next create would be refused with 133.
        for (var round = 0; round < 3; round++)
        {
            var fight = new RatingFight(f.Creator, f.Guest);
            Assert.True((await fight.CreateAsync(20, size: 3)).Result);
            Assert.True((await fight.AddClientAsync()).Result);
            Assert.True((await f.Guest.CallAsync("ratingFightOwnerNotEnter", new { rating_fight_id = fight.Id })).Result);
        }
        // Two starting grants of 100, and still 200 after three rewards. A reward paid from
        // nowhere would raise the sum with each round.
        Assert.Equal(200, await f.Creator.GoldAsync() + await f.Guest.GoldAsync());
        var audit = await b.AuditAsync();
        Assert.True(audit.Exact);
        Assert.False(audit.Issued.ContainsKey("waiting_reward"));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(-1, false)]
    public async Task A_rating_fight_may_be_on_any_map_of_the_catalogue(int map, bool ok)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.NewPlayerAsync();
        // Bid 20 at size 5 is acceptable, so the map alone decides the answer: 3 is taken, while 4
        // and -1 lie outside the catalogue and give 130.
        var a = await p.CallAsync("createRatingFight", new
        {
            bid = 20, map, creator = "Creator", creator_stat_fights = 0, creator_stat_rate = 0,
            creator_uid = p.Uid, size = 5, creator_region = "eu", online_version = 4,
        });
        Assert.Equal(ok, a.Result);
        if (!ok) Assert.Equal(130, a.Code);
    }
}

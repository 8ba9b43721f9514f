/*
 * Checks the board of open rating fights and the dialog that creates them. In the first class,
 * fabricated collection changes pass through RatingListener into RatingListController, whose rows,
 * own-fight panel and buttons are then compared; the dialog tests move the size and the bid and
 * look at the limits, the errors and the call that is sent. The second class puts two worlds on
 * one real server and follows a fight from its creation to its cancelling or joining. Game code is
 * entered through World.Run, and work that waits for a backend finishes only while frames are
 * being stepped.
 */
using Korvas.Engine;
using Korvas.Engine.Platform;
using Korvas.Game.Meta;
using Korvas.Game.Services;
using Korvas.Game.Tests.Backend;

namespace Korvas.Game.Tests.Rating;

public sealed class RatingBoardTests
{
    /// <summary>
    /// Builds a fight document that would be listed as it stands: a bid of 40, no guest and the
    /// current online version. The given fields replace these defaults, and a null value removes
    /// the field, so a test names only what matters to it. The id after "rating/" becomes the
    /// model's GameID.
    /// </summary>
    private static DocumentData Fight(string id, params (string Key, object? Value)[] fields)
    {
        var map = new OrderedDictionary<string, object?>
        {
            ["bid"] = 40L, ["map"] = 1L, ["size"] = 8L, ["side_player0"] = "top", ["side_player1"] = "bottom",
            ["creator"] = "Varro", ["creator_uid"] = "someone", ["creator_stat_fights"] = 10L, ["creator_stat_rate"] = 60L,
            ["creator_region"] = "eu", ["online_version"] = (long)GeneralData.CurrentVersion, ["client_uid"] = "",
        };
        foreach (var (k, v) in fields)
        {
            if (v is null) map.Remove(k);
            else map[k] = v;
        }
        return new DocumentData("rating/" + id, true, map);
    }

    /// <summary>
    /// Delivers all the changes as one snapshot, in the order given, the way a listener gets them.
    /// Nothing reaches a server, so the board knows only what the test feeds it.
    /// </summary>
    private static void Feed(GameFixture f, params (DocumentChangeKind Kind, DocumentData Doc)[] changes) =>
        f.World.Run(() => f.Get<RatingListener>().HandleSnapshot(
            new CollectionSnapshotData("rating", changes.Select(c => new CollectionChange(c.Kind, c.Doc)).ToList())));

    private static string[] Rows(GameFixture f) => f.Get<RatingListController>().ActiveFights.Select(r => r.Model.GameID).ToArray();

    [Fact]
    public void A_document_with_missing_or_wrong_fields_reads_with_the_defaults()
    {
        // The document mixes absent fields, a text where a number belongs, an unknown side and a
        // number held as a double. The double 3.0 is still read as 3, "top" gives 1, and "left"
        // falls back to 0 just as a missing side does. Absent fields are not counted as bad, which
        // is why BadFields stays at 1 although many are missing.
        var m = RatingGameModel.FromDocument(new DocumentData("rating/x1", true, new OrderedDictionary<string, object?>
        {
            ["bid"] = "not a number", ["side_player0"] = "left", ["side_player1"] = "top", ["creator_stat_fights"] = 3.0,
        }));
        Assert.Equal(("x1", "region", 0, 0, 0, 0, 1, "undefined", "undefined", 3, 0, "", 0),
            (m.GameID, m.Region, m.Bid, m.Map, m.Size, m.Player0Size, m.Player1Size, m.Creator, m.CreatorUID, m.CreatorStatFights, m.CreatorStatRate, m.ClientUID, m.OnlineVersion));
        Assert.Equal(1, m.BadFields);
        var full = RatingGameModel.FromDocument(Fight("x2"));
        Assert.Equal((1, 0, "eu", 40, 8), (full.Player0Size, full.Player1Size, full.Region, full.Bid, full.Size));
    }

    [Fact]
    public void Added_fights_get_rows_only_when_open_and_current_and_are_listed_by_bid()
    {
        using var f = new GameFixture();
        f.SignIn();
        int v = GeneralData.CurrentVersion;
        // Of eight changes three rows remain, ordered by falling bid: 100, 40, 20. A zero bid, a
        // guest already present, an older version and the id "empty" each keep a document off the
        // board; "empty" is dropped for its id, as its fields are those of an open fight. The
        // second "low" must not add a second row.
        Feed(f,
            (DocumentChangeKind.Added, Fight("low", ("bid", 40L))),
            (DocumentChangeKind.Added, Fight("high", ("bid", 100L))),
            (DocumentChangeKind.Added, Fight("nobid", ("bid", 0L))),
            (DocumentChangeKind.Added, Fight("empty")),
            (DocumentChangeKind.Added, Fight("taken", ("client_uid", "guest"))),
            (DocumentChangeKind.Added, Fight("old", ("online_version", (long)v - 1))),
            (DocumentChangeKind.Added, Fight("newer", ("online_version", (long)v + 1), ("bid", 20L))),
            (DocumentChangeKind.Added, Fight("low", ("bid", 40L)))); // delivered again after a reconnect
        Assert.Equal(new[] { "high", "low", "newer" }, Rows(f));
        var board = f.Get<RatingListController>();
        // A fight from a newer version is listed but can't be started: its row shows the version
        // message in place of the start button.
        var newer = board.ActiveFights[2];
        Assert.Equal((false, true), (newer.StartButtonVisible, newer.VersionMessageVisible));
        var high = board.ActiveFights[0];
        Assert.Equal(("battle region\neu", "100", "Old Castle", "8", "Varro", "10 fights, 60% winrate", true),
            (high.RegionText, high.BidText, high.MapText, high.SizeText, high.PlayerText, high.PlayerStat, high.StartButtonClickable));
        Assert.False(board.EmptyBlockVisible);

        // A guest joined: the row goes; a fight not on the board and without a guest comes, whatever its bid.
        Feed(f, (DocumentChangeKind.Modified, Fight("high", ("client_uid", "guest"))), (DocumentChangeKind.Modified, Fight("nobid", ("bid", 0L))));
        Assert.Equal(new[] { "low", "newer", "nobid" }, Rows(f));
        Feed(f, (DocumentChangeKind.Removed, Fight("low")), (DocumentChangeKind.Removed, Fight("nobid")), (DocumentChangeKind.Removed, Fight("newer")));
        Assert.Empty(Rows(f));
        Assert.True(board.EmptyBlockVisible);
    }

    [Fact]
    public void The_own_fight_fills_the_own_panel_blocks_joining_and_its_removal_frees_the_board()
    {
        using var f = new GameFixture();
        var uid = f.SignIn();
        var board = f.Get<RatingListController>();
        // A fight counts as the player's own when its creator_uid equals the signed-in uid; the
        // name in "creator" plays no part in this.
        Feed(f, (DocumentChangeKind.Added, Fight("other")), (DocumentChangeKind.Added, Fight("mine", ("creator_uid", uid), ("creator", "Me"), ("bid", 60L))));
        Assert.True(board.HasCreatedGame);
        Assert.Equal(("mine", "Me", "60", "Old Castle", 0.15f, false), (board.OwnGameID, board.OwnGamePlayer, board.OwnGameBid, board.OwnGameMap, board.CreateButtonAlpha, board.CreateButtonInteractable));
        // The row and the fight controller must hold the same model object, not two equal ones.
        Assert.Same(board.ActiveFights.Single(r => r.Model.GameID == "mine").Model, f.Get<RatingFightController>().CurrentRatingGame);
        // While a fight of one's own exists, the start buttons stay visible but can't be clicked,
        // on other players' rows too.
        Assert.All(board.ActiveFights, r => Assert.Equal((false, true), (r.StartButtonClickable, r.StartButtonVisible)));

        Feed(f, (DocumentChangeKind.Removed, Fight("mine", ("creator_uid", uid))));
        Assert.Equal((false, false, 1f, true), (board.HasCreatedGame, board.OwnGameVisible, board.CreateButtonAlpha, board.CreateButtonInteractable));
        // Removing the own fight also asks for the gold listener to be renewed, besides giving the
        // create button and the other rows back.
        Assert.True(f.Get<DocumentStoreManager>().NeedClearGoldListener);
        Assert.True(board.ActiveFights.Single().StartButtonClickable);
        // With no own fight left, JoinOwnGame must answer with a message and not fail on the
        // missing model.
        f.World.Run(board.JoinOwnGame);
        Assert.Equal("Can't find own fight. Write to support.", f.World.Run(() => Korvas.Game.Services.InGameMessagesHelper.Of(f.World).Current?.Text));
    }

    [Fact]
    public void Joining_a_row_is_refused_without_the_gold_or_on_another_version()
    {
        using var f = new GameFixture();
        f.SignIn();
        f.World.Run(() => f.Get<FunctionsManager>().SetupFunctions());
        Feed(f, (DocumentChangeKind.Added, Fight("rich", ("bid", 500L))), (DocumentChangeKind.Added, Fight("next", ("online_version", (long)GeneralData.CurrentVersion + 1))));
        var board = f.Get<RatingListController>();
        string Toast() => f.World.Run(() => Korvas.Game.Services.InGameMessagesHelper.Of(f.World).Current?.Text ?? "");
        f.World.Run(() => f.Gold.CurrentGold = 100);
        f.World.Run(() => board.ActiveFights.Single(r => r.Model.GameID == "rich").JoinFight());
        Assert.Equal("We have too little gold, my lord", Toast());
        var next = board.ActiveFights.Single(r => r.Model.GameID == "next");
        // The button is enabled by hand to get past the hidden state, which shows that JoinFight
        // checks the version itself and doesn't rely on the button.
        f.World.Run(next.EnableButton);
        f.World.Run(next.JoinFight);
        Assert.Equal("Other online version", Toast());
        // Both refusals are made on the client, before the server is asked to check the guest.
        Assert.DoesNotContain(f.Backend.Calls, c => c.Name == "ratingFightClientCheck");
    }

    [Fact]
    public void Creating_needs_a_region_and_sends_the_fixed_region_when_one_is_picked()
    {
        using var f = new GameFixture();
        f.SignIn();
        f.World.Run(() => f.Get<FunctionsManager>().SetupFunctions());
        var board = f.Get<RatingListController>();
        var dialog = f.Get<CreateRatingFight>();
        // LastRegion is still unset here, and CreateGame refuses with a message instead of opening
        // the dialog. Once a region and enough gold are set, the same call opens it.
        f.World.Run(board.CreateGame);
        Assert.False(dialog.Visible);
        Assert.Equal("My lord, you need to play at least one fast fight in order to create rating ones",
            f.World.Run(() => Korvas.Game.Services.InGameMessagesHelper.Of(f.World).Current!.Text));

        f.World.Run(() => { f.Player.LastRegion = "eu"; f.Gold.CurrentGold = 100; });
        f.World.Run(board.CreateGame);
        Assert.True(dialog.Visible);
        f.Await(dialog.Create);
        var call = f.Backend.Calls.Single(c => c.Name == "createRatingFight").Args;
        // Nothing was moved in the dialog, so these are its defaults: the smallest bid, 20, and
        // the smallest size tested here, 3.
        Assert.Equal(("eu", 20, 3, GeneralData.CurrentVersion), ((string)call["creator_region"]!, Convert.ToInt32(call["bid"]), Convert.ToInt32(call["size"]), Convert.ToInt32(call["online_version"])));
        Assert.False(dialog.Visible);
        Assert.True(board.HasCreatedGame);
    }

    /// <summary>
    /// The size sets the lowest bid and the gold sets the highest. With size 11 the minimum is 40,
    /// so a bid of 20 is refused while 30, snapped to 40, passes. With size 16 the minimum is 100,
    /// so 90, snapped to 80, is refused. With 15 gold even the lowest bid can't be paid, and the
    /// error speaks of the gold and not of the bid.
    /// </summary>
    public static TheoryData<int, int, float, bool, string> BidCases => new()
    {
        // gold, size, bid slider moved to (-1: default), create clickable, error shown
        { 100, 3, 0, false, CreateRatingFight.BidTooLowText }, // a fight without a bid is never listed, so the server refuses it too
        { 100, 3, 20, true, "" },
        { 100, 4, 0, false, CreateRatingFight.BidTooLowText },
        { 100, 10, -1, true, "" },
        { 100, 11, 20, false, CreateRatingFight.BidTooLowText },
        { 100, 11, 30, true, "" },   // 30 snaps to 40
        { 100, 16, 90, false, CreateRatingFight.BidTooLowText }, // 90 snaps to 80
        { 100, 16, 100, true, "" },
        { 15, 3, -1, false, CreateRatingFight.NotEnoughGoldText },
    };

    [Theory]
    [MemberData(nameof(BidCases))]
    public void The_bid_must_reach_the_sizes_minimum_and_stay_within_the_gold(int gold, int size, float bid, bool clickable, string error)
    {
        using var f = new GameFixture();
        var dialog = f.Get<CreateRatingFight>();
        f.World.Run(() =>
        {
            f.Gold.CurrentGold = gold;
            // SetupBeforeShow comes after the gold is set, because the dialog takes its limits
            // from the balance. The size is changed before the bid, so that the bid is judged
            // against the minimum of the new size.
            dialog.SetupBeforeShow();
            dialog.OnBattleSizeChanged(size);
            if (bid >= 0) dialog.OnBidEdit(bid);
        });
        Assert.Equal((clickable, clickable ? "" : error), (dialog.CreateButtonClickable, dialog.BidErrorVisible ? dialog.BidErrorText : ""));
        // The slider's upper end doesn't sink below the lowest bid: with 15 gold it is still 20,
        // and it is the button that blocks the fight.
        if (gold < 20) Assert.Equal(20, dialog.BidSliderMax);
    }

    [Fact]
    public void A_create_call_that_fails_as_a_whole_takes_its_cover_away_says_so_and_can_be_tried_again()
    {
        using var f = new GameFixture();
        f.SignIn();
        var dialog = f.Get<CreateRatingFight>();
        f.Backend.FunctionAnswer = (_, _) => throw new BackendException(BackendErrorKind.Unavailable, "503");
        f.World.Run(() =>
        {
            f.Get<FunctionsManager>().SetupFunctions();
            f.Gold.CurrentGold = 100;
            dialog.SetupBeforeShow();
            dialog.Show();
        });
        // Create returns a task that ends only while frames run, so the test steps until it is
        // complete. It ends normally even though the backend threw; the failure shows in the
        // message.
        var first = f.World.Run(dialog.Create);
        f.Until(() => first.IsCompleted);
        Assert.Equal((false, true, true), (dialog.LoadingVisible, dialog.Visible, dialog.CreateButtonClickable));
        Assert.Equal(FunctionsManager.NoAnswerMessage, f.World.Run(() => Korvas.Game.Services.InGameMessagesHelper.Of(f.World).Current?.Text));

        // The same dialog is used again without a new setup, so a failed attempt must leave the
        // size and the bid usable.
        f.Backend.FunctionAnswer = (_, _) => FakeBackend.Map(("result", true));
        var second = f.World.Run(dialog.Create);
        f.Until(() => second.IsCompleted);
        Assert.Equal((false, false), (dialog.LoadingVisible, dialog.Visible));
        // One call per press: the failed attempt was not repeated on its own.
        Assert.Equal(2, f.Backend.Calls.Count(c => c.Name == FunctionsManager.CreateRatingFightName));
    }

    /// <summary>
    /// The value is divided by 20 and rounded, with a half going to the even neighbour: 30 is 1.5
    /// steps and becomes 2, or 40; 50 is 2.5 and also becomes 2; 70 is 3.5 and becomes 4, or 80; 10
    /// is 0.5 and becomes 0.
    /// </summary>
    [Theory]
    [InlineData(30, 40)]
    [InlineData(50, 40)]
    [InlineData(70, 80)]
    [InlineData(10, 0)]
    public void The_bid_snaps_to_steps_of_20_with_halves_to_even(float moved, float snapped)
    {
        using var f = new GameFixture();
        var dialog = f.Get<CreateRatingFight>();
        f.World.Run(() =>
        {
            // A balance far above the moved values keeps the gold limit from changing the snapped
            // result.
            f.Gold.CurrentGold = 1000;
            dialog.SetupBeforeShow();
            dialog.OnBidEdit(moved);
        });
        Assert.Equal(snapped, dialog.BidSlider);
    }

    /// <summary>
    /// Pins both sides of each border: the minimum rises between 10 and 11 and again between 15 and
    /// 16.
    /// </summary>
    [Theory]
    [InlineData(3, 20)]
    [InlineData(4, 20)]
    [InlineData(10, 20)]
    [InlineData(11, 40)]
    [InlineData(15, 40)]
    [InlineData(16, 100)]
    public void Minimum_bid_by_battle_size(int size, int min) => Assert.Equal(min, CreateRatingFight.GetBidForFightSize(size));
}

/// <summary>The board of two players on the real server: a fight shows live and leaves when joined or cancelled.</summary>
public sealed class RatingBoardServerTests : IAsyncLifetime
{
    /// <summary>
    /// Belongs to one test, as xUnit makes a new instance of the class for each and awaits
    /// InitializeAsync before the test body.
    /// </summary>
    private readonly RealBackend backend = new();

    public Task InitializeAsync() => backend.InitializeAsync();
    public Task DisposeAsync() => backend.DisposeAsync();

    [Fact]
    public void A_created_fight_reaches_the_other_board_live_and_leaves_it_when_cancelled_or_joined()
    {
        using var a = new World(new WorldOptions { ThrowOnError = true, Platform = PlatformServices.ForTests(), Name = "creator" });
        using var b = new World(new WorldOptions { ThrowOnError = true, Platform = PlatformServices.ForTests(), Name = "guest" });
        // Advances both worlds by one frame. Each wait below has to step both, since a change made
        // by one player reaches the other only while that other world is running too.
        void Step() { a.Frame(1.0 / 60); b.Frame(1.0 / 60); }
        backend.SignIn(a, "creator", Step);
        backend.SignIn(b, "guest", Step);
        var aBoard = a.Singletons.Require<RatingListController>();
        var bBoard = b.Singletons.Require<RatingListController>();
        string[] Rows(RatingListController board) => board.ActiveFights.Select(r => r.Model.GameID).ToArray();
        int start = (int)backend.Host.Options.StartingGold;

        a.Run(() => a.Singletons.Require<PlayerData>().LastRegion = "eu");
        var dialog = a.Singletons.Require<CreateRatingFight>();
        a.Run(() => { aBoard.CreateGame(); dialog.OnBattleSizeChanged(5); dialog.OnBidEdit(40); });
        var create = a.Run(dialog.Create);
        // Three things arrive separately: the answer to the create call, the row on the guest's
        // board and the creator's own panel. All must be there before the id is read and compared.
        RealBackend.Until(Step, () => create.IsCompleted && bBoard.ActiveFights.Count == 1 && aBoard.OwnGameID.Length > 0);
        var id = aBoard.OwnGameID;
        Assert.Equal(new[] { id }, Rows(bBoard));
        Assert.Equal(("40", "5"), (bBoard.ActiveFights[0].BidText, bBoard.ActiveFights[0].SizeText));
        Assert.True(bBoard.ActiveFights[0].StartButtonClickable);
        // The creator sees his fight in his own list as well, but can't join it from there.
        Assert.False(aBoard.ActiveFights[0].StartButtonClickable);
        // The stake is held at once and the live gold listener shows it.
        RealBackend.Until(Step, () => a.Run(() => a.Singletons.Require<PlayerGold>().CurrentGold) == start - 40);

        // Cancelled: gone from both boards, the stake back.
        var remove = a.Run(aBoard.RemoveOwnFight);
        // The answer to the remove call and the listener updates have no fixed order, so both are
        // waited for before the gold is read.
        RealBackend.Until(Step, () => remove.IsCompleted && bBoard.ActiveFights.Count == 0 && !aBoard.HasCreatedGame);
        Assert.Equal(start, RealBackend.ReadGold(a, Step));

        // Joined: the guest's check passes and its arrival in the room takes the fight off every board.
        a.Run(() => { aBoard.CreateGame(); dialog.OnBidEdit(20); });
        create = a.Run(dialog.Create);
        RealBackend.Until(Step, () => create.IsCompleted && bBoard.ActiveFights.Count == 1 && aBoard.ActiveFights.Count == 1);
        var fight = bBoard.ActiveFights[0].Model;
        var functions = b.Singletons.Require<FunctionsManager>();
        // The two server calls are made directly, with no room behind them: first the check, then
        // the entry that names the guest. The second is what takes the fight off the boards.
        Assert.True(RealBackend.Await(Step, b.Run(() => functions.RatingFightClientCheck(fight.GameID))).Result);
        Assert.True(RealBackend.Await(Step, b.Run(() => functions.RatingFightAddClient(fight.GameID, pushNeed: false))).Result);
        RealBackend.Until(Step, () => bBoard.ActiveFights.Count == 0 && aBoard.ActiveFights.Count == 0);
        Assert.True(aBoard.HasCreatedGame); // still his fight, now with a guest

        // A remove now is refused: the enemy is in the game.
        remove = a.Run(aBoard.RemoveOwnFight);
        RealBackend.Until(Step, () => remove.IsCompleted);
        // The refusal comes as a message to the creator; the call itself still completes.
        Assert.Equal(FunctionsManager.EnemyInGameMessage, a.Run(() => Korvas.Game.Services.InGameMessagesHelper.Of(a).Current?.Text));
    }
}

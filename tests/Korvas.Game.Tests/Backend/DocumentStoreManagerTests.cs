/*
 * Checks how the document store manager turns backend documents into game state and player edits
 * into single-field writes. The constructor signs a user in on a GameFixture and subscribes to the
 * game's events, so heard lists the names of those raised, in order. Tests put documents into the
 * fake backend, call the store on the world, and wait until the expected value arrives, since
 * reads, writes and snapshots finish later. User document paths are built from the signed-in uid.
 */
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Services;

namespace Korvas.Game.Tests.Backend;

public sealed class DocumentStoreManagerTests : IDisposable
{
    private readonly GameFixture f = new();
    private readonly DocumentStoreManager store;
    private readonly string uid;
    private readonly List<string> heard = new();

    public DocumentStoreManagerTests()
    {
        uid = f.SignIn();
        store = f.Get<DocumentStoreManager>();
        var hub = EventManager.Of(f.World);
        // Reflection picks up each property of exactly type GameEvent, so a new event of that type
        // is covered without a change here, and one of another type is not.
        foreach (var p in typeof(EventManager).GetProperties().Where(p => p.PropertyType == typeof(GameEvent)))
        {
            string name = p.Name;
            ((GameEvent)p.GetValue(hub)!).Subscribe(null, () =>
            {
                // Document handling must reach game state on the world's main thread only.
                Assert.Same(f.World, World.Current);
                heard.Add(name);
            });
        }
    }

    public void Dispose() => f.Dispose();

    private string Profile => $"users/{uid}/public/public";
    private string GoldDoc => $"users/{uid}/private/gold";

    [Fact]
    public void Without_a_profile_only_regions_and_profile_are_read()
    {
        // A missing regions document is reported but does not stop the reads; the missing profile
        // does, and gives the false result.
        f.Backend.Docs.Remove("general/regions");
        Assert.False(f.Await(() => store.GetData()));
        Assert.Equal(new[] { "general/regions", Profile }, f.Backend.Reads);
        Assert.Equal(new[] { "GetGeneralDataFailRegions, " }, f.Crashes);
    }

    [Fact]
    public void Start_up_reads_fill_the_player_data_in_order_and_bad_values_are_counted_not_thrown()
    {
        // Regions are flattened across the maps of the list in their stored order, with Auto put
        // in front, so the two maps here give four options.
        f.Backend.SetDocument("general/regions", ("list", new List<object?> { FakeBackend.Map(("eu", "Europe"), ("us", "USA")), FakeBackend.Map(("asia", "Asia")) }));
        // The text in level is rejected and leaves 0, which makes the one counted rejection. 7.5
        // wins become 8, a null region becomes an empty string, and the extra field is ignored,
        // none of them counted.
        f.Backend.SetDocument(Profile, ("name", "Brutus"), ("level", "not a level"), ("soldier_color", "green"), ("rating_fights", 12L),
            ("rating_win_fights", 7.5), ("last_region", null), ("extra", new List<object?>()));
        f.Backend.SetDocument(GoldDoc, ("gold", 1234L));
        // A map cannot be a soldier count, so that field is rejected while the valid one beside it
        // still loads.
        f.Backend.SetDocument($"users/{uid}/private/soldiers", ("Rome_Archer", 5L), ("Sparta_Horseman", FakeBackend.Map()));
        f.Backend.SetDocument("general/general", ("last_online_version_android", 4L));

        Assert.True(f.Await(() => store.GetData()));

        Assert.Equal(new[] { "general/regions", Profile, GoldDoc, $"users/{uid}/private/soldiers", "general/general" }, f.Backend.Reads);
        Assert.Equal(new[] { "Auto", "Europe", "USA", "Asia" }, f.Get<Regions>().DropdownOptions);
        var p = f.Player;
        Assert.Equal(("Brutus", 0, SoldierColorList.SoldierColor.Green, 12, 8, ""),
            (p.PlayerName, p.PlayerLevel, p.SoldierColor, p.PlayerRatingFights, p.PlayerRatingWinFights, p.LastRegion));
        Assert.Equal(1, p.RejectedValues);
        Assert.Equal(1234, f.Gold.CurrentGold);
        Assert.Equal(5, f.Get<SoldiersData>().GetCurrentValue(FightData.Fraction.Rome, FightData.SoldierType.Archer));
        Assert.Equal(1, f.Get<SoldiersData>().RejectedFields);
        Assert.Empty(f.Crashes);
    }

    [Fact]
    public void A_profile_snapshot_raises_one_event_per_field_present()
    {
        f.World.Run(() => store.HandlePlayerPublicData(new DocumentData(Profile, true, FakeBackend.Map(("level", 3L)))));
        Assert.Equal(new[] { "PlayerLevelChanged" }, heard);
    }

    [Fact]
    public void A_gold_listener_asked_to_stop_takes_one_more_snapshot_then_stops()
    {
        f.Backend.SetDocument(GoldDoc, ("gold", 100L));
        f.World.Run(store.CreateListenerUserGold);
        f.World.Run(store.CreateListenerUserGold);
        Assert.Equal(1, f.Backend.ActiveListeners(GoldDoc));
        f.Until(() => f.Gold.CurrentGold == 100);

        // Setting the flag removes nothing by itself. The next snapshot is still applied, so gold
        // becomes 140, and with it the listener is removed and the flag reset.
        f.World.Run(() => store.NeedClearGoldListener = true);
        f.Backend.SetField(GoldDoc, "gold", 140L);
        f.Until(() => f.Gold.CurrentGold == 140);
        Assert.Equal(0, f.Backend.ActiveListeners(GoldDoc));
        Assert.Null(store.UserGoldListener);
        Assert.False(store.NeedClearGoldListener);

        // With the listener gone, a change to 10 must not reach the game; the step gives a late
        // snapshot time to show up.
        f.Backend.SetField(GoldDoc, "gold", 10L);
        f.World.Step(0.1);
        Assert.Equal(140, f.Gold.CurrentGold);
    }

    [Fact]
    public void A_new_profile_listener_replaces_the_old_and_stops_itself_when_asked()
    {
        f.Backend.SetDocument(Profile, ("name", "A"));
        f.World.Run(store.CreateListenerUserPublicProfile);
        f.World.Run(store.CreateListenerUserPublicProfile);
        Assert.Equal(1, f.Backend.ActiveListeners(Profile));
        f.Until(() => f.Player.PlayerName == "A");
        heard.Clear();
        f.World.Step(0.1);
        Assert.Empty(heard);

        f.World.Run(() => store.NeedClearPublicProfileListener = true);
        f.Backend.SetField(Profile, "name", "B");
        f.Until(() => f.Player.PlayerName == "B");
        Assert.Equal(0, f.Backend.ActiveListeners(Profile));
        Assert.True(f.Log.Contains("remove profile listener"));
    }

    [Fact]
    public void Player_edits_write_only_their_field()
    {
        f.Backend.SetDocument(Profile, ("name", "A"));
        f.World.Run(() =>
        {
            f.Player.PlayerName = "Maximus";
            store.UpdatePlayerName("Maximus");
            store.UpdateSoldierColor(SoldierColorList.SoldierColor.Lightblue);
            f.Get<Regions>().SaveLastRegion("eu");
            store.UpdatePlayerPushToken("tok");
        });
        // The user's root document does not exist in the fake, so the push token write is refused
        // and gives the one failure awaited here. All four writes are still recorded, because the
        // fake notes them before it answers.
        f.Until(() => store.FailedUpdates == 1);
        Assert.Equal(new (string, string, object?)[]
        {
            (Profile, "name", "Maximus"), (Profile, "soldier_color", "lightblue"), (Profile, "last_region", "eu"), ($"users/{uid}", "push_token", "tok"),
        }, f.Backend.Updates);
        Assert.Equal("Maximus", f.Player.PlayerName);
        Assert.True(f.Log.Contains("update of \"push_token\" failed"));
    }

    [Theory]
    [InlineData("name")]
    [InlineData("soldier_color")]
    [InlineData("last_region")]
    public void A_profile_write_refused_or_unanswered_is_told_and_the_stored_value_is_shown_again(string field)
    {
        f.Backend.SetDocument(Profile, ("name", "Stored"), ("soldier_color", "green"), ("last_region", "us"));
        f.Backend.UpdateFailure = (_, fld) => fld == field ? new BackendException(BackendErrorKind.Unavailable, "503") : null;
        var told = new List<string>();
        f.World.Run(() =>
        {
            var messages = Korvas.Game.Services.InGameMessagesHelper.Of(f.World);
            messages.Changed.Subscribe(null, () => { if (messages.Current is { } t) told.Add(t.Text); });
            switch (field)
            {
                case "name": f.Player.PlayerName = "Maximus"; store.UpdatePlayerName("Maximus"); break;
                case "soldier_color": f.Player.SoldierColor = SoldierColorList.SoldierColor.Lightblue; store.UpdateSoldierColor(SoldierColorList.SoldierColor.Lightblue); break;
                default: f.Get<Regions>().SaveLastRegion("eu"); break;
            }
        });
        // This test never loads the profile itself, so seeing Stored in each of the three cases
        // means the store read it again after the failure.
        f.Until(() => store.FailedUpdates == 1 && f.Player.PlayerName == "Stored");
        Assert.Equal(("Stored", SoldierColorList.SoldierColor.Green, "us"), (f.Player.PlayerName, f.Player.SoldierColor, f.Player.LastRegion));
        Assert.Equal(new[] { DocumentStoreManager.ProfileWriteFailedText }, told);
    }

    [Fact]
    public void A_read_that_fails_ends_the_start_up_reads_with_its_error()
    {
        // The regions read succeeds and the profile read after it fails; that exception must come
        // out of GetData with its kind kept.
        f.Backend.ReadFailure = p => p == Profile ? new BackendException(BackendErrorKind.Unavailable, "offline") : null;
        var e = Assert.Throws<BackendException>(() => f.Await(() => store.GetData()));
        Assert.Equal(BackendErrorKind.Unavailable, e.Kind);
    }

    [Fact]
    public void Unusable_user_ids_never_become_document_paths()
    {
        // The id becomes one segment of a document path, so a slash in it would point to another
        // document; 129 characters is too long.
        foreach (var bad in new[] { "", "../general", "a/b", "x y", new string('a', 129) }) Assert.False(AuthManager.IsUsableUid(bad));
        Assert.True(AuthManager.IsUsableUid("user1-abc_D"));
    }
}

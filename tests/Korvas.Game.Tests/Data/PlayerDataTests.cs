/*
 * Tests how player state takes in raw document values and announces changes: profile, gold,
 * soldier levels, client version and regions. The constructor subscribes a recorder to every
 * GameEvent property of the world's EventManager and then creates a PlayerData, so each test can
 * compare the names in heard with the events it expects. Handlers accept loosely typed values; a
 * bad one generally keeps the old state, raises a rejection counter and stays silent. Tests clear
 * heard when earlier steps have already raised events.
 */
using System.Text.Json;
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Services;
using Korvas.Game.Telemetry;

namespace Korvas.Game.Tests.Data;

public sealed class PlayerDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so the world, the player and
    /// the recorded events are never shared between tests.
    /// </summary>
    private readonly World world = new(new WorldOptions { ThrowOnError = true, Log = new MemoryLog() });
    /// <summary>
    /// Names of raised events in the order they fired, duplicates included.
    /// </summary>
    private readonly List<string> heard = new();
    private readonly PlayerData player;

    public PlayerDataTests()
    {
        var hub = EventManager.Of(world);
        // Events are found by reflection, so a GameEvent property added to EventManager is
        // recorded without a change here, and an unexpected event makes the exact list comparisons
        // fail.
        foreach (var p in typeof(EventManager).GetProperties().Where(p => p.PropertyType == typeof(GameEvent)))
        {
            string name = p.Name;
            ((GameEvent)p.GetValue(hub)!).Subscribe(null, () => heard.Add(name));
        }
        // The player is created after the subscriptions, so an event raised during its start-up
        // would show up in heard too.
        player = world.Run(() => world.CreateObject("player data").AddComponent<PlayerData>());
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Puts a component on its own new object, inside world.Run so that this world is the current
    /// one while the component is created.
    /// </summary>
    private T Add<T>() where T : Behaviour, new() => world.Run(() => world.CreateObject(typeof(T).Name).AddComponent<T>());

    [Fact]
    public void Every_setter_announces_its_change_even_with_the_same_value()
    {
        Assert.Equal(("", "", 0, 0, 0, SoldierColorList.SoldierColor.Red),
            (player.PlayerName, player.LastRegion, player.PlayerLevel, player.PlayerRatingFights, player.PlayerRatingWinFights, player.SoldierColor));

        // The empty name here and Red below equal the current values, yet both must still raise
        // their events: setters do not compare old and new.
        player.PlayerName = "";
        player.LastRegion = "eu";
        player.PlayerLevel = 3;
        player.PlayerRatingFights = 10;
        player.PlayerRatingWinFights = 4;
        player.SoldierColor = SoldierColorList.SoldierColor.Red;

        Assert.Equal(new[] { "PlayerNameChanged", "RegionChanged", "PlayerLevelChanged", "PlayerRatingNumberChanged",
            "PlayerWinFightsChanged", "SoldierColorChanged" }, heard);
        // The profile takes level, fights and wins in that order, here 3, 10 and 4.
        Assert.Equal(new PublicProfile.NetworkPublicProfile(3, 10, 4), player.ToNetworkProfile());
    }

    [Fact]
    public void Raw_numbers_convert_like_the_documents_and_bad_ones_keep_the_old_value()
    {
        player.HandleSoldierLevel(7L);
        Assert.Equal(7, player.PlayerLevel);
        // Fractions round halves to even: 2.5 becomes 2 and 3.5 becomes 4. Plain truncation would
        // give 3 for the second, and rounding halves up would give 3 for the first.
        player.HandleSoldierLevel(2.5);
        Assert.Equal(2, player.PlayerLevel);
        player.HandleSoldierLevel(3.5);
        Assert.Equal(4, player.PlayerLevel);
        // Text is accepted with surrounding spaces, and a raw JSON number works as well.
        player.HandleRatingFights(" 12 ");
        player.HandleWinFights(JsonDocument.Parse("5").RootElement);
        Assert.Equal((12, 5), (player.PlayerRatingFights, player.PlayerRatingWinFights));

        heard.Clear();
        player.HandleSoldierLevel("many");
        // Three thousand million exceeds int.MaxValue, 2,147,483,647, so it must be rejected and
        // not wrapped to a wrong level.
        player.HandleSoldierLevel(3_000_000_000L);
        player.HandleRatingFights(null);
        player.HandleWinFights(new object());
        Assert.Equal((4, 12, 5), (player.PlayerLevel, player.PlayerRatingFights, player.PlayerRatingWinFights));
        // One rejection for each of the four bad calls above: text, overflow, null and an
        // unrelated object.
        Assert.Equal(4, player.RejectedValues);
        Assert.Empty(heard);
    }

    [Fact]
    public void Colour_name_and_region_handlers()
    {
        player.HandleSoldierColor("purple");
        Assert.Equal(SoldierColorList.SoldierColor.Purple, player.SoldierColor);
        // Colour text is case-sensitive. Unlike the number handlers, unreadable text does not keep
        // the old colour but sets Red.
        player.HandleSoldierColor("Purple");
        Assert.Equal(SoldierColorList.SoldierColor.Red, player.SoldierColor);

        player.HandleSoldierName("Marcus");
        player.HandleLastRegion("us");
        heard.Clear();
        // A null region is ignored: the old region stays and no event fires.
        player.HandleLastRegion(null);
        Assert.Equal(("Marcus", "us"), (player.PlayerName, player.LastRegion));
        Assert.Empty(heard);
    }

    /// <summary>
    /// No fights gives 0 instead of dividing by zero, and 2 wins of 3 is 66.67, cut to 66. The
    /// int.MaxValue case fails if wins times 100 is computed in int, because that product
    /// overflows.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0%", 0)]
    [InlineData(3, 2, "66%", 66)]
    [InlineData(3, 1, "33%", 33)]
    [InlineData(int.MaxValue, int.MaxValue, "100%", 100)]
    public void Win_rate_is_truncated_whole_percent(int all, int wins, string text, int number)
    {
        Assert.Equal(text, PlayerData.CalculateWinRate(all, wins));
        Assert.Equal(number, PlayerData.CalculateWinRateInt(all, wins));
    }

    [Fact]
    public void Gold_handler_announces_and_keeps_the_balance_on_a_bad_value()
    {
        var gold = Add<PlayerGold>();
        gold.HandleGoldValue(1500L);
        // The bad text leaves 1500 in place and raises no second GoldChanged.
        gold.HandleGoldValue("lots");
        Assert.Equal(1500, gold.CurrentGold);
        Assert.Equal(new[] { "GoldChanged" }, heard);
        Assert.Equal(1, gold.RejectedValues);
    }

    [Fact]
    public void Soldier_data_defaults_and_reading_the_document()
    {
        var soldiers = Add<SoldiersData>();
        // Before a document arrives the current value is -1, which tells "not known" from a real
        // 0, while SoldiersOpen already holds level 1 for the 9 fraction and type pairs.
        Assert.Equal(-1, soldiers.GetCurrentValue(FightData.Fraction.Sparta, FightData.SoldierType.Archer));
        Assert.Equal(9, soldiers.SoldiersOpen.Count);
        Assert.All(soldiers.SoldiersOpen.Values, v => Assert.Equal(1, v));
        Assert.Contains("Barbarians_Horseman", soldiers.SoldiersOpen.Keys);

        // Even a null document raises the event, so listeners learn that the answer came.
        soldiers.HandleData(null);
        Assert.Equal(new[] { "SoldiersDataChanged" }, heard);

        // Keys are fraction and type joined by an underscore. A bad field is counted and stays at
        // -1 without stopping the good one from being read, and the whole document raises a single
        // event.
        soldiers.HandleData(new Dictionary<string, object?> { ["Sparta_Archer"] = 40L, ["Rome_Horseman"] = "x" });
        Assert.Equal(40, soldiers.GetCurrentValue(FightData.Fraction.Sparta, FightData.SoldierType.Archer));
        Assert.Equal(-1, soldiers.GetCurrentValue(FightData.Fraction.Rome, FightData.SoldierType.Horseman));
        Assert.Equal(1, soldiers.RejectedFields);
        Assert.Equal(2, heard.Count);
    }

    [Theory]
    [InlineData(5, true, false)]
    [InlineData(4, false, false)]
    [InlineData(3, false, false)]
    [InlineData(0, false, true)]
    [InlineData(null, false, true)]
    public void Version_check_warns_only_an_outdated_client(int? online, bool message, bool analytics)
    {
        var doc = new Dictionary<string, object?>();
        // A null case leaves the field out altogether, which must be treated like 0: no toast, an
        // analytics entry and a stored version of 0.
        if (online is int v) doc["last_online_version_android"] = (long)v;

        GeneralData.Of(world).HandleLastOnlineVersion(doc);

        var toast = InGameMessagesHelper.Of(world).Current;
        // With no toast the left side of the comparison is null, so it is false, as the cases 4
        // and below expect. Only 5 is newer than the client.
        Assert.Equal(message, toast?.Text == GeneralData.UpdateMessage);
        if (toast is not null) Assert.Equal(3, toast.Seconds);
        Assert.Equal(analytics, AnalyticsWrapper.Of(world).Recent.Contains("ErrorHandleLastOnlineVersion"));
        Assert.Equal(online is > 0 ? online.Value : 0, GeneralData.Of(world).LastOnlineVersion);
    }

    /// <summary>
    /// Stands in for the profile storage and records each write, so a test can count them.
    /// </summary>
    private sealed class Writer : IPlayerProfileWriter
    {
        public readonly List<(string, object)> Writes = new();
        public void WriteProfileField(string field, object value) => Writes.Add((field, value));
    }

    [Fact]
    public void Regions_list_picker_and_last_region()
    {
        var regions = Add<Regions>();
        // The list holds objects that may each carry several code and name pairs. They are
        // flattened in document order into one list of regions.
        var doc = JsonDocument.Parse("""{ "list": [ { "eu": "Europe", "us": "USA" }, { "asia": "Asia" } ] }""");
        regions.HandleRegions(doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => (object?)p.Value));

        Assert.Equal(new[] { new Region("eu", "Europe"), new Region("us", "USA"), new Region("asia", "Asia") }, regions.RegionsList);
        Assert.Equal(new[] { "Auto", "Europe", "USA", "Asia" }, regions.DropdownOptions);
        // Option 0 is Auto, with an empty code, so option n is region n - 1: option 2 is "us". The
        // out-of-range 9 ends up as Auto.
        regions.SelectRegion(2);
        Assert.Equal("us", regions.FixedRegion);
        regions.SelectRegion(0);
        Assert.Equal("", regions.FixedRegion);
        regions.SelectRegion(9);
        Assert.Equal(("", 0), (regions.FixedRegion, regions.DropdownValue));
        Assert.Equal("Asia", regions.RegionNameByCode("asia"));
        Assert.Equal("", regions.RegionNameByCode("mars"));

        var writer = new Writer();
        world.Singletons.Set<IPlayerProfileWriter>(writer);
        heard.Clear();
        regions.SaveLastRegion("eu");
        // Saving the same region again must neither raise an event nor write to the profile,
        // unlike a direct assignment to LastRegion.
        regions.SaveLastRegion("eu");
        Assert.Equal(new[] { "RegionChanged" }, heard);
        Assert.Equal(new[] { ("last_region", (object)"eu") }, writer.Writes);
    }

    [Fact]
    public void A_regions_document_without_a_list_changes_nothing_and_bad_entries_are_skipped()
    {
        var regions = Add<Regions>();
        // Two rejections are expected: "xx", whose name is a number, and "junk", which is not an
        // object. The good "eu" in the same object as "xx" is still kept.
        regions.HandleRegions(new Dictionary<string, object?>
        {
            ["list"] = new List<object?> { new Dictionary<string, object?> { ["eu"] = "Europe", ["xx"] = 5 }, "junk" },
        });
        Assert.Equal(new[] { new Region("eu", "Europe") }, regions.RegionsList);
        Assert.Equal(2, regions.RejectedEntries);

        // A document without a list and a null document both keep the regions already known, so
        // the dropdown does not lose its options.
        regions.HandleRegions(new Dictionary<string, object?> { ["other"] = 1 });
        regions.HandleRegions(null);
        Assert.Single(regions.RegionsList);
        Assert.Equal(new[] { "Auto", "Europe" }, regions.DropdownOptions);
    }
}

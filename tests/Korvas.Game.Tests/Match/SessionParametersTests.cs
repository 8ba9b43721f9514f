/*
 * Pins how SessionParameters.For turns a launch request into a session: its lobby, name, published
 * properties and region. The accepted kinds come first, then the inputs that must throw before a
 * session is tried. For needs no host, so the tests call it directly with plain values.
 */
using Korvas.Game.Match;
using static Korvas.Game.Match.GameLauncher;

namespace Korvas.Game.Tests.Match;

public class SessionParametersTests
{
    /// <summary>
    /// Single, Campaign and Castle are not shared and get neither lobby nor name. The version is
    /// the one property published, as a rating room's extra entries need a fight record.
    /// </summary>
    [Theory]
    [InlineData(GameType.Fast, true, "fast", null)]
    [InlineData(GameType.FastRematch, true, "fast_rematch", "rematch_17")]
    [InlineData(GameType.Friend, true, "friend", "OAKS")]
    [InlineData(GameType.Single, false, null, null)]
    [InlineData(GameType.Campaign, false, null, null)]
    [InlineData(GameType.Castle, false, null, null)]
    public void Each_kind_gets_its_mode_lobby_and_name(GameType type, bool shared, string? lobby, string? name)
    {
        var p = SessionParameters.For(type, 7, name);
        Assert.Equal((shared, lobby, name), (p.Shared, p.Lobby, p.SessionName));
        Assert.Equal(7, p.Properties["global_version"]);
        Assert.Single(p.Properties);
        Assert.Null(p.Settings.FixedRegion);
    }

    [Fact]
    public void A_rating_room_publishes_its_record_and_region()
    {
        // The record holds bid, map, player, size and region in that order. Its region "EU" comes
        // out as "eu" although "us" was picked.
        var p = SessionParameters.For(GameType.Rating, 3, "fight-42", new RatingSessionData(150, 2, "Marcus", 12, "EU"), pickedRegion: "us");
        Assert.Equal(("rating", "fight-42"), (p.Lobby, p.SessionName));
        Assert.Equal(new Dictionary<string, object> { ["global_version"] = 3, ["bid"] = 150, ["map"] = 2, ["player"] = "Marcus", ["size"] = 12 },
            p.Properties);
        // The fight's own region wins over the player's pick.
        Assert.Equal(("eu", "1.0.0"), (p.Settings.FixedRegion, p.Settings.AppVersion));
    }

    [Theory]
    [InlineData(GameType.Fast)]
    [InlineData(GameType.Friend)]
    public void A_picked_region_pins_shared_sessions(GameType type)
    {
        var p = SessionParameters.For(type, 1, "ROOM", pickedRegion: "ASIA");
        Assert.Equal(("asia", "1.0.0", true), (p.Settings.FixedRegion, p.Settings.AppVersion, p.Settings.UseNameServer));
        // A session that isn't shared ignores the pick.
        Assert.Null(SessionParameters.For(GameType.Single, 1, pickedRegion: "asia").Settings.FixedRegion);
    }

    /// <summary>
    /// The size limits are those of the match rules, 3 to 20, so 2 and 21 lie just outside, as map
    /// 4 does after 3. A name made of blanks counts as missing.
    /// </summary>
    public static TheoryData<GameType, string?, RatingSessionData?, string> Refused => new()
    {
        { GameType.Friend, "  ", null, "room name" },
        { GameType.FastRematch, null, null, "room name" },
        { GameType.Rating, "f1", null, "fight record" },
        { GameType.Rating, "f1", new RatingSessionData(10, 4, "a", 10), "map 4" },
        { GameType.Rating, "f1", new RatingSessionData(10, 0, "a", 2), "size 2" },
        { GameType.Rating, "f1", new RatingSessionData(10, 0, "a", 21), "size 21" },
        { GameType.Rating, "f1", new RatingSessionData(0, 0, "a", 10), "bid 0" },
        { (GameType)9, null, null, "unknown game type" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_launch_input_is_refused_before_the_network(GameType type, string? room, RatingSessionData? rating, string why)
    {
        // ThrowsAny also accepts subclasses of ArgumentException, so the message is what tells the
        // cases apart.
        var e = Assert.ThrowsAny<ArgumentException>(() => SessionParameters.For(type, 1, room, rating));
        Assert.Contains(why, e.Message);
    }
}

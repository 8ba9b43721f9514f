/*
 * Plays one rating fight between two test players, sending each step as a backend call from the
 * player who would make it. CreateAsync has to succeed first, because it stores the game id that
 * the join, stake and finish calls send. Those methods return the server's answer unjudged, so a
 * test can also provoke a refusal; StartAsync alone asserts that its steps succeed.
 */
using Korvas.Backend;
namespace Korvas.Testing;

/// <summary>Drives one rating fight through its calls, as the two game clients would.</summary>
public sealed class RatingFight(TestPlayer creator, TestPlayer guest)
{
    public string Id { get; private set; } = "";

    public TestPlayer Creator { get; } = creator;

    public TestPlayer Guest { get; } = guest;

    public static object CreateArgs(string uid, int bid, int size = 5) => new
    {
        bid, map = 1, creator = "Creator", creator_stat_fights = 0, creator_stat_rate = 0,
        creator_uid = uid, size, creator_region = "eu", online_version = 4,
    };

    public async Task<ApiAnswer> CreateAsync(int bid, int size = 5)
    {
        var a = await Creator.CallAsync("createRatingFight", CreateArgs(Creator.Uid, bid, size));
        // A refused create leaves Id as it was: empty on a new object, or still the earlier
        // fight's id after a previous success.
        if (a.Status == 200 && a.Result) Id = a.Data.GetProperty("game_id").GetString()!;
        return a;
    }

    public Task<ApiAnswer> CheckAsync() => Guest.CallAsync("ratingFightClientCheck", new { battle_id = Id });

    public Task<ApiAnswer> AddClientAsync(bool pushNeed = false) =>
        Guest.CallAsync("RatingFightAddClient", new { client_uid = Guest.Uid, game_id = Id, push_need = pushNeed });

    /// <summary>
    /// Any player other than Creator stakes as "client". The playerId given here is the number
    /// FinishAsync later names as winner: after StartAsync, winnerId 0 means the creator and 1 the
    /// guest.
    /// </summary>
    public Task<ApiAnswer> StakeAsync(TestPlayer who, int bid, int playerId) =>
        who.CallAsync("getPlayerGoldRatingFight", new { rating_fight_id = Id, bid, player_type = who == Creator ? "creator" : "client", player_id = playerId });

    public Task<ApiAnswer> FinishAsync(TestPlayer caller, int winnerId) =>
        caller.CallAsync("RatingFightFinish", new { rating_fight_id = Id, winner_id = winnerId });

    /// <summary>Create, join, both stakes: the fight is ready for its battle (creator is player 0).</summary>
    public async Task StartAsync(int bid)
    {
        Assert.True((await CreateAsync(bid)).Result);
        Assert.True((await CheckAsync()).Result);
        Assert.True((await AddClientAsync()).Result);
        Assert.True((await StakeAsync(Creator, bid, 0)).Result);
        Assert.True((await StakeAsync(Guest, bid, 1)).Result);
    }
}

using Korvas.Backend.Contracts;
using Korvas.Backend.Storage;
using static Korvas.Backend.Contracts.ReasonCodes;

namespace Korvas.Backend.Functions;

/// <summary>
/// The rating fight functions. A fight's stakes sit in the account "fight:{id}" from the moment
/// each player pays (the creator on creating, the guest in the room) until they are paid to the
/// winner once or given back; a closed fight answers a repeated call as it did the first time.
/// A guest stakes as he joins, so every waiting reward comes out of a stake really held, and
/// nobody who has staked nothing can hold up a creator's fight.
/// </summary>
public sealed class RatingFunctions(BackendOptions options)
{
    /// <summary>Shown for a creator whose stored name breaks the name rule (kept from before it held).</summary>
    private const string FallbackName = "Player";

    private static string DocPath(string id) => "rating/" + id;

    public async Task<FunctionAnswer> CreateAsync(IStoreTransaction tx, string caller, FunctionArgs a)
    {
        var bid = a.RequireInt32("bid");
        var map = a.RequireInt32("map");
        var creatorName = a.RequireString("creator", 64);
        a.RequireInt32("creator_stat_fights");
        a.RequireInt32("creator_stat_rate");
        var creatorUid = a.RequireString("creator_uid");
        var size = a.RequireInt32("size");
        var region = a.RequireString("creator_region", 32);
        var onlineVersion = a.RequireInt32("online_version");

        if (creatorUid != caller) return FunctionAnswer.Refuse(NotTheCaller);
        if (!RatingFightRules.IsValidMap(map)) return FunctionAnswer.Refuse(BadMap);
        if (!RatingFightRules.IsValidSize(size)) return FunctionAnswer.Refuse(BadSize);
        if (!RatingFightRules.IsValidBid(size, bid)) return FunctionAnswer.Refuse(BidTooLow);
        // The gold document is read (and locked) first: two creates at once then queue on it, and the
        // second sees the first one's fight, which a look for open fights alone would not wait for.
        var gold = await GoldBook.BalanceAsync(tx, caller);
        if ((await tx.OpenFightsOfCreatorAsync(caller)).Count > 0) return FunctionAnswer.Refuse(HasOpenFight);
        if (gold is null) return FunctionAnswer.Refuse(GoldDataMissing);
        if (gold < bid) return FunctionAnswer.Refuse(NotEnoughGold);

        // The board shows the creator's statistics: taken from his profile, not from the call.
        var profile = await tx.GetDocumentAsync($"users/{caller}/public/public");
        var fights = Int(profile, "rating_fights");
        var wins = Int(profile, "rating_win_fights");
        var name = PlayerNameRule.Normalize(profile.Get("name") is { Kind: FieldKind.String } n ? n.AsString() : creatorName, out _) ?? FallbackName;

        var id = Auth.TokenHasher.NewId();
        var creatorBottom = Random.Shared.Next(2) == 0;
        await tx.PutDocumentAsync(DocPath(id), new OrderedDictionary<string, FieldValue>
        {
            ["bid"] = FieldValue.Integer(bid),
            ["map"] = FieldValue.Integer(map),
            ["size"] = FieldValue.Integer(size),
            ["side_player0"] = FieldValue.String(creatorBottom ? "bottom" : "top"),
            ["side_player1"] = FieldValue.String(creatorBottom ? "top" : "bottom"),
            ["creator"] = FieldValue.String(name),
            ["creator_uid"] = FieldValue.String(caller),
            ["creator_stat_fights"] = FieldValue.Integer(fights),
            ["creator_stat_rate"] = FieldValue.Integer(fights == 0 ? 0 : (int)(wins * 100 / fights)),
            ["creator_region"] = FieldValue.String(region),
            ["online_version"] = FieldValue.Integer(onlineVersion),
            ["client_uid"] = FieldValue.String(""),
        });
        await tx.PutFightAsync(new RatingFightRecord { Id = id, CreatorUid = caller, Bid = bid, CreatorHeld = bid, CreatedAt = tx.Now });
        await GoldBook.MoveAsync(tx, GoldBook.User(caller), GoldBook.Fight(id), bid, "stake", id);
        return FunctionAnswer.Ok(("game_id", id));
    }

    public async Task<FunctionAnswer> RemoveAsync(IStoreTransaction tx, string caller, FunctionArgs a)
    {
        var id = a.RequireString("game_id");
        var creatorUid = a.RequireString("creator_uid");
        if (creatorUid != caller) return FunctionAnswer.Refuse(NotTheCaller);
        var fight = await tx.GetFightAsync(id);
        if (fight is null) return FunctionAnswer.Refuse(FightNotFound);
        if (fight.CreatorUid != caller) return FunctionAnswer.Refuse(NotTheCaller);
        if (!fight.IsOpen) return fight.Outcome == "removed" ? FunctionAnswer.Ok() : FunctionAnswer.Refuse(FightNotFound);
        // Only a guest who holds his stake holds the fight (a guest record without one predates staking on joining).
        if (fight.ClientHeld > 0) return FunctionAnswer.Refuse(EnemyAlreadyIn);
        await ReturnStakesAsync(tx, fight);
        await CloseAsync(tx, fight, "removed");
        return FunctionAnswer.Ok();
    }

    public async Task<FunctionAnswer> ClientCheckAsync(IStoreTransaction tx, string caller, FunctionArgs a)
    {
        var id = a.RequireString("battle_id");
        var doc = await tx.GetDocumentAsync(DocPath(id));
        if (!doc.Exists) return FunctionAnswer.Refuse(GameNotFound);
        var fight = await tx.GetFightAsync(id);
        if (fight is null || !fight.IsOpen) return FunctionAnswer.Refuse(FightNotFound);
        if (fight.CreatorUid == caller) return FunctionAnswer.Refuse(OwnFight);
        if (fight.ClientUid.Length > 0 && fight.ClientUid != caller) return FunctionAnswer.Refuse(AlreadyStarted);
        var gold = await GoldBook.BalanceAsync(tx, caller);
        if (gold is null) return FunctionAnswer.Refuse(GoldDataMissing);
        if (gold < fight.Bid) return FunctionAnswer.Refuse(NotEnoughGold);
        return FunctionAnswer.Ok();
    }

    public async Task<FunctionAnswer> AddClientAsync(IStoreTransaction tx, string caller, FunctionArgs a)
    {
        var clientUid = a.RequireString("client_uid");
        var id = a.RequireString("game_id");
        var pushNeed = a.RequireBool("push_need");
        if (clientUid != caller) return FunctionAnswer.Refuse(NotTheCaller);
        var fight = await tx.GetFightAsync(id);
        if (fight is null || !fight.IsOpen) return FunctionAnswer.Refuse(FightNotFound);
        if (fight.CreatorUid == caller) return FunctionAnswer.Refuse(OwnFight);
        if (fight.ClientUid == caller) return FunctionAnswer.Ok();
        if (fight.ClientUid.Length > 0) return FunctionAnswer.Refuse(AlreadyStarted);
        var gold = await GoldBook.BalanceAsync(tx, caller);
        if (gold is null) return FunctionAnswer.Refuse(GoldDataMissing);
        if (gold < fight.Bid) return FunctionAnswer.Refuse(NotEnoughGold);
        await JoinAsync(tx, fight, caller);
        await GoldBook.MoveAsync(tx, GoldBook.User(caller), GoldBook.Fight(id), fight.Bid, "stake", id);
        fight.ClientHeld = fight.Bid;
        await tx.PutFightAsync(fight);
        if (pushNeed)
        {
            var guest = await tx.GetDocumentAsync($"users/{caller}/public/public");
            var name = PlayerNameRule.Normalize(guest.Get("name") is { Kind: FieldKind.String } n ? n.AsString() : null, out _) ?? "An opponent";
            await tx.AddPushAsync(fight.CreatorUid, "Rating fight", $"{name} is waiting for you in your rating fight. Come in, my lord!");
        }
        return FunctionAnswer.Ok();
    }

    public async Task<FunctionAnswer> TakeStakeAsync(IStoreTransaction tx, string caller, FunctionArgs a)
    {
        if (!a.TryString("rating_fight_id", out var id)) return FunctionAnswer.Refuse(FightNotFound);
        var fight = await tx.GetFightAsync(id);
        if (fight is null || !fight.IsOpen) return FunctionAnswer.Refuse(FightNotFound);
        if (!a.TryInt32("bid", out var bid) || bid != fight.Bid) return FunctionAnswer.Refuse(BidMissing);
        if (!a.TryString("player_type", out var type) || type is not ("creator" or "client")) return FunctionAnswer.Refuse(PlayerTypeMissing);
        if (!a.TryInt32("player_id", out var playerId) || playerId is not (0 or 1)) return FunctionAnswer.Refuse(PlayerIdMissing);
        var isCreator = caller == fight.CreatorUid;
        if ((type == "creator") != isCreator) return FunctionAnswer.Refuse(PlayerTypeMissing);

        if (isCreator)
        {
            // The creator's stake was taken when he created the fight; this marks that he came.
            if (fight.ClientPlayerId == playerId) return FunctionAnswer.Refuse(PlayerIdMissing);
            fight.CreatorEntered = true;
            fight.CreatorPlayerId = playerId;
            await tx.PutFightAsync(fight);
            return FunctionAnswer.Ok();
        }

        if (fight.ClientUid.Length > 0 && fight.ClientUid != caller) return FunctionAnswer.Refuse(NotTheCaller);
        if (fight.ClientPlayerId >= 0) return fight.ClientPlayerId == playerId ? FunctionAnswer.Ok() : FunctionAnswer.Refuse(PlayerIdMissing);
        if (fight.CreatorPlayerId == playerId) return FunctionAnswer.Refuse(PlayerIdMissing);
        if (fight.ClientHeld == 0)
        {
            // Both were in the room before the guest's "RatingFightAddClient" arrived: he joins and stakes here.
            var gold = await GoldBook.BalanceAsync(tx, caller);
            if (gold is null) return FunctionAnswer.Refuse(GoldDataMissing);
            if (gold < bid) return FunctionAnswer.Refuse(NotEnoughGold);
            if (fight.ClientUid.Length == 0) await JoinAsync(tx, fight, caller);
            await GoldBook.MoveAsync(tx, GoldBook.User(caller), GoldBook.Fight(id), bid, "stake", id);
            fight.ClientHeld = bid;
        }
        fight.ClientPlayerId = playerId;
        await tx.PutFightAsync(fight);
        return FunctionAnswer.Ok();
    }

    public async Task<FunctionAnswer> OwnerNotEnterAsync(IStoreTransaction tx, string caller, FunctionArgs a)
    {
        if (!a.TryString("rating_fight_id", out var id)) return FunctionAnswer.Refuse(FightNotFound);
        var fight = await tx.GetFightAsync(id);
        if (fight is null)
            return FunctionAnswer.Refuse((await tx.GetDocumentAsync(DocPath(id))).Exists ? FightRecordMissing : FightNotFound);
        // The reward is paid once; asking again is refused, so a client never shows it twice.
        if (!fight.IsOpen) return FunctionAnswer.Refuse(FightNotFound);
        if (fight.CreatorUid.Length == 0) return FunctionAnswer.Refuse(CreatorMissing);
        if (fight.ClientUid.Length == 0 || fight.ClientHeld == 0) return FunctionAnswer.Refuse(ClientMissing);
        if (fight.ClientUid != caller) return FunctionAnswer.Refuse(NotTheCaller);
        if (fight.CreatorEntered) return FunctionAnswer.Refuse(ReasonCodes.CreatorEntered);
        if (fight.JoinedAt is { } joined && tx.Now - joined < options.CreatorWaitTime) return FunctionAnswer.Refuse(TooEarly);

        // The creator's stake pays the guest's reward as far as it goes; nothing is ever issued for it,
        // so two accounts that never fight cannot make gold out of waiting.
        var fromStake = Math.Min(options.WaitingRewardGold, fight.CreatorHeld);
        await GoldBook.MoveAsync(tx, GoldBook.Fight(id), GoldBook.User(fight.ClientUid), fromStake, "waiting_reward", id);
        fight.CreatorHeld -= fromStake;
        await ReturnStakesAsync(tx, fight);
        await CloseAsync(tx, fight, "owner_not_enter");
        await tx.AddPushAsync(fight.CreatorUid, "Rating fight closed", $"You didn't enter your game on time, so you lost {fromStake} gold.");
        return FunctionAnswer.Ok();
    }

    public async Task<FunctionAnswer> GuestLeaveAsync(IStoreTransaction tx, string caller, FunctionArgs a)
    {
        var clientUid = a.RequireString("client_uid");
        var id = a.RequireString("game_id");
        if (clientUid != caller) return FunctionAnswer.Refuse(NotTheCaller);
        var fight = await tx.GetFightAsync(id);
        if (fight is null || !fight.IsOpen) return FunctionAnswer.Refuse(FightNotFound);
        if (fight.ClientUid.Length == 0) return FunctionAnswer.Ok();
        if (fight.ClientUid != caller) return FunctionAnswer.Refuse(NotTheCaller);
        if (fight.CreatorEntered) return FunctionAnswer.Refuse(FightBegun);
        await GoldBook.MoveAsync(tx, GoldBook.Fight(id), GoldBook.User(caller), fight.ClientHeld, "refund", id);
        fight.ClientHeld = 0;
        fight.ClientPlayerId = -1;
        fight.ClientUid = "";
        fight.JoinedAt = null;
        await SetDocFieldAsync(tx, DocPath(id), "client_uid", FieldValue.String(""));
        await tx.PutFightAsync(fight);
        return FunctionAnswer.Ok();
    }

    /// <summary>
    /// One player's report of the winner. Naming the other player concedes and settles at once;
    /// naming himself is a claim that waits for the other's report: agreement settles, a counter-claim
    /// makes the fight disputed (both stakes back), silence settles for the claimer after the grace time.
    /// </summary>
    public async Task<FunctionAnswer> FinishAsync(IStoreTransaction tx, string caller, FunctionArgs a)
    {
        var id = a.RequireString("rating_fight_id");
        var winner = a.RequireInt32("winner_id");
        var fight = await tx.GetFightAsync(id);
        if (fight is null) return FunctionAnswer.Refuse(FightNotFound);
        if (caller != fight.CreatorUid && caller != fight.ClientUid) return FunctionAnswer.Refuse(NotTheCaller);
        // A claim past its grace time is settled before this report is read, whether or not the sweeper came by yet.
        FunctionAnswer? settledLate = null;
        if (IsDue(fight, tx.Now)) settledLate = await SettleClaimAsync(tx, fight);
        if (!fight.IsOpen) return AfterClose(fight, caller, winner, settledLate);
        if (winner is not (0 or 1)) return FunctionAnswer.Refuse(PlayerIdMissing);

        if (!BothPaid(fight))
        {
            // No fight took place: each stake goes back to whoever paid it.
            await ReturnStakesAsync(tx, fight, "refund");
            await CloseAsync(tx, fight, "cancelled");
            return FunctionAnswer.Ok();
        }
        var isCreator = caller == fight.CreatorUid;
        var (me, other) = isCreator ? (fight.CreatorPlayerId, fight.ClientPlayerId) : (fight.ClientPlayerId, fight.CreatorPlayerId);
        if (winner != me && winner != other) return FunctionAnswer.Refuse(PlayerIdMissing);
        var earlier = isCreator ? fight.CreatorReport : fight.ClientReport;
        if (earlier >= 0) return earlier == winner ? FunctionAnswer.Ok() : FunctionAnswer.Refuse(ReportGiven);
        if (isCreator) fight.CreatorReport = winner;
        else fight.ClientReport = winner;

        if (winner == other)
        {
            await SettleAsync(tx, fight, isCreator ? fight.ClientUid : fight.CreatorUid);
            return FunctionAnswer.Ok();
        }
        // A claim. Had the other conceded, the fight would be settled already: a report of his is a claim too.
        if ((isCreator ? fight.ClientReport : fight.CreatorReport) >= 0)
        {
            await ReturnStakesAsync(tx, fight, "disputed");
            fight.ClaimedAt = null;
            await CloseAsync(tx, fight, "disputed");
            return FunctionAnswer.Ok().WithNote($"rating fight {id} disputed: both {fight.CreatorUid} (creator) and {fight.ClientUid} (guest) claim the win; both stakes of {fight.Bid} returned");
        }
        fight.ClaimedAt = tx.Now;
        await tx.PutFightAsync(fight);
        return FunctionAnswer.Ok();
    }

    /// <summary>The sweeper's settlement of one claim whose grace time has run out; checks the fight again under its lock, so two nodes never settle it twice.</summary>
    public async Task<FunctionAnswer?> SettleDueClaimAsync(IStoreTransaction tx, string id)
    {
        var fight = await tx.GetFightAsync(id);
        return fight is not null && IsDue(fight, tx.Now) ? await SettleClaimAsync(tx, fight) : null;
    }

    /// <summary>The sweeper's end of a fight whose result never came; checked again under the fight's lock, like a claim.</summary>
    public async Task<FunctionAnswer?> ExpireAbandonedAsync(IStoreTransaction tx, string id)
    {
        var fight = await tx.GetFightAsync(id);
        if (fight is not { IsOpen: true, ClaimedAt: null, JoinedAt: { } joined } || fight.ClientUid.Length == 0 || tx.Now - joined < options.AbandonedFightTime)
            return null;
        var held = fight.CreatorHeld + fight.ClientHeld;
        await ReturnStakesAsync(tx, fight, "refund");
        await CloseAsync(tx, fight, "expired");
        return FunctionAnswer.Ok().WithNote($"rating fight {id} of {fight.CreatorUid} (creator) and {fight.ClientUid} (guest) expired without a result; {held} gold of stakes returned", warning: false);
    }

    private bool IsDue(RatingFightRecord fight, DateTimeOffset now) =>
        fight.IsOpen && fight.ClaimedAt is { } claimed && now - claimed >= options.ClaimGraceTime;

    private static bool BothPaid(RatingFightRecord fight) => fight.CreatorEntered && fight.ClientPlayerId >= 0;

    private static async Task<FunctionAnswer> SettleClaimAsync(IStoreTransaction tx, RatingFightRecord fight)
    {
        var byCreator = fight.CreatorReport >= 0;
        var claimer = byCreator ? fight.CreatorUid : fight.ClientUid;
        await SettleAsync(tx, fight, claimer);
        return FunctionAnswer.Ok().WithNote($"rating fight {fight.Id} settled for {claimer} ({(byCreator ? "creator" : "guest")}), whose claim the other player left unanswered", warning: false);
    }

    /// <summary>A report after the fight closed changes nothing; one that contradicts how it closed is worth the operator's eye.</summary>
    private static FunctionAnswer AfterClose(RatingFightRecord fight, string caller, int winner, FunctionAnswer? settledLate)
    {
        if (fight.Outcome is not ("settled" or "cancelled" or "disputed" or "expired")) return FunctionAnswer.Refuse(FightNotFound);
        var winnerId = fight.WinnerUid == fight.CreatorUid ? fight.CreatorPlayerId : fight.ClientPlayerId;
        var note = settledLate?.OperatorNote;
        if (fight.Outcome == "settled" && fight.WinnerUid != caller && winner != winnerId)
            note = (note is null ? "" : note + "; ") + $"{caller} claimed rating fight {fight.Id} after it was settled for {fight.WinnerUid}";
        if (note is null) return FunctionAnswer.Ok();
        return FunctionAnswer.Ok().WithNote(note, warning: note != settledLate?.OperatorNote);
    }

    private static async Task SettleAsync(IStoreTransaction tx, RatingFightRecord fight, string winnerUid)
    {
        var loserUid = winnerUid == fight.CreatorUid ? fight.ClientUid : fight.CreatorUid;
        await GoldBook.MoveAsync(tx, GoldBook.Fight(fight.Id), GoldBook.User(winnerUid), fight.CreatorHeld + fight.ClientHeld, "prize", fight.Id);
        fight.CreatorHeld = 0;
        fight.ClientHeld = 0;
        fight.WinnerUid = winnerUid;
        fight.ClaimedAt = null;
        await CountFightAsync(tx, winnerUid, won: true);
        await CountFightAsync(tx, loserUid, won: false);
        await CloseAsync(tx, fight, "settled");
    }

    private static async Task JoinAsync(IStoreTransaction tx, RatingFightRecord fight, string guest)
    {
        fight.ClientUid = guest;
        fight.JoinedAt = tx.Now;
        await SetDocFieldAsync(tx, DocPath(fight.Id), "client_uid", FieldValue.String(guest));
    }

    private static async Task ReturnStakesAsync(IStoreTransaction tx, RatingFightRecord fight, string reason = "refund")
    {
        await GoldBook.MoveAsync(tx, GoldBook.Fight(fight.Id), GoldBook.User(fight.CreatorUid), fight.CreatorHeld, reason, fight.Id);
        fight.CreatorHeld = 0;
        if (fight.ClientHeld > 0)
            await GoldBook.MoveAsync(tx, GoldBook.Fight(fight.Id), GoldBook.User(fight.ClientUid), fight.ClientHeld, reason, fight.Id);
        fight.ClientHeld = 0;
    }

    private static async Task CloseAsync(IStoreTransaction tx, RatingFightRecord fight, string outcome)
    {
        fight.State = "closed";
        fight.Outcome = outcome;
        fight.ClosedAt = tx.Now;
        await tx.PutFightAsync(fight);
        await tx.DeleteDocumentAsync(DocPath(fight.Id));
    }

    private static async Task CountFightAsync(IStoreTransaction tx, string uid, bool won)
    {
        var path = $"users/{uid}/public/public";
        var doc = await tx.GetDocumentAsync(path);
        if (!doc.Exists) return;
        var fields = GoldBook.With(doc, "rating_fights", FieldValue.Integer(Int(doc, "rating_fights") + 1));
        if (won) fields["rating_win_fights"] = FieldValue.Integer(Int(doc, "rating_win_fights") + 1);
        await tx.PutDocumentAsync(path, fields);
    }

    private static async Task SetDocFieldAsync(IStoreTransaction tx, string path, string field, FieldValue value)
    {
        var doc = await tx.GetDocumentAsync(path);
        if (doc.Exists) await tx.PutDocumentAsync(path, GoldBook.With(doc, field, value));
    }

    private static long Int(DocumentSnapshot doc, string field) => doc.Get(field) is { Kind: FieldKind.Integer } v ? v.AsInteger() : 0;
}

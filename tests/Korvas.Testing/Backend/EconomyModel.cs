/*
 * Keeps a ledger of players' gold and staked fights in memory and replays calls against it. Apply
 * picks a handler by function name; the handler reads its arguments, works through its refusals
 * and only then changes Players and Fights, so a refused call leaves both as they were. Patch does
 * the same for single-field writes, and Sweep applies what falls due through time alone. The clock
 * is never read here: time comes in as an argument. Callers are looked up directly in Players, so
 * AddPlayer must come before a player's first call. Describe turns the result into text for
 * comparison.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;
using Korvas.Backend.Functions;
using Korvas.Backend.Http;

namespace Korvas.Testing;

/// <summary>
/// The economy as the rules say it should be, written apart from the server: every player's gold,
/// statistics and name, every fight's stakes, guest, reports and end. Each call is applied here as
/// well as on the server, and the two must agree on the answer (done or refused) and on the whole
/// state afterwards. Arguments are read with the server's own argument reader, so that reading a
/// mistyped argument is not what is tested twice; everything after that is the model's own.
/// </summary>
public sealed class EconomyModel
{
    /// <summary>
    /// Used both for a new player's gold and for the issued total in Describe, so the two stay in
    /// step if it changes.
    /// </summary>
    public const long StartingGold = 100;
    public const long DailyGold = 20;
    public const long WaitingReward = 20;
    public static readonly TimeSpan CreatorWait = TimeSpan.FromSeconds(100);
    public static readonly TimeSpan ClaimGrace = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan Abandoned = TimeSpan.FromHours(2);

    public sealed class Player
    {
        public required string Uid { get; init; }
        public long Gold { get; set; } = StartingGold;
        public long Fights { get; set; }
        public long Wins { get; set; }
        public string Name { get; set; } = "";
        public DateTimeOffset? LastCollect { get; set; }
        /// <summary>
        /// Minutes from UTC, null until the first daily collection or zone update stores one.
        /// </summary>
        public int? Offset { get; set; }
        public long Dailies { get; set; }

        /// <summary>
        /// A shallow copy is enough because the properties are values or immutable strings; a
        /// mutable object added here would be shared between the copies.
        /// </summary>
        public Player Clone() => (Player)MemberwiseClone();
    }

    public sealed class Fight
    {
        public required string Id { get; init; }
        public required string Creator { get; init; }
        public long Bid { get; init; }
        public string Guest { get; set; } = "";
        /// <summary>
        /// Gold already taken from the player and not yet paid out. Each path that closes a fight
        /// empties both holds first, so a closed fight holds nothing.
        /// </summary>
        public long CreatorHeld { get; set; }
        public long GuestHeld { get; set; }
        public bool CreatorEntered { get; set; }
        /// <summary>
        /// Player ids are 0 or 1, and -1 means not entered. TakeStake keeps the two different,
        /// which Finish relies on to tell whose win is reported.
        /// </summary>
        public int CreatorPid { get; set; } = -1;
        public int GuestPid { get; set; } = -1;
        /// <summary>
        /// The player id reported as winner, not the reporter's own id; -1 means no report yet.
        /// </summary>
        public int CreatorReport { get; set; } = -1;
        public int GuestReport { get; set; } = -1;
        /// <summary>
        /// Set together with Guest and cleared when the guest leaves; both the wait for the creator
        /// and the abandonment limit are measured from it.
        /// </summary>
        public DateTimeOffset? JoinedAt { get; set; }
        /// <summary>
        /// Set only while one player has claimed his own win and the other has not reported.
        /// </summary>
        public DateTimeOffset? ClaimedAt { get; set; }
        public bool Open { get; set; } = true;
        public string Outcome { get; set; } = "";

        public Fight Clone() => (Fight)MemberwiseClone();
    }

    /// <summary>What a call did: done (the function's "result" true, or "success"), or refused (false, an error text, or a 4xx).</summary>
    public readonly record struct Verdict(bool Done, string Why)
    {
        public static Verdict Ok => new(true, "");

        public static Verdict No(string why) => new(false, why);
    }

    public Dictionary<string, Player> Players { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Fight> Fights { get; } = new(StringComparer.Ordinal);

    public long DailiesPaid { get; private set; }

    /// <summary>
    /// Players and fights are copied one by one, so calls applied to the copy do not change this
    /// model, nor the other way round.
    /// </summary>
    public EconomyModel Clone()
    {
        var m = new EconomyModel { DailiesPaid = DailiesPaid };
        foreach (var (k, p) in Players) m.Players[k] = p.Clone();
        foreach (var (k, f) in Fights) m.Fights[k] = f.Clone();
        return m;
    }

    /// <summary>
    /// Adding a known uid again replaces the record, with starting gold and empty statistics.
    /// </summary>
    public void AddPlayer(string uid, string name) => Players[uid] = new Player { Uid = uid, Name = name };

    /// <summary>Applies one call made by <paramref name="caller"/>; <paramref name="newFightId"/> is the id the server gave a fight it created.</summary>
    public Verdict Apply(string caller, string function, JsonElement args, DateTimeOffset now, string? newFightId)
    {
        try
        {
            var a = new FunctionArgs(args);
            return function switch
            {
                "createRatingFight" => Create(caller, a, newFightId),
                "removeRatingFight" => Remove(caller, a),
                "ratingFightClientCheck" => Check(caller, a),
                "RatingFightAddClient" => AddClient(caller, a, now),
                "getPlayerGoldRatingFight" => TakeStake(caller, a, now),
                "ratingFightOwnerNotEnter" => OwnerNotEnter(caller, a, now),
                "RatingFightGuestLeave" => GuestLeave(caller, a),
                "RatingFightFinish" => Finish(caller, a, now),
                "collectDailyGold" => Collect(caller, a, now),
                "updateUTCOffset" => UpdateOffset(caller, a),
                _ => Verdict.No("no such function"),
            };
        }
        catch (ApiException e)
        {
            // Required arguments that cannot be read end up here as refusals. An unknown caller
            // does not: the dictionary lookup throws another exception, which passes through to
            // the test.
            return Verdict.No(e.Status + " " + e.Message);
        }
    }

    /// <summary>A client's single-field update of a document.</summary>
    public Verdict Patch(string caller, string path, string field, FieldValue? value)
    {
        if (value is null) return Verdict.No("no value");
        // The path is built from the caller's own uid, so an exact match is also the ownership
        // check.
        if (path == $"users/{caller}/public/public" && field == "name")
        {
            if (value.Kind != FieldKind.String) return Verdict.No("name not a text");
            var name = PlayerNameRule.Normalize(value.AsString(), out var problem);
            if (name is null) return Verdict.No(problem);
            Players[caller].Name = name;
            return Verdict.Ok;
        }
        // This field and the two after it are judged but not stored: the model keeps no copy, so
        // only the verdict can be compared.
        if (path == $"users/{caller}/public/public" && field == "soldier_color")
            return value.Kind == FieldKind.String && Korvas.Backend.Documents.DocumentRules.SoldierColors.Contains(value.AsString()) ? Verdict.Ok : Verdict.No("colour");
        if (path == $"users/{caller}/public/public" && field == "last_region")
            return value.Kind == FieldKind.Null || IsText(value, 0, 32) ? Verdict.Ok : Verdict.No("region");
        if (path == $"users/{caller}" && field == "push_token")
            return IsText(value, 1, 4096) ? Verdict.Ok : Verdict.No("push token");
        // Gold, statistics, the castle layout, other players' documents: never a client's to write.
        return Verdict.No("not writable");
    }

    /// <summary>
    /// The kind is tested first so that AsString is reached only for texts. Both length limits are
    /// inclusive and count UTF-16 units.
    /// </summary>
    private static bool IsText(FieldValue v, int min, int max) =>
        v.Kind == FieldKind.String && v.AsString().Length >= min && v.AsString().Length <= max && !v.AsString().Any(char.IsControl);

    /// <summary>The server's sweeper after the clock moved: due claims settled, abandoned fights given up.</summary>
    public void Sweep(DateTimeOffset now)
    {
        // Claims go first, and the second pass skips fights with a pending claim, so a claim is
        // decided by its own grace period even in a fight past the abandonment limit. A fight
        // nobody joined has no JoinedAt and does not expire.
        foreach (var f in Fights.Values.Where(f => IsDue(f, now)).ToList()) SettleClaim(f);
        foreach (var f in Fights.Values.Where(f => f is { Open: true, ClaimedAt: null, JoinedAt: not null } && f.Guest.Length > 0 && now - f.JoinedAt!.Value >= Abandoned).ToList())
        {
            ReturnStakes(f);
            Close(f, "expired");
        }
    }

    private Verdict Create(string caller, FunctionArgs a, string? id)
    {
        // Arguments are all read before any rule is tested, including those whose values are not
        // used, because a missing or mistyped one must refuse the call.
        var bid = a.RequireInt32("bid");
        var map = a.RequireInt32("map");
        a.RequireString("creator", 64);
        a.RequireInt32("creator_stat_fights");
        a.RequireInt32("creator_stat_rate");
        var uid = a.RequireString("creator_uid");
        var size = a.RequireInt32("size");
        a.RequireString("creator_region", 32);
        a.RequireInt32("online_version");
        if (uid != caller) return Verdict.No("not the caller");
        if (map is < 0 or > 2) return Verdict.No("map");
        if (size is < 3 or > 20) return Verdict.No("size");
        // Minimum bids step up just past 10 and 15: size 10 needs 20, size 11 needs 40, size 15
        // still 40, size 16 needs 100.
        var min = size <= 10 ? 20 : size <= 15 ? 40 : 100;
        if (bid < min) return Verdict.No("bid below the size's minimum");
        if (Fights.Values.Any(f => f.Open && f.Creator == caller)) return Verdict.No("has an open fight");
        var me = Players[caller];
        if (me.Gold < bid) return Verdict.No("not enough gold");
        // A fight the server never made (a call it dropped) has no id: one that can match nothing on the server.
        id ??= "unmade-" + Fights.Count.ToString(CultureInfo.InvariantCulture);
        // The stake moves from the purse into the fight's hold, so the total of gold and holds is
        // unchanged.
        me.Gold -= bid;
        Fights[id] = new Fight { Id = id, Creator = caller, Bid = bid, CreatorHeld = bid };
        return Verdict.Ok;
    }

    private Verdict Remove(string caller, FunctionArgs a)
    {
        var id = a.RequireString("game_id");
        if (a.RequireString("creator_uid") != caller) return Verdict.No("not the caller");
        if (!Fights.TryGetValue(id, out var f)) return Verdict.No("no such fight");
        if (f.Creator != caller) return Verdict.No("not the creator");
        // Repeating a successful removal is answered as done, without a second refund; a fight
        // closed any other way refuses.
        if (!f.Open) return f.Outcome == "removed" ? Verdict.Ok : Verdict.No("closed");
        if (f.GuestHeld > 0) return Verdict.No("a guest is in");
        ReturnStakes(f);
        Close(f, "removed");
        return Verdict.Ok;
    }

    private Verdict Check(string caller, FunctionArgs a)
    {
        // Changes nothing: it only tells whether the caller could take the guest's place now.
        var id = a.RequireString("battle_id");
        if (!Fights.TryGetValue(id, out var f) || !f.Open) return Verdict.No("no such fight");
        if (f.Creator == caller) return Verdict.No("own fight");
        if (f.Guest.Length > 0 && f.Guest != caller) return Verdict.No("taken");
        return Players[caller].Gold >= f.Bid ? Verdict.Ok : Verdict.No("not enough gold");
    }

    private Verdict AddClient(string caller, FunctionArgs a, DateTimeOffset now)
    {
        var uid = a.RequireString("client_uid");
        var id = a.RequireString("game_id");
        a.RequireBool("push_need");
        if (uid != caller) return Verdict.No("not the caller");
        if (!Fights.TryGetValue(id, out var f) || !f.Open) return Verdict.No("no such fight");
        if (f.Creator == caller) return Verdict.No("own fight");
        // Tested before the gold, so a repeated join takes no second stake. A guest with 100 who
        // joined at bid 60 has 40 left, and his repeat still succeeds.
        if (f.Guest == caller) return Verdict.Ok;
        if (f.Guest.Length > 0) return Verdict.No("taken");
        var me = Players[caller];
        if (me.Gold < f.Bid) return Verdict.No("a guest stakes as he joins: not enough gold");
        f.Guest = caller;
        f.JoinedAt = now;
        me.Gold -= f.Bid;
        f.GuestHeld = f.Bid;
        return Verdict.Ok;
    }

    private Verdict TakeStake(string caller, FunctionArgs a, DateTimeOffset now)
    {
        // These readers return false instead of throwing, so a bad argument gets the refusal named
        // on its own line.
        if (!a.TryString("rating_fight_id", out var id) || !Fights.TryGetValue(id, out var f) || !f.Open) return Verdict.No("no such fight");
        if (!a.TryInt32("bid", out var bid) || bid != f.Bid) return Verdict.No("bid");
        if (!a.TryString("player_type", out var type) || type is not ("creator" or "client")) return Verdict.No("type");
        if (!a.TryInt32("player_id", out var pid) || pid is not (0 or 1)) return Verdict.No("player id");
        var isCreator = caller == f.Creator;
        if ((type == "creator") != isCreator) return Verdict.No("not his role");
        if (isCreator)
        {
            // The creator's stake was taken at creation, so entering only records his presence and
            // id. He may enter again, even with another id, unless the guest holds it.
            if (f.GuestPid == pid) return Verdict.No("player id taken");
            f.CreatorEntered = true;
            f.CreatorPid = pid;
            return Verdict.Ok;
        }
        if (f.Guest.Length > 0 && f.Guest != caller) return Verdict.No("another guest's fight");
        // A guest already entered gets the same answer for the same id and is not charged again.
        if (f.GuestPid >= 0) return f.GuestPid == pid ? Verdict.Ok : Verdict.No("player id");
        if (f.CreatorPid == pid) return Verdict.No("player id taken");
        var me = Players[caller];
        // Nothing held means the caller came without joining first, so he becomes the guest and
        // pays here; one who joined has already paid.
        if (f.GuestHeld == 0)
        {
            if (me.Gold < bid) return Verdict.No("not enough gold");
            if (f.Guest.Length == 0)
            {
                f.Guest = caller;
                f.JoinedAt = now;
            }
            me.Gold -= bid;
            f.GuestHeld = bid;
        }
        f.GuestPid = pid;
        return Verdict.Ok;
    }

    private Verdict OwnerNotEnter(string caller, FunctionArgs a, DateTimeOffset now)
    {
        if (!a.TryString("rating_fight_id", out var id) || !Fights.TryGetValue(id, out var f)) return Verdict.No("no such fight");
        if (!f.Open) return Verdict.No("closed: the reward is paid once");
        if (f.Guest.Length == 0 || f.GuestHeld == 0) return Verdict.No("no guest with a stake");
        if (f.Guest != caller) return Verdict.No("not the guest");
        if (f.CreatorEntered) return Verdict.No("the creator came");
        if (now - f.JoinedAt!.Value < CreatorWait) return Verdict.No("too early");
        // The reward comes out of the creator's stake, not from new gold. At bid 50 the guest gets
        // 20 plus his own 50 and the creator gets 30 back; at bid 20 the creator gets nothing.
        var reward = Math.Min(WaitingReward, f.CreatorHeld);
        Players[f.Guest].Gold += reward;
        f.CreatorHeld -= reward;
        ReturnStakes(f);
        Close(f, "owner_not_enter");
        return Verdict.Ok;
    }

    private Verdict GuestLeave(string caller, FunctionArgs a)
    {
        var uid = a.RequireString("client_uid");
        var id = a.RequireString("game_id");
        if (uid != caller) return Verdict.No("not the caller");
        if (!Fights.TryGetValue(id, out var f) || !f.Open) return Verdict.No("no such fight");
        // With no guest there is nothing to undo, so a repeated leave counts as done.
        if (f.Guest.Length == 0) return Verdict.Ok;
        if (f.Guest != caller) return Verdict.No("not the guest");
        if (f.CreatorEntered) return Verdict.No("begun");
        // The fight stays open, so everything tied to the guest is reset for the next one. Reports
        // need no reset: they exist only once the creator has entered, and then leaving is
        // refused.
        Players[caller].Gold += f.GuestHeld;
        f.GuestHeld = 0;
        f.GuestPid = -1;
        f.Guest = "";
        f.JoinedAt = null;
        return Verdict.Ok;
    }

    private Verdict Finish(string caller, FunctionArgs a, DateTimeOffset now)
    {
        var id = a.RequireString("rating_fight_id");
        var winner = a.RequireInt32("winner_id");
        if (!Fights.TryGetValue(id, out var f)) return Verdict.No("no such fight");
        if (caller != f.Creator && caller != f.Guest) return Verdict.No("not a player");
        // A claim past its grace is settled before this report is looked at, so a late report
        // cannot dispute it even if no sweep has run.
        if (IsDue(f, now)) SettleClaim(f);
        if (!f.Open) return f.Outcome is "settled" or "cancelled" or "disputed" or "expired" ? Verdict.Ok : Verdict.No("closed");
        if (winner is not (0 or 1)) return Verdict.No("winner");
        // With either player not entered there was no fight to win: stakes go back and statistics
        // stay untouched.
        if (!(f.CreatorEntered && f.GuestPid >= 0))
        {
            ReturnStakes(f);
            Close(f, "cancelled");
            return Verdict.Ok;
        }
        var isCreator = caller == f.Creator;
        var (me, other) = isCreator ? (f.CreatorPid, f.GuestPid) : (f.GuestPid, f.CreatorPid);
        if (winner != me && winner != other) return Verdict.No("winner not a player");
        var earlier = isCreator ? f.CreatorReport : f.GuestReport;
        // The first report stands: repeating it is done, changing it is refused.
        if (earlier >= 0) return earlier == winner ? Verdict.Ok : Verdict.No("reported another winner");
        if (isCreator) f.CreatorReport = winner;
        else f.GuestReport = winner;
        // Naming the opponent is a concession and settles at once. With creator 0 and guest 1, the
        // guest reporting 0 pays the creator, whether or not the creator has reported.
        if (winner == other)
        {
            Settle(f, isCreator ? f.Guest : f.Creator);
            return Verdict.Ok;
        }
        // An earlier report in a fight still open can only be the other player's claim to his own
        // win, since a concession would have closed it. Two such claims contradict each other, so
        // both stakes go back.
        if ((isCreator ? f.GuestReport : f.CreatorReport) >= 0)
        {
            ReturnStakes(f);
            f.ClaimedAt = null;
            Close(f, "disputed");
            return Verdict.Ok;
        }
        f.ClaimedAt = now;
        return Verdict.Ok;
    }

    private Verdict Collect(string caller, FunctionArgs a, DateTimeOffset now)
    {
        var offset = a.RequireDouble("utcOffset");
        if (Math.Abs(offset) > 18 * 60) return Verdict.No("offset out of range");
        // Math.Round takes halves to the even number, so 90.5 becomes 90.
        var sent = (int)Math.Round(offset);
        var me = Players[caller];
        if (me.Offset is { } stored && Math.Abs(sent - stored) > 60)
        {
            // Not a refusal: the server notes the new zone (and says so), and pays on the next call.
            me.Offset = sent;
            return new Verdict(true, "error_offset");
        }
        // A small difference is tolerated but not stored. With 60 stored, sending 120 pays by zone
        // 60 and keeps 60; sending 121 stores 121 and pays nothing.
        var zone = me.Offset ?? sent;
        // Both a new local day and 12 hours are needed. In zone 60, after collecting at 22:00 UTC,
        // 23:30 UTC is already the next local day but is refused; 10:00 UTC is accepted.
        if (me.LastCollect is { } last && (Day(last, zone) == Day(now, zone) || now - last < TimeSpan.FromHours(12)))
            return Verdict.No("error_lastcollect");
        me.Gold += DailyGold;
        me.LastCollect = now;
        me.Offset = zone;
        me.Dailies++;
        DailiesPaid++;
        return Verdict.Ok;
    }

    private Verdict UpdateOffset(string caller, FunctionArgs a)
    {
        var offset = a.RequireInt32("utcOffset");
        if (Math.Abs(offset) > 18 * 60) return Verdict.No("offset out of range");
        // Stored whatever the distance from the old zone, so a collection sent with this offset
        // afterwards goes straight to the date test.
        Players[caller].Offset = offset;
        return Verdict.Ok;
    }

    /// <summary>
    /// Number of the local day since the Unix epoch. At 84600 seconds offset 0 gives day 0, while
    /// offset 60 gives 88200 / 86400, day 1. The 60.0 keeps the division fractional, so Floor also
    /// rounds correctly before the epoch.
    /// </summary>
    private static long Day(DateTimeOffset t, int offsetMinutes) => (long)Math.Floor((t.ToUnixTimeSeconds() + offsetMinutes * 60.0) / 86400);

    /// <summary>
    /// The limit is inclusive: a claim made at 12:00:00 is due at 12:00:30.
    /// </summary>
    private static bool IsDue(Fight f, DateTimeOffset now) => f.Open && f.ClaimedAt is { } c && now - c >= ClaimGrace;

    /// <summary>
    /// A pending claim means exactly one report, made by a player naming himself, so whoever has
    /// reported is the winner.
    /// </summary>
    private void SettleClaim(Fight f) => Settle(f, f.CreatorReport >= 0 ? f.Creator : f.Guest);

    /// <summary>
    /// The only place where statistics change: both players gain a fight and the winner a win. At
    /// bid 50 the winner receives 100, his own stake included.
    /// </summary>
    private void Settle(Fight f, string winner)
    {
        var loser = winner == f.Creator ? f.Guest : f.Creator;
        Players[winner].Gold += f.CreatorHeld + f.GuestHeld;
        f.CreatorHeld = 0;
        f.GuestHeld = 0;
        f.ClaimedAt = null;
        Players[winner].Fights++;
        Players[winner].Wins++;
        Players[loser].Fights++;
        Close(f, "settled");
    }

    /// <summary>
    /// Clearing the holds keeps a stake from being paid twice. The guest is looked up only when he
    /// holds something, since a fight without a guest has no player record to find.
    /// </summary>
    private void ReturnStakes(Fight f)
    {
        Players[f.Creator].Gold += f.CreatorHeld;
        f.CreatorHeld = 0;
        if (f.GuestHeld > 0) Players[f.Guest].Gold += f.GuestHeld;
        f.GuestHeld = 0;
    }

    /// <summary>
    /// Moves no gold, so the holds must be paid out before this is called.
    /// </summary>
    private static void Close(Fight f, string outcome)
    {
        f.Open = false;
        f.Outcome = outcome;
    }

    /// <summary>The state in the form <see cref="ServerState"/> reads it from the server, line by line.</summary>
    public string Describe(IEnumerable<string> playerOrder, IEnumerable<string> fightIds)
    {
        var sb = new StringBuilder();
        foreach (var uid in playerOrder)
        {
            var p = Players[uid];
            sb.Append(CultureInfo.InvariantCulture, $"player {uid}: gold {p.Gold}, fights {p.Fights}, wins {p.Wins}, name '{p.Name}', zone {p.Offset?.ToString(CultureInfo.InvariantCulture) ?? "none"}, collected {p.LastCollect?.ToString("O", CultureInfo.InvariantCulture) ?? "never"}\n");
        }
        // Sorted ordinally so that the order in which ids are passed does not matter; players keep
        // the order given. An id unknown to the model throws.
        foreach (var id in fightIds.Order(StringComparer.Ordinal))
        {
            var f = Fights[id];
            sb.Append(CultureInfo.InvariantCulture, $"fight {id}: {(f.Open ? "open" : "closed " + f.Outcome)}, guest '{f.Guest}', held {f.CreatorHeld}+{f.GuestHeld}, entered {f.CreatorEntered}, ids {f.CreatorPid}/{f.GuestPid}, reports {f.CreatorReport}/{f.GuestReport}, claim {f.ClaimedAt is not null}, board {(f.Open ? "'" + f.Guest + "'" : "none")}\n");
        }
        // Fights only move gold about, so these two sums should equal all purses plus all holds:
        // three players and two dailies make 300 + 40 = 340.
        sb.Append(CultureInfo.InvariantCulture, $"issued: new players {Players.Count * StartingGold}, daily {DailiesPaid * DailyGold}\n");
        return sb.ToString();
    }
}

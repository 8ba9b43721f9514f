/*
 * Turns one rating board document into a read-only model that the listener, the board and its rows
 * share. FromDocument reads each field through small local readers that fall back to a default
 * instead of throwing on a missing or mistyped value, and counts the mistyped ones. The
 * constructor replaces null strings once more, so readers of the model need no null checks.
 * ToSessionData narrows the model to what a room session is published with.
 */
using System.Globalization;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Services;

namespace Korvas.Game.Meta;

/// <summary>One open rating fight as its board document describes it; missing or unreadable fields take their defaults.</summary>
public sealed class RatingGameModel
{
    public const string EmptyId = "empty";
    public const string Undefined = "undefined";

    public string GameID { get; }
    public string Region { get; }
    public int Bid { get; }
    public int Map { get; }
    public int Size { get; }
    /// <summary>The map side (<see cref="FightData.SpawnSide"/>) of player 0.</summary>
    public int Player0Size { get; }
    public int Player1Size { get; }
    public string Creator { get; }
    public string CreatorUID { get; }
    public int CreatorStatFights { get; }
    public int CreatorStatRate { get; }
    public string ClientUID { get; }
    public int OnlineVersion { get; }

    public RatingGameModel(string gameID, int bid, int map, int player0Size, int player1Size, string creator,
        int creatorStatFights, int creatorStatRate, string creatorUID, int size, string region, string clientUID, int onlineVersion)
    {
        GameID = gameID ?? "";
        Bid = bid;
        Map = map;
        Player0Size = player0Size;
        Player1Size = player1Size;
        Creator = creator ?? Undefined;
        CreatorStatFights = creatorStatFights;
        CreatorStatRate = creatorStatRate;
        CreatorUID = creatorUID ?? Undefined;
        Size = size;
        // This literal doubles as the marker for an unknown region: ToSessionData turns it into
        // null.
        Region = region ?? "region";
        ClientUID = clientUID ?? "";
        OnlineVersion = onlineVersion;
    }

    /// <summary>Fields with a value of the wrong kind, counted while reading (they took their defaults).</summary>
    public int BadFields { get; private init; }

    public static RatingGameModel FromDocument(DocumentData doc)
    {
        var f = doc.Fields;
        int bad = 0;
        // A missing or null field gives 0 and is not counted; only a present value that cannot be
        // converted raises the count.
        int Int(string key)
        {
            if (!f.TryGetValue(key, out var v) || v is null) return 0;
            if (RawValue.TryToInt32(v, out int n, out _)) return n;
            bad++;
            return 0;
        }
        // Numbers and booleans are accepted and formatted independently of the device culture; a
        // nested map or list counts as bad and gives the fallback.
        string Text(string key, string fallback)
        {
            if (!f.TryGetValue(key, out var v) || v is null) return fallback;
            if (v is IReadOnlyDictionary<string, object?> or IReadOnlyList<object?>) { bad++; return fallback; }
            return Convert.ToString(v, CultureInfo.InvariantCulture) ?? fallback;
        }
        // Any text other than the two known words gives the fallback without being counted, so
        // "left" for player 1 reads as 1.
        int Side(string key, int fallback) => Text(key, "") switch { "bottom" => 0, "top" => 1, _ => fallback };

        // The readers run as constructor arguments, before the initializer, so the count is final
        // when BadFields copies it.
        return new RatingGameModel(doc.Id, Int("bid"), Int("map"), Side("side_player0", 0), Side("side_player1", 1),
            Text("creator", Undefined), Int("creator_stat_fights"), Int("creator_stat_rate"), Text("creator_uid", Undefined),
            Int("size"), Text("creator_region", "region"), Text("client_uid", ""), Int("online_version"))
        { BadFields = bad };
    }

    /// <summary>What the fight's room session is published with.</summary>
    public RatingSessionData ToSessionData() => new(Bid, Map, Creator, Size, Region == "region" ? null : Region);
}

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

    public RatingGameModel(string _gameID, int _bid, int _map, int _player0Size, int _player1Size, string _creator,
        int _creatorStatFights, int _creatorStatRate, string _creatorUID, int _size, string _region, string _clientUID, int _onlineVersion)
    {
        GameID = _gameID ?? "";
        Bid = _bid;
        Map = _map;
        Player0Size = _player0Size;
        Player1Size = _player1Size;
        Creator = _creator ?? Undefined;
        CreatorStatFights = _creatorStatFights;
        CreatorStatRate = _creatorStatRate;
        CreatorUID = _creatorUID ?? Undefined;
        Size = _size;
        Region = _region ?? "region";
        ClientUID = _clientUID ?? "";
        OnlineVersion = _onlineVersion;
    }

    /// <summary>Fields with a value of the wrong kind, counted while reading (they took their defaults).</summary>
    public int BadFields { get; private init; }

    public static RatingGameModel FromDocument(DocumentData doc)
    {
        var f = doc.Fields;
        int bad = 0;
        int Int(string key)
        {
            if (!f.TryGetValue(key, out var v) || v is null) return 0;
            if (RawValue.TryToInt32(v, out int n, out _)) return n;
            bad++;
            return 0;
        }
        string Text(string key, string fallback)
        {
            if (!f.TryGetValue(key, out var v) || v is null) return fallback;
            if (v is IReadOnlyDictionary<string, object?> or IReadOnlyList<object?>) { bad++; return fallback; }
            return Convert.ToString(v, CultureInfo.InvariantCulture) ?? fallback;
        }
        int Side(string key, int fallback) => Text(key, "") switch { "bottom" => 0, "top" => 1, _ => fallback };

        return new RatingGameModel(doc.Id, Int("bid"), Int("map"), Side("side_player0", 0), Side("side_player1", 1),
            Text("creator", Undefined), Int("creator_stat_fights"), Int("creator_stat_rate"), Text("creator_uid", Undefined),
            Int("size"), Text("creator_region", "region"), Text("client_uid", ""), Int("online_version"))
        { BadFields = bad };
    }

    /// <summary>What the fight's room session is published with.</summary>
    public RatingSessionData ToSessionData() => new(Bid, Map, Creator, Size, Region == "region" ? null : Region);
}

using Korvas.Engine;
using Korvas.Net;

namespace Korvas.Game.Match;

/// <summary>
/// The player objects present on this peer, ordered by player id, and the local one. Starts the
/// match when the second player arrives and reports a player who leaves to the match manager.
/// </summary>
public sealed class PlayerManager : Behaviour
{
    private readonly List<Player> _allPlayers = new();

    public static PlayerManager? Instance => World.Current?.Singletons.Get<PlayerManager>();

    public IReadOnlyList<Player> allPlayers => _allPlayers;

    public Player? LocalPlayer { get; set; }

    protected override void Awake() => World.Singletons.Set(this);

    public void AddPlayer(PlayerRef playerRef, Player player)
    {
        if (player is null || IndexOf(player) >= 0) return;
        int at = _allPlayers.FindIndex(p => p.playerID > player.playerID);
        if (at < 0) _allPlayers.Add(player);
        else _allPlayers.Insert(at, player);
        World.Log.Write(LogLevel.Info, $"player {playerRef.PlayerId} added, {_allPlayers.Count} in the list");
        if (_allPlayers.Count == 2) TwoPlayersInRoom();
    }

    public void RemovePlayer(Player? _player)
    {
        // By reference: destroyed objects compare equal to each other.
        int i = _player is null ? -1 : IndexOf(_player);
        if (i < 0) return;
        _allPlayers.RemoveAt(i);
        if (ReferenceEquals(LocalPlayer, _player)) LocalPlayer = null;
        MainGameManager.instance?.PlayerLeaveFromBattle(_player!.playerID);
    }

    public void TwoPlayersInRoom()
    {
        RoomScreen()?.HideBackButton();
        var m = MainGameManager.instance;
        if (m is null) return;
        switch (m.GameType)
        {
            case GameLauncher.GameType.Fast:
            case GameLauncher.GameType.FastRematch:
            case GameLauncher.GameType.Friend:
                m.StartFastFight();
                break;
            case GameLauncher.GameType.Rating:
                m.RatingBothPlayerInRoom();
                break;
        }
    }

    /// <summary>Empties the list at every shutdown; <see cref="LocalPlayer"/> is kept until replaced.</summary>
    public void ResetPlayerManager() => _allPlayers.Clear();

    private int IndexOf(Player p) => _allPlayers.FindIndex(x => ReferenceEquals(x, p));

    private IRoomScreen? RoomScreen() => World.Singletons.Get<IRoomScreen>();
}

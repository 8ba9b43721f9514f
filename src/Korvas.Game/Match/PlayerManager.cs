using Korvas.Engine;
using Korvas.Net;

namespace Korvas.Game.Match;

/// <summary>
/// The player objects present on this peer, ordered by player id, and the local one. Starts the
/// match when the second player arrives and reports a player who leaves to the match manager.
/// </summary>
public sealed class PlayerManager : Behaviour
{
    private readonly List<Player> allPlayers = new();

    public static PlayerManager? Instance => World.Current?.Singletons.Get<PlayerManager>();

    public IReadOnlyList<Player> AllPlayers => allPlayers;

    public Player? LocalPlayer { get; set; }

    protected override void Awake() => World.Singletons.Set(this);

    public void AddPlayer(PlayerRef playerRef, Player player)
    {
        if (player is null || IndexOf(player) >= 0) return;
        int at = allPlayers.FindIndex(p => p.PlayerID > player.PlayerID);
        if (at < 0) allPlayers.Add(player);
        else allPlayers.Insert(at, player);
        World.Log.Write(LogLevel.Info, $"player {playerRef.PlayerId} added, {allPlayers.Count} in the list");
        if (allPlayers.Count == 2) TwoPlayersInRoom();
    }

    public void RemovePlayer(Player? player)
    {
        // By reference: destroyed objects compare equal to each other.
        int i = player is null ? -1 : IndexOf(player);
        if (i < 0) return;
        allPlayers.RemoveAt(i);
        if (ReferenceEquals(LocalPlayer, player)) LocalPlayer = null;
        MainGameManager.Instance?.PlayerLeaveFromBattle(player!.PlayerID);
    }

    public void TwoPlayersInRoom()
    {
        RoomScreen()?.HideBackButton();
        var m = MainGameManager.Instance;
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
    public void ResetPlayerManager() => allPlayers.Clear();

    private int IndexOf(Player p) => allPlayers.FindIndex(x => ReferenceEquals(x, p));

    private IRoomScreen? RoomScreen() => World.Singletons.Get<IRoomScreen>();
}

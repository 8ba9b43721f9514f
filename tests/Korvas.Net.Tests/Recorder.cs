/*
 * Turns each runner callback into one short text line, appended to a single list in call order, so
 * a test can check what a peer heard by comparing strings. A line holds the event and at most a
 * player's id or a shutdown reason; it does not say which runner called.
 */
namespace Korvas.Net.Tests;

/// <summary>Writes every runner notice as a line, so tests compare what each peer heard.</summary>
public sealed class Recorder : INetworkRunnerCallbacks
{
    public readonly List<string> Lines = new();
    public void OnPlayerJoined(NetworkRunner runner, PlayerRef player) => Lines.Add($"joined {player.PlayerId}");
    public void OnPlayerLeft(NetworkRunner runner, PlayerRef player) => Lines.Add($"left {player.PlayerId}");
    public void OnShutdown(NetworkRunner runner, ShutdownReason reason) => Lines.Add($"shutdown {reason}");
    public void OnConnectedToServer(NetworkRunner runner) => Lines.Add("connected");
    public void OnConnectFailed(NetworkRunner runner, ShutdownReason reason) => Lines.Add($"failed {reason}");
    public void OnDisconnectedFromServer(NetworkRunner runner, ShutdownReason reason) => Lines.Add($"disconnected {reason}");
    public void OnMasterClientChanged(NetworkRunner runner, PlayerRef master) => Lines.Add($"master {master.PlayerId}");
    public void OnReconnecting(NetworkRunner runner) => Lines.Add("reconnecting");
    public void OnReconnected(NetworkRunner runner) => Lines.Add("reconnected");
    /// <summary>
    /// The seconds left stay out of the line: they differ from run to run, and tests match the text
    /// exactly, as in "away 1".
    /// </summary>
    public void OnPlayerAway(NetworkRunner runner, PlayerRef player, double secondsLeft) => Lines.Add($"away {player.PlayerId}");
    public void OnPlayerReturned(NetworkRunner runner, PlayerRef player) => Lines.Add($"returned {player.PlayerId}");
    public void OnSceneLoadDone(NetworkRunner runner) => Lines.Add("scene done");
}

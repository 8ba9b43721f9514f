namespace Korvas.Net;

/// <summary>What a runner tells the game. Every call runs on the world's main thread; implement the ones you need.</summary>
public interface INetworkRunnerCallbacks
{
    void OnPlayerJoined(NetworkRunner runner, PlayerRef player) { }
    void OnPlayerLeft(NetworkRunner runner, PlayerRef player) { }
    void OnShutdown(NetworkRunner runner, ShutdownReason reason) { }
    void OnConnectedToServer(NetworkRunner runner) { }
    void OnConnectFailed(NetworkRunner runner, ShutdownReason reason) { }
    void OnDisconnectedFromServer(NetworkRunner runner, ShutdownReason reason) { }
    void OnSceneLoadStart(NetworkRunner runner) { }
    void OnSceneLoadDone(NetworkRunner runner) { }
    void OnMasterClientChanged(NetworkRunner runner, PlayerRef master) { }

    /// <summary>This peer lost its link under a running fight and is trying to take its place again.</summary>
    void OnReconnecting(NetworkRunner runner) { }

    /// <summary>This peer is back in its place and has caught up with the session's state.</summary>
    void OnReconnected(NetworkRunner runner) { }

    /// <summary>Another player's link dropped; the server holds his place (and this peer his objects) for <paramref name="secondsLeft"/>.</summary>
    void OnPlayerAway(NetworkRunner runner, PlayerRef player, double secondsLeft) { }

    /// <summary>A player who was away is back in his place.</summary>
    void OnPlayerReturned(NetworkRunner runner, PlayerRef player) { }
}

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
}

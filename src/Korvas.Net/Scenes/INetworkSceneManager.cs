using System.Collections;

namespace Korvas.Net;

/// <summary>
/// Switches the local world to the session's active scene. The runner starts the routine on every
/// peer when the master changes the scene (and on a joiner for the scene in force); the routine
/// calls <c>finished</c> with the network objects it found once the new scene is in place.
/// </summary>
public interface INetworkSceneManager
{
    IEnumerator SwitchScene(NetworkRunner runner, int previousScene, int newScene, Action<IReadOnlyList<NetworkObject>> finished);
}

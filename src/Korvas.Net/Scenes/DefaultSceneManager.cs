/*
 * Runs a scene change as a coroutine that yields while the unload and then the load are pending,
 * so the old scene is gone before the new one arrives. A routine run to its end calls finished
 * once.
 */
using System.Collections;
using Korvas.Engine;

namespace Korvas.Net;

/// <summary>Without a game scene manager: unload the previous session scene, load the new one additively and make it active.</summary>
public sealed class DefaultSceneManager : INetworkSceneManager
{
    public IEnumerator SwitchScene(NetworkRunner runner, int previousScene, int newScene, Action<IReadOnlyList<NetworkObject>> finished)
    {
        var scenes = runner.World.Scenes;
        if (previousScene >= 0 && scenes.GetLoaded(previousScene) is not null)
        {
            var unload = scenes.Unload(previousScene);
            while (!unload.IsCompleted) yield return null;
        }
        var found = new List<NetworkObject>();
        if (newScene >= 0 && scenes.IsRegistered(newScene))
        {
            var load = scenes.LoadAdditive(newScene);
            while (!load.IsCompleted) yield return null;
            // If the load failed or the scene isn't registered, finished still runs, with an empty
            // list.
            if (load.IsCompletedSuccessfully && load.Result is { } scene)
            {
                scenes.SetActive(scene);
                foreach (var o in runner.World.Objects)
                    if (o.Scene == scene && o.GetComponent<NetworkObject>() is { } no) found.Add(no);
            }
        }
        finished(found);
    }
}

/*
 * Bundles a world, its network runner and a recorder of the runner's notices, so that a test can
 * drive one participant in a few calls. The constructor registers the test templates before it
 * adds the runner, and subscribes the recorder before a start can happen. StartGame and Spawn go
 * through World.Run, and Result can be read only once the start has completed.
 */
using Korvas.Engine;
using Korvas.Net.Transport;

namespace Korvas.Net.Tests;

/// <summary>One world with a runner and a recorder of its notices.</summary>
public sealed class Peer : IDisposable
{
    public Peer(string name, Func<IClientTransport>? transport)
    {
        World = new World(new WorldOptions { Name = name, ThrowOnError = true, Seed = 1, Log = new MemoryLog() });
        TestUnit.Register(World);
        Runner = World.AddSystem(new NetworkRunner(transport));
        Runner.AddCallbacks(Recorder);
    }

    public World World { get; }
    public NetworkRunner Runner { get; }
    public Recorder Recorder { get; } = new();
    public Task<StartGameResult>? Start { get; private set; }

    public Task<StartGameResult> StartGame(StartGameArgs args) => Start = World.Run(() => Runner.StartGame(args));

    /// <summary>The start's outcome; the start must have finished (the worlds were stepped).</summary>
    public StartGameResult Result => Done(Start ?? throw new InvalidOperationException("not started"));

    /// <summary>
    /// Throws on an unfinished task instead of waiting for it: the worlds move only when the test
    /// steps them, so waiting here could hang.
    /// </summary>
    public static StartGameResult Done(Task<StartGameResult> t) =>
        t.IsCompleted ? t.GetAwaiter().GetResult() : throw new InvalidOperationException("the start has not finished");

    public NetworkObject Spawn(string template, PlayerRef input = default, Action<NetworkRunner, NetworkObject>? setup = null) =>
        World.Run(() => Runner.Spawn(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, input, setup));

    public TestUnit? Find(NetworkId id) => Runner.TryFindObject(id, out var o) ? o.GetBehaviour<TestUnit>() : null;

    public void Dispose() => World.Dispose();
}

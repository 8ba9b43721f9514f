using Korvas.Desktop.Loop;
using Korvas.Engine;
using Korvas.Engine.Platform;
using Korvas.Game.Editor;
using Korvas.Game.Services;
using Korvas.Game.Startup;

namespace Korvas.Desktop.Editor;

/// <summary>
/// The castle layout document on a deployed server for <c>edit MAP --server URL</c>: a world of its
/// own signs in as the game would (the same token file, so the same account) and keeps that link
/// while the editor runs; publishing and loading go through its document store.
/// </summary>
public sealed class ServerCastle : ICastleDocument, IDesktopLayer, IDisposable
{
    private readonly World world;
    private readonly GameServices services;
    private readonly Uri server;

    public ServerCastle(Uri server, string tokenFile, PlatformServices platform, ILogSink log)
    {
        this.server = server;
        world = new World(new WorldOptions { Name = "editor-backend", Platform = platform, Log = log });
        services = GameServices.Create(world, new GameServicesOptions { BackendAddress = server, TokenPath = tokenFile, AutoStart = false });
        world.Run(services.Launcher.Launch);
    }

    public bool SignedIn => services.Launcher.IsRunning;

    /// <summary>The signed-in account's user id (what an operator marks), or null before sign-in.</summary>
    public string? AccountId => Store()?.Uid;

    public Task<string?> PublishAsync(IReadOnlyList<IReadOnlyDictionary<string, object?>> objects) =>
        Store() is { } store ? world.Run(() => new DocumentStoreCastle(store).PublishAsync(objects)) : Task.FromResult<string?>(NotYet);

    public Task<(IReadOnlyDictionary<string, object?>? Fields, string? Problem)> LoadAsync() =>
        Store() is { } store ? world.Run(() => new DocumentStoreCastle(store).LoadAsync())
            : Task.FromResult<(IReadOnlyDictionary<string, object?>?, string?)>((null, NotYet));

    private string NotYet => $"not signed in to {server} yet ({services.Launcher.Stage})";

    private DocumentStoreManager? Store() => SignedIn ? world.Singletons.Get<DocumentStoreManager>() : null;

    // The backend's answers are handled on this world's thread, so it is stepped with the window.
    public void Update(in FrameInfo frame) => world.Frame(frame.DeltaTime);

    public void Draw(in FrameInfo frame) { }

    public void Dispose()
    {
        services.Dispose();
        world.Dispose();
    }
}

/*
 * Runs a castle layout through its full path: MapEditor builds it, DocumentStoreCastle publishes
 * it to a running backend, and a second editor loads it back. The same signed-in account first
 * publishes without operator rights and then with them, so the order of steps matters.
 * Asynchronous calls start inside world.Run and are awaited through RealBackend.Await, which is
 * given Step to run frames.
 */
using System.Numerics;
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;
using Korvas.Engine;
using Korvas.Engine.Platform;
using Korvas.Game.Editor;
using Korvas.Game.Services;
using Korvas.Game.Tests.Rating;

namespace Korvas.Game.Tests.Editor;

/// <summary>Publishing the editor's castle layout to the real server, as a player and as an operator account.</summary>
public sealed class CastlePublishTests : IAsyncLifetime, IDisposable
{
    private readonly RealBackend backend = new();
    private readonly string dir = Directory.CreateTempSubdirectory("korvas-castle-").FullName;

    public Task InitializeAsync() => backend.InitializeAsync();
    public Task DisposeAsync() => backend.DisposeAsync();
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_players_publish_is_refused_by_the_server_and_an_operator_accounts_loads_back()
    {
        using var world = new World(new WorldOptions { ThrowOnError = true, Platform = PlatformServices.ForTests(), Name = "maker" });
        // Runs one frame of this world; it is passed to each wait so that the client can make
        // progress while the test blocks.
        void Step() => RealBackend.Frame(world);
        backend.SignIn(world, "maker", Step);
        var store = world.Singletons.Require<DocumentStoreManager>();
        var castle = new DocumentStoreCastle(store);

        // No file exists at this path, so the editor starts from a blank map with id 3.
        var editor = MapEditor.Open(Path.Combine(dir, "hillfort.json"), blankId: 3);
        editor.Place(PieceKind.Wall, new Vector2(10, 20), 90);
        editor.Place(PieceKind.Tower, new Vector2(10, 32));

        Assert.False(RealBackend.Await(Step, world.Run(store.IsOperatorAccount)));
        // PublishAsync returns its problem as text, with null for success, so a refusal by the
        // server does not arrive as an exception.
        var refused = RealBackend.Await(Step, world.Run(() => castle.PublishAsync(editor.CastleLayout())));
        Assert.Contains("written by operators only", refused);
        Assert.Contains("403", refused);
        var (fields, _) = RealBackend.Await(Step, world.Run(castle.LoadAsync));
        // The stored list is still empty, which shows that the refused publish wrote nothing.
        Assert.Empty((IEnumerable<object?>)fields!["objects"]!);

        // An operator makes the account an operator account; the same publish now goes through.
        RealBackend.Await(Step, backend.Host.Store.WriteAsync(tx => tx.PutDocumentAsync("operators/" + store.Uid,
            new Dictionary<string, FieldValue> { ["operator"] = FieldValue.Boolean(true) }), CancellationToken.None));
        // The account has not signed in again, so the operator check must read the new document
        // and not remember its first answer.
        Assert.True(RealBackend.Await(Step, world.Run(store.IsOperatorAccount)));
        Assert.Null(RealBackend.Await(Step, world.Run(() => castle.PublishAsync(editor.CastleLayout()))));

        var other = MapEditor.Open(Path.Combine(dir, "other.json"), blankId: 3);
        (fields, var problem) = RealBackend.Await(Step, world.Run(castle.LoadAsync));
        Assert.Null(problem);
        Assert.Null(other.LoadCastleLayout(fields!));
        // Names are left out of the comparison because the check concerns kind, position and turn.
        // The pieces stand on whole metres, so rounding on load does not move them.
        Assert.Equal(editor.Map.Pieces.Select(p => (p.Kind, p.Position, p.Yaw)), other.Map.Pieces.Select(p => (p.Kind, p.Position, p.Yaw)));
    }
}

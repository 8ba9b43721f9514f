/*
 * Starts the embedded backend twice on one directory and checks that the player made in the first
 * run is known in the second. Two things carry him over: the database in that directory and the
 * token file beside it, which both clients reach through the same FileTokenStore. The first host
 * is disposed at the end of its block, before the second opens the same data.
 */
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;

namespace Korvas.Backend.Tests;

public sealed class EmbeddedHostTests
{
    [Fact]
    public async Task TheEmbeddedBackendKeepsThePlayerAcrossStarts()
    {
        var dir = Directory.CreateTempSubdirectory("korvas-embedded-");
        var tokens = new FileTokenStore(Path.Combine(dir.FullName, "token"));
        string uid;
        await using (var host = await BackendHost.StartEmbeddedAsync(dir.FullName))
        {
            Assert.True(host.BaseAddress.IsLoopback);
            Assert.True(File.Exists(Path.Combine(dir.FullName, "backend.db")));
            await using var client = new BackendClient(new BackendClientOptions { BaseAddress = host.BaseAddress, TokenStore = tokens });
            var first = await client.SignInAsync();
            Assert.True(first.IsNewUser);
            uid = first.Uid;
            // Polls until the gold document is there, because the second run reads it without
            // waiting and expects its 100 gold.
            await Pump.UntilAsync(async () => (await client.GetDocumentAsync($"users/{uid}/private/gold")).Exists, realSeconds: 10, pollMilliseconds: 0);
        }
        await using (var host = await BackendHost.StartEmbeddedAsync(dir.FullName))
        {
            await using var client = new BackendClient(new BackendClientOptions { BaseAddress = host.BaseAddress, TokenStore = tokens });
            // The false is IsNewUser: the stored token must lead to the same uid, not to a new
            // account.
            Assert.Equal(new SignInResult(uid, false), await client.SignInAsync());
            Assert.Equal(100, (await client.GetDocumentAsync($"users/{uid}/private/gold")).Get("gold")!.AsInteger());
            // No operator key is built in.
            Assert.Null(host.Options.OperatorKey);
        }
        // Comes after both hosts are disposed, since some systems refuse to delete a file that is
        // still open.
        dir.Delete(true);
    }
}

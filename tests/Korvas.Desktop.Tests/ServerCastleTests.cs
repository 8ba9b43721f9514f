/*
 * Runs a real embedded backend in a temporary folder and takes one ServerCastle through three
 * states: not signed in, signed in without rights, and signed in as an operator. There is no frame
 * loop here, so the test calls Update itself, both while it waits for an answer and while it waits
 * for the sign-in. The states build on each other, so the steps cannot be reordered.
 */
using Korvas.Backend;
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;
using Korvas.Desktop.Editor;
using Korvas.Desktop.Loop;
using Korvas.Engine;
using Korvas.Engine.Platform;

namespace Korvas.Desktop.Tests;

/// <summary><c>edit MAP --server URL</c>: the editor's own sign-in, publishing to the real server.</summary>
public sealed class ServerCastleTests : IAsyncLifetime
{
    private readonly string dir = Directory.CreateTempSubdirectory("korvas-server-castle-").FullName;
    private BackendHost host = null!;

    public async Task InitializeAsync() => host = await BackendHost.StartEmbeddedAsync(dir);

    public async Task DisposeAsync()
    {
        // The host goes first, since it works in the folder that is deleted next.
        await host.DisposeAsync();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Keeps calling Update, as the editor's loop would, until the task ends or 30 seconds pass.
    /// </summary>
    private static T Await<T>(ServerCastle castle, Task<T> task)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no answer in 30 s");
            castle.Update(new FrameInfo(0, 1 / 60f, 0, 1280, 720));
            Thread.Sleep(1);
        }
        // The task is complete here, so this does not block; a failed task throws its own
        // exception, not an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void The_editor_signs_in_and_its_publish_is_refused_until_the_account_is_an_operator_account()
    {
        using var castle = new ServerCastle(host.BaseAddress, Path.Combine(dir, "editor.token"), PlatformServices.ForTests(), new MemoryLog());
        var layout = new List<IReadOnlyDictionary<string, object?>> { new Dictionary<string, object?> { ["id"] = 1L, ["x"] = 4.0, ["y"] = 0L, ["z"] = -6.0 } };
        // PublishAsync answers with the problem as text, and with null on success.
        Assert.Contains("not signed in", Await(castle, castle.PublishAsync(layout)));

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!castle.SignedIn && DateTime.UtcNow < deadline)
        {
            castle.Update(new FrameInfo(0, 1 / 60f, 0, 1280, 720));
            Thread.Sleep(1);
        }
        // The loop above also ends quietly at its deadline, so this line is what reports a sign-in
        // that never came.
        Assert.True(castle.SignedIn);
        Assert.Contains("written by operators only", Await(castle, castle.PublishAsync(layout)));

        string uid = castle.AccountId!;
        // The operator document is written straight into the store under the account's id, which
        // is known only after sign-in; the same castle then publishes without signing in again.
        Await(castle, host.Store.WriteAsync(tx => tx.PutDocumentAsync("operators/" + uid, new Dictionary<string, FieldValue> { ["operator"] = FieldValue.Boolean(true) }), CancellationToken.None));
        Assert.Null(Await(castle, castle.PublishAsync(layout)));
        var (fields, problem) = Await(castle, castle.LoadAsync());
        Assert.Null(problem);
        Assert.Single((IEnumerable<object?>)fields!["objects"]!);
    }
}

namespace Korvas.Bench.Backend;

/// <summary>Listeners on bare WebSockets: the arrival of each message, as the server and the loopback deliver it.</summary>
public sealed class RawListeners : IFanOutListeners
{
    private readonly List<RawListener> all = new();

    public static async Task<RawListeners> StartAsync(BenchServer server, int count)
    {
        var l = new RawListeners();
        for (var i = 0; i < count; i++)
        {
            var user = await server.SignInAsync();
            l.all.Add(await RawListener.ConnectAsync(server.BaseAddress, user.Token));
        }
        await l.WaitForCountAsync(1);
        return l;
    }

    private async Task WaitForCountAsync(int messages)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (all.Any(l => l.Count < messages))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"not every listener got {messages} messages");
            await Task.Delay(1);
        }
    }

    public async Task<long[]> WaitForAsync(int write, string type, string fightId)
    {
        // Message 0 is the initial state; each write brings exactly one more.
        await WaitForCountAsync(write + 2);
        return all.Select(l => l.StampOf(write + 1, type, fightId)).ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var l in all) await l.DisposeAsync();
    }
}

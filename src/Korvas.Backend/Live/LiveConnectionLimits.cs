using System.Net;

namespace Korvas.Backend.Live;

/// <summary>
/// How many live sockets one user and one network address may hold, and how many were turned
/// away for each. A signed-in user is cheap to make, so the address bounds what a farm of fresh
/// users can open; loopback (the embedded game, benchmarks) can be spared. The counts are read
/// by whatever reports on the server.
/// </summary>
public sealed class LiveConnectionLimits(int perUser, int perAddress, bool sparesLoopback)
{
    private readonly object gate = new();
    private readonly Dictionary<string, int> byUser = new(StringComparer.Ordinal);
    private readonly Dictionary<IPAddress, int> byAddress = new();
    private long refusedForUser;
    private long refusedForAddress;

    public int PerUser { get; } = perUser;

    public int PerAddress { get; } = perAddress;

    /// <summary>Sockets turned away because their user already held <see cref="PerUser"/>.</summary>
    public long RefusedForUser => Interlocked.Read(ref refusedForUser);

    /// <summary>Sockets turned away because their address already held <see cref="PerAddress"/>.</summary>
    public long RefusedForAddress => Interlocked.Read(ref refusedForAddress);

    /// <summary>Takes a place for one more socket from <paramref name="address"/>; false when it has its fill.</summary>
    public bool TryEnterAddress(IPAddress? address)
    {
        if (!CountsAddress(address)) return true;
        lock (gate)
        {
            var n = byAddress.GetValueOrDefault(address!);
            if (PerAddress > 0 && n >= PerAddress)
            {
                Interlocked.Increment(ref refusedForAddress);
                return false;
            }
            byAddress[address!] = n + 1;
            return true;
        }
    }

    public void LeaveAddress(IPAddress? address)
    {
        if (!CountsAddress(address)) return;
        lock (gate) Leave(byAddress, address!);
    }

    /// <summary>Takes a place for one more socket of <paramref name="uid"/>; false when he has his fill.</summary>
    public bool TryEnterUser(string uid)
    {
        lock (gate)
        {
            var n = byUser.GetValueOrDefault(uid);
            if (PerUser > 0 && n >= PerUser)
            {
                Interlocked.Increment(ref refusedForUser);
                return false;
            }
            byUser[uid] = n + 1;
            return true;
        }
    }

    public void LeaveUser(string uid)
    {
        lock (gate) Leave(byUser, uid);
    }

    private bool CountsAddress(IPAddress? address) => address is not null && !(sparesLoopback && IPAddress.IsLoopback(address));

    private static void Leave<TKey>(Dictionary<TKey, int> counts, TKey key) where TKey : notnull
    {
        if (!counts.TryGetValue(key, out var n)) return;
        if (n <= 1) counts.Remove(key);
        else counts[key] = n - 1;
    }
}

using System.Collections.Concurrent;

namespace Korvas.Backend.Auth;

/// <summary>
/// Remembers recently checked tokens for a few seconds so a busy client does not cost a database
/// read per call. Only known tokens are kept; signing out on this node forgets at once, on
/// another node within <see cref="Lifetime"/>.
/// </summary>
public sealed class TokenCache(TimeProvider clock)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(5);
    private const int MaxEntries = 100_000;
    private readonly ConcurrentDictionary<string, (string Uid, DateTimeOffset Until)> entries = new();

    public bool TryGet(string tokenHash, out string uid)
    {
        uid = "";
        if (!entries.TryGetValue(tokenHash, out var e)) return false;
        if (e.Until < clock.GetUtcNow())
        {
            entries.TryRemove(tokenHash, out _);
            return false;
        }
        uid = e.Uid;
        return true;
    }

    public void Put(string tokenHash, string uid)
    {
        if (entries.Count >= MaxEntries) entries.Clear();
        entries[tokenHash] = (uid, clock.GetUtcNow() + Lifetime);
    }

    public void Forget(string tokenHash) => entries.TryRemove(tokenHash, out _);
}

namespace Korvas.Net.Server;

/// <summary>What the server saw, dropped and refused; hostile input only ever moves these numbers.</summary>
public sealed class ServerCounters
{
    public long PacketsIn { get; internal set; }
    public long BytesIn { get; internal set; }
    public long BytesOut { get; internal set; }
    public long MessagesRelayed { get; internal set; }
    public long Malformed { get; internal set; }
    public long Oversized { get; internal set; }
    public long UnknownMessages { get; internal set; }
    public long AuthorityViolations { get; internal set; }
    public long Replayed { get; internal set; }
    public long RateLimited { get; internal set; }
    public long NotJoined { get; internal set; }
    public long HandlerErrors { get; internal set; }
    public long TimedOut { get; internal set; }

    /// <summary>Transform entries for objects the server does not know (just spawned or despawned); not hostile by themselves.</summary>
    public long UnknownObjects { get; internal set; }
    public long Refused { get; internal set; }

    private long[] refusedBy = new long[32];

    /// <summary>Connections and joins refused with <paramref name="reason"/>.</summary>
    public long RefusedWith(ShutdownReason reason) => (int)reason < refusedBy.Length ? refusedBy[(int)reason] : 0;

    internal void CountRefusal(ShutdownReason reason)
    {
        Refused++;
        if ((int)reason < refusedBy.Length) refusedBy[(int)reason]++;
    }
    public long SessionsCreated { get; internal set; }

    /// <summary>Places held for a player whose connection dropped mid-fight.</summary>
    public long PlacesHeld { get; internal set; }

    /// <summary>Players who came back into their held place.</summary>
    public long Rejoins { get; internal set; }

    /// <summary>Held places given up when the hold ran out.</summary>
    public long HoldsExpired { get; internal set; }

    /// <summary>Rejoin attempts with no held place behind their secret.</summary>
    public long RejoinsRefused { get; internal set; }

    /// <summary>A copy that no longer changes (the live counters move on the server's thread).</summary>
    public ServerCounters Copy()
    {
        var copy = (ServerCounters)MemberwiseClone();
        copy.refusedBy = (long[])refusedBy.Clone();
        return copy;
    }

    /// <summary>Everything dropped as hostile or broken.</summary>
    public long Dropped => Malformed + Oversized + UnknownMessages + AuthorityViolations + Replayed + RateLimited + NotJoined + HandlerErrors;

    public override string ToString() =>
        $"in {PacketsIn} packets / {BytesIn} B, out {BytesOut} B, relayed {MessagesRelayed}, malformed {Malformed}, oversized {Oversized}, " +
        $"unknown {UnknownMessages}, authority {AuthorityViolations}, replayed {Replayed}, rate-limited {RateLimited}, not joined {NotJoined}, " +
        $"errors {HandlerErrors}, timed out {TimedOut}, refused {Refused}, held {PlacesHeld}, rejoined {Rejoins}, holds expired {HoldsExpired}";
}

using Korvas.Backend.Storage;

namespace Korvas.Testing;

/// <summary>What the gold soak plays against: one backend in this process, or several server processes behind a load balancer.</summary>
public interface ISoakTarget
{
    Uri BaseAddress { get; }

    /// <summary>A signed-in player whose documents exist.</summary>
    Task<GoldSoak.Player> NewSoakPlayerAsync();

    /// <summary>What the soak does to the servers in the middle: a restart, or one node stopped.</summary>
    Task DisruptAsync();

    /// <summary>Whether the servers' clock moves by hand (then the soak skips ahead for daily rewards and waits); false for real time.</summary>
    bool MovesClock { get; }

    void AdvanceClock(TimeSpan by);

    /// <summary>Makes every claim written so far due (moving the clock past the grace time, or waiting it out) and answers the moment they count from.</summary>
    Task<DateTimeOffset> CloseClaimWindowAsync();

    Task<IReadOnlyList<string>> DueClaimsAsync(DateTimeOffset claimedBefore);

    Task<GoldAudit> AuditAsync();
}

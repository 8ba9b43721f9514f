namespace Korvas.Backend;

/// <summary>Settings of one backend server; every value can come from the command line or the environment.</summary>
public sealed class BackendOptions
{
    /// <summary>Addresses to listen on; loopback only unless told otherwise. Port 0 picks a free one.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>"sqlite:PATH" or "postgres:CONNECTION STRING".</summary>
    public string Database { get; set; } = "sqlite:korvas-backend.db";

    /// <summary>The key operators send in X-Operator-Key. Without one, the operator endpoints are closed.</summary>
    public string? OperatorKey { get; set; }

    /// <summary>Gold a new player starts with.</summary>
    public long StartingGold { get; set; } = 100;

    /// <summary>Gold paid by a successful "collectDailyGold".</summary>
    public long DailyRewardGold { get; set; } = 20;

    /// <summary>What a guest gets when the creator never comes; taken from the creator's stake as far as it goes.</summary>
    public long WaitingRewardGold { get; set; } = 20;

    /// <summary>How long a guest must have been in the fight before "ratingFightOwnerNotEnter" pays.</summary>
    public TimeSpan CreatorWaitTime { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>
    /// How long a player's claim to have won a rating fight waits for the other player's report;
    /// unanswered, it then settles for the claimer (the other may have left or crashed).
    /// </summary>
    public TimeSpan ClaimGraceTime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How long after the guest joined a rating fight the server waits for its result before it gives
    /// the fight up and returns each stake (both players' clients vanished, or the creator never came
    /// and the guest never asked for his waiting reward).
    /// </summary>
    public TimeSpan AbandonedFightTime { get; set; } = TimeSpan.FromHours(2);

    /// <summary>How often the server looks for claims whose grace time has run out, and for abandoned fights.</summary>
    public TimeSpan ClaimSweepInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>New anonymous users one network address may make per minute (0: no limit), against sign-up floods.</summary>
    public int SignInsPerMinutePerAddress { get; set; } = 30;

    /// <summary>Whether loopback callers (the embedded game, tests, benchmarks) are free of that limit.</summary>
    public bool SignInLimitSparesLoopback { get; set; } = true;

    /// <summary>Live WebSockets one user may hold at once (0: no limit); the game needs one per window.</summary>
    public int LiveConnectionsPerUser { get; set; } = 8;

    /// <summary>Live WebSockets one network address may hold at once (0: no limit), whichever users they sign in as.</summary>
    public int LiveConnectionsPerAddress { get; set; } = 64;

    /// <summary>Whether loopback callers (the embedded game, tests, benchmarks) are free of the per-address cap.</summary>
    public bool LiveLimitSparesLoopback { get; set; } = true;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxRequestBytes { get; set; } = 256 * 1024;

    /// <summary>The clock of the server; tests move it by hand.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Lowest log level written to the console; embedded hosts keep it quiet.</summary>
    public Microsoft.Extensions.Logging.LogLevel LogLevel { get; set; } = Microsoft.Extensions.Logging.LogLevel.Information;
}

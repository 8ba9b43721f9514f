namespace Korvas.Backend.Tests;

/// <summary>A test that needs PostgreSQL and Debian's HAProxy (.ci/run installs both); skipped, saying why, without them.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (Databases.PostgresAdmin is null) Skip = $"PostgreSQL is not configured: set {Databases.PostgresVariable} (.ci/run does)";
        else if (!OperatingSystem.IsLinux() || !File.Exists(LoadBalancedCluster.HaproxyPath)) Skip = "HAProxy is not installed (apt-get install haproxy; .ci/run does)";
    }
}

namespace Korvas.Backend.Tests;

/// <summary>A test that needs PostgreSQL; skipped, saying why, when none is configured.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Databases.PostgresAdmin is null)
            Skip = $"PostgreSQL is not configured: set {Databases.PostgresVariable} to a connection string (.ci/run does)";
    }
}

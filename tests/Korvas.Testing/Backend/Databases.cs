using Npgsql;
using Korvas.Backend;

namespace Korvas.Testing;

/// <summary>
/// The databases the tests run against: SQLite always, PostgreSQL when KORVAS_TEST_POSTGRES
/// holds a connection string (.ci/run sets it). Each test gets a database of its own.
/// </summary>
public static class Databases
{
    public const string PostgresVariable = "KORVAS_TEST_POSTGRES";

    public static string? PostgresAdmin => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            if (PostgresAdmin is not null) data.Add("postgres");
            return data;
        }
    }

    /// <summary>A fresh, empty PostgreSQL database; its connection string.</summary>
    public static async Task<string> CreatePostgresAsync()
    {
        var admin = PostgresAdmin ?? throw new InvalidOperationException(PostgresVariable + " is not set");
        var name = "korvas_t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // Small pools: test classes run in parallel, and CI's server allows 100 connections in all.
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 6 }.ToString();
    }

    public static async Task DropPostgresAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(PostgresAdmin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}

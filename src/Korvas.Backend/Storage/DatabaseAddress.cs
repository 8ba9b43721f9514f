/*
 * Picks the storage backend by the prefix of the address, ignoring case, and passes the rest to
 * that store's constructor with the clock. An unknown prefix throws ArgumentException.
 */
namespace Korvas.Backend.Storage;

/// <summary>Opens the store a "--db" value names: "sqlite:PATH" or "postgres:CONNECTION STRING".</summary>
public static class DatabaseAddress
{
    public static IBackendStore Open(string address, TimeProvider clock)
    {
        if (address.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase))
        {
            // Cuts off only the prefix, so "sqlite:data/a.db" gives "data/a.db" and later colons
            // stay in the path.
            var path = address["sqlite:".Length..];
            if (path.Length == 0) throw new ArgumentException("sqlite: needs a file path, for example sqlite:/var/lib/korvas/backend.db");
            return new SqliteBackendStore(path, clock);
        }
        if (address.StartsWith("postgres:", StringComparison.OrdinalIgnoreCase))
        {
            var cs = address["postgres:".Length..];
            if (cs.Length == 0) throw new ArgumentException("postgres: needs a connection string, for example postgres:Host=127.0.0.1;Username=korvas;Database=korvas");
            return new PostgresBackendStore(cs, clock);
        }
        throw new ArgumentException($"unknown database '{address}': use sqlite:PATH or postgres:CONNECTION_STRING");
    }
}

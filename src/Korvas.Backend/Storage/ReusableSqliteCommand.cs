using Microsoft.Data.Sqlite;

namespace Korvas.Backend.Storage;

/// <summary>
/// A command of the SQLite writer kept for the next transaction, so its statement is prepared
/// once instead of on every use; disposing it in a using block leaves it ready.
/// </summary>
public sealed class ReusableSqliteCommand(string sql, SqliteConnection connection) : SqliteCommand(sql, connection)
{
    private bool released;

    public void Release()
    {
        released = true;
        Dispose();
    }

    protected override void Dispose(bool disposing)
    {
        if (released) base.Dispose(disposing);
    }
}

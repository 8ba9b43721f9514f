/*
 * Runs the SQL of one store transaction on a connection and transaction handed in by the store,
 * and neither commits nor rolls back itself. Its methods build commands through Command, which
 * ties them to the transaction, then run them as a statement, a scalar or a reader. A document
 * write first reads the current row to get the next version, then goes through WriteLoggedAsync,
 * which also writes the change-log row and fills Changes. Gold movements collect in Ledger in the
 * same way, and both lists matter to the outside only after a commit. The cache and the lists have
 * no locking, so calls on a session must follow one another.
 */
using System.Data.Common;
using System.Text;
using System.Text.Json;
using Korvas.Backend.Contracts;

namespace Korvas.Backend.Storage;

/// <summary>
/// The reads and writes of one transaction in plain SQL that SQLite and PostgreSQL both
/// understand; the few differences (row locks) come from the store.
/// </summary>
public sealed class SqlStoreSession : IStoreTransaction
{
    private readonly DbConnection connection;
    private readonly DbTransaction transaction;
    /// <summary>
    /// Ends the selects that read a document or fights for a later write; empty when the store does
    /// not lock rows.
    /// </summary>
    private readonly string lockSuffix;
    private readonly List<ChangeRecord> changes = new();
    /// <summary>
    /// Stays null until the first gold movement, so a transaction that moves none allocates no
    /// list.
    /// </summary>
    private List<(string From, string To, long Amount, string Reason)>? ledger;
    // What this transaction has read or written, by path: the rows read are locked (or, on
    // SQLite, the only writer's), so a second read would find the same and only cost a round trip.
    private readonly Dictionary<string, DocumentSnapshot> documents = new(StringComparer.Ordinal);

    /// <summary>
    /// When set, this also switches off batching in WriteLoggedAsync, because batch commands would
    /// bypass the reused ones.
    /// </summary>
    private readonly Func<string, DbCommand>? commands;

    /// <param name="commands">Where to get a (reused) command for a text; null makes a new one each time.</param>
    public SqlStoreSession(DbConnection connection, DbTransaction transaction, DateTimeOffset now, bool lockRows, Func<string, DbCommand>? commands = null)
    {
        this.commands = commands;
        this.connection = connection;
        this.transaction = transaction;
        Now = now;
        // SQLite has no FOR UPDATE clause and would reject the statement, so lockRows must be
        // false there.
        lockSuffix = lockRows ? " FOR UPDATE" : "";
    }

    /// <summary>
    /// Fixed when the session is made, so rows written in one transaction carry the same time
    /// however long it runs.
    /// </summary>
    public DateTimeOffset Now { get; }

    /// <summary>The document changes written so far, in order.</summary>
    public IReadOnlyList<ChangeRecord> Changes => changes;

    /// <summary>The gold movements written so far, for counting once the transaction commits.</summary>
    public IReadOnlyList<(string From, string To, long Amount, string Reason)> Ledger => (IReadOnlyList<(string, string, long, string)>?)ledger ?? [];

    public DbCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        DbCommand cmd;
        if (commands is not null)
        {
            cmd = commands(sql);
            // A reused command still holds the parameters of its last use; adding to them would
            // bind the same names twice.
            cmd.Parameters.Clear();
        }
        else
        {
            cmd = connection.CreateCommand();
            cmd.CommandText = sql;
        }
        // Set on each use, since a reused command would otherwise still point at the transaction
        // it last ran in.
        cmd.Transaction = transaction;
        AddParameters(cmd.Parameters, cmd.CreateParameter, args);
        return cmd;
    }

    /// <summary>
    /// Takes the factory as a delegate because DbCommand and DbBatchCommand have no common base
    /// that offers CreateParameter.
    /// </summary>
    private static void AddParameters(DbParameterCollection into, Func<DbParameter> create, (string Name, object? Value)[] args)
    {
        foreach (var (name, value) in args)
        {
            var p = create();
            p.ParameterName = name;
            // ADO.NET expresses SQL NULL as DBNull; a plain null can count as a parameter without
            // a value.
            p.Value = value ?? DBNull.Value;
            into.Add(p);
        }
    }

    private async Task<int> ExecAsync(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    private async Task<object?> ScalarAsync(string sql, params (string, object?)[] args)
    {
        await using var cmd = Command(sql, args);
        var v = await cmd.ExecuteScalarAsync();
        // No row comes back as null and a NULL column as DBNull; both become null, so callers
        // can't tell them apart.
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// Cuts at the last slash: "users/u1/private/gold" gives "users/u1/private" and "gold". The
    /// path must hold a slash; without one the index is -1 and the slice throws.
    /// </summary>
    public static (string Collection, string Id) Split(string path)
    {
        var cut = path.LastIndexOf('/');
        return (path[..cut], path[(cut + 1)..]);
    }

    /// <summary>
    /// Gives a snapshot even for a missing row: one that does not exist, at version 0. That answer
    /// is cached too, so a second look at a missing path runs no query.
    /// </summary>
    public async Task<DocumentSnapshot> GetDocumentAsync(string path)
    {
        if (documents.TryGetValue(path, out var known)) return known;
        await using var cmd = Command("SELECT fields, version, create_time, update_time, deleted FROM documents WHERE path = @p" + lockSuffix, ("@p", path));
        await using var r = await cmd.ExecuteReaderAsync();
        var doc = await r.ReadAsync() ? ReadDoc(path, r) : new DocumentSnapshot(path, false, null, 0);
        documents[path] = doc;
        return doc;
    }

    /// <summary>
    /// Relies on the column order fields, version, create_time, update_time, deleted; both selects
    /// that feed it must keep it.
    /// </summary>
    private static DocumentSnapshot ReadDoc(string path, DbDataReader r)
    {
        var version = Convert.ToInt64(r.GetValue(1));
        // A deleted row reads as not existing but keeps its version, which tells PutDocumentAsync
        // that there is a row to update.
        if (Convert.ToInt64(r.GetValue(4)) != 0) return new DocumentSnapshot(path, false, null, version);
        return new DocumentSnapshot(path, true, ParseFields(r.GetString(0)), version,
            StoreTime.FromMicros(Convert.ToInt64(r.GetValue(2))), StoreTime.FromMicros(Convert.ToInt64(r.GetValue(3))));
    }

    /// <summary>
    /// Keeps the order of the fields in the JSON; a name that occurs twice keeps its last value.
    /// The text must be a JSON object, and the parsed document is disposed on return, so the values
    /// must not hold on to its elements.
    /// </summary>
    public static IReadOnlyDictionary<string, FieldValue> ParseFields(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var fields = new OrderedDictionary<string, FieldValue>();
        foreach (var p in doc.RootElement.EnumerateObject()) fields[p.Name] = FieldValue.Parse(p.Value);
        return fields;
    }

    public static string FieldsJson(IReadOnlyDictionary<string, FieldValue> fields)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so it has to be disposed, and thereby flushed, before the stream is
        // read; otherwise the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var (k, v) in fields)
            {
                w.WritePropertyName(k);
                v.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Matches the collection exactly, so documents in nested collections are left out. It queries
    /// the table each time, neither locking the rows nor filling the cache, but does see this
    /// transaction's own writes. With includeDeleted, deleted rows come as snapshots that do not
    /// exist but have a version.
    /// </summary>
    public async Task<IReadOnlyList<DocumentSnapshot>> ListCollectionAsync(string collection, bool includeDeleted = false)
    {
        var sql = "SELECT fields, version, create_time, update_time, deleted, path FROM documents WHERE collection = @c"
            + (includeDeleted ? "" : " AND deleted = 0") + " ORDER BY path";
        await using var cmd = Command(sql, ("@c", collection));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<DocumentSnapshot>();
        while (await r.ReadAsync()) list.Add(ReadDoc(r.GetString(5), r));
        return list;
    }

    /// <summary>
    /// Replaces the whole set of fields; a field left out of the argument is gone afterwards, so a
    /// caller who wants to change one must pass the others along.
    /// </summary>
    public async Task<DocumentSnapshot> PutDocumentAsync(string path, IReadOnlyDictionary<string, FieldValue> fields)
    {
        var old = await GetDocumentAsync(path);
        var version = old.Version + 1;
        // Writing over a deleted document counts as a new creation: a row deleted at version 4
        // comes back at version 5, as Created, with a fresh creation time.
        var created = old.Exists ? old.CreateTime!.Value : Now;
        var (collection, id) = Split(path);
        var json = FieldsJson(fields);
        // A first write inserts, so two writers racing to create one path collide and one tries
        // again; any later write updates the row the read above has locked.
        var doc = new DocumentSnapshot(path, true, fields, version, created, Now);
        var kind = old.Exists ? ChangeKind.Updated : ChangeKind.Created;
        // Version 0 means there is no row at all. A deleted document has a higher version and must
        // take the update branch, since its row still occupies the path.
        if (old.Version == 0)
            await WriteLoggedAsync(
                "INSERT INTO documents (path, collection, doc_id, fields, version, create_time, update_time, deleted) VALUES (@p, @c, @i, @f, @v, @ct, @ut, 0)",
                [("@p", path), ("@c", collection), ("@i", id), ("@f", json), ("@v", version), ("@ct", StoreTime.ToMicros(created)), ("@ut", StoreTime.ToMicros(Now))],
                collection, kind, doc, json);
        else
            await WriteLoggedAsync(
                "UPDATE documents SET fields = @f, version = @v, create_time = @ct, update_time = @ut, deleted = 0 WHERE path = @p",
                [("@p", path), ("@f", json), ("@v", version), ("@ct", StoreTime.ToMicros(created)), ("@ut", StoreTime.ToMicros(Now))],
                collection, kind, doc, json);
        // Later reads in this transaction must see the new state, and a second put must count on
        // from this version.
        documents[path] = doc;
        return doc;
    }

    /// <summary>
    /// Marks the row instead of removing it, so versions go on rising: a document at version 5 is
    /// deleted as 6 and put again as 7. Only once PruneAsync has removed the old row does the path
    /// start over at 1. Deleting a missing or already deleted document writes nothing and logs no
    /// change.
    /// </summary>
    public async Task DeleteDocumentAsync(string path)
    {
        var old = await GetDocumentAsync(path);
        if (!old.Exists) return;
        var version = old.Version + 1;
        var (collection, _) = Split(path);
        // The removal carries the last fields, so a listener can still tell whose document it was.
        var gone = new DocumentSnapshot(path, true, old.Fields, version, old.CreateTime, Now);
        await WriteLoggedAsync("UPDATE documents SET deleted = 1, version = @v, update_time = @ut WHERE path = @p",
            [("@p", path), ("@v", version), ("@ut", StoreTime.ToMicros(Now))],
            collection, ChangeKind.Deleted, gone, FieldsJson(old.Fields));
        // Unlike the snapshot in the change record, the cached one does not exist, so a read after
        // the delete finds no document.
        documents[path] = new DocumentSnapshot(path, false, null, version);
    }

    /// <summary>
    /// RETURNING hands back the sequence number the database gave the row, which the ChangeRecord
    /// needs.
    /// </summary>
    private const string LogChangeSql = "INSERT INTO changes (path, collection, kind, version, fields, at) VALUES (@p, @c, @k, @v, @f, @at) RETURNING seq";

    /// <summary>
    /// A document write and its change-log row. Where the database takes batches (PostgreSQL)
    /// both go in one round trip; the embedded SQLite has no round trips to save.
    /// </summary>
    private async Task WriteLoggedAsync(string sql, (string, object?)[] args, string collection, ChangeKind kind, DocumentSnapshot doc, string json)
    {
        (string, object?)[] logArgs = [("@p", doc.Path), ("@c", collection), ("@k", (int)kind), ("@v", doc.Version), ("@f", json), ("@at", StoreTime.ToMicros(Now))];
        long seq;
        if (commands is null && connection.CanCreateBatch)
        {
            await using var batch = connection.CreateBatch();
            batch.Transaction = transaction;
            batch.BatchCommands.Add(BatchCommand(batch, sql, args));
            batch.BatchCommands.Add(BatchCommand(batch, LogChangeSql, logArgs));
            await using var r = await batch.ExecuteReaderAsync();
            // The document write yields no rows, so this moves on until a result has one, which is
            // the sequence number of the log insert. Leaving with break keeps the reader on that
            // row for the read below.
            do
            {
                if (await r.ReadAsync()) break;
            } while (await r.NextResultAsync());
            seq = Convert.ToInt64(r.GetValue(0));
        }
        else
        {
            // The document goes first: if its write fails, the exception leaves before anything is
            // logged.
            await ExecAsync(sql, args);
            seq = Convert.ToInt64(await ScalarAsync(LogChangeSql, logArgs));
        }
        // Reached only when both writes have succeeded. A later rollback does not empty the list,
        // so Changes must not be published before the commit.
        changes.Add(new ChangeRecord(seq, collection, kind, doc));
    }

    /// <summary>
    /// Sets no transaction, because for a batch that belongs to the DbBatch itself.
    /// </summary>
    private static DbBatchCommand BatchCommand(DbBatch batch, string sql, (string Name, object? Value)[] args)
    {
        var cmd = batch.CreateBatchCommand();
        cmd.CommandText = sql;
        AddParameters(cmd.Parameters, cmd.CreateParameter, args);
        return cmd;
    }

    /// <summary>Reads change-log rows back into records (used by nodes that learn of changes by notification).</summary>
    public static ChangeRecord ReadChange(DbDataReader r)
    {
        // columns: seq, path, collection, kind, version, fields, at
        var kind = (ChangeKind)Convert.ToInt32(r.GetValue(3));
        var at = StoreTime.FromMicros(Convert.ToInt64(r.GetValue(6)));
        // The log has no creation time, so that stays null, and the time of the change serves as
        // the update time. The snapshot exists even for a deletion, as in DeleteDocumentAsync, so
        // a reader must go by the kind to notice one.
        var doc = new DocumentSnapshot(r.GetString(1), true, ParseFields(r.GetString(5)), Convert.ToInt64(r.GetValue(4)), null, at);
        return new ChangeRecord(Convert.ToInt64(r.GetValue(0)), r.GetString(2), kind, doc);
    }

    /// <summary>
    /// Null when no token has this hash.
    /// </summary>
    public async Task<string?> FindUidByTokenHashAsync(string tokenHash) =>
        (string?)await ScalarAsync("SELECT uid FROM auth_tokens WHERE token_hash = @h", ("@h", tokenHash));

    /// <summary>
    /// True as soon as the row is there, even if the user is not yet marked ready.
    /// </summary>
    public async Task<bool> UserExistsAsync(string uid) =>
        await ScalarAsync("SELECT uid FROM users WHERE uid = @u", ("@u", uid)) is not null;

    /// <summary>
    /// Oldest first, so those who have waited longest are handled first.
    /// </summary>
    public async Task<IReadOnlyList<string>> PendingNewPlayersAsync()
    {
        await using var cmd = Command("SELECT uid FROM users WHERE ready = 0 ORDER BY created_at");
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<string>();
        while (await r.ReadAsync()) list.Add(r.GetString(0));
        return list;
    }

    /// <summary>
    /// The user starts with ready = 0 and so shows up in PendingNewPlayersAsync until
    /// MarkUserReadyAsync. Both rows belong to one transaction, so a failed token insert leaves no
    /// user behind once it is rolled back.
    /// </summary>
    public async Task InsertUserAsync(string uid, string tokenHash)
    {
        await ExecAsync("INSERT INTO users (uid, created_at, ready) VALUES (@u, @t, 0)", ("@u", uid), ("@t", StoreTime.ToMicros(Now)));
        await ExecAsync("INSERT INTO auth_tokens (token_hash, uid, created_at) VALUES (@h, @u, @t)", ("@h", tokenHash), ("@u", uid), ("@t", StoreTime.ToMicros(Now)));
    }

    public Task MarkUserReadyAsync(string uid) => ExecAsync("UPDATE users SET ready = 1 WHERE uid = @u", ("@u", uid));

    /// <summary>
    /// Removes only the token; the user's row stays.
    /// </summary>
    public Task DeleteTokenAsync(string tokenHash) => ExecAsync("DELETE FROM auth_tokens WHERE token_hash = @h", ("@h", tokenHash));

    /// <summary>
    /// Books a movement but changes no holder. The caller must also change the gold document or the
    /// held stakes in the same transaction, or AuditGoldAsync will report a mismatch.
    /// </summary>
    public async Task AddLedgerAsync(string fromAccount, string toAccount, long amount, string reason, string fightId)
    {
        // The accounts give the direction, so gold going back is booked with the two swapped, not
        // with a negative amount; zero is refused as well.
        if (amount <= 0) throw new ArgumentOutOfRangeException(nameof(amount), "a ledger movement is positive");
        await ExecAsync("INSERT INTO ledger (at, from_acct, to_acct, amount, reason, fight_id) VALUES (@at, @f, @t, @a, @r, @id)",
            ("@at", StoreTime.ToMicros(Now)), ("@f", fromAccount), ("@t", toAccount), ("@a", amount), ("@r", reason), ("@id", fightId));
        (ledger ??= new()).Add((fromAccount, toAccount, amount, reason));
    }

    /// <summary>
    /// The order is shared: ReadFight reads by position, from id at 0 to claimed_at at 17, and
    /// PutFightAsync lists its values to match. A new column has to be added in all three places.
    /// </summary>
    private const string FightColumns =
        "id, creator_uid, client_uid, bid, state, outcome, creator_held, client_held, creator_entered, creator_player_id, client_player_id, created_at, joined_at, closed_at, winner_uid, " +
        "creator_report, client_report, claimed_at";

    /// <summary>
    /// Each call builds a fresh record, as fights are not cached; changes to it last only if passed
    /// to PutFightAsync.
    /// </summary>
    public async Task<RatingFightRecord?> GetFightAsync(string id)
    {
        await using var cmd = Command($"SELECT {FightColumns} FROM rating_fights WHERE id = @id" + lockSuffix, ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadFight(r) : null;
    }

    /// <summary>
    /// The literal 'open' must stay the same as the state that RatingFightRecord.IsOpen tests.
    /// </summary>
    public async Task<IReadOnlyList<RatingFightRecord>> OpenFightsOfCreatorAsync(string uid)
    {
        await using var cmd = Command($"SELECT {FightColumns} FROM rating_fights WHERE creator_uid = @u AND state = 'open'" + lockSuffix, ("@u", uid));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<RatingFightRecord>();
        while (await r.ReadAsync()) list.Add(ReadFight(r));
        return list;
    }

    /// <summary>
    /// A fight without a claim has NULL in claimed_at, which fails the comparison and so leaves it
    /// out.
    /// </summary>
    public Task<IReadOnlyList<string>> DueClaimsAsync(DateTimeOffset claimedBefore, int limit) =>
        FightIdsAsync("SELECT id FROM rating_fights WHERE state = 'open' AND claimed_at <= @t ORDER BY claimed_at LIMIT @l", claimedBefore, limit);

    /// <summary>
    /// Requires an empty claimed_at, so a fight is never in both this list and DueClaimsAsync. The
    /// client_uid test leaves out fights that nobody has joined yet.
    /// </summary>
    public Task<IReadOnlyList<string>> AbandonedFightsAsync(DateTimeOffset joinedBefore, int limit) =>
        FightIdsAsync("SELECT id FROM rating_fights WHERE state = 'open' AND claimed_at IS NULL AND client_uid <> '' AND joined_at <= @t ORDER BY joined_at LIMIT @l",
            joinedBefore, limit);

    /// <summary>
    /// Returns ids without locking the rows, so a fight may have changed by the time it is handled;
    /// reading it again with GetFightAsync shows its current state. The time limit is inclusive.
    /// </summary>
    private async Task<IReadOnlyList<string>> FightIdsAsync(string sql, DateTimeOffset before, int limit)
    {
        await using var cmd = Command(sql, ("@t", StoreTime.ToMicros(before)), ("@l", (long)limit));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<string>();
        while (await r.ReadAsync()) list.Add(r.GetString(0));
        return list;
    }

    private static RatingFightRecord ReadFight(DbDataReader r)
    {
        // Times that have not happened yet are NULL in the table and become null in the record.
        DateTimeOffset? Time(int i) => r.IsDBNull(i) ? null : StoreTime.FromMicros(Convert.ToInt64(r.GetValue(i)));
        return new RatingFightRecord
        {
            Id = r.GetString(0),
            CreatorUid = r.GetString(1),
            ClientUid = r.GetString(2),
            Bid = Convert.ToInt64(r.GetValue(3)),
            State = r.GetString(4),
            Outcome = r.GetString(5),
            CreatorHeld = Convert.ToInt64(r.GetValue(6)),
            ClientHeld = Convert.ToInt64(r.GetValue(7)),
            CreatorEntered = Convert.ToInt64(r.GetValue(8)) != 0,
            CreatorPlayerId = Convert.ToInt32(r.GetValue(9)),
            ClientPlayerId = Convert.ToInt32(r.GetValue(10)),
            CreatedAt = Time(11)!.Value,
            JoinedAt = Time(12),
            ClosedAt = Time(13),
            WinnerUid = r.GetString(14),
            CreatorReport = Convert.ToInt32(r.GetValue(15)),
            ClientReport = Convert.ToInt32(r.GetValue(16)),
            ClaimedAt = Time(17),
        };
    }

    /// <summary>
    /// Inserts the fight or overwrites the row with the same id. The update leaves out creator_uid,
    /// bid and created_at, so these keep the values of the first insert, in line with their
    /// init-only properties. The other columns are all written, so the record should come from a
    /// read in this transaction, or newer values would be lost.
    /// </summary>
    public Task PutFightAsync(RatingFightRecord f)
    {
        static object? Micros(DateTimeOffset? t) => t is { } v ? StoreTime.ToMicros(v) : null;
        return ExecAsync(
            $"INSERT INTO rating_fights ({FightColumns}) VALUES (@id, @cu, @cl, @bid, @st, @oc, @ch, @clh, @ce, @cp, @clp, @ca, @ja, @xa, @w, @crr, @clr, @cla) " +
            "ON CONFLICT (id) DO UPDATE SET client_uid = excluded.client_uid, state = excluded.state, outcome = excluded.outcome, creator_held = excluded.creator_held, " +
            "client_held = excluded.client_held, creator_entered = excluded.creator_entered, creator_player_id = excluded.creator_player_id, " +
            "client_player_id = excluded.client_player_id, joined_at = excluded.joined_at, closed_at = excluded.closed_at, winner_uid = excluded.winner_uid, " +
            "creator_report = excluded.creator_report, client_report = excluded.client_report, claimed_at = excluded.claimed_at",
            ("@id", f.Id), ("@cu", f.CreatorUid), ("@cl", f.ClientUid), ("@bid", f.Bid), ("@st", f.State), ("@oc", f.Outcome),
            ("@ch", f.CreatorHeld), ("@clh", f.ClientHeld), ("@ce", f.CreatorEntered ? 1L : 0L), ("@cp", (long)f.CreatorPlayerId), ("@clp", (long)f.ClientPlayerId),
            ("@ca", StoreTime.ToMicros(f.CreatedAt)), ("@ja", Micros(f.JoinedAt)), ("@xa", Micros(f.ClosedAt)), ("@w", f.WinnerUid),
            ("@crr", (long)f.CreatorReport), ("@clr", (long)f.ClientReport), ("@cla", Micros(f.ClaimedAt)));
    }

    public async Task<IReadOnlyDictionary<string, FieldValue>> GetConfigAsync()
    {
        await using var cmd = Command("SELECT key, value FROM config ORDER BY key");
        await using var r = await cmd.ExecuteReaderAsync();
        var map = new OrderedDictionary<string, FieldValue>();
        while (await r.ReadAsync())
        {
            // Each value column holds the JSON of a single field value, not an object of fields as
            // in documents.
            using var doc = JsonDocument.Parse(r.GetString(1));
            map[r.GetString(0)] = FieldValue.Parse(doc.RootElement);
        }
        return map;
    }

    public Task SetConfigAsync(string key, FieldValue value)
    {
        // Borrows FieldsJson by wrapping the value in an object under "v", then takes that
        // property's raw text, so only the value itself is stored. GetConfigAsync parses it back
        // without the wrapper.
        var json = FieldsJson(new OrderedDictionary<string, FieldValue> { ["v"] = value });
        using var doc = JsonDocument.Parse(json);
        var raw = doc.RootElement.GetProperty("v").GetRawText();
        return ExecAsync("INSERT INTO config (key, value, updated_at) VALUES (@k, @v, @t) ON CONFLICT (key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
            ("@k", key), ("@v", raw), ("@t", StoreTime.ToMicros(Now)));
    }

    public Task AddAnalyticsAsync(string uid, string name) =>
        ExecAsync("INSERT INTO analytics (at, uid, name) VALUES (@t, @u, @n)", ("@t", StoreTime.ToMicros(Now)), ("@u", uid), ("@n", name));

    public Task AddCrashAsync(string uid, string text, bool fatal) =>
        ExecAsync("INSERT INTO crashes (at, uid, text, fatal) VALUES (@t, @u, @x, @f)", ("@t", StoreTime.ToMicros(Now)), ("@u", uid), ("@x", text), ("@f", fatal ? 1L : 0L));

    /// <summary>
    /// The constant 0 stands in the place of the fatal column, so analytics and crashes can share
    /// one reader. Paging goes by id: if a page ends at id 250, the next call passes 250 and starts
    /// after it.
    /// </summary>
    public Task<IReadOnlyList<TelemetryRecord>> ListAnalyticsAsync(long afterId, int limit) =>
        ListTelemetryAsync("SELECT id, at, uid, name, 0 FROM analytics WHERE id > @a ORDER BY id LIMIT @l", afterId, limit);

    public Task<IReadOnlyList<TelemetryRecord>> ListCrashesAsync(long afterId, int limit) =>
        ListTelemetryAsync("SELECT id, at, uid, text, fatal FROM crashes WHERE id > @a ORDER BY id LIMIT @l", afterId, limit);

    /// <summary>
    /// Expects five columns in the order id, time, uid, text, flag.
    /// </summary>
    private async Task<IReadOnlyList<TelemetryRecord>> ListTelemetryAsync(string sql, long afterId, int limit)
    {
        await using var cmd = Command(sql, ("@a", afterId), ("@l", (long)limit));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<TelemetryRecord>();
        while (await r.ReadAsync())
            list.Add(new TelemetryRecord(Convert.ToInt64(r.GetValue(0)), StoreTime.FromMicros(Convert.ToInt64(r.GetValue(1))), r.GetString(2), r.GetString(3), Convert.ToInt64(r.GetValue(4)) != 0));
        return list;
    }

    /// <summary>The change-log collection that carries push messages to whichever node holds the player's socket.</summary>
    public const string PushCollection = "#push";

    /// <summary>
    /// Stores the message twice: in push_messages, which tracks delivery, and in the change log,
    /// which announces it to the nodes. Both share the transaction, so a message is never announced
    /// without being stored.
    /// </summary>
    public async Task<long> AddPushAsync(string uid, string title, string body)
    {
        var id = Convert.ToInt64(await ScalarAsync("INSERT INTO push_messages (uid, title, body, created_at) VALUES (@u, @t, @b, @at) RETURNING id",
            ("@u", uid), ("@t", title), ("@b", body), ("@at", StoreTime.ToMicros(Now))));
        var fields = new OrderedDictionary<string, FieldValue>
        {
            ["uid"] = FieldValue.String(uid),
            ["title"] = FieldValue.String(title),
            ["body"] = FieldValue.String(body),
        };
        // Only shaped like a document: message 42 gets the path "#push/42" and version 42, but no
        // row in documents. That is why the log insert is made here and not through
        // WriteLoggedAsync.
        var doc = new DocumentSnapshot($"{PushCollection}/{id}", true, fields, id, Now, Now);
        var json = FieldsJson(fields);
        var seq = Convert.ToInt64(await ScalarAsync(LogChangeSql,
            ("@p", doc.Path), ("@c", PushCollection), ("@k", (int)ChangeKind.Created), ("@v", doc.Version), ("@f", json), ("@at", StoreTime.ToMicros(Now))));
        changes.Add(new ChangeRecord(seq, PushCollection, ChangeKind.Created, doc));
        return id;
    }

    /// <summary>
    /// The NULL test keeps the first delivery time when a message is marked again.
    /// </summary>
    public Task MarkPushDeliveredAsync(long id) =>
        ExecAsync("UPDATE push_messages SET delivered_at = @t WHERE id = @id AND delivered_at IS NULL", ("@t", StoreTime.ToMicros(Now)), ("@id", id));

    /// <summary>
    /// A message is returned on each call until it is marked delivered, in the order the messages
    /// were added.
    /// </summary>
    public async Task<IReadOnlyList<PushRecord>> UndeliveredPushesAsync(string uid)
    {
        await using var cmd = Command("SELECT id, uid, title, body, created_at FROM push_messages WHERE uid = @u AND delivered_at IS NULL ORDER BY id", ("@u", uid));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<PushRecord>();
        while (await r.ReadAsync())
            list.Add(new PushRecord(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2), r.GetString(3), StoreTime.FromMicros(Convert.ToInt64(r.GetValue(4)))));
        return list;
    }

    /// <summary>
    /// Newest first, with movements in both directions; the limit applies to the two together.
    /// </summary>
    public async Task<IReadOnlyList<LedgerEntry>> LedgerOfAsync(string account, int limit)
    {
        await using var cmd = Command(
            "SELECT id, at, from_acct, to_acct, amount, reason, fight_id FROM ledger WHERE from_acct = @a OR to_acct = @a ORDER BY id DESC LIMIT @l",
            ("@a", account), ("@l", (long)limit));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<LedgerEntry>();
        while (await r.ReadAsync())
            list.Add(new LedgerEntry(Convert.ToInt64(r.GetValue(0)), StoreTime.FromMicros(Convert.ToInt64(r.GetValue(1))), r.GetString(2), r.GetString(3),
                Convert.ToInt64(r.GetValue(4)), r.GetString(5), r.GetString(6)));
        return list;
    }

    /// <summary>
    /// Checks the ledger against the actual holders. It sums the ledger by account, compares and
    /// removes the accounts of players and fights, then judges what is left over.
    /// </summary>
    public async Task<GoldAudit> AuditGoldAsync()
    {
        // Each movement adds to one account and takes from the other. If 100 go from an issue
        // account to user:a and 30 from there to fight:f, the balances are -100, 70 and 30.
        var balances = new Dictionary<string, long>();
        await using (var cmd = Command(
            "SELECT acct, SUM(amt) FROM (SELECT to_acct AS acct, amount AS amt FROM ledger UNION ALL SELECT from_acct AS acct, -amount AS amt FROM ledger) moves GROUP BY acct"))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) balances[r.GetString(0)] = Convert.ToInt64(r.GetValue(1));

        var mismatches = new List<string>();
        long playerGold = 0;
        await using (var cmd = Command("SELECT path, fields FROM documents WHERE doc_id = 'gold' AND collection LIKE 'users/%/private' AND deleted = 0"))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync())
            {
                // In "users/u1/private/gold" the second segment is the uid.
                var uid = r.GetString(0).Split('/')[1];
                var fields = ParseFields(r.GetString(1));
                // A missing or non-integer field counts as 0, and so shows up as a mismatch if the
                // ledger has gold for the player.
                var gold = fields.TryGetValue("gold", out var g) && g.Kind == FieldKind.Integer ? g.AsInteger() : 0;
                playerGold += gold;
                var booked = balances.GetValueOrDefault("user:" + uid);
                if (booked != gold) mismatches.Add($"user:{uid} holds {gold} but the ledger says {booked}");
                // Removed once compared, so that only accounts without a holder remain for the
                // last loop.
                balances.Remove("user:" + uid);
            }

        long held = 0;
        await using (var cmd = Command("SELECT id, state, creator_held, client_held FROM rating_fights"))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync())
            {
                var id = r.GetString(0);
                var open = r.GetString(1) == "open";
                // A closed fight must hold nothing, whatever its held columns say. With two stakes
                // of 50 the ledger has to show 100 while it is open and 0 after it closes.
                var h = open ? Convert.ToInt64(r.GetValue(2)) + Convert.ToInt64(r.GetValue(3)) : 0;
                held += h;
                var booked = balances.GetValueOrDefault("fight:" + id);
                if (booked != h) mismatches.Add($"fight:{id} holds {h} but the ledger says {booked}");
                balances.Remove("fight:" + id);
            }

        var issued = new SortedDictionary<string, long>();
        foreach (var (acct, bal) in balances)
        {
            // Issue accounts go below zero as gold leaves them, so the sign is turned: a balance
            // of -100 means 100 issued. Any other account with gold left has no live holder, for
            // example a player whose gold document was deleted.
            if (acct.StartsWith("issue:", StringComparison.Ordinal)) issued[acct["issue:".Length..]] = -bal;
            else if (bal != 0) mismatches.Add($"{acct} has {bal} in the ledger but no holder");
        }
        return new GoldAudit(playerGold, held, issued, mismatches);
    }
}

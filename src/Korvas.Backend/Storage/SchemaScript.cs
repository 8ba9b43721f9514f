/*
 * Holds the SQL that builds the database, as an ordered list of steps with several statements
 * each. MigrateAsync in SqlBackendStore reads the highest number in schema_version, runs the steps
 * past it and records each as its index plus one, so a step's place in the list is its identity.
 * The placeholders are swapped for the store's own types just before a statement runs. Times are
 * kept in {int} columns as StoreTime.ToMicros gives them, and flags as 0 or 1.
 */
namespace Korvas.Backend.Storage;

/// <summary>
/// The schema, step by step. Each step runs once, in order, and is recorded in schema_version;
/// "{serial}" and "{int}" become the database's own auto-number and 64-bit integer types.
/// </summary>
public static class SchemaScript
{
    /// <summary>
    /// Add new steps at the end only: a database at version 1 starts at index 1, so an edit to the
    /// step it has already run would not reach it. A column added to a table that may hold rows
    /// needs a default or must allow null: creator_report gets -1, which RatingFightRecord uses for
    /// no report yet, and claimed_at stays null. The CHECK on the ledger refuses zero and negative
    /// amounts in the database too, behind the same test in AddLedgerAsync.
    /// </summary>
    public static IReadOnlyList<string[]> Steps { get; } =
    [
        [
            "CREATE TABLE users (uid TEXT PRIMARY KEY, created_at {int} NOT NULL, ready {int} NOT NULL DEFAULT 0)",
            "CREATE TABLE auth_tokens (token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, created_at {int} NOT NULL)",
            "CREATE INDEX auth_tokens_uid ON auth_tokens (uid)",
            "CREATE TABLE documents (path TEXT PRIMARY KEY, collection TEXT NOT NULL, doc_id TEXT NOT NULL, fields TEXT NOT NULL, " +
                "version {int} NOT NULL, create_time {int} NOT NULL, update_time {int} NOT NULL, deleted {int} NOT NULL DEFAULT 0)",
            "CREATE INDEX documents_collection ON documents (collection, path)",
            "CREATE TABLE changes (seq {serial}, path TEXT NOT NULL, collection TEXT NOT NULL, kind {int} NOT NULL, version {int} NOT NULL, fields TEXT NOT NULL, at {int} NOT NULL)",
            "CREATE TABLE ledger (id {serial}, at {int} NOT NULL, from_acct TEXT NOT NULL, to_acct TEXT NOT NULL, amount {int} NOT NULL CHECK (amount > 0), reason TEXT NOT NULL, fight_id TEXT NOT NULL)",
            "CREATE INDEX ledger_from ON ledger (from_acct)",
            "CREATE INDEX ledger_to ON ledger (to_acct)",
            "CREATE TABLE rating_fights (id TEXT PRIMARY KEY, creator_uid TEXT NOT NULL, client_uid TEXT NOT NULL, bid {int} NOT NULL, state TEXT NOT NULL, outcome TEXT NOT NULL, " +
                "creator_held {int} NOT NULL, client_held {int} NOT NULL, creator_entered {int} NOT NULL, creator_player_id {int} NOT NULL, client_player_id {int} NOT NULL, " +
                "created_at {int} NOT NULL, joined_at {int}, closed_at {int}, winner_uid TEXT NOT NULL)",
            "CREATE INDEX rating_fights_creator ON rating_fights (creator_uid, state)",
            "CREATE TABLE config (key TEXT PRIMARY KEY, value TEXT NOT NULL, updated_at {int} NOT NULL)",
            "CREATE TABLE analytics (id {serial}, at {int} NOT NULL, uid TEXT NOT NULL, name TEXT NOT NULL)",
            "CREATE TABLE crashes (id {serial}, at {int} NOT NULL, uid TEXT NOT NULL, text TEXT NOT NULL, fatal {int} NOT NULL)",
            "CREATE TABLE push_messages (id {serial}, uid TEXT NOT NULL, title TEXT NOT NULL, body TEXT NOT NULL, created_at {int} NOT NULL, delivered_at {int})",
            "CREATE INDEX push_messages_uid ON push_messages (uid, delivered_at)",
        ],
        [
            // Each player's report of the winner, and when a claim began to wait for the other's.
            "ALTER TABLE rating_fights ADD COLUMN creator_report {int} NOT NULL DEFAULT -1",
            "ALTER TABLE rating_fights ADD COLUMN client_report {int} NOT NULL DEFAULT -1",
            "ALTER TABLE rating_fights ADD COLUMN claimed_at {int}",
            "CREATE INDEX rating_fights_claims ON rating_fights (state, claimed_at)",
        ],
    ];
}

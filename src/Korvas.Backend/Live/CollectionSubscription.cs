/*
 * Turns full reads of a collection and single committed changes into added, modified and removed
 * messages for one client. SendState compares a whole read with the remembered versions, while
 * Apply does so for one change offered by a fan-out lane. Both update the same map, so after the
 * first read a version told by one is skipped by the other. Messages are only queued here; the
 * lane flushes the session after offering a change.
 */
using Korvas.Backend.Contracts;
using Korvas.Backend.Storage;

namespace Korvas.Backend.Live;

/// <summary>
/// A listener of a collection. It remembers the version of every document the client knows,
/// so each change is told once, as added, modified or removed, and stale ones are dropped.
/// </summary>
public sealed class CollectionSubscription(LiveSession session, long id, string collection) : Subscription(session, id, collection)
{
    /// <summary>
    /// Last is non-null exactly while Exists is true; a removal found by a read sends those last
    /// known fields.
    /// </summary>
    private readonly Dictionary<string, (long Version, bool Exists, DocumentSnapshot? Last)> known = new();

    protected override async Task<object> ReadAsync(IBackendStore store) =>
        await store.ReadAsync(r => r.ListCollectionAsync(Target, includeDeleted: true));

    protected override void SendState(object state, bool initial)
    {
        var docs = (IReadOnlyList<DocumentSnapshot>)state;
        var changes = new List<(DocumentChangeType, string)>();
        var seen = new HashSet<string>();
        foreach (var doc in docs)
        {
            seen.Add(doc.Path);
            known.TryGetValue(doc.Path, out var k);
            // An unknown path yields version 0 and Exists false, so a re-read tells it as added if
            // its version is above 0.
            if (!initial && doc.Version <= k.Version) continue;
            if (doc.Exists) changes.Add((k.Exists ? DocumentChangeType.Modified : DocumentChangeType.Added, DocumentSnapshot.ToJson(doc)));
            else if (k.Exists) changes.Add((DocumentChangeType.Removed, DocumentSnapshot.ToJson(k.Last!)));
            known[doc.Path] = (doc.Version, doc.Exists, doc.Exists ? doc : null);
        }
        // Deletion markers are pruned after a while; a known document with none is gone too.
        foreach (var (path, k) in known.ToList())
            if (!seen.Contains(path) && k.Exists)
            {
                changes.Add((DocumentChangeType.Removed, DocumentSnapshot.ToJson(k.Last!)));
                known.Remove(path);
            }
        // The first answer goes out even when empty, so the client learns that the collection
        // holds nothing.
        if (initial || changes.Count > 0) Session.Enqueue(LiveMessages.Collection(Id, initial, changes));
    }

    protected override void Apply(ChangeEnvelope envelope)
    {
        var change = envelope.Change;
        var doc = change.Document;
        known.TryGetValue(doc.Path, out var k);
        if (doc.Version <= k.Version) return;
        DocumentChangeType type;
        if (change.Kind == ChangeKind.Deleted)
        {
            // The version outlives the deletion: after a delete at 9, a late change at 8 is
            // dropped instead of reviving the document.
            known[doc.Path] = (doc.Version, false, null);
            if (!k.Exists) return;
            type = DocumentChangeType.Removed;
        }
        else
        {
            known[doc.Path] = (doc.Version, true, doc);
            type = k.Exists ? DocumentChangeType.Modified : DocumentChangeType.Added;
        }
        Session.Enqueue(envelope.CollectionMessage(Id, type));
    }
}

using Korvas.Backend.Contracts;
using Korvas.Backend.Storage;

namespace Korvas.Backend.Live;

/// <summary>A listener of one document: every newer version of it, or its absence.</summary>
public sealed class DocumentSubscription(LiveSession session, long id, string path) : Subscription(session, id, path)
{
    private long lastVersion = -1;

    protected override async Task<object> ReadAsync(IBackendStore store) =>
        await store.ReadAsync(r => r.GetDocumentAsync(Target));

    protected override void SendState(object state, bool initial)
    {
        var doc = (DocumentSnapshot)state;
        // A re-read after a lost link only speaks when something changed.
        if (!initial && doc.Version <= lastVersion) return;
        lastVersion = doc.Version;
        Session.Enqueue(LiveMessages.Document(Id, DocumentSnapshot.ToJson(doc)));
    }

    protected override void Apply(ChangeEnvelope change)
    {
        var version = change.Change.Document.Version;
        if (version <= lastVersion) return;
        lastVersion = version;
        Session.Enqueue(change.DocumentMessage(Id));
    }
}

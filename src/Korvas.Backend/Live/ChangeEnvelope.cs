using System.Collections.Concurrent;
using System.Text;
using Korvas.Backend.Contracts;
using Korvas.Backend.Storage;

namespace Korvas.Backend.Live;

/// <summary>
/// A committed change on its way to listeners, with its JSON made once however many clients
/// listen (a thousand subscribers of the board share one serialisation).
/// </summary>
public sealed class ChangeEnvelope(ChangeRecord change)
{
    private readonly ConcurrentDictionary<(bool Collection, long Id, DocumentChangeType Type), byte[]> messages = new();
    private string? json;
    private string? goneJson;

    public ChangeRecord Change { get; } = change;

    /// <summary>When the change reached this node (a <see cref="System.Diagnostics.Stopwatch"/> timestamp), for the fan-out delay.</summary>
    public long Arrived { get; init; }

    /// <summary>The document after the change (for a deletion: the last fields it had).</summary>
    public string Json => json ??= DocumentSnapshot.ToJson(Change.Document);

    /// <summary>The document as a reader of it now sees it: missing, for a deletion.</summary>
    public string CurrentJson => Change.Kind != ChangeKind.Deleted
        ? Json
        : goneJson ??= DocumentSnapshot.ToJson(new DocumentSnapshot(Change.Document.Path, false, null, Change.Document.Version));

    /// <summary>The encoded message for a document listener; listeners with the same id share one buffer.</summary>
    public byte[] DocumentMessage(long id) =>
        messages.GetOrAdd((false, id, default), k => Encoding.UTF8.GetBytes(LiveMessages.Document(k.Id, CurrentJson)));

    /// <summary>The encoded one-change message for a collection listener.</summary>
    public byte[] CollectionMessage(long id, DocumentChangeType type) =>
        messages.GetOrAdd((true, id, type), k => Encoding.UTF8.GetBytes(LiveMessages.Collection(k.Id, false, [(k.Type, Json)])));
}

using Korvas.Backend.Contracts;

namespace Korvas.Backend.Storage;

/// <summary>
/// One entry of the change log: a document write after commit. For a deletion the document holds
/// the last fields it had, so listeners can still tell whose it was.
/// </summary>
public sealed record ChangeRecord(long Seq, string Collection, ChangeKind Kind, DocumentSnapshot Document);

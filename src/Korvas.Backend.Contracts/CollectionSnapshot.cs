namespace Korvas.Backend.Contracts;

/// <summary>
/// What a collection listener receives: the changes since the last snapshot, in the order the
/// server applied them, and every document the collection now holds.
/// </summary>
public sealed record CollectionSnapshot(string Collection, IReadOnlyList<DocumentChange> Changes, IReadOnlyList<DocumentSnapshot> Documents);

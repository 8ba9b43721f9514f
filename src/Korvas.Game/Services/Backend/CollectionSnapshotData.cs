namespace Korvas.Game.Services;

/// <summary>The changes of a listened collection since its last snapshot, in the order the server applied them.</summary>
public sealed record CollectionSnapshotData(string Collection, IReadOnlyList<CollectionChange> Changes);

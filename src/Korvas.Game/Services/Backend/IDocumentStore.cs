namespace Korvas.Game.Services;

/// <summary>The backend's documents: reads, single-field updates and live listeners.</summary>
public interface IDocumentStore
{
    /// <summary>Reads a document; a missing one comes back with <c>Exists</c> false.</summary>
    Task<DocumentData> GetAsync(string path, CancellationToken cancellationToken = default);

    /// <summary>Changes one field of an existing document (the server refuses fields the player may not write).</summary>
    Task UpdateFieldAsync(string path, string field, object? value, CancellationToken cancellationToken = default);

    /// <summary>Calls <paramref name="onSnapshot"/> on the main thread with the document now and after every change.</summary>
    IListenerRegistration ListenDocument(string path, Action<DocumentData> onSnapshot);

    /// <summary>Calls <paramref name="onSnapshot"/> on the main thread: first every document as added, then each change.</summary>
    IListenerRegistration ListenCollection(string collection, Action<CollectionSnapshotData> onSnapshot);
}

using Korvas.Backend.Contracts;

namespace Korvas.Backend.Client;

/// <summary>A live listener; it stays registered across reconnects until <see cref="Stop"/>.</summary>
public sealed class ListenerRegistration : IDisposable
{
    private readonly Action<ListenerRegistration> stop;
    private volatile bool active = true;

    internal ListenerRegistration(long id, string? document, string? collection,
        Action<DocumentSnapshot>? onDocument, Action<CollectionSnapshot>? onCollection, Action<BackendException>? onError,
        Action<ListenerRegistration> stop)
    {
        Id = id;
        Document = document;
        Collection = collection;
        OnDocument = onDocument;
        OnCollection = onCollection;
        OnError = onError;
        this.stop = stop;
    }

    internal long Id { get; }

    /// <summary>The listened document path, or null for a collection listener.</summary>
    public string? Document { get; }

    /// <summary>The listened collection, or null for a document listener.</summary>
    public string? Collection { get; }

    internal Action<DocumentSnapshot>? OnDocument { get; }
    internal Action<CollectionSnapshot>? OnCollection { get; }
    internal Action<BackendException>? OnError { get; }

    /// <summary>What the client knows of the collection, to tell real changes after a reconnect.</summary>
    internal Dictionary<string, DocumentSnapshot> Known { get; } = new();

    internal bool Delivered { get; set; }

    internal long LastVersion { get; set; } = -1;

    public bool IsActive => active;

    /// <summary>Stops the listener; no callback runs for it after this returns on the context's thread.</summary>
    public void Stop()
    {
        if (!active) return;
        active = false;
        stop(this);
    }

    internal void Deactivate() => active = false;

    public void Dispose() => Stop();
}

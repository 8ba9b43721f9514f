/*
 * Passes the castle's object list to the store under the "objects" field and reads the document
 * back as either its fields or a problem text, never both.
 */
using Korvas.Game.Services;

namespace Korvas.Game.Editor;

/// <summary>The castle layout document through the signed-in player's document store.</summary>
public sealed class DocumentStoreCastle(DocumentStoreManager store) : ICastleDocument
{
    public async Task<string?> PublishAsync(IReadOnlyList<IReadOnlyDictionary<string, object?>> objects) =>
        await store.CastleSet(new Dictionary<string, object?> { [CastleLayout.ObjectsField] = objects });

    public async Task<(IReadOnlyDictionary<string, object?>? Fields, string? Problem)> LoadAsync()
    {
        IReadOnlyDictionary<string, object?>? fields = null;
        try
        {
            await store.CastleGet(f => fields = f);
        }
        catch (Exception e) when (e is BackendException or InvalidOperationException)
        {
            // Backend and invalid-operation failures become the problem text; other exceptions
            // reach the caller.
            return (null, e.Message);
        }
        // Fields still null after the call are reported as a missing document.
        return fields is null ? (null, $"the document {DocumentStoreManager.TestPath} does not exist") : (fields, null);
    }
}

namespace Korvas.Game.Editor;

/// <summary>The shared castle layout document, as the editor publishes to it and loads from it.</summary>
public interface ICastleDocument
{
    /// <summary>Writes the layout's objects; the server's refusal (or the failure) comes back as its message, null when written.</summary>
    Task<string?> PublishAsync(IReadOnlyList<IReadOnlyDictionary<string, object?>> objects);

    /// <summary>The document's fields, or null with the reason it could not be read.</summary>
    Task<(IReadOnlyDictionary<string, object?>? Fields, string? Problem)> LoadAsync();
}

namespace Korvas.Game.Services;

/// <summary>
/// One document as read: its path, whether it exists, and its fields in stored order as plain
/// values (string, long, double, bool, DateTimeOffset, IReadOnlyList&lt;object?&gt;,
/// IReadOnlyDictionary&lt;string, object?&gt; in stored order, or null).
/// </summary>
public sealed record DocumentData(string Path, bool Exists, IReadOnlyDictionary<string, object?> Fields)
{
    private static readonly IReadOnlyDictionary<string, object?> NoFields = new OrderedDictionary<string, object?>();

    public static DocumentData Missing(string path) => new(path, false, NoFields);

    /// <summary>The last segment of the path.</summary>
    public string Id => Path[(Path.LastIndexOf('/') + 1)..];
}

namespace Korvas.Game.Content;

/// <summary>
/// Where the authored content lives: the "content" folder next to the executable unless another
/// root is given (tests, a developer's checkout). Put one in the world's singletons to override.
/// </summary>
public sealed class ContentPaths
{
    public ContentPaths(string? root = null)
    {
        Root = Path.GetFullPath(string.IsNullOrWhiteSpace(root) ? Path.Combine(AppContext.BaseDirectory, "content") : root);
    }

    public string Root { get; }

    public string SquadCatalogue => Resolve("squads/catalogue.json");

    /// <summary>A file under the root; a path that would leave the root is refused.</summary>
    public string Resolve(string relative)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(relative);
        if (Path.IsPathRooted(relative)) throw new ArgumentException($"content path '{relative}' must be relative", nameof(relative));
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        string rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"content path '{relative}' leaves the content folder", nameof(relative));
        return full;
    }
}

/*
 * Holds one map definition per id in an array indexed by that id, so a finished catalogue has no
 * gaps. The load methods read a folder's JSON files through MapLoader and pass the results to the
 * constructor, which throws MapContentException for an id out of range, an id used twice or an id
 * left undefined.
 */
namespace Korvas.Game.Content;

/// <summary>The battle maps by id (0 Road, 1 OldCastle, 2 Fermopyle, 3 Hillfort), validated at load.</summary>
public sealed class MapCatalogue
{
    /// <summary>
    /// Goes together with MapLoader.MapNames: raised alone to 5, loading would fail, since no file
    /// can pass the loader with id 4.
    /// </summary>
    public const int MapCount = 4;

    private readonly MapDefinition[] maps;

    public MapCatalogue(IEnumerable<MapDefinition> definitions)
    {
        maps = new MapDefinition[MapCount];
        foreach (var d in definitions)
        {
            if (d.Id < 0 || d.Id >= MapCount) throw new MapContentException($"{d.SourceFile}: id: {d.Id} is not a map id (0..{MapCount - 1})");
            if (maps[d.Id] is { } other) throw new MapContentException($"{d.SourceFile}: id: {d.Id} is also used by {other.SourceFile}");
            maps[d.Id] = d;
        }
        for (int i = 0; i < MapCount; i++)
            if (maps[i] is null) throw new MapContentException($"maps: no file defines map id {i}");
    }

    public IReadOnlyList<MapDefinition> All => maps;

    public static bool IsValidId(int id) => id >= 0 && id < MapCount;

    public MapDefinition Get(int id) =>
        IsValidId(id) ? maps[id] : throw new ArgumentOutOfRangeException(nameof(id), id, "no map with this id");

    /// <summary>Every *.json file of the folder.</summary>
    public static MapCatalogue LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory)) throw new MapContentException($"maps: folder '{directory}' does not exist");
        // Sorted so that a duplicate id is reported against the same file whatever order the file
        // system lists them in.
        var files = Directory.GetFiles(directory, "*.json").OrderBy(f => f, StringComparer.Ordinal);
        // Select is lazy: files are parsed while the constructor iterates, so a bad file stops the
        // load before later ones are read.
        return new MapCatalogue(files.Select(MapLoader.Load));
    }

    /// <summary>The maps shipped with the game (content/maps beside the executable, or under the given root).</summary>
    public static MapCatalogue LoadDefault(ContentPaths? paths = null) => LoadDirectory((paths ?? new ContentPaths()).Resolve("maps"));

    public static string DefaultDirectory => new ContentPaths().Resolve("maps");
}

/*
 * Checks how SquadCatalogueLoader turns catalogue JSON into squad kinds, and how it reports bad
 * content through ContentException. Most tests build a valid entry with Entry, spoil it, serialise
 * it with Catalogue and pass the text to Fails, which returns the exception for its message to be
 * examined. The last tests cover a file that cannot be read and the limits ContentPaths puts on
 * paths.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvas.Game.Content;

namespace Korvas.Game.Tests.Content;

public class SquadCatalogueLoaderTests
{
    /// <summary>
    /// Only a label for messages, since Parse takes the text itself. Inside this class the name
    /// hides System.IO.File.
    /// </summary>
    private const string File = "squads/test.json";

    /// <summary>
    /// The defaults form a valid entry, and its fields depend on each other. The id is made of
    /// fraction, type and level: 122 is Rome (1), Archer (2), level 2. Changing one argument
    /// usually means changing others, as 101 needs Swordsman, level 1, 16 soldiers and "close".
    /// </summary>
    private static JsonObject Entry(int id = 122, string fraction = "Rome", string type = "Archer", int level = 2, int soldiers = 32,
        string combat = "far") => new()
    {
        ["squadID"] = id, ["squadName"] = "Cretan\\nArchers", ["visibleName"] = "", ["cost"] = 5, ["squadLevel"] = level,
        ["soldierTemplate"] = "soldier_rome_archer", ["squadFraction"] = fraction, ["combatType"] = combat,
        ["soldierType"] = type, ["soldiersNumber"] = soldiers, ["defaultColumns"] = 16, ["soldierSpeed"] = 2.3,
        ["closeCombatMoving"] = 2.5, ["closeDefence"] = 0.28, ["arrowHitProbability"] = 0.75,
    };

    /// <summary>
    /// A JsonNode can have only one parent, so the entries are cloned. This lets a test alter an
    /// entry and serialise it again.
    /// </summary>
    private static string Catalogue(params JsonObject[] entries) =>
        new JsonObject { ["squads"] = new JsonArray(entries.Select(e => e.DeepClone()).ToArray()) }.ToJsonString();

    /// <summary>
    /// Assert.Throws accepts exactly ContentException, so another exception escaping from the
    /// parser fails the test.
    /// </summary>
    private static ContentException Fails(string json) =>
        Assert.Throws<ContentException>(() => SquadCatalogueLoader.Parse(json, File));

    [Fact]
    public void A_valid_entry_is_read_with_every_field()
    {
        var s = Assert.Single(SquadCatalogueLoader.Parse(Catalogue(Entry()), File));
        // The name holds a backslash and an "n" as two characters, and the loader must keep them
        // rather than make a line break.
        Assert.Equal((122, "Cretan\\nArchers", 5, 2, FightData.Fraction.Rome, "far", FightData.SoldierType.Archer, 32, 16),
            (s.SquadID, s.SquadName, s.Cost, s.SquadLevel, s.SquadFraction, s.CombatType, s.SoldierType, s.SoldiersNumber, s.DefaultColumns));
        Assert.Equal((2.3f, 2.5f, 0.28f, 0.75f, "soldier_rome_archer"),
            (s.SoldierSpeed, s.CloseCombatMoving, s.CloseDefence, s.ArrowHitProbability, s.SoldierTemplate));
    }

    /// <summary>
    /// Each row spoils one field of the default entry. Id 222, for example, starts with 2 where
    /// Rome requires 1, so 122 is expected. One bad value may cause further problems, as level 4
    /// also contradicts the id, so the test only looks for the given words. The getter builds new
    /// nodes at each read, because a node already placed in one entry cannot be put into another.
    /// </summary>
    public static TheoryData<string, JsonNode?, string, string> BadFields => new()
    {
        // field, bad value, field named in the message, words that must appear
        { "squadFraction", "Persia", "squadFraction", "unknown fraction \"Persia\"" },
        { "squadFraction", 0, "squadFraction", "unknown fraction 0" },
        { "defaultColumns", 0, "defaultColumns", "at least 1 column" },
        { "arrowHitProbability", 1.5, "arrowHitProbability", "outside 0..1" },
        { "closeDefence", -0.1, "closeDefence", "outside 0..1" },
        { "squadID", 222, "squadID", "does not match the id scheme: expected 122" },
        { "squadID", 1022, "squadID", "does not match the id scheme" },
        { "squadID", 112, "squadID", "does not match the id scheme" },
        { "squadLevel", 4, "squadLevel", "outside 1..3" },
        { "soldiersNumber", 30, "soldiersNumber", "must be 32" },
        { "cost", -1, "cost", "negative" },
        { "soldierSpeed", -2.0, "soldierSpeed", "> 0" },
        { "combatType", "ranged", "combatType", "unknown combat type \"ranged\"" },
        { "combatType", "close", "combatType", "archers are \"far\"" },
        { "soldierType", "Spearman", "soldierType", "unknown soldier type" },
        { "soldierTemplate", "", "soldierTemplate", "must not be empty" },
        { "cost", "five", "cost", "must be a whole number" },
        { "bonus", 3, "bonus", "unknown field" },
    };

    [Theory]
    [MemberData(nameof(BadFields))]
    public void A_bad_field_names_the_file_the_entry_and_the_field(string field, JsonNode? value, string named, string words)
    {
        // The good entry goes first so that the bad one has index 1, which shows that the message
        // counts entries from 0 and names the right one.
        var good = Entry(id: 101, type: "Swordsman", level: 1, soldiers: 16, combat: "close");
        var bad = Entry();
        // The indexer replaces an existing field or adds a new one, which is how "bonus" gets in.
        bad[field] = value;

        var e = Fails(Catalogue(good, bad));

        Assert.Contains(File, e.Message);
        Assert.Contains("entry #1", e.Message);
        Assert.Contains($"field \"{named}\"", e.Message);
        Assert.Contains(words, e.Message);
        Assert.Equal(File, e.File);
    }

    [Fact]
    public void A_missing_field_and_a_duplicate_id_are_reported_together()
    {
        var missing = Entry(id: 101, type: "Swordsman", level: 1, soldiers: 16, combat: "close");
        missing.Remove("closeDefence");
        // Entry 0 lacks a field and entry 2 repeats the id of entry 1. Exactly two problems are
        // expected: parsing goes on after the first, and the first user of an id is not blamed.
        var e = Fails(Catalogue(missing, Entry(), Entry()));

        Assert.Contains("entry #0 (id 101): field \"closeDefence\": is missing", e.Message);
        Assert.Contains("entry #2 (id 122): field \"squadID\": duplicate id 122 (first used by entry #1)", e.Message);
        Assert.Equal(2, e.Problems.Count);
    }

    [Fact]
    public void Horsemen_counts_follow_their_own_flags_and_far_is_only_for_archers()
    {
        // Level 2 means 16 men for horsemen but 32 for archers, so the expected number depends on
        // the type as well as the level.
        var horse = Entry(id: 332, fraction: "Barbarians", type: "Horseman", level: 2, soldiers: 16, combat: "close");
        Assert.Single(SquadCatalogueLoader.Parse(Catalogue(horse), File));

        horse["combatType"] = "far";
        horse["soldiersNumber"] = 32;
        var e = Fails(Catalogue(horse));
        Assert.Contains("field \"combatType\"", e.Message);
        Assert.Contains("field \"soldiersNumber\": 32 does not match level 2 of Horseman (must be 16)", e.Message);
    }

    /// <summary>
    /// The cases go from the outside in: text cut short, a wrong root, an empty list, and an
    /// element that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"squads\": [ ", "is not valid JSON")]
    [InlineData("[]", "array \"squads\"")]
    [InlineData("{ \"squads\": [] }", "holds no squad kinds")]
    [InlineData("{ \"squads\": [ 5 ] }", "entry #0: must be an object")]
    public void A_broken_file_is_reported_with_its_name(string json, string words)
    {
        var e = Fails(json);
        Assert.StartsWith(File + ": ", e.Message);
        Assert.Contains(words, e.Message);
    }

    [Fact]
    public void A_missing_file_is_reported_with_its_path()
    {
        // The folder does not exist either, and the failure to read must still surface as a
        // ContentException.
        string path = Path.Combine(Path.GetTempPath(), "korvas-no-such-dir", "catalogue.json");
        var e = Assert.Throws<ContentException>(() => SquadCatalogueLoader.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains("cannot be read", e.Message);
    }

    [Fact]
    public void Content_paths_stay_inside_their_root()
    {
        var paths = new ContentPaths("/tmp/korvas-content");
        Assert.Equal(Path.GetFullPath("/tmp/korvas-content/squads/catalogue.json"), paths.SquadCatalogue);
        // Both ways out of the root are refused: climbing with ".." and an absolute path, which
        // Path.Combine would take in place of the root.
        Assert.Throws<ArgumentException>(() => paths.Resolve("../secret.json"));
        Assert.Throws<ArgumentException>(() => paths.Resolve("/etc/passwd"));
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), new ContentPaths().Root);
    }
}

/*
 * Exercises the campaign content loader, which reads tutorial steps into a table, resolves
 * missions against it and gathers what is wrong into a ContentException. Nearly all mission cases
 * start from one valid entry and splice in text that breaks a single rule, then look for the
 * problem by entry, field and message. The final test leaves these small samples and loads the
 * real campaign with the real squad catalogue and maps.
 */
using Korvas.Game.Content;
using Korvas.Game.Meta;

namespace Korvas.Game.Tests.Campaign;

public class CampaignContentTests
{
    /// <summary>
    /// Steps 1 and 2 share a type so that listing both triggers the repeated-type rule, id 4 is
    /// left out so that it can serve as an unknown step, and step 6 gives its type as a number to
    /// cover that spelling beside the names.
    /// </summary>
    private const string Steps = """{ "steps": [ { "Id": 1, "Description": "select", "Type": "TapOwnSquad" }, { "Id": 2, "Description": "again", "Type": "TapOwnSquad" }, { "Id": 6, "Description": "place", "Type": 0 } ] }""";

    /// <summary>
    /// Integer division takes the hundreds digit as the fraction: 101 gives 1 and Rome, 301 gives 3
    /// and Barbarians, while 999 gives 9 and null, which the loader reports as a squad outside the
    /// catalogue.
    /// </summary>
    private static FightData.Fraction? Kind(int id) => (id / 100) switch { 1 => FightData.Fraction.Rome, 3 => FightData.Fraction.Barbarians, _ => (FightData.Fraction?)null };

    /// <summary>
    /// The override text lands after the last property, so a non-empty one must begin with its own
    /// comma; an empty one leaves the entry valid. The raw string is not interpolated, which keeps
    /// the JSON braces literal.
    /// </summary>
    private static string Entry(string overrides = "") => """
        { "MissionID": 10, "Map": 0, "MissionName": "First", "Description": "d", "TutorialSteps": [1],
          "PlayerCanSpawn": false, "PlayerFraction": "Rome", "PlayerSide": "Bottom", "PlayerSpawnArmySize": 4,
          "PlayerSquads": [101], "PlayerSquadsPosition": [[70, 0, 0]],
          "AICanMove": false, "AIFraction": "Barbarians", "AISide": "Top",
          "EnemySquads": [301], "EnemySquadsPosition": [[-20, 0, 0]] OVERRIDES }
        """.Replace("OVERRIDES", overrides, StringComparison.Ordinal);

    private static string Mission(string overrides) => "{ \"missions\": [ " + Entry(overrides) + " ] }";

    private static IReadOnlyDictionary<int, TutorialStepModel> StepTable() => CampaignContentLoader.ParseTutorial(Steps, "tutorial.json");

    [Fact]
    public void A_well_formed_mission_reads_with_its_steps_in_order_and_missions_sorted_by_id()
    {
        // The entry with id 20 is written first, its second MissionID replacing the 10 before it,
        // so the expected order 10, 20 can come only from sorting.
        string json = "{ \"missions\": [ " + Entry(", \"MissionID\": 20") + ", " + Entry() + " ] }";
        var list = CampaignContentLoader.ParseMissions(json, "missions.json", StepTable(), Kind);
        Assert.Equal(new[] { 10, 20 }, list.Select(x => x.MissionID).ToArray());
        var m = list[0];
        Assert.Equal((10, "First", FightData.SpawnSide.Top), (m.MissionID, m.MissionName, m.AISide));
        Assert.Equal(TutorialManager.TutorialEventType.TapOwnSquad, Assert.Single(m.TutorialSteps).Type);
        Assert.Equal(new System.Numerics.Vector3(70, 0, 0), m.PlayerSquadsPosition[0]);
    }

    /// <summary>
    /// Each row holds the override, the field to be blamed and a part of the message. Several rows
    /// depend on the valid entry's other values: emptying the enemy positions leaves 0 for the one
    /// squad 301, and player squad 301 clashes because the entry's army is Rome. Where squads and
    /// positions are replaced together, it is to keep their counts equal so that only the intended
    /// rule is broken.
    /// </summary>
    public static TheoryData<string, string, string> BadMissions => new()
    {
        { ", \"X\": 1", "X", "unknown field" },
        { ", \"Map\": 7", "Map", "no map with id 7" },
        { ", \"PlayerFraction\": \"Gauls\"", "PlayerFraction", "not one of Rome, Sparta, Barbarians" },
        { ", \"AISide\": \"Bottom\"", "AISide", "the player's side" },
        { ", \"EnemySquadsPosition\": [[1, 2]]", "EnemySquadsPosition", "not an [x, y, z] point" },
        { ", \"EnemySquadsPosition\": []", "EnemySquadsPosition", "0 positions for 1 squads" },
        { ", \"EnemySquads\": [999], \"EnemySquadsPosition\": [[0, 0, 0]]", "EnemySquads", "999 is not in the squad catalogue" },
        { ", \"PlayerSquads\": [301]", "PlayerSquads", "belongs to Barbarians, not to the army's fraction Rome" },
        { ", \"PlayerSquads\": [], \"PlayerSquadsPosition\": []", "PlayerSquads", "needs fixed squads" },
        { ", \"EnemySquads\": [], \"EnemySquadsPosition\": []", "EnemySquads", "at least one squad" },
        { ", \"TutorialSteps\": [4]", "TutorialSteps", "no tutorial step with id 4" },
        { ", \"TutorialSteps\": [1, 2]", "TutorialSteps", "second time" },
        { ", \"TutorialSteps\": [6]", "TutorialSteps", "needs PlayerCanSpawn" },
        { ", \"PlayerCanSpawn\": true", "TutorialSteps", "only SpawnOwnSquad is" },
        { ", \"PlayerSpawnArmySize\": 0", "PlayerSpawnArmySize", "outside 1..100" },
        { ", \"MissionID\": \"ten\"", "MissionID", "whole number" },
        { ", \"AICanMove\": 1", "AICanMove", "true or false" },
        { ", \"MissionName\": \" \"", "MissionName", "must not be empty" },
    };

    [Theory]
    [MemberData(nameof(BadMissions))]
    public void A_bad_mission_names_file_entry_and_field(string overrides, string field, string message)
    {
        // A later duplicate key wins in the reader, so an override replaces the valid value.
        var e = Assert.Throws<ContentException>(() => CampaignContentLoader.ParseMissions(Mission(overrides), "missions.json", StepTable(), Kind));
        Assert.Equal("missions.json", e.File);
        // Requires exactly one problem for the field under test, while problems on other fields
        // are still allowed.
        var p = Assert.Single(e.Problems, p => p.Field == field);
        Assert.StartsWith("mission #0", p.Entry);
        Assert.Contains(message, p.Message);
        Assert.Contains("missions.json", e.Message);
    }

    [Theory]
    [InlineData("{ \"missions\": [] }", "missions", "is empty")]
    [InlineData("[1, 2]", "missions", "an object with an array")]
    [InlineData("{ \"missions\": [ 3 ] }", "", "must be an object")]
    [InlineData("{ \"missions\": [ ", "", "not valid JSON")]
    public void A_bad_missions_file_is_refused_as_a_whole(string json, string field, string message)
    {
        // The squad lookup is left out, since none of these texts gets as far as a squad.
        var e = Assert.Throws<ContentException>(() => CampaignContentLoader.ParseMissions(json, "missions.json", StepTable()));
        Assert.Contains(e.Problems, p => p.Field == field && p.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Two_missions_with_one_id_and_bad_steps_are_all_reported()
    {
        // Both entries keep id 10, and the problem is charged to the second one, at index 1.
        string json = "{ \"missions\": [ " + Entry() + ", " + Entry() + " ] }";
        var e = Assert.Throws<ContentException>(() => CampaignContentLoader.ParseMissions(json, "missions.json", StepTable(), Kind));
        Assert.Contains(e.Problems, p => p.Entry.StartsWith("mission #1 (id 10)", StringComparison.Ordinal) && p.Message.Contains("duplicate mission id 10", StringComparison.Ordinal));

        // Packs independent mistakes into one text: an unknown type name, a step lacking its
        // description and having type 9, and repeats of id 2. Finding them together proves that
        // parsing collects problems instead of stopping at the first.
        var s = Assert.Throws<ContentException>(() => CampaignContentLoader.ParseTutorial(
            """{ "steps": [ { "Id": 1, "Description": "a", "Type": "Dance" }, { "Id": 2, "Type": 9 }, { "Id": 2, "Description": "b", "Type": 1 }, { "Id": 2, "Description": "c", "Type": 1 } ] }""", "tutorial.json"));
        Assert.Contains(s.Problems, p => p.Entry == "step #0 (id 1)" && p.Field == "Type" && p.Message.Contains("Dance", StringComparison.Ordinal));
        Assert.Contains(s.Problems, p => p.Entry == "step #1 (id 2)" && p.Field == "Description" && p.Message == "is missing");
        Assert.Contains(s.Problems, p => p.Entry == "step #1 (id 2)" && p.Field == "Type");
        Assert.Contains(s.Problems, p => p.Entry == "step #3 (id 2)" && p.Message.Contains("duplicate step id 2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_campaign_loads_against_the_squad_catalogue_and_the_maps()
    {
        var paths = new ContentPaths();
        var squads = SquadCatalogueLoader.Load(paths.SquadCatalogue).ToDictionary(s => s.SquadID, s => s.SquadFraction);
        var maps = MapCatalogue.LoadDefault(paths).All.Select(m => m.Id).ToArray();
        // The lookup must return null for an unknown id; handing back the default fraction from
        // TryGetValue would make a missing squad look like a real one.
        var content = CampaignContentLoader.Load(paths, id => squads.TryGetValue(id, out var f) ? f : null, maps);
        // This is the exact list of shipped ids, so adding, removing or renumbering a mission
        // means changing it here too.
        Assert.Equal(new[] { 10, 20, 30, 40, 45, 50, 60 }, content.Missions.Select(m => m.MissionID).ToArray());
        Assert.NotEmpty(content.Missions[0].TutorialSteps);
    }
}

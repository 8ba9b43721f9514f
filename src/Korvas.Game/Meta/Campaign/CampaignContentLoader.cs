/*
 * Reads the tutorial steps and then the missions from JSON and checks them against each other,
 * against the known maps and, when a lookup is given, against the squad catalogue. Load runs the
 * whole path: ParseTutorial builds the steps by id, and ParseMissions uses them to turn the step
 * ids of a mission into step objects. Faults inside entries gather in one list per file and are
 * thrown together as a ContentException after the last entry. A file that cannot be read or
 * parsed, or whose root has the wrong shape, throws at once. The class keeps no state between
 * calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Korvas.Game.Content;

namespace Korvas.Game.Meta;

/// <summary>
/// Reads the campaign: "campaign/tutorial.json" (<c>{ "steps": [ { "Id", "Description", "Type" } ] }</c>) and
/// "campaign/missions.json" (<c>{ "missions": [ { "MissionID", "Map", ... } ] }</c>, the steps named by id).
/// Every problem is collected and names file, entry and field; any problem fails the load, so a
/// mission never starts half-read.
/// </summary>
public static class CampaignContentLoader
{
    public const string TutorialFile = "campaign/tutorial.json";
    public const string MissionsFile = "campaign/missions.json";

    private static readonly string[] StepFields = { "Id", "Description", "Type" };
    /// <summary>
    /// ReadMission reads exactly these fields, so a field added there has to be added here too.
    /// </summary>
    private static readonly string[] MissionFields =
    {
        "MissionID", "Map", "MissionName", "Description", "TutorialSteps", "PlayerCanSpawn", "PlayerFraction", "PlayerSide",
        "PlayerSpawnArmySize", "PlayerSquads", "PlayerSquadsPosition", "AICanMove", "AIFraction", "AISide", "EnemySquads",
        "EnemySquadsPosition",
    };

    /// <summary>
    /// Lets both files carry comments and a comma after the last item, which the parser rejects by
    /// default.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Both files from the content folder. <paramref name="squadFraction"/> answers the fraction of a
    /// catalogue squad kind (null: unknown kind); <paramref name="maps"/> are the map ids that exist.
    /// </summary>
    public static CampaignContent Load(ContentPaths paths, Func<int, FightData.Fraction?>? squadFraction = null, IReadOnlyCollection<int>? maps = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        string tutorialPath = paths.Resolve(TutorialFile);
        string missionsPath = paths.Resolve(MissionsFile);
        // The steps come first because the missions are checked against them. A problem here
        // throws before the missions file is opened, so its problems show only once the tutorial
        // file is sound.
        var steps = ParseTutorial(Read(tutorialPath), tutorialPath);
        return new CampaignContent(ParseMissions(Read(missionsPath), missionsPath, steps, squadFraction, maps), steps);
    }

    private static string Read(string path)
    {
        // A missing or locked file becomes a ContentException, the one type
        // CampaignController.LoadContent catches to leave the campaign empty and let the game go
        // on. Entry and field stay blank because the problem concerns the whole file.
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, new[] { new ContentProblem("", "", $"cannot be read: {e.Message}") });
        }
    }

    public static IReadOnlyDictionary<int, TutorialStepModel> ParseTutorial(string json, string file)
    {
        var problems = new List<ContentProblem>();
        var result = new Dictionary<int, TutorialStepModel>();
        // The elements read below belong to this document and are unusable once it is disposed, so
        // all reading stays inside the block and only plain values leave it.
        using (var doc = Parse(json, file))
        {
            // An empty "steps" array is accepted and gives an empty dictionary, while an empty
            // "missions" array is refused.
            var steps = RootArray(doc, file, "steps", allowEmpty: true);
            int index = 0;
            foreach (var e in steps.EnumerateArray())
            {
                var r = new JsonEntryReader(e, Entry("step", index, e, "Id"), problems, StepFields);
                if (r.IsObject)
                {
                    // The list is shared by all entries, so an entry counts as sound only if it
                    // added nothing: with 2 problems from earlier steps, this one is stored if the
                    // count is still 2.
                    int before = problems.Count;
                    int id = r.Int("Id");
                    string desc = r.Text("Description", allowEmpty: false);
                    var type = r.Enum<TutorialManager.TutorialEventType>("Type");
                    // The count is tested first, so type!.Value is reached only for an entry
                    // without problems; this relies on the reader reporting a bad Type as well as
                    // returning null.
                    if (problems.Count == before && !result.TryAdd(id, new TutorialStepModel(id, desc, type!.Value)))
                        r.Problem("Id", $"duplicate step id {id}");
                }
                // Counts rejected entries too, so the number in a message is the zero-based place
                // in the array: "#2" is the third item.
                index++;
            }
        }
        if (problems.Count > 0) throw new ContentException(file, problems);
        return result;
    }

    public static IReadOnlyList<CampaignMissionParam> ParseMissions(string json, string file, IReadOnlyDictionary<int, TutorialStepModel> steps,
        Func<int, FightData.Fraction?>? squadFraction = null, IReadOnlyCollection<int>? maps = null)
    {
        ArgumentNullException.ThrowIfNull(steps);
        // Without a map list, ids 0 to 2 count as existing. An empty list is not null and makes
        // every Map value a problem.
        maps ??= new[] { 0, 1, 2 };
        var problems = new List<ContentProblem>();
        var result = new List<CampaignMissionParam>();
        var ids = new HashSet<int>();
        using (var doc = Parse(json, file))
        {
            var missions = RootArray(doc, file, "missions", allowEmpty: false);
            int index = 0;
            foreach (var e in missions.EnumerateArray())
            {
                var r = new JsonEntryReader(e, Entry("mission", index, e, "MissionID"), problems, MissionFields);
                // A mission with problems comes back as null and its id is not remembered, so
                // duplicates are looked for only among missions that are otherwise sound.
                if (r.IsObject && ReadMission(r, steps, squadFraction, maps) is { } m)
                {
                    if (ids.Add(m.MissionID)) result.Add(m);
                    else r.Problem("MissionID", $"duplicate mission id {m.MissionID}");
                }
                index++;
            }
        }
        if (problems.Count > 0) throw new ContentException(file, problems);
        // CampaignController opens the next item of this list after a win, so file order must not
        // matter: ids 20, 10, 30 become 10, 20, 30.
        result.Sort((a, b) => a.MissionID.CompareTo(b.MissionID));
        return result;
    }

    /// <summary>
    /// Reads all fields before checking any, so one pass reports as much as possible. A field that
    /// was not read still leaves a value in its variable, which is why the checks ask r.Has or test
    /// for null first.
    /// </summary>
    private static CampaignMissionParam? ReadMission(JsonEntryReader r, IReadOnlyDictionary<int, TutorialStepModel> steps,
        Func<int, FightData.Fraction?>? squadFraction, IReadOnlyCollection<int> maps)
    {
        int before = r.ProblemCount;
        int id = r.Int("MissionID");
        int map = r.Int("Map");
        string name = r.Text("MissionName", allowEmpty: false);
        string desc = r.Text("Description", allowEmpty: true, optional: true);
        var stepIds = r.IntList("TutorialSteps", optional: true);
        bool canSpawn = r.Bool("PlayerCanSpawn");
        var playerFraction = r.Enum<FightData.Fraction>("PlayerFraction");
        var playerSide = r.Enum<FightData.SpawnSide>("PlayerSide");
        int size = r.Int("PlayerSpawnArmySize");
        var playerSquads = r.IntList("PlayerSquads", optional: true);
        var playerPositions = r.PointList("PlayerSquadsPosition", optional: true);
        bool aiMove = r.Bool("AICanMove");
        var aiFraction = r.Enum<FightData.Fraction>("AIFraction");
        var aiSide = r.Enum<FightData.SpawnSide>("AISide");
        var enemySquads = r.IntList("EnemySquads", optional: false);
        var enemyPositions = r.PointList("EnemySquadsPosition", optional: false);

        // CampaignController stores the active mission's id and reads zero or less as the first
        // mission, so such an id could not hold progress.
        if (r.Has("MissionID") && id <= 0) r.Problem("MissionID", $"{id}: mission ids are positive");
        if (r.Has("Map") && !maps.Contains(map)) r.Problem("Map", $"no map with id {map} (maps: {string.Join(", ", maps)})");
        if (r.Has("PlayerSpawnArmySize") && size is < 1 or > 100) r.Problem("PlayerSpawnArmySize", $"{size} flags is outside 1..100");
        if (playerSide is { } ps && aiSide is { } ais && ps == ais) r.Problem("AISide", $"the bot stands on the player's side ({ps})");

        CheckArmy(r, "PlayerSquads", "PlayerSquadsPosition", playerSquads, playerPositions, playerFraction, squadFraction);
        CheckArmy(r, "EnemySquads", "EnemySquadsPosition", enemySquads, enemyPositions, aiFraction, squadFraction);
        if (r.Has("EnemySquads") && enemySquads.Count == 0) r.Problem("EnemySquads", "the bot needs at least one squad, or the mission is won at once");
        if (r.Has("PlayerCanSpawn") && !canSpawn && r.Has("PlayerSquads") && playerSquads.Count == 0)
            r.Problem("PlayerSquads", "the player places no army in this mission (PlayerCanSpawn false), so it needs fixed squads");

        // Keeps the order of the mission's own id list, not the order of the tutorial file; the
        // battle shows the description of the first step at the start.
        var missionSteps = new List<TutorialStepModel>();
        var seenTypes = new HashSet<TutorialManager.TutorialEventType>();
        foreach (int sid in stepIds)
        {
            // An unknown id is reported and skipped, and the remaining steps are still checked.
            if (!steps.TryGetValue(sid, out var step)) { r.Problem("TutorialSteps", $"no tutorial step with id {sid}"); continue; }
            // Each listener fires once per mission: a type asked for twice could never be seen the second time.
            if (!seenTypes.Add(step.Type)) r.Problem("TutorialSteps", $"step {sid} asks for {step.Type} a second time; it can never be reached");
            // CanFire holds when both sides agree: with placement on, SpawnOwnSquad gives true ==
            // true and passes, while TapGround gives true == false and is reported.
            if (r.Has("PlayerCanSpawn") && !CanFire(step.Type, canSpawn))
                r.Problem("TutorialSteps", $"step {sid} waits for {step.Type}, which " + (canSpawn
                    ? "is not followed in a mission where the player places his army (only SpawnOwnSquad is)"
                    : "cannot happen in a mission without placement (SpawnOwnSquad needs PlayerCanSpawn)"));
            missionSteps.Add(step);
        }

        // Compares with the count at entry, since earlier missions may have left problems in the
        // same list. The .Value calls below depend on this return, because an enum that failed to
        // read is null.
        if (r.ProblemCount > before) return null;
        return new CampaignMissionParam
        {
            MissionID = id, Map = map, MissionName = name, Description = desc, TutorialSteps = missionSteps, PlayerCanSpawn = canSpawn,
            PlayerFraction = playerFraction!.Value, PlayerSide = playerSide!.Value, PlayerSpawnArmySize = size, PlayerSquads = playerSquads,
            PlayerSquadsPosition = playerPositions, AICanMove = aiMove, AIFraction = aiFraction!.Value, AISide = aiSide!.Value,
            EnemySquads = enemySquads, EnemySquadsPosition = enemyPositions,
        };
    }

    /// <summary>The tutorial events a mission listens for (placement missions only the placing, the others the orders).</summary>
    public static bool CanFire(TutorialManager.TutorialEventType type, bool playerCanSpawn) =>
        playerCanSpawn == (type == TutorialManager.TutorialEventType.SpawnOwnSquad);

    private static void CheckArmy(JsonEntryReader r, string squadsField, string positionsField, IReadOnlyList<int> squads,
        IReadOnlyList<Vector3> positions, FightData.Fraction? fraction, Func<int, FightData.Fraction?>? squadFraction)
    {
        if (!r.Has(squadsField) || !r.Has(positionsField)) return;
        // Squads and positions are paired by index, and the battle spawns only as many as the
        // shorter list holds: 3 kinds with 2 positions would lose the third squad without a word.
        if (squads.Count != positions.Count)
            r.Problem(positionsField, $"{positions.Count} positions for {squads.Count} squads in {squadsField}");
        // With no lookup the kinds go unchecked, and only the counts are compared.
        // CampaignController passes null when there is no FightData instance.
        if (squadFraction is null) return;
        for (int i = 0; i < squads.Count; i++)
        {
            // An unknown kind is reported even if the army's fraction could not be read; only the
            // comparison of fractions needs both.
            var f = squadFraction(squads[i]);
            if (f is null) r.Problem(squadsField, $"item {i}: squad kind {squads[i]} is not in the squad catalogue");
            else if (fraction is { } want && f != want) r.Problem(squadsField, $"item {i}: squad kind {squads[i]} belongs to {f}, not to the army's fraction {want}");
        }
    }

    /// <summary>
    /// Labels an entry for messages, such as "mission #1 (id 20)", or just "mission #1" when the id
    /// is missing, a string, a fraction or too large for an int. The kind tests come first because
    /// TryGetProperty throws on a non-object and TryGetInt32 on a non-number.
    /// </summary>
    private static string Entry(string what, int index, JsonElement e, string idField) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(idField, out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out int v)
            ? string.Create(CultureInfo.InvariantCulture, $"{what} #{index} (id {v})")
            : string.Create(CultureInfo.InvariantCulture, $"{what} #{index}");

    private static JsonDocument Parse(string json, string file)
    {
        try { return JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            // LineNumber counts from zero, so one is added to match what an editor shows.
            throw new ContentException(file, new[] { new ContentProblem("", "", $"is not valid JSON (line {e.LineNumber + 1}): {e.Message}") });
        }
    }

    private static JsonElement RootArray(JsonDocument doc, string file, string name, bool allowEmpty)
    {
        // The object test has to come first, as TryGetProperty throws on any other kind of root.
        // The array returned is a view into doc and lives only as long as it does.
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException(file, new[] { new ContentProblem("", name, $"the file must be an object with an array \"{name}\"") });
        }
        if (!allowEmpty && a.GetArrayLength() == 0)
        {
            throw new ContentException(file, new[] { new ContentProblem("", name, "is empty") });
        }
        return a;
    }
}

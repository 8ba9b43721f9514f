/*
 * Turns catalogue text into SquadParams in one pass that gathers problems before failing. Load
 * reads the file and hands its text to Parse, which sends each array element to ReadEntry and
 * checks the accepted ones for duplicate ids. ReadEntry reads its fields through an EntryReader,
 * which appends to the problem list Parse owns and remembers which fields went wrong, so later
 * checks can skip them. Unreadable files, broken JSON and a wrong outer shape throw at once; entry
 * problems are thrown together after the loop.
 */
using System.Text.Json;

namespace Korvas.Game.Content;

/// <summary>
/// Reads the squad catalogue, a JSON file <c>{ "squads": [ { ... }, ... ] }</c>, and checks every
/// entry against the id scheme and the value ranges. Any problem fails the whole load: a battle
/// must never start from a half-read catalogue.
/// </summary>
public static class SquadCatalogueLoader
{
    /// <summary>
    /// Must hold each name ReadEntry reads: a field read there but absent here would be reported as
    /// unknown in every entry that sets it. Names are matched with exact case.
    /// </summary>
    private static readonly string[] Fields =
    {
        "squadID", "squadName", "visibleName", "cost", "squadLevel", "soldierTemplate", "squadFraction",
        "combatType", "soldierType", "soldiersNumber", "defaultColumns", "soldierSpeed", "closeCombatMoving",
        "closeDefence", "arrowHitProbability",
    };

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Only I/O and access errors become a ContentException here; a null or empty path throws an
    /// argument exception instead.
    /// </summary>
    public static List<SquadParams> Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, new[] { new ContentProblem("", "", $"cannot be read: {e.Message}") });
        }
        return Parse(text, path);
    }

    /// <summary>Parses catalogue text; <paramref name="file"/> names it in errors.</summary>
    public static List<SquadParams> Parse(string json, string file)
    {
        var problems = new List<ContentProblem>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the + 1.
            throw new ContentException(file, new[] { new ContentProblem("", "", $"is not valid JSON (line {e.LineNumber + 1}): {e.Message}") });
        }

        var result = new List<SquadParams>();
        using (doc)
        {
            // The kind test has to come first, because TryGetProperty throws on an element that is
            // not an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("squads", out var squads) || squads.ValueKind != JsonValueKind.Array)
                throw new ContentException(file, new[] { new ContentProblem("", "squads", "the file must be an object with an array \"squads\"") });
            if (squads.GetArrayLength() == 0)
                throw new ContentException(file, new[] { new ContentProblem("", "squads", "holds no squad kinds") });

            // Holds only ids of entries that passed ReadEntry, so an entry rejected for another
            // reason neither claims its id nor is reported as a duplicate.
            var firstIndexOfId = new Dictionary<int, int>();
            int index = 0;
            foreach (var element in squads.EnumerateArray())
            {
                var squad = ReadEntry(element, index, problems);
                if (squad is not null)
                {
                    if (firstIndexOfId.TryGetValue(squad.SquadID, out int first))
                        problems.Add(new ContentProblem(EntryName(index, squad.SquadID), "squadID", $"duplicate id {squad.SquadID} (first used by entry #{first})"));
                    else
                    {
                        firstIndexOfId[squad.SquadID] = index;
                        result.Add(squad);
                    }
                }
                // Counts rejected entries too, so the number in a message is the zero-based
                // position in the array.
                index++;
            }
        }
        // The result is returned only when the list is empty; one bad entry discards the good ones
        // as well.
        if (problems.Count > 0) throw new ContentException(file, problems);
        return result;
    }

    private static string EntryName(int index, int? id) => id is int i ? $"entry #{index} (id {i})" : $"entry #{index}";

    /// <summary>
    /// Returns null exactly when it has added at least one problem. Reading, range checks and
    /// cross-field checks all run before that decision, so one load can report several faults of
    /// the same entry.
    /// </summary>
    private static SquadParams? ReadEntry(JsonElement e, int index, List<ContentProblem> problems)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            problems.Add(new ContentProblem(EntryName(index, null), "", "must be an object"));
            return null;
        }
        int before = problems.Count;
        // Reads the id quietly, just to label messages. If it is missing or no whole number the
        // label has the index alone, and the Int call below records the problem.
        int? id = e.TryGetProperty("squadID", out var idEl) && idEl.ValueKind == JsonValueKind.Number && idEl.TryGetInt32(out int idv) ? idv : null;
        var r = new EntryReader(e, EntryName(index, id), problems);

        // Catches misspelt names: "Cost" gives an unknown field here and a missing "cost" below.
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(Fields, p.Name) < 0) r.Problem(p.Name, "unknown field");

        // A failed read returns 0, an empty text or null and marks the field bad. The checks below
        // therefore ask Has first, or a missing defaultColumns would also be reported as "0: at
        // least 1 column is needed".
        int squadID = r.Int("squadID");
        string name = r.Text("squadName", allowEmpty: false);
        string visible = r.Text("visibleName", allowEmpty: true);
        int cost = r.Int("cost");
        int level = r.Int("squadLevel");
        string template = r.Text("soldierTemplate", allowEmpty: false);
        var fraction = r.Enum<FightData.Fraction>("squadFraction", "fraction");
        string combat = r.Text("combatType", allowEmpty: false);
        var type = r.Enum<FightData.SoldierType>("soldierType", "soldier type");
        int soldiers = r.Int("soldiersNumber");
        int columns = r.Int("defaultColumns");
        float speed = r.Float("soldierSpeed");
        float reach = r.Float("closeCombatMoving");
        float defence = r.Float("closeDefence");
        float arrow = r.Float("arrowHitProbability");

        if (r.Has("cost") && cost < 0) r.Problem("cost", $"{cost} is negative");
        if (r.Has("soldierSpeed") && !(speed > 0)) r.Problem("soldierSpeed", $"{speed} m/s: a squad must be able to move (> 0)");
        if (r.Has("closeCombatMoving") && !(reach > 0)) r.Problem("closeCombatMoving", $"{reach} m: melee reach must be > 0");
        if (r.Has("closeDefence") && !(defence >= 0 && defence <= 1)) r.Problem("closeDefence", $"{defence} is outside 0..1");
        if (r.Has("arrowHitProbability") && !(arrow >= 0 && arrow <= 1)) r.Problem("arrowHitProbability", $"{arrow} is outside 0..1");
        if (r.Has("defaultColumns") && columns < 1) r.Problem("defaultColumns", $"{columns}: at least 1 column is needed");

        // From here a level counts as known only if it was read and lies in 1..3; otherwise the id
        // check accepts any units digit 1..3 and the soldier count is not checked.
        bool levelOk = r.Has("squadLevel") && level is >= 1 and <= 3;
        if (r.Has("squadLevel") && !levelOk) r.Problem("squadLevel", $"{level} is outside 1..3");

        // Id, soldier count and the fitting combat type depend on fraction and soldier type, so
        // they are compared only when both were read. Otherwise combatType is just tested for
        // being a known value.
        if (fraction is { } f && type is { } t)
        {
            if (r.Has("squadID") && !MatchesScheme(squadID, f, t, levelOk ? level : null))
                r.Problem("squadID", $"{squadID} does not match the id scheme: expected {ExpectedId(f, t, levelOk ? level : null)} " +
                                     "(hundreds 1 Rome / 2 Sparta / 3 Barbarians, tens 0 swordsmen / 2 archers / 3 horsemen, units the level)");
            if (levelOk && r.Has("soldiersNumber") && soldiers != SoldiersForLevel(t, level))
                r.Problem("soldiersNumber", $"{soldiers} does not match level {level} of {t} (must be {SoldiersForLevel(t, level)})");
            if (r.Has("combatType"))
            {
                string expected = t == FightData.SoldierType.Archer ? FightData.CombatFar : FightData.CombatClose;
                if (combat != FightData.CombatClose && combat != FightData.CombatFar)
                    r.Problem("combatType", $"unknown combat type \"{combat}\" (must be \"close\" or \"far\")");
                else if (combat != expected)
                    r.Problem("combatType", $"\"{combat}\" does not fit {t}: archers are \"far\", all others \"close\"");
            }
        }
        else if (r.Has("combatType") && combat != FightData.CombatClose && combat != FightData.CombatFar)
            r.Problem("combatType", $"unknown combat type \"{combat}\" (must be \"close\" or \"far\")");

        // Comparing with the count taken at the start singles out this entry's problems, as the
        // list is shared. Past this line fraction and type are not null, since a null from Enum
        // always records a problem.
        if (problems.Count > before) return null;
        return new SquadParams
        {
            SquadID = squadID, SquadName = name, VisibleName = visible, Cost = cost, SquadLevel = level,
            SoldierTemplate = template, SquadFraction = fraction!.Value, CombatType = combat, SoldierType = type!.Value,
            SoldiersNumber = soldiers, DefaultColumns = columns, SoldierSpeed = speed, CloseCombatMoving = reach,
            CloseDefence = defence, ArrowHitProbability = arrow,
        };
    }

    /// <summary>Soldiers in a full squad: 16/32/64 foot, 8/16/32 horse for levels 1..3 (the flag pictures say so).</summary>
    public static int SoldiersForLevel(FightData.SoldierType type, int level)
    {
        // Each level doubles the count: a level 3 horse squad is 8 << 2 = 32, a foot squad 16 << 2
        // = 64. The level must be 1..3, which ReadEntry ensures before calling.
        int baseCount = type == FightData.SoldierType.Horseman ? 8 : 16;
        return baseCount << (level - 1);
    }

    public static int TensDigit(FightData.SoldierType type) => type switch
    {
        FightData.SoldierType.Swordsman => 0,
        FightData.SoldierType.Archer => 2,
        _ => 3,
    };

    /// <summary>
    /// For id 223: 223 / 100 = 2 needs a fraction of value 1, 223 / 10 % 10 = 2 needs an archer,
    /// and 223 % 10 = 3 needs level 3.
    /// </summary>
    private static bool MatchesScheme(int id, FightData.Fraction f, FightData.SoldierType t, int? level) =>
        id is >= 100 and <= 999
        && id / 100 == (int)f + 1
        && id / 10 % 10 == TensDigit(t)
        && (level is null ? id % 10 is >= 1 and <= 3 : id % 10 == level);

    private static string ExpectedId(FightData.Fraction f, FightData.SoldierType t, int? level) =>
        $"{(int)f + 1}{TensDigit(t)}{(level is int l ? l.ToString(System.Globalization.CultureInfo.InvariantCulture) : "1..3")}";

    /// <summary>Typed field access that records a problem instead of throwing.</summary>
    private sealed class EntryReader
    {
        private readonly JsonElement e;
        private readonly string entry;
        private readonly List<ContentProblem> problems;
        /// <summary>
        /// Fields with any recorded problem, including a failed range check, so Has turns false
        /// after that too.
        /// </summary>
        private readonly HashSet<string> bad = new(StringComparer.Ordinal);

        public EntryReader(JsonElement e, string entry, List<ContentProblem> problems)
        {
            this.e = e;
            this.entry = entry;
            this.problems = problems;
        }

        /// <summary>Present and of the right type, so range checks make sense.</summary>
        public bool Has(string field) => !bad.Contains(field);

        public void Problem(string field, string message)
        {
            bad.Add(field);
            problems.Add(new ContentProblem(entry, field, message));
        }

        private bool TryGet(string field, out JsonElement value)
        {
            if (e.TryGetProperty(field, out value)) return true;
            Problem(field, "is missing");
            return false;
        }

        /// <summary>
        /// Fractions, quoted numbers and values beyond the int range are refused. So is 16.0,
        /// because TryGetInt32 takes no decimal point.
        /// </summary>
        public int Int(string field)
        {
            if (!TryGet(field, out var v)) return 0;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
            Problem(field, $"must be a whole number, not {Show(v)}");
            return 0;
        }

        public float Float(string field)
        {
            if (!TryGet(field, out var v)) return 0;
            // The limit keeps the cast to float finite. A tiny value such as 1e-60 still becomes
            // 0, which the speed and reach checks then reject.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) return (float)d;
            Problem(field, $"must be a number, not {Show(v)}");
            return 0;
        }

        /// <summary>
        /// Text of white space alone counts as empty; visibleName is the one field allowed to be
        /// so.
        /// </summary>
        public string Text(string field, bool allowEmpty)
        {
            if (!TryGet(field, out var v)) return "";
            if (v.ValueKind != JsonValueKind.String)
            {
                Problem(field, $"must be a text, not {Show(v)}");
                return "";
            }
            string s = v.GetString()!;
            if (!allowEmpty && string.IsNullOrWhiteSpace(s)) Problem(field, "must not be empty");
            return s;
        }

        public T? Enum<T>(string field, string what) where T : struct, System.Enum
        {
            if (!TryGet(field, out var v)) return null;
            string? s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // Names only, case as written: a number here would silently pick a wrong member.
            if (s is not null && System.Enum.GetNames<T>().Contains(s, StringComparer.Ordinal)) return System.Enum.Parse<T>(s);
            Problem(field, $"unknown {what} {Show(v)} (one of {string.Join(", ", System.Enum.GetNames<T>())})");
            return null;
        }

        /// <summary>
        /// Raw JSON keeps the quotes, so a message tells "5" from 5. Text over 40 characters is cut
        /// to keep messages short.
        /// </summary>
        private static string Show(JsonElement v)
        {
            string raw = v.GetRawText();
            return raw.Length <= 40 ? raw : raw[..40] + "…";
        }
    }
}

/*
 * Wraps one JSON element and turns its fields into typed values, collecting faults so that one
 * pass can report several. The constructor checks the shape and the field names; each getter then
 * goes through TryGet, and on a fault records a problem and returns a neutral value such as 0, an
 * empty text or null. Since a neutral value can also be genuine, callers tell the two apart with
 * Has. Check IsObject before calling a getter, because a property lookup on a non-object throws.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Korvas.Game.Content;

namespace Korvas.Game.Meta;

/// <summary>Typed field access to one JSON entry that records a problem instead of throwing.</summary>
internal sealed class JsonEntryReader
{
    private readonly JsonElement e;
    private readonly string entry;
    /// <summary>
    /// The caller's own list, appended to in place, so ProblemCount also includes whatever the list
    /// already held.
    /// </summary>
    private readonly List<ContentProblem> problems;
    private readonly HashSet<string> bad = new(StringComparer.Ordinal);

    public JsonEntryReader(JsonElement e, string entry, List<ContentProblem> problems, IReadOnlyCollection<string> fields)
    {
        this.e = e;
        this.entry = entry;
        this.problems = problems;
        IsObject = e.ValueKind == JsonValueKind.Object;
        if (!IsObject)
        {
            problems.Add(new ContentProblem(entry, "", "must be an object"));
            return;
        }
        // A misspelt required field gives two problems: the unknown name here and the missing one
        // when its getter runs.
        foreach (var p in e.EnumerateObject())
            if (!fields.Contains(p.Name)) Problem(p.Name, "unknown field");
    }

    public bool IsObject { get; }
    public int ProblemCount => problems.Count;

    /// <summary>Present and of the right type, so further checks make sense.</summary>
    public bool Has(string field) => !bad.Contains(field);

    /// <summary>
    /// Public so that a caller's own checks, such as a range, also turn Has false for the field.
    /// </summary>
    public void Problem(string field, string message)
    {
        bad.Add(field);
        problems.Add(new ContentProblem(entry, field, message));
    }

    private bool TryGet(string field, bool optional, out JsonElement value)
    {
        // An explicit JSON null counts as absent. An absent optional field is not marked bad, so
        // Has stays true for it.
        if (e.TryGetProperty(field, out value) && value.ValueKind != JsonValueKind.Null) return true;
        if (!optional) Problem(field, "is missing");
        return false;
    }

    public int Int(string field)
    {
        if (!TryGet(field, false, out var v)) return 0;
        // TryGetInt32 fails on fractions and on values beyond the int range, so 3.5 and 3000000000
        // are both reported below.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        Problem(field, $"must be a whole number, not {Show(v)}");
        return 0;
    }

    public bool Bool(string field)
    {
        if (!TryGet(field, false, out var v)) return false;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Problem(field, $"must be true or false, not {Show(v)}");
        return false;
    }

    public string Text(string field, bool allowEmpty, bool optional = false)
    {
        if (!TryGet(field, optional, out var v)) return "";
        if (v.ValueKind != JsonValueKind.String) { Problem(field, $"must be a text, not {Show(v)}"); return ""; }
        string s = v.GetString()!;
        // A blank text is still returned as it is; only the recorded problem marks it.
        if (!allowEmpty && string.IsNullOrWhiteSpace(s)) Problem(field, "must not be empty");
        return s;
    }

    /// <summary>A value of <typeparamref name="T"/> by its name or its number.</summary>
    public T? Enum<T>(string field) where T : struct, Enum
    {
        if (!TryGet(field, false, out var v)) return null;
        // TryParse also accepts digits and comma-separated names, so IsDefined drops undefined
        // results and the int check drops quoted numbers: "1" is refused, while a bare 1 is
        // handled below.
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), ignoreCase: false, out var byName)
            && System.Enum.IsDefined(byName) && !int.TryParse(v.GetString(), out _))
            return byName;
        // Works only for enums backed by int: IsDefined throws when the number's type differs from
        // the underlying one.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && System.Enum.IsDefined(typeof(T), n))
            return (T)(object)n;
        Problem(field, $"{Show(v)} is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
        return null;
    }

    public IReadOnlyList<int> IntList(string field, bool optional)
    {
        if (!TryGet(field, optional, out var v)) return Array.Empty<int>();
        if (v.ValueKind != JsonValueKind.Array) { Problem(field, $"must be a list of whole numbers, not {Show(v)}"); return Array.Empty<int>(); }
        var list = new List<int>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // Bad items are skipped but still counted: [4, "x", 7] yields 4 and 7 and reports item
            // 1. Positions in the result can therefore shift, so check Has before pairing it with
            // another list.
            if (item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out int n)) list.Add(n);
            else Problem(field, $"item {i}: {Show(item)} is not a whole number");
            i++;
        }
        return list;
    }

    /// <summary>A list of points, each [x, y, z] in metres.</summary>
    public IReadOnlyList<Vector3> PointList(string field, bool optional)
    {
        if (!TryGet(field, optional, out var v)) return Array.Empty<Vector3>();
        if (v.ValueKind != JsonValueKind.Array) { Problem(field, $"must be a list of [x, y, z] points, not {Show(v)}"); return Array.Empty<Vector3>(); }
        var list = new List<Vector3>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Array && item.GetArrayLength() == 3 && item.EnumerateArray().All(c => c.ValueKind == JsonValueKind.Number))
            {
                var c = item.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                // A number too large for a float, such as 1e50, can be read as infinity without an
                // exception, so it is caught here.
                if (c.All(float.IsFinite)) list.Add(new Vector3(c[0], c[1], c[2]));
                else Problem(field, $"item {i}: {Show(item)} is not a finite point");
            }
            else Problem(field, $"item {i}: {Show(item)} is not an [x, y, z] point");
            i++;
        }
        return list;
    }

    private static string Show(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }
}

using System.Text.RegularExpressions;
using Korvas.Backend.Contracts;
using Korvas.Backend.Http;

namespace Korvas.Backend.Documents;

/// <summary>
/// Which paths exist, who may read them, and the few fields a client may write. Everything that
/// moves gold or statistics is written only by the server's functions.
/// </summary>
public static partial class DocumentRules
{
    public static IReadOnlyList<string> SoldierColors => ColourNames.Army;

    /// <summary>The collection of operator accounts: operators/{uid}, written through the operator endpoints only.</summary>
    public const string OperatorsCollection = "operators";

    public static string OperatorAccountPath(string uid) => OperatorsCollection + "/" + uid;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")]
    private static partial Regex Segment();

    /// <summary>Parses a document path; the owner is the user id for documents under "users", else empty.</summary>
    public static bool TryParse(string path, out DocumentKind kind, out string owner)
    {
        kind = default;
        owner = "";
        var s = path.Split('/');
        if (s.Any(x => !Segment().IsMatch(x))) return false;
        switch (s)
        {
            case ["users", var uid]: kind = DocumentKind.UserRoot; owner = uid; return true;
            case ["users", var uid, "public", "public"]: kind = DocumentKind.PublicProfile; owner = uid; return true;
            case ["users", var uid, "private", "gold"]: kind = DocumentKind.Gold; owner = uid; return true;
            case ["users", var uid, "private", "soldiers"]: kind = DocumentKind.Soldiers; owner = uid; return true;
            case ["general", "general"]: kind = DocumentKind.General; return true;
            case ["general", "regions"]: kind = DocumentKind.Regions; return true;
            case ["rating", var id] when id.Length > 0: kind = DocumentKind.Rating; return true;
            case ["test", "test"]: kind = DocumentKind.Test; return true;
            case [OperatorsCollection, var uid]: kind = DocumentKind.OperatorAccount; owner = uid; return true;
            default: return false;
        }
    }

    /// <summary>The kind of a readable path for <paramref name="caller"/>, or a 404/403 with the reason.</summary>
    public static DocumentKind RequireReadable(string path, string caller)
    {
        if (!TryParse(path, out var kind, out var owner)) throw ApiException.NotFound($"no such document path '{path}'");
        // An empty owner marks a shared document (general, rating, test), which any signed-in
        // caller may read.
        if (owner.Length > 0 && owner != caller) throw ApiException.Forbidden("another user's documents cannot be read");
        return kind;
    }

    /// <summary>
    /// Compares the whole name with its case: "Rating" and "rating/abc" both answer false.
    /// </summary>
    public static bool IsCollectionListenable(string collection) => collection == "rating";

    /// <summary>Checks a client's single-field update; answers the value to store (a name trimmed), or throws the 4xx that refuses it.</summary>
    public static FieldValue RequireClientWrite(string path, string caller, string field, FieldValue value, bool callerIsOperator = false)
    {
        if (!TryParse(path, out var kind, out var owner)) throw ApiException.NotFound($"no such document path '{path}'");
        if (owner.Length > 0 && owner != caller) throw ApiException.Forbidden("another user's documents cannot be written");
        switch (kind, field)
        {
            case (DocumentKind.UserRoot, "push_token"):
                RequireText(value, field, 1, 4096);
                return value;
            case (DocumentKind.PublicProfile, "name"):
                // Other players see it on the board and in rooms: the same rule as the profile screen.
                if (value.Kind != FieldKind.String) throw ApiException.BadRequest("name must be a text");
                return FieldValue.String(PlayerNameRule.Normalize(value.AsString(), out var problem) ?? throw ApiException.BadRequest(problem));
            case (DocumentKind.PublicProfile, "soldier_color"):
                if (value.Kind != FieldKind.String || !SoldierColors.Contains(value.AsString()))
                    throw ApiException.BadRequest("soldier_color must be one of " + string.Join(", ", SoldierColors));
                return value;
            case (DocumentKind.PublicProfile, "last_region"):
                if (value.Kind == FieldKind.Null) return value;
                RequireText(value, field, 0, 32);
                return value;
            case (DocumentKind.Test, "objects") when callerIsOperator:
                RequireCastleObjects(value);
                return value;
            case (DocumentKind.Test, _):
                throw ApiException.Forbidden("test/test (the castle layout) is written by operators only");
            default:
                throw ApiException.Forbidden($"'{field}' of this document is written by the server only");
        }
    }

    /// <summary>
    /// Both bounds are inclusive. Length counts UTF-16 units, so an emoji outside the basic plane
    /// uses up two of the 32 allowed in a name.
    /// </summary>
    private static void RequireText(FieldValue value, string field, int min, int max)
    {
        if (value.Kind != FieldKind.String) throw ApiException.BadRequest($"{field} must be a text");
        var s = value.AsString();
        if (s.Length < min || s.Length > max) throw ApiException.BadRequest($"{field} must be {min} to {max} characters long");
        if (s.Any(char.IsControl)) throw ApiException.BadRequest($"{field} must not hold control characters");
    }

    /// <summary>Checks the castle layout an operator writes; throws the 400 that refuses it.</summary>
    public static void RequireCastleObjects(FieldValue value)
    {
        if (value.Kind != FieldKind.Array) throw ApiException.BadRequest("objects must be an array");
        var items = value.AsArray();
        if (items.Count > 2000) throw ApiException.BadRequest("objects holds at most 2000 entries");
        foreach (var item in items)
        {
            if (item.Kind != FieldKind.Map) throw ApiException.BadRequest("each object must be a map");
            var m = item.AsMap();
            if (!m.TryGetValue("id", out var id) || id.Kind != FieldKind.Integer) throw ApiException.BadRequest("each object needs an integer id");
            foreach (var axis in new[] { "x", "y", "z" })
                if (!m.TryGetValue(axis, out var v) || v.Kind is not (FieldKind.Integer or FieldKind.Double))
                    throw ApiException.BadRequest($"each object needs a number {axis}");
            if (m.Count != 4) throw ApiException.BadRequest("an object holds only id, x, y and z");
        }
    }
}

/*
 * Converts values between the backend client's types, parsed JSON and the plain objects the game
 * uses. Documents enter through ToData, which runs each field through ToPlain; JSON has its own
 * ToPlain overload, and ToField goes the other way for writes. All of it is stateless and
 * recursive, so containers are converted from the outside in. Translate maps client exceptions by
 * testing the special cases first: an unreachable server or a 503 becomes Unavailable, while a
 * plain 403 falls through to Refused, and foreign exceptions come back unchanged.
 */
using System.Collections;
using System.Text.Json;
using Korvas.Backend.Client;
using Korvas.Backend.Contracts;

namespace Korvas.Game.Services;

/// <summary>Turns the client library's typed values into the plain values the game handles, and back.</summary>
internal static class BackendValues
{
    /// <summary>
    /// Any kind without an arm of its own is read as a map, so a new scalar kind needs its arm
    /// before the last one.
    /// </summary>
    public static object? ToPlain(FieldValue v) => v.Kind switch
    {
        FieldKind.Null => null,
        FieldKind.String => v.AsString(),
        FieldKind.Integer => v.AsInteger(),
        FieldKind.Double => v.AsDouble(),
        FieldKind.Boolean => v.AsBoolean(),
        FieldKind.Timestamp => v.AsTimestamp(),
        FieldKind.Array => v.AsArray().Select(ToPlain).ToList(),
        _ => ToPlain(v.AsMap()),
    };

    public static IReadOnlyDictionary<string, object?> ToPlain(IReadOnlyDictionary<string, FieldValue> fields)
    {
        // Ordered: the region picker shows entries in the order the document holds them.
        var map = new OrderedDictionary<string, object?>();
        foreach (var (k, v) in fields) map[k] = ToPlain(v);
        return map;
    }

    /// <summary>
    /// Fields are converted even when the document does not exist, so callers must check Exists and
    /// not rely on null fields.
    /// </summary>
    public static DocumentData ToData(DocumentSnapshot s) => new(s.Path, s.Exists, ToPlain(s.Fields));

    public static object? ToPlain(JsonElement e, int depth = 0)
    {
        // The root is depth 0, so a value inside 32 containers still passes and one inside 33
        // throws, which bounds the recursion.
        if (depth > 32) throw new BackendException(BackendErrorKind.BadAnswer, "the answer is nested too deeply");
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new OrderedDictionary<string, object?>();
                // A repeated name overwrites the earlier value but keeps its first position.
                foreach (var p in e.EnumerateObject()) map[p.Name] = ToPlain(p.Value, depth + 1);
                return map;
            case JsonValueKind.Array: return e.EnumerateArray().Select(x => ToPlain(x, depth + 1)).ToList();
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number: return e.TryGetInt64(out var l) ? l : e.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default: return null;
        }
    }

    public static FieldValue ToField(object? v, int depth = 0)
    {
        if (depth > 16) throw new ArgumentException("a field value is nested too deeply");
        // Arm order matters: a string is also an IEnumerable, and so is a map, so both must be
        // matched before the list arm. Types without an arm, such as decimal or ulong, throw.
        return v switch
        {
            null => FieldValue.Null,
            string s => FieldValue.String(s),
            bool b => FieldValue.Boolean(b),
            int or long or short or byte or sbyte or ushort or uint => FieldValue.Integer(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)),
            double d => FieldValue.Double(d),
            float f => FieldValue.Double(f),
            DateTimeOffset t => FieldValue.Timestamp(t),
            DateTime t => FieldValue.Timestamp(new DateTimeOffset(t.ToUniversalTime(), TimeSpan.Zero)),
            IEnumerable<KeyValuePair<string, object?>> map => FieldValue.Map(map.Select(kv => KeyValuePair.Create(kv.Key, ToField(kv.Value, depth + 1)))),
            IEnumerable list => FieldValue.Array(list.Cast<object?>().Select(x => ToField(x, depth + 1))),
            _ => throw new ArgumentException($"a {v.GetType().Name} cannot be stored in a document"),
        };
    }

    /// <summary>The game's view of a failed call.</summary>
    public static Exception Translate(Exception e) => e switch
    {
        Korvas.Backend.Client.BackendException b when b.IsUnreachable => new BackendException(BackendErrorKind.Unavailable, b.Message, b),
        Korvas.Backend.Client.BackendException { Status: 401 } b => new BackendException(BackendErrorKind.Unauthorized, b.Message, b),
        Korvas.Backend.Client.BackendException { Code: "bad_answer" } b => new BackendException(BackendErrorKind.BadAnswer, b.Message, b),
        Korvas.Backend.Client.BackendException { Status: >= 500 } b => new BackendException(BackendErrorKind.Unavailable, b.Message, b),
        Korvas.Backend.Client.BackendException b => new BackendException(BackendErrorKind.Refused, $"{b.Message} ({b.Status} {b.Code})", b),
        _ => e,
    };
}

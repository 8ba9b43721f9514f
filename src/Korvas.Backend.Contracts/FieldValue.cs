/*
 * Pairs a kind with a value of the matching .NET type, and converts the pair to and from a JSON
 * object whose single key names the kind. Values come from the static factories or from Parse,
 * since the constructor is private; the As methods read them back and throw when the kind differs.
 * Arrays and maps hold further FieldValues, so equality, text, writing and parsing all recurse. A
 * new kind needs a branch in WriteTo and Parse as well as its factory and reader.
 */
using System.Globalization;
using System.Text.Json;

namespace Korvas.Backend.Contracts;

/// <summary>
/// One typed value of a document field: text, integer, floating-point number, boolean,
/// timestamp, array or map. Immutable; maps keep the order in which their entries were given.
/// </summary>
public sealed class FieldValue : IEquatable<FieldValue>
{
    /// <summary>
    /// The runtime type follows Kind: string, long, double, bool, DateTimeOffset, FieldValue[] or
    /// OrderedDictionary, and null for Null. The casts below unbox to exactly these types, so a
    /// boxed int under Integer would throw.
    /// </summary>
    private readonly object? value;

    private FieldValue(FieldKind kind, object? value)
    {
        Kind = kind;
        this.value = value;
    }

    public FieldKind Kind { get; }

    public static FieldValue Null { get; } = new(FieldKind.Null, null);

    public static FieldValue String(string text) => new(FieldKind.String, text ?? throw new ArgumentNullException(nameof(text)));

    public static FieldValue Integer(long number) => new(FieldKind.Integer, number);

    /// <summary>
    /// NaN and the infinities are refused here because JSON has no number for them and WriteTo
    /// could not write them.
    /// </summary>
    public static FieldValue Double(double number) =>
        double.IsFinite(number) ? new(FieldKind.Double, number) : throw new ArgumentException("not a finite number", nameof(number));

    public static FieldValue Boolean(bool flag) => new(FieldKind.Boolean, flag);

    /// <summary>
    /// Normalised to offset zero, so equal instants also give the same text in ToString.
    /// </summary>
    public static FieldValue Timestamp(DateTimeOffset time) => new(FieldKind.Timestamp, time.ToUniversalTime());

    /// <summary>
    /// ToArray copies the items, so later changes to the caller's collection do not reach this
    /// value.
    /// </summary>
    public static FieldValue Array(IEnumerable<FieldValue> items) => new(FieldKind.Array, items.ToArray());

    public static FieldValue Map(IEnumerable<KeyValuePair<string, FieldValue>> entries)
    {
        var map = new OrderedDictionary<string, FieldValue>();
        // A repeated key overwrites the value but keeps its first position: a=1, b=2, a=3 gives
        // a=3, b=2.
        foreach (var (k, v) in entries) map[k] = v;
        return new(FieldKind.Map, map);
    }

    public bool IsNull => Kind == FieldKind.Null;

    public string AsString() => Kind == FieldKind.String ? (string)value! : throw Mismatch(FieldKind.String);

    /// <summary>
    /// Nothing is converted: a Double of 3 throws here, although AsDouble does accept an Integer.
    /// </summary>
    public long AsInteger() => Kind == FieldKind.Integer ? (long)value! : throw Mismatch(FieldKind.Integer);

    /// <summary>The number as a double; integers are widened.</summary>
    public double AsDouble() => Kind switch
    {
        FieldKind.Double => (double)value!,
        FieldKind.Integer => (long)value!,
        _ => throw Mismatch(FieldKind.Double),
    };

    public bool AsBoolean() => Kind == FieldKind.Boolean ? (bool)value! : throw Mismatch(FieldKind.Boolean);

    public DateTimeOffset AsTimestamp() => Kind == FieldKind.Timestamp ? (DateTimeOffset)value! : throw Mismatch(FieldKind.Timestamp);

    public IReadOnlyList<FieldValue> AsArray() => Kind == FieldKind.Array ? (FieldValue[])value! : throw Mismatch(FieldKind.Array);

    public IReadOnlyDictionary<string, FieldValue> AsMap() =>
        Kind == FieldKind.Map ? (OrderedDictionary<string, FieldValue>)value! : throw Mismatch(FieldKind.Map);

    /// <summary>The value as plain objects (string, long, double, bool, DateTimeOffset, list, ordered map, null).</summary>
    public object? ToPlain() => Kind switch
    {
        FieldKind.Array => AsArray().Select(v => v.ToPlain()).ToList(),
        FieldKind.Map => AsMap().ToDictionary(e => e.Key, e => e.Value.ToPlain()),
        _ => value,
    };

    /// <summary>The text form of the value, as a document reader shows it.</summary>
    public override string ToString() => Kind switch
    {
        FieldKind.Null => "",
        FieldKind.String => (string)value!,
        FieldKind.Integer => ((long)value!).ToString(CultureInfo.InvariantCulture),
        FieldKind.Double => ((double)value!).ToString("R", CultureInfo.InvariantCulture),
        FieldKind.Boolean => (bool)value! ? "True" : "False",
        FieldKind.Timestamp => ((DateTimeOffset)value!).ToString("O", CultureInfo.InvariantCulture),
        FieldKind.Array => "[" + string.Join(", ", AsArray()) + "]",
        _ => "{" + string.Join(", ", AsMap().Select(e => e.Key + ": " + e.Value)) + "}",
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so the callers can use it in a throw
    /// expression. AsInteger on a string reads "field value is String, not Integer".
    /// </summary>
    private InvalidOperationException Mismatch(FieldKind wanted) => new($"field value is {Kind}, not {wanted}");

    /// <summary>
    /// Kinds must match first, so Integer 1 and Double 1 are unequal. Arrays compare item by item
    /// in order. Maps ignore order: with equal counts, finding each key of one in the other with an
    /// equal value is enough.
    /// </summary>
    public bool Equals(FieldValue? other)
    {
        if (other is null || other.Kind != Kind) return false;
        return Kind switch
        {
            FieldKind.Array => AsArray().SequenceEqual(other.AsArray()),
            FieldKind.Map => AsMap().Count == other.AsMap().Count
                && AsMap().All(e => other.AsMap().TryGetValue(e.Key, out var o) && e.Value.Equals(o)),
            _ => Equals(value, other.value),
        };
    }

    public override bool Equals(object? obj) => obj is FieldValue f && Equals(f);

    /// <summary>
    /// Arrays and maps hash only their kind and count. Equal maps may differ in order, so a hash
    /// that depended on order would break the contract with Equals. Different arrays of the same
    /// length collide, which costs lookup speed but not correctness.
    /// </summary>
    public override int GetHashCode() => Kind switch
    {
        FieldKind.Array => HashCode.Combine(Kind, AsArray().Count),
        FieldKind.Map => HashCode.Combine(Kind, AsMap().Count),
        _ => HashCode.Combine(Kind, value),
    };

    /// <summary>Writes the value in its tagged wire form, for example {"integerValue": 20}.</summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        switch (Kind)
        {
            case FieldKind.Null: w.WriteNull("nullValue"); break;
            case FieldKind.String: w.WriteString("stringValue", (string)value!); break;
            case FieldKind.Integer: w.WriteNumber("integerValue", (long)value!); break;
            // A whole double such as 20.0 is written as 20, so only the key tells Parse that it is
            // not an integer.
            case FieldKind.Double: w.WriteNumber("doubleValue", (double)value!); break;
            case FieldKind.Boolean: w.WriteBoolean("booleanValue", (bool)value!); break;
            // UTC with seven decimals keeps every tick, so Parse gives back an equal timestamp.
            case FieldKind.Timestamp: w.WriteString("timestampValue", ((DateTimeOffset)value!).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture)); break;
            case FieldKind.Array:
                w.WriteStartArray("arrayValue");
                foreach (var v in AsArray()) v.WriteTo(w);
                w.WriteEndArray();
                break;
            case FieldKind.Map:
                w.WriteStartObject("mapValue");
                foreach (var (k, v) in AsMap())
                {
                    w.WritePropertyName(k);
                    v.WriteTo(w);
                }
                w.WriteEndObject();
                break;
        }
        w.WriteEndObject();
    }

    /// <summary>Reads a tagged wire value; a malformed one gives a <see cref="FormatException"/> saying what is wrong.</summary>
    public static FieldValue Parse(JsonElement e, int depth = 0)
    {
        // The outermost value has depth 0 and each array or map adds 1. A string inside 16 nested
        // arrays is at depth 16 and passes; one array more is refused. This bounds the recursion.
        if (depth > 16) throw new FormatException("field value nested too deeply");
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a field value must be an object such as {\"stringValue\": \"x\"}");
        using var props = e.EnumerateObject();
        if (!props.MoveNext()) throw new FormatException("empty field value");
        // The property must be taken before the next MoveNext, which moves Current on. That second
        // call has to fail: {} is refused above, and an object with both stringValue and
        // integerValue is refused below.
        var p = props.Current;
        if (props.MoveNext()) throw new FormatException("a field value has exactly one type key");
        var v = p.Value;
        switch (p.Name)
        {
            case "nullValue":
                return v.ValueKind == JsonValueKind.Null ? Null : throw new FormatException("nullValue must be null");
            case "stringValue":
                return v.ValueKind == JsonValueKind.String ? String(v.GetString()!) : throw new FormatException("stringValue must be a string");
            case "integerValue":
                // The kind is tested first because TryGetInt64 throws InvalidOperationException on
                // anything but a number. 1.5 and 9223372036854775808 are numbers but do not fit,
                // so they are refused too.
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? Integer(l) : throw new FormatException("integerValue must be a 64-bit integer");
            case "doubleValue":
                // A number such as 1e999 can parse as infinity. Testing it here gives the
                // FormatException callers expect, not the ArgumentException of Double.
                return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? Double(d) : throw new FormatException("doubleValue must be a finite number");
            case "booleanValue":
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? Boolean(v.GetBoolean()) : throw new FormatException("booleanValue must be true or false");
            case "timestampValue":
                // Text without an offset is taken as UTC, not as the machine's local time.
                if (v.ValueKind == JsonValueKind.String
                    && DateTimeOffset.TryParse(v.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var t))
                    return Timestamp(t);
                throw new FormatException("timestampValue must be an ISO 8601 time");
            case "arrayValue":
                if (v.ValueKind != JsonValueKind.Array) throw new FormatException("arrayValue must be an array");
                // ToArray runs the lazy Select at once, so a malformed item fails inside this
                // call. The array is new, so the constructor takes it without the copy Array would
                // make.
                return new(FieldKind.Array, v.EnumerateArray().Select(x => Parse(x, depth + 1)).ToArray());
            case "mapValue":
                if (v.ValueKind != JsonValueKind.Object) throw new FormatException("mapValue must be an object");
                var map = new OrderedDictionary<string, FieldValue>();
                // A repeated key follows the same rule as in Map: first position, last value.
                foreach (var entry in v.EnumerateObject()) map[entry.Name] = Parse(entry.Value, depth + 1);
                return new(FieldKind.Map, map);
            default:
                throw new FormatException($"unknown field value type '{p.Name}'");
        }
    }
}

/*
 * Holds one document as read, and carries it to and from JSON. WriteTo and Parse mirror each
 * other: property names and time format must stay the same in both, while each field value is
 * written and read by FieldValue in its own tagged form. A document that does not exist still has
 * a path and version, but its fields are empty and are left out of the JSON.
 */
using System.Globalization;
using System.Text.Json;

namespace Korvas.Backend.Contracts;

/// <summary>A document as read at one moment: its path, whether it exists, its fields in stored order.</summary>
public sealed class DocumentSnapshot
{

    public DocumentSnapshot(string path, bool exists, IReadOnlyDictionary<string, FieldValue>? fields, long version,
        DateTimeOffset? createTime = null, DateTimeOffset? updateTime = null)
    {
        Path = path;
        Exists = exists;
        // Fields passed for a missing document are dropped, so readers can use Fields without
        // checking Exists or null. Otherwise the caller's dictionary is kept as it is, not copied.
        Fields = exists && fields is not null ? fields : System.Collections.ObjectModel.ReadOnlyDictionary<string, FieldValue>.Empty;
        Version = version;
        CreateTime = createTime;
        UpdateTime = updateTime;
    }

    public string Path { get; }

    /// <summary>The last segment of the path: the document id.</summary>
    public string Id => Path[(Path.LastIndexOf('/') + 1)..];

    public bool Exists { get; }

    public IReadOnlyDictionary<string, FieldValue> Fields { get; }

    /// <summary>Grows with every write of this document; lets readers drop stale copies.</summary>
    public long Version { get; }

    public DateTimeOffset? CreateTime { get; }

    public DateTimeOffset? UpdateTime { get; }

    /// <summary>
    /// Null means the field is absent; a stored null comes back as a FieldValue whose IsNull is
    /// true.
    /// </summary>
    public FieldValue? Get(string field) => Fields.TryGetValue(field, out var v) ? v : null;

    public bool TryGet(string field, out FieldValue value) => Fields.TryGetValue(field, out value!);

    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("path", Path);
        w.WriteBoolean("exists", Exists);
        w.WriteNumber("version", Version);
        if (CreateTime is { } c) w.WriteString("createTime", Format(c));
        if (UpdateTime is { } u) w.WriteString("updateTime", Format(u));
        if (Exists)
        {
            w.WriteStartObject("fields");
            foreach (var (k, v) in Fields)
            {
                w.WritePropertyName(k);
                v.WriteTo(w);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    public static DocumentSnapshot Parse(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a document must be an object");
        var path = e.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : throw new FormatException("document without path");
        var exists = e.TryGetProperty("exists", out var x) && x.ValueKind == JsonValueKind.True;
        // A missing version reads as 0, whereas a missing path is refused above.
        var version = e.TryGetProperty("version", out var ver) && ver.TryGetInt64(out var vv) ? vv : 0;
        OrderedDictionary<string, FieldValue>? fields = null;
        if (exists && e.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object) throw new FormatException("fields must be an object");
            fields = new OrderedDictionary<string, FieldValue>();
            // A repeated name keeps its first position but takes the last value.
            foreach (var entry in f.EnumerateObject()) fields[entry.Name] = FieldValue.Parse(entry.Value);
        }
        return new DocumentSnapshot(path, exists, fields, version, Time(e, "createTime"), Time(e, "updateTime"));
    }

    public static string ToJson(DocumentSnapshot doc)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so it must be disposed before the stream is read.
        using (var w = new Utf8JsonWriter(ms)) doc.WriteTo(w);
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// A missing or unreadable time gives null instead of failing the whole document. Text without
    /// an offset is taken as UTC, and 12:00+02:00 becomes 10:00 UTC.
    /// </summary>
    private static DateTimeOffset? Time(JsonElement e, string key) =>
        e.TryGetProperty(key, out var t) && t.ValueKind == JsonValueKind.String
        && DateTimeOffset.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var v)
            ? v : null;

    /// <summary>
    /// Seven decimals are full tick precision, so a time survives writing and parsing unchanged.
    /// </summary>
    private static string Format(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
}

/*
 * Carries one int, bool or text as a tagged value and turns it, or a whole map of named values,
 * into wire bytes and back. The kind decides which of two private fields counts, and equality,
 * hashing and writing all branch on it. Write puts the kind ahead of the value so that Read can
 * pick the matching decoder, and WriteMap and ReadMap repeat that pair after each key. Bad input
 * is reported through the reader's failed state, so a caller has to check that before using a
 * result.
 */
using Korvas.Net.Protocol;

namespace Korvas.Net;

/// <summary>A published session property: an int, a bool or a text. Two properties are equal when kind and value are.</summary>
public readonly struct SessionProperty : IEquatable<SessionProperty>
{
    public enum PropertyKind : byte { Int = 0, Bool = 1, String = 2 }

    /// <summary>
    /// Holds a bool as 1 or 0 and stays 0 for a text, so the numeric getters and the int cast give
    /// 0 on a text instead of throwing.
    /// </summary>
    private readonly int number;
    private readonly string? text;

    private SessionProperty(PropertyKind kind, int number, string? text)
    {
        Kind = kind;
        this.number = number;
        this.text = text;
    }

    public PropertyKind Kind { get; }
    public bool IsInt => Kind == PropertyKind.Int;
    public bool IsBool => Kind == PropertyKind.Bool;
    public bool IsString => Kind == PropertyKind.String;
    public int IntValue => number;
    public bool BoolValue => number != 0;
    public string StringValue => text ?? string.Empty;
    public object PropertyValue => Kind switch { PropertyKind.Int => number, PropertyKind.Bool => number != 0, _ => StringValue };

    public static SessionProperty Int(int v) => new(PropertyKind.Int, v, null);
    public static SessionProperty Bool(bool v) => new(PropertyKind.Bool, v ? 1 : 0, null);
    public static SessionProperty String(string v) => new(PropertyKind.String, 0, v ?? string.Empty);

    public static implicit operator SessionProperty(int v) => Int(v);
    public static implicit operator SessionProperty(bool v) => Bool(v);
    public static implicit operator SessionProperty(string v) => String(v);
    public static explicit operator int(SessionProperty p) => p.number;
    public static explicit operator string(SessionProperty p) => p.StringValue;

    /// <summary>
    /// Kind is compared first, so Int(1) and Bool(true) differ although both store 1.
    /// </summary>
    public bool Equals(SessionProperty other) =>
        Kind == other.Kind && (Kind == PropertyKind.String ? StringValue == other.StringValue : number == other.number);

    public override bool Equals(object? obj) => obj is SessionProperty p && Equals(p);
    public override int GetHashCode() => Kind == PropertyKind.String ? HashCode.Combine(Kind, StringValue) : HashCode.Combine(Kind, number);
    public static bool operator ==(SessionProperty a, SessionProperty b) => a.Equals(b);
    public static bool operator !=(SessionProperty a, SessionProperty b) => !a.Equals(b);
    public override string ToString() => PropertyValue.ToString() ?? string.Empty;

    internal void Write(NetWriter w)
    {
        w.WriteByte((byte)Kind);
        if (Kind == PropertyKind.String) w.WriteString(StringValue);
        else w.WriteVarInt(number);
    }

    internal static SessionProperty Read(ref NetReader r)
    {
        var kind = (PropertyKind)r.ReadByte();
        switch (kind)
        {
            case PropertyKind.Int: return Int(r.ReadVarInt());
            // Folds any non-zero number to 1, as Equals compares the stored numbers of bools.
            case PropertyKind.Bool: return Bool(r.ReadVarInt() != 0);
            case PropertyKind.String: return String(r.ReadString(ProtocolLimits.MaxStringBytes));
            default: r.Fail(); return default;
        }
    }

    internal static void WriteMap(NetWriter w, IReadOnlyDictionary<string, SessionProperty>? map)
    {
        if (map is null) { w.WriteVarUInt(0); return; }
        w.WriteVarUInt((uint)map.Count);
        // Ordinal key order makes equal maps give the same bytes, whatever order they were filled
        // in.
        foreach (var (k, v) in map.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            w.WriteString(k);
            v.Write(w);
        }
    }

    internal static Dictionary<string, SessionProperty> ReadMap(ref NetReader r)
    {
        int n = r.ReadCount(ProtocolLimits.MaxProperties, 2);
        var map = new Dictionary<string, SessionProperty>(n, StringComparer.Ordinal);
        for (int i = 0; i < n && !r.Failed; i++)
        {
            string k = r.ReadString(ProtocolLimits.MaxNameBytes);
            var v = Read(ref r);
            // An empty or repeated key fails the reader, which ends the loop; the map returned
            // then still holds the entries added so far.
            if (k.Length == 0 || !map.TryAdd(k, v)) r.Fail();
        }
        return map;
    }
}

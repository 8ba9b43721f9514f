/*
 * Gives each supported T matching write, read and compare delegates, so callers can move a value
 * through a NetWriter or NetReader without branching on its type. The static constructor picks
 * them once per closed T, and the private helpers cover cases that one writer or reader call
 * cannot. Write and Read must mirror each other exactly, since no type tag goes on the wire. Bad
 * input marks the NetReader as failed, so a value that was read counts only once Failed is
 * checked.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvas.Net.Protocol;

internal delegate void WriteValue<T>(NetWriter w, T value);
/// <summary>
/// By ref because NetReader is a struct holding the position and the Failed flag; reading from a
/// copy would leave the caller's reader where it was.
/// </summary>
internal delegate T ReadValue<T>(ref NetReader r);

/// <summary>
/// Wire form of the value types a replicated property or a remote call argument may have:
/// int, long, float, double, bool, string, enums, Vector3, Quaternion, NetworkId, PlayerRef, int arrays and int lists.
/// The delegates are chosen once per type and never change.
/// </summary>
internal static class NetSerializer<T>
{
    public static readonly WriteValue<T> Write;
    public static readonly ReadValue<T> Read;
    public static readonly Func<T, T, bool> Same;

    /// <summary>Changed in place (a list): writing the same instance again counts as a change.</summary>
    public static readonly bool Mutable;

    /// <summary>
    /// An unsupported T throws here, which the runtime surfaces as a TypeInitializationException on
    /// each use of that closed type.
    /// </summary>
    static NetSerializer()
    {
        var t = typeof(T);
        Same = EqualityComparer<T>.Default.Equals;
        if (t == typeof(int)) (Write, Read) = Pick<int>((w, v) => w.WriteVarInt(v), (ref NetReader r) => r.ReadVarInt());
        else if (t == typeof(long)) (Write, Read) = Pick<long>((w, v) => w.WriteLong(v), (ref NetReader r) => r.ReadLong());
        else if (t == typeof(float)) (Write, Read) = Pick<float>((w, v) => w.WriteFloat(v), (ref NetReader r) => r.ReadFloat());
        else if (t == typeof(double)) (Write, Read) = Pick<double>((w, v) => w.WriteDouble(v), (ref NetReader r) => ReadFiniteDouble(ref r));
        else if (t == typeof(bool)) (Write, Read) = Pick<bool>((w, v) => w.WriteBool(v), (ref NetReader r) => r.ReadBool());
        else if (t == typeof(string)) (Write, Read) = Pick<string>((w, v) => w.WriteString(v), (ref NetReader r) => r.ReadString());
        else if (t == typeof(Vector3)) (Write, Read) = Pick<Vector3>((w, v) => w.WriteVector3(v), (ref NetReader r) => r.ReadVector3());
        else if (t == typeof(NetworkId)) (Write, Read) = Pick<NetworkId>((w, v) => w.WriteUInt(v.Raw), (ref NetReader r) => new NetworkId(r.ReadUInt()));
        else if (t == typeof(PlayerRef)) (Write, Read) = Pick<PlayerRef>((w, v) => w.WriteVarInt(v.PlayerId), (ref NetReader r) => new PlayerRef(r.ReadVarInt()));
        else if (t == typeof(Quaternion)) (Write, Read) = Pick<Quaternion>((w, v) => w.WriteQuaternion(v), (ref NetReader r) => r.ReadQuaternion());
        else if (t == typeof(int[]))
        {
            (Write, Read) = Pick<int[]>(WriteArray, ReadArray);
            Same = (a, b) => SameInts((int[]?)(object?)a, (int[]?)(object?)b);
        }
        else if (t == typeof(List<int>))
        {
            (Write, Read) = Pick<List<int>>(WriteList, ReadList);
            Same = (a, b) => SameList((List<int>?)(object?)a, (List<int>?)(object?)b);
            // SameList finds an instance equal to itself, so Same cannot see a list edited in
            // place.
            Mutable = true;
        }
        else if (t.IsEnum)
        {
            int size = Unsafe.SizeOf<T>();
            Write = (w, v) => w.WriteVarInt(EnumToInt(v, size));
            Read = (ref NetReader r) => IntToEnum(r.ReadVarInt(), size);
        }
        else throw new NotSupportedException($"type {t.Name} cannot be sent over the network");
    }

    // Only called with TV == T.
    private static (WriteValue<T>, ReadValue<T>) Pick<TV>(WriteValue<TV> w, ReadValue<TV> r) =>
        ((WriteValue<T>)(object)w, (ReadValue<T>)(object)r);

    /// <summary>
    /// ReadFloat refuses NaN and infinities itself; ReadDouble does not, so the check is made here.
    /// </summary>
    private static double ReadFiniteDouble(ref NetReader r)
    {
        double d = r.ReadDouble();
        if (!double.IsFinite(d)) { r.Fail(); return 0; }
        return d;
    }

    /// <summary>
    /// Reinterprets the bits by size, since an unconstrained T has no cast to int. An sbyte enum's
    /// -1 is read as byte 255, sent as 255, and IntToEnum's byte cast restores the same bits. An
    /// eight-byte enum sends its low 32 bits, so its values must fit an int.
    /// </summary>
    private static int EnumToInt(T v, int size) => size switch
    {
        1 => Unsafe.As<T, byte>(ref v),
        2 => Unsafe.As<T, short>(ref v),
        8 => (int)Unsafe.As<T, long>(ref v),
        _ => Unsafe.As<T, int>(ref v),
    };

    private static T IntToEnum(int i, int size)
    {
        T result = default!;
        switch (size)
        {
            case 1: Unsafe.As<T, byte>(ref result) = (byte)i; break;
            case 2: Unsafe.As<T, short>(ref result) = (short)i; break;
            case 8: Unsafe.As<T, long>(ref result) = i; break;
            default: Unsafe.As<T, int>(ref result) = i; break;
        }
        return result;
    }

    /// <summary>
    /// Null goes out as count 0 and comes back as an empty array. ReadArray refuses more than
    /// MaxListItems, so longer arrays must not be passed in.
    /// </summary>
    private static void WriteArray(NetWriter w, int[] a)
    {
        if (a is null) { w.WriteVarUInt(0); return; }
        w.WriteVarUInt((uint)a.Length);
        foreach (int v in a) w.WriteVarInt(v);
    }

    private static int[] ReadArray(ref NetReader r)
    {
        // Bounded by the bytes left as well as the limit before anything is allocated: with 5
        // bytes remaining, a count of 6 fails and gives 0.
        int n = r.ReadCount(ProtocolLimits.MaxListItems);
        if (n == 0) return Array.Empty<int>();
        var a = new int[n];
        for (int i = 0; i < n; i++) a[i] = r.ReadVarInt();
        return a;
    }

    private static void WriteList(NetWriter w, List<int> a)
    {
        if (a is null) { w.WriteVarUInt(0); return; }
        w.WriteVarUInt((uint)a.Count);
        foreach (int v in a) w.WriteVarInt(v);
    }

    private static List<int> ReadList(ref NetReader r)
    {
        int n = r.ReadCount(ProtocolLimits.MaxListItems);
        // A new list even for zero items, because a shared empty one could be grown by its holder.
        var a = new List<int>(n);
        for (int i = 0; i < n; i++) a.Add(r.ReadVarInt());
        return a;
    }

    private static bool SameList(List<int>? a, List<int>? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(a).SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b));
    }

    /// <summary>
    /// Compares content in order; null equals only null, although null and empty look alike on the
    /// wire.
    /// </summary>
    private static bool SameInts(int[]? a, int[]? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        return a.AsSpan().SequenceEqual(b);
    }
}

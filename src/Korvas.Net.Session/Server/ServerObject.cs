using System.Numerics;
using Korvas.Net.Protocol;

namespace Korvas.Net.Server;

/// <summary>The server's copy of a live object, kept so a joiner receives it with its current state.</summary>
internal sealed class ServerObject
{
    public uint Id;
    public int Owner;

    /// <summary>The player who spawned it: whose object it stays while another holds it in trust.</summary>
    public int Spawner;
    public string Template = string.Empty;
    public byte Flags;
    public int InputAuthority;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public readonly Dictionary<int, byte[]> Properties = new();
    public readonly List<int> PropertyOrder = new();

    // Reconstructed transform stream (see TransformCodec): quantized state and the batch it came in.
    public TransformState Transform;

    public bool IsMasterClientObject => (Flags & 1) != 0;

    public long StoredBytes;

    /// <summary>Stores a value; returns the change in stored bytes.</summary>
    public int SetProperty(int key, ReadOnlySpan<byte> value)
    {
        if (Properties.TryGetValue(key, out var old) && old.Length == value.Length)
        {
            value.CopyTo(old);
            return 0;
        }
        if (old is null) PropertyOrder.Add(key);
        Properties[key] = value.ToArray();
        int delta = value.Length - (old?.Length ?? 0);
        StoredBytes += delta;
        return delta;
    }
}

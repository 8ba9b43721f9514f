using System.Net;
using LiteNetLib.Layers;

namespace Korvas.Net.Server;

/// <summary>
/// Sits under LiteNetLib and drops, counted, every datagram the library would reject as not one
/// of its packets: an unknown packet kind, or shorter than that kind's header. The library would
/// print a console line for each of them, so ten thousand junk datagrams were ten thousand
/// lines. The header sizes are LiteNetLib 2.1's; a test sends the library every kind of junk and
/// checks it prints nothing.
/// </summary>
public sealed class JunkFilterLayer(JunkDatagramCounter counter) : PacketLayerBase(0)
{
    /// <summary>Header size by packet kind (the low five bits of the first byte).</summary>
    private static ReadOnlySpan<byte> HeaderSizes => [1, 4, 4, 4, 3, 11, 18, 15, 9, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1];

    private const int FragmentHeaderSize = 6;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (IsPacket(data.AsSpan(0, length))) return;
        counter.Add();
        // An empty datagram is dropped by the library without a word.
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    public static bool IsPacket(ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length == 0) return false;
        var kind = datagram[0] & 0x1F;
        if (kind >= HeaderSizes.Length) return false;
        var header = HeaderSizes[kind];
        var fragmented = (datagram[0] & 0x80) != 0;
        return datagram.Length >= header + (fragmented ? FragmentHeaderSize : 0);
    }
}

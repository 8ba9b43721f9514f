/*
 * Encodes marching soldiers into packets ahead of time, so that a bench can send them without
 * simulating anything. A temporary world holds the soldiers, and each round moves all of them
 * before the writer encodes them. The sway is seeded with the prefix, so equal arguments repeat
 * the same march.
 */
using System.Numerics;
using Korvas.Engine;
using Korvas.Net;
using Korvas.Net.Protocol;

namespace Korvas.Bench.Net;

/// <summary>The soldiers' transform batches the network benches send.</summary>
public static class MarchingBatches
{
    /// <summary>A peer's batches for <paramref name="count"/> soldiers in rows of <paramref name="perRow"/>, marching and wheeling, made by the runner's own encoder.</summary>
    public static List<byte[]> Make(int prefix, int count, int perRow, int batches)
    {
        using var world = new World(new WorldOptions { Log = new MemoryLog() });
        BenchSoldier.Register(world);
        var owned = new List<NetworkTransform>();
        for (int i = 1; i <= count; i++)
        {
            var o = world.Instantiate(BenchSoldier.Template, new Vector3(i % perRow * 1.2f, 0, i / perRow * 1.2f), Quaternion.Identity);
            var no = o.GetComponent<NetworkObject>()!;
            // The prefix fills the top byte and the 1-based index the rest: prefix 2, soldier 5 is
            // 0x02000005. NetRelaySuite spawns its soldiers under the same ids.
            no.Id = new NetworkId(((uint)prefix << 24) | (uint)i);
            var nt = o.GetComponent<NetworkTransform>()!;
            nt.ObjectOrNull = no;
            owned.Add(nt);
        }
        var writer = new TransformBatchWriter();
        var list = new List<byte[]>();
        var rnd = new Random(prefix);
        float heading = 0;
        for (int b = 0; b < batches; b++)
        {
            heading += 1.5f;
            var step = Vector3.Transform(Vector3.UnitZ, MathUtil.Yaw(heading)) * 0.2f;
            foreach (var t in owned)
            {
                t.Transform.Position += step + new Vector3((float)(rnd.NextDouble() - 0.5) * 0.02f, 0, 0);
                t.Transform.Rotation = MathUtil.Yaw(heading);
            }
            // Each packet is copied, because the writer is used again next round.
            writer.Write(owned, (uint)(b * 3), w => list.Add(w.Span.ToArray()));
        }
        return list;
    }
}

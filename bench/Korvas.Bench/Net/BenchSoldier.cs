using Korvas.Engine;
using Korvas.Net;

namespace Korvas.Bench.Net;

/// <summary>A soldier as the network sees it: a network object with a replicated transform and one replicated flag.</summary>
public static class BenchSoldier
{
    public const string Template = "bench-soldier";

    public static void Register(World world) => world.Templates.Register(Template, w =>
    {
        var o = w.CreateObject("soldier");
        o.AddComponent<NetworkObject>();
        o.AddComponent<NetworkTransform>();
        o.AddComponent<BenchProbe>();
        return o;
    });
}

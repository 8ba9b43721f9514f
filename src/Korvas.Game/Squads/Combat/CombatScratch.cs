using Korvas.Engine;
using Korvas.Engine.Physics;

namespace Korvas.Game.Squads;

/// <summary>Per-world buffers the soldiers' searches share, so a search allocates nothing.</summary>
internal sealed class CombatScratch
{
    public readonly Collider[] Hits = new Collider[512];

    public static CombatScratch Of(World world)
    {
        var s = world.Singletons.Get<CombatScratch>();
        if (s is null) world.Singletons.Set(s = new CombatScratch());
        return s;
    }
}

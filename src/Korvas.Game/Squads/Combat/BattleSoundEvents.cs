using System.Numerics;
using Korvas.Engine;

namespace Korvas.Game.Squads;

/// <summary>
/// What the arrows and volleys tell the battle's sound, which has no squad state of theirs to look
/// at. The sound layer is this system; a world without sound has none.
/// </summary>
public abstract class BattleSoundEvents : WorldSystem
{
    public static BattleSoundEvents? Find(World world) => world.GetSystem<BattleSoundEvents>();

    /// <summary>A squad loosed a volley of <paramref name="arrows"/>.</summary>
    public abstract void Volley(MultiplayerSquadHolder squad, int arrows);

    /// <summary>An arrow came down at <paramref name="at"/> on <paramref name="surface"/>.</summary>
    public abstract void ArrowStruck(Vector3 at, ArrowSurface surface);
}

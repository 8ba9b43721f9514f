using System.Numerics;
using Korvas.Engine;

namespace Korvas.Game.Squads;

/// <summary>An archer: looses one arrow of a volley from where he stands.</summary>
public sealed class SoldierArcher : Behaviour
{
    public Soldier? Soldier;

    protected override void Awake()
    {
        Soldier ??= GetComponent<Soldier>();
    }

    /// <summary>Shoots one shot record (aim point and arc height): an arrow from the pool, from 1 m above his feet.</summary>
    public void MakeAttack(Vector4 final)
    {
        var pool = ArrowsPool.Require(World);
        var arrow = pool.GetArrow();
        var p = Transform.Position;
        arrow.Transform.Position = new Vector3(p.X, ArcheryRules.LaunchHeight, p.Z);
        var holder = Soldier?.SquadHolder;
        arrow.OwnSquad = holder == null ? null : holder.SceneObject;
        arrow.ShooterSide = holder == null ? -1 : CombatSide.Of(holder);
        int layer = holder != null && !holder.AISquad ? CombatLayers.PlayerArrowLayer : CombatLayers.BotArrowLayer;
        arrow.Setup(new Vector3(final.X, final.Y, final.Z), ArcheryRules.ArrowSpeed, final.W, layer);
        Soldier?.SoldierState?.DistanceAttack();
    }
}

using System.Numerics;
using Korvas.Engine;
using Korvas.Engine.Physics;
using Korvas.Game.Content;
using Korvas.Game.Squads;
using Korvas.Game.Tests.Squads;

namespace Korvas.Game.Tests.Combat;

/// <summary>
/// A single-peer battle field for combat tests: the battle peer of the squad tests without its wall,
/// plus the ground arrows stick in. The player's squads stand at positive X, the bot's at negative X.
/// </summary>
public sealed class CombatField : IDisposable
{
    public BattlePeer Peer { get; }

    public CombatField(int seed = 7)
    {
        Peer = new BattlePeer("combat", seed, wall: false);
        Peer.StartSingle();
        Peer.Run(() => AddGround(Peer.World));
    }

    public World World => Peer.World;
    public CombatStats Stats => CombatStats.Of(World);

    public static void AddGround(World world)
    {
        var ground = world.CreateObject("Ground");
        ground.Tag = "Ground";
        ground.Layer = PhysicsWorld.Of(world).Layers.GetOrAdd("Ground");
        ground.AddComponent<GroundCollider>();
    }

    public MultiplayerSquadHolder Squad(int squadID, Vector3 at, bool bot = false) => Peer.CreateSquad(squadID, at, bot);

    /// <summary>A squad object with no soldiers: only its region, which touches the other army's squads.</summary>
    public MultiplayerSquadHolder EmptySquad(Vector3 at, bool bot)
    {
        var data = Peer.FightData.SquadMaker(101);
        return Peer.Run(() =>
        {
            MultiplayerSquadHolder holder = null!;
            Peer.Runner.Spawn(SquadTemplates.SquadTemplate, at, Quaternion.Identity, Peer.Runner.LocalPlayer, (_, o) =>
            {
                holder = o.GetComponent<MultiplayerSquadHolder>()!;
                holder.Setup(data, Quaternion.Identity);
                holder.AISquad = bot;
                o.GetComponent<Squad>()!.AISquad = bot;
            });
            return holder;
        });
    }

    public void Begin()
    {
        Peer.Step(0.1);
        Peer.BeginBattle();
        Peer.Step(0.1);
    }

    public void Step(double seconds) => Peer.Step(seconds);

    public bool StepUntil(Func<bool> condition, double maxSeconds) => World.StepUntil(condition, maxSeconds);

    public void Dispose() => Peer.Dispose();
}

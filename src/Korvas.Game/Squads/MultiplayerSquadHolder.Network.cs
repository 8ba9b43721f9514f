using System.Numerics;
using Korvas.Net;

namespace Korvas.Game.Squads;

// The squad controller's remote calls: the soldier list for the other peer, and the region size for all.
public sealed partial class MultiplayerSquadHolder
{
    private RpcCall<int[]>? rpcSendSoldiers;
    private RpcCall<float, float>? rpcSendSquadRegion;

    /// <summary>Soldier lists from the other peer that named an object this peer does not know, or another player's soldier.</summary>
    public int UnknownSoldierReferences { get; private set; }

    /// <summary>Region sizes dropped because they were not sound numbers.</summary>
    public int RejectedRegionSizes { get; private set; }

    internal bool IsStateAuthority => IsSpawned ? HasStateAuthority : true;

    public MultiplayerSquadHolder()
    {
        rpcSendSoldiers = Rpc<int[]>("RPC_SendSoldiers", RpcSources.StateAuthority, RpcTargets.Proxies, OnSendSoldiers);
        rpcSendSquadRegion = Rpc<float, float>("RPC_SendSquadRegion", RpcSources.StateAuthority, RpcTargets.All, OnSendSquadRegion);
        DeclareShields();
        DeclareSurrender();
    }

    /// <summary>Per tick, on every peer; only the commanding peer moves the squad.</summary>
    public override void FixedUpdateNetwork() => SquadTick((float)Runner.DeltaTime);

    /// <summary>Sends the whole soldier list to the other peer (the commanding peer, once, at the first frame).</summary>
    public void RpcSendSoldiers(IReadOnlyList<Soldier> soldiers)
    {
        var ids = new int[soldiers.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = unchecked((int)soldiers[i].Object.Id.Raw);
        rpcSendSoldiers!.Invoke(ids);
    }

    private void SendSoldiers()
    {
        if (IsSpawned) RpcSendSoldiers(Soldiers);
    }

    private void OnSendSoldiers(int[] ids, RpcInfo info)
    {
        if (ids is null) return;
        foreach (int raw in ids)
        {
            // A soldier this peer does not know stops the list; the ones before it stay added.
            if (!Runner.TryFindObject(new NetworkId(unchecked((uint)raw)), out var obj) || obj.GetComponent<Soldier>() is not { } soldier)
            {
                UnknownSoldierReferences++;
                return;
            }
            // Another player's soldier never joins this squad.
            if (obj.Owner != Object.Owner)
            {
                UnknownSoldierReferences++;
                return;
            }
            SoldierListAdd(soldier);
        }
    }

    public void RpcSendSquadRegion(Vector2 newSize) => rpcSendSquadRegion!.Invoke(newSize.X, newSize.Y);

    private void SendSquadRegion(Vector2 size) => RpcSendSquadRegion(size);

    private void OnSendSquadRegion(float x, float y, RpcInfo info)
    {
        if (IsDestroyed) return;
        if (!float.IsFinite(x) || !float.IsFinite(y) || x < 0 || y < 0 || x > 10_000 || y > 10_000)
        {
            RejectedRegionSizes++;
            return;
        }
        // Sizes travel as thousandths.
        UpdateSquadRegion(new Vector2(MathF.Round(x * 1000f) / 1000f, MathF.Round(y * 1000f) / 1000f));
    }
}

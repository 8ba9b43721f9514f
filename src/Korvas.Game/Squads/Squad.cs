using Korvas.Engine;
using Korvas.Engine.Physics;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Net;

namespace Korvas.Game.Squads;

/// <summary>
/// The squad object's identity on the network: who commands it, its kind, and the squad counts
/// of the match, raised when it appears and lowered when it is despawned.
/// </summary>
public sealed class Squad : NetworkBehaviour
{
    public MultiplayerSquadHolder SquadHolder = null!;
    public bool HasControl;
    public bool AISquad;

    private readonly Networked<int> squadType;
    private bool counted;
    private bool despawned;
    private bool surrenderCounted;

    public Squad()
    {
        squadType = Networked<int>("networkedSquadType", 0, OnSquadTypeChanged);
    }

    public NetworkObject NetworkObject => Object;

    /// <summary>The squad's kind (<c>SquadID</c>); written once by the spawner.</summary>
    public int NetworkedSquadType
    {
        get => squadType.Value;
        set => squadType.Value = value;
    }

    /// <summary>The army colour the squad's flag is tinted with, set at the first frame.</summary>
    public SoldierColorList.SoldierColor FlagColor { get; private set; }

    /// <summary>Raised on every peer when the squad's kind changes; the overlay shows its flag.</summary>
    public GameEvent SquadTypeChanged { get; } = new();

    protected override void Awake()
    {
        SquadHolder ??= GetComponent<MultiplayerSquadHolder>()!;
    }

    public override void Spawned()
    {
        var match = MatchBattleState.Of(World);
        if (match is { IsSinglePeer: false })
        {
            int owner = Object.Owner.PlayerId;
            if (owner is 0 or 1) { match.ChangeSquadsCount(owner, +1); counted = true; }
        }
        HasControl = HasInputAuthority;
        if (SquadHolder is not null) SquadHolder.HasControl = HasControl;
    }

    protected override void Start()
    {
        var match = MatchBattleState.Of(World);
        // One peer runs both armies: the human's squads count for player 0, the bot's for player 1.
        if (match is { IsSinglePeer: true } && !counted)
        {
            match.ChangeSquadsCount(AISquad ? 1 : 0, +1);
            counted = true;
        }
        if (match is not null)
            FlagColor = match.IsSinglePeer ? (AISquad ? match.AIcolor : match.LocalPlayerColor)
                : OwnerPlayer == 1 ? match.Player1Color : match.Player0Color;
        if (SquadHolder?.SelectedCollider is { } region)
            region.SceneObject.Layer = HasControl && !AISquad ? BattleLayers.SquadColliderPlayerLayer : BattleLayers.SquadColliderEnemyLayer;
    }

    /// <summary>Owner of the squad as a player number: the bot is player 1 of a single-peer fight.</summary>
    public int OwnerPlayer
    {
        get
        {
            var match = MatchBattleState.Of(World);
            if (match is { IsSinglePeer: true } || !IsSpawned) return AISquad ? 1 : 0;
            return Object.Owner.PlayerId;
        }
    }

    /// <summary>Removes the squad from the network (its state authority, when its last soldier is gone).</summary>
    public void Despawn()
    {
        if (despawned) return;
        if (IsSpawned && Runner is not null)
        {
            Runner.Despawn(Object);
            return;
        }
        CountDown();
        World.Destroy(SceneObject);
    }

    /// <summary>Lowers the owner's squad count once when the squad surrenders; its later despawn does not count again.</summary>
    public void CountSurrender()
    {
        if (despawned || !counted || surrenderCounted) return;
        surrenderCounted = true;
        int owner = OwnerPlayer;
        if (owner is 0 or 1) MatchBattleState.Of(World).ChangeSquadsCount(owner, -1);
    }

    // Every peer lowers the count when the squad leaves it, so the peer that decides the winner
    // also hears of the other player's losses.
    public override void Despawned(NetworkRunner runner, bool hasState) => CountDown();

    private void CountDown()
    {
        if (despawned) return;
        despawned = true;
        var match = MatchBattleState.Of(World);
        // A surrendered squad was counted down when it gave up.
        if (!counted || SquadHolder is { Surrender.IsSurrendered: true } || match is null) return;
        int owner = OwnerPlayer;
        if (owner is 0 or 1) match.ChangeSquadsCount(owner, -1);
    }

    private void OnSquadTypeChanged() => SquadTypeChanged.Raise();
}

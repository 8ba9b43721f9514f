using System.Collections;
using Korvas.Engine;
using Korvas.Engine.Animation;
using Korvas.Engine.Rendering;
using Korvas.Engine.Routines;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Game.Match;
using Korvas.Net;

namespace Korvas.Game.Squads;

/// <summary>
/// A soldier on the network: his army colour and layer, joining his squad on the other peer, his
/// death on the owner's peer, and the body left on every peer when he is despawned.
/// </summary>
public sealed class Soldier : NetworkBehaviour
{
    public const double ConnectPollSeconds = 0.5;

    public SoldierColorList.SoldierColor SoldierColor;
    public MultiplayerSquadHolder? SquadHolder;
    public SoldierMover SoldierMover = null!;
    public SoldierCombat SoldierCombat = null!;
    public SoldierState SoldierState = null!;
    public ClipPlayer? BodyAnimator;
    public SoldierBody? SoldierBody;
    public SoldierColor? SoldierColorController;
    public MeshRenderer? MeshRender;

    /// <summary>Names of the body's death clips; the clip of index i is played as "death_i".</summary>
    public string[] DeathAnimations = Array.Empty<string>();

    private readonly RpcCall<int> rpcConnectToSquad;
    private bool bodyHandedOver;
    private bool dying;

    public Soldier()
    {
        rpcConnectToSquad = Rpc<int>("RPC_ConnectToSquad", RpcSources.StateAuthority, RpcTargets.Proxies, OnConnectToSquad);
    }

    public NetworkObject NetworkObject => Object;

    /// <summary>Joining calls refused because they named another player's squad.</summary>
    public int RejectedSquadJoins { get; private set; }

    /// <summary>This peer owns the soldier (state authority), or the soldier is not networked at all.</summary>
    public bool IsOwner => !IsSpawned || HasStateAuthority;

    /// <summary>Set when the body has been handed to the bodies holder.</summary>
    public bool IsBody => bodyHandedOver;

    private bool IsBotSoldier => SquadHolder is { AISquad: true };

    protected override void Awake()
    {
        SoldierMover ??= GetComponent<SoldierMover>()!;
        SoldierCombat ??= GetComponent<SoldierCombat>()!;
        SoldierState ??= GetComponent<SoldierState>()!;
    }

    /// <summary>
    /// Puts a new soldier into his squad at slot <paramref name="index"/> (the spawner, before the soldier is
    /// spawned): squad, mover, list and the kind's combat values.
    /// </summary>
    public void Setup(MultiplayerSquadHolder holder, int index, SquadData data)
    {
        ArgumentNullException.ThrowIfNull(holder);
        ArgumentNullException.ThrowIfNull(data);
        SquadHolder = holder;
        SoldierMover.SquadHolder = holder;
        SoldierMover.SoldierIndexRaw = index;
        holder.SoldierListAdd(this);
        holder.SlotsChanged();
        SoldierCombat.CloseDefenceProbability = data.CloseDefence;
        SoldierCombat.ArrowHitProbability = data.ArrowHitProbability;
    }

    /// <summary>Layer and colour of a soldier in a single-peer fight, set by the spawner (bot: enemy layer).</summary>
    public void SetArmy(bool enemy, SoldierColorList.SoldierColor color)
    {
        SceneObject.Layer = enemy ? BattleLayers.EnemySoldierLayer : BattleLayers.PlayerSoldierLayer;
        SoldierColor = color;
        SoldierColorController?.ApplyArmyColor();
    }

    public override void Spawned()
    {
        var match = MatchBattleState.Of(World);
        if (match is { IsSinglePeer: false })
        {
            SceneObject.Layer = HasStateAuthority ? BattleLayers.PlayerSoldierLayer : BattleLayers.EnemySoldierLayer;
            SoldierColor = Object.Owner.PlayerId == 1 ? match.Player1Color : match.Player0Color;
            SoldierColorController?.ApplyArmyColor();
        }
        if (HasStateAuthority && !IsBotSoldier && MeshRender is not null) MeshRender.Enabled = true;
    }

    protected override void Start()
    {
        var hub = EventManager.Of(World);
        // During the plan phase a player sees only his own army.
        var match = MatchBattleState.Of(World);
        if ((!IsOwner || IsBotSoldier) && !match.IsBattlePhase)
        {
            if (MeshRender is not null) MeshRender.Enabled = false;
            hub.BattleTimerToBattleSwitch.Subscribe(this, Draw);
        }
        else if (match.IsBattlePhase) Draw(); // made during the battle: no notice is coming
        if (match is null || match.IsSinglePeer || !IsSpawned)
            SubscribeShields();
        else if (HasStateAuthority && match.IsPlanOver)
            ConnectWrap(); // an automatic army is made as the battle timer starts, after the notice
        else if (HasStateAuthority)
            hub.PlanToBattleTimerSwitched.Subscribe(this, ConnectWrap);
    }

    private void Draw()
    {
        if (MeshRender is not null) MeshRender.Enabled = true;
    }

    private void SubscribeShields()
    {
        if (SquadHolder?.SquadEventManager is { } events) events.OnShieldsStateChanged.Subscribe(this, SoldierState.ShieldsUpdate);
    }

    // ---- joining the squad on the other peer ----

    public void ConnectWrap()
    {
        if (SquadHolder?.Squad is { IsSpawned: true } squad) RpcConnectToSquad(squad.Object);
        SubscribeShields();
    }

    public void RpcConnectToSquad(NetworkObject squadObject) => rpcConnectToSquad.Invoke(unchecked((int)squadObject.Id.Raw));

    private void OnConnectToSquad(int squadId, RpcInfo info) => StartRoutine(ConnectWhenKnown(new NetworkId(unchecked((uint)squadId))));

    private IEnumerator ConnectWhenKnown(NetworkId squadId)
    {
        // The squad object may not have reached this peer yet.
        while (true)
        {
            if (Runner is not null && Runner.TryFindObject(squadId, out var obj) && obj.GetComponent<MultiplayerSquadHolder>() is { } holder)
            {
                // Only a squad of the soldier's own player may take him in.
                if (obj.Owner != Object.Owner)
                {
                    RejectedSquadJoins++;
                    yield break;
                }
                holder.SoldierListAdd(this);
                SquadHolder = holder;
                SoldierMover.SquadHolder = holder;
                SubscribeShields();
                yield break;
            }
            yield return Wait.Seconds(ConnectPollSeconds);
        }
    }

    // ---- death ----

    /// <summary>
    /// Kills the soldier on the owner's peer: strength (the squad's <c>UpdateSquadHP</c>, done here once),
    /// list, slot, opponents, then off the network. Calling it again does nothing.
    /// </summary>
    public void DestroySoldier()
    {
        if (dying || IsDestroyed) return;
        dying = true;
        var holder = SquadHolder;
        int index = SoldierMover.SoldierIndexRaw;
        holder?.Shields.UpdateSquadHP();
        if (holder is not null)
        {
            holder.SoldierListRemove(this);
            if (!holder.IsDestroyed) SoldierMover.ReplaceSoldier(index);
        }
        SoldierCombat.RemoveFromAll();
        if (IsSpawned && Runner is not null) Runner.Despawn(Object);
        else
        {
            CreateBody();
            World.Destroy(SceneObject);
        }
    }

    public override void Despawned(NetworkRunner runner, bool hasState) => CreateBody();

    /// <summary>Leaves the body on the ground: a death clip, a turn and the fade to the dark shade.</summary>
    public void CreateBody()
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy || bodyHandedOver) return;
        int count = DeathAnimations.Length;
        int index = count > 0 ? World.Random.Next(0, count) : 0;
        SoldierState.ShowDeath(index);
        // A soldier whose squad is unknown here plays no death clip, but his body still lies, turns and fades.
        HandBodyOver();
        SoldierBody?.TurnDead();
        float clip = BodyAnimator?.GetClipLength(SoldierState.ClipOf(SoldierState.State.Death)) ?? 0f;
        SoldierColorController?.FadeAfter(clip);
    }

    /// <summary>Hands the body model to the bodies holder so it outlives the soldier object.</summary>
    public void HandBodyOver()
    {
        if (bodyHandedOver || SoldierBody is null || SoldierBody.IsDestroyed) return;
        bodyHandedOver = true;
        BodiesManager.Require(World).AddBody(SoldierBody.SceneObject);
    }
}

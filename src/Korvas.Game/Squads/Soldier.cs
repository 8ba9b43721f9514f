using System.Collections;
using Korvas.Engine;
using Korvas.Engine.Animation;
using Korvas.Engine.Rendering;
using Korvas.Engine.Routines;
using Korvas.Game.Content;
using Korvas.Game.Events;
using Korvas.Net;

namespace Korvas.Game.Squads;

/// <summary>
/// A soldier on the network: his army colour and layer, joining his squad on the other peer, his
/// death on the owner's peer, and the body left on every peer when he is despawned.
/// </summary>
public sealed class Soldier : NetworkBehaviour
{
    public const double ConnectPollSeconds = 0.5;

    public SoldierColorList.SoldierColor soldierColor;
    public MultiplayerSquadHolder? SquadHolder;
    public SoldierMover SoldierMover = null!;
    public SoldierCombat SoldierCombat = null!;
    public SoldierState SoldierState = null!;
    public ClipPlayer? bodyAnimator;
    public SoldierBody? soldierBody;
    public SoldierColor? soldierColorController;
    public MeshRenderer? meshRender;

    /// <summary>Names of the body's death clips; the clip of index i is played as "death_i".</summary>
    public string[] deathAnimations = Array.Empty<string>();

    private readonly RpcCall<int> rpcConnectToSquad;
    private bool bodyHandedOver;
    private bool dying;

    public Soldier()
    {
        rpcConnectToSquad = Rpc<int>("RPC_ConnectToSquad", RpcSources.StateAuthority, RpcTargets.Proxies, onConnectToSquad);
    }

    public NetworkObject networkObject => Object;

    /// <summary>Joining calls refused because they named another player's squad.</summary>
    public int RejectedSquadJoins { get; private set; }

    /// <summary>This peer owns the soldier (state authority), or the soldier is not networked at all.</summary>
    public bool IsOwner => !IsSpawned || HasStateAuthority;

    /// <summary>Set when the body has been handed to the bodies holder.</summary>
    public bool IsBody => bodyHandedOver;

    private bool IsBotSoldier => SquadHolder is { AIsquad: true };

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
        SoldierMover.squadHolder = holder;
        SoldierMover.soldierIndex = index;
        holder.SoldierListAdd(this);
        holder.SlotsChanged();
        SoldierCombat.CloseDefenceProbability = data.CloseDefence;
        SoldierCombat.ArrowHitProbability = data.ArrowHitProbability;
    }

    /// <summary>Layer and colour of a soldier in a single-peer fight, set by the spawner (bot: enemy layer).</summary>
    public void SetArmy(bool enemy, SoldierColorList.SoldierColor color)
    {
        SceneObject.Layer = enemy ? BattleLayers.EnemySoldierLayer : BattleLayers.PlayerSoldierLayer;
        soldierColor = color;
        soldierColorController?.ApplyArmyColor();
    }

    public override void Spawned()
    {
        var match = MatchBattleState.Of(World);
        if (match is { IsSinglePeer: false })
        {
            SceneObject.Layer = HasStateAuthority ? BattleLayers.PlayerSoldierLayer : BattleLayers.EnemySoldierLayer;
            soldierColor = Object.Owner.PlayerId == 1 ? match.Player1Color : match.Player0Color;
            soldierColorController?.ApplyArmyColor();
        }
        if (HasStateAuthority && !IsBotSoldier && meshRender is not null) meshRender.Enabled = true;
    }

    protected override void Start()
    {
        var hub = EventManager.Of(World);
        // During the plan phase a player sees only his own army.
        var match = MatchBattleState.Of(World);
        if ((!IsOwner || IsBotSoldier) && !match.IsBattlePhase)
        {
            if (meshRender is not null) meshRender.Enabled = false;
            hub.BattleTimerToBattleSwitch.Subscribe(this, draw);
        }
        else if (match.IsBattlePhase) draw(); // made during the battle: no notice is coming
        if (match is null || match.IsSinglePeer || !IsSpawned)
            subscribeShields();
        else if (HasStateAuthority && match.IsPlanOver)
            connectWrap(); // an automatic army is made as the battle timer starts, after the notice
        else if (HasStateAuthority)
            hub.PlanToBattleTimerSwitched.Subscribe(this, connectWrap);
    }

    private void draw()
    {
        if (meshRender is not null) meshRender.Enabled = true;
    }

    private void subscribeShields()
    {
        if (SquadHolder?.SquadEventManager is { } events) events.OnShieldsStateChanged.Subscribe(this, SoldierState.ShieldsUpdate);
    }

    // ---- joining the squad on the other peer ----

    public void connectWrap()
    {
        if (SquadHolder?.squad is { IsSpawned: true } squad) RPC_ConnectToSquad(squad.Object);
        subscribeShields();
    }

    public void RPC_ConnectToSquad(NetworkObject squadObject) => rpcConnectToSquad.Invoke(unchecked((int)squadObject.Id.Raw));

    private void onConnectToSquad(int squadId, RpcInfo info) => StartRoutine(connectWhenKnown(new NetworkId(unchecked((uint)squadId))));

    private IEnumerator connectWhenKnown(NetworkId squadId)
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
                SoldierMover.squadHolder = holder;
                subscribeShields();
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
        int index = SoldierMover.soldierIndex;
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
            createBody();
            World.Destroy(SceneObject);
        }
    }

    public override void Despawned(NetworkRunner runner, bool hasState) => createBody();

    /// <summary>Leaves the body on the ground: a death clip, a turn and the fade to the dark shade.</summary>
    public void createBody()
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy || bodyHandedOver) return;
        int count = deathAnimations.Length;
        int index = count > 0 ? World.Random.Next(0, count) : 0;
        SoldierState.ShowDeath(index);
        // A soldier whose squad is unknown here plays no death clip, but his body still lies, turns and fades.
        HandBodyOver();
        soldierBody?.TurnDead();
        float clip = bodyAnimator?.GetClipLength(SoldierState.ClipOf(SoldierState.State.Death)) ?? 0f;
        soldierColorController?.FadeAfter(clip);
    }

    /// <summary>Hands the body model to the bodies holder so it outlives the soldier object.</summary>
    public void HandBodyOver()
    {
        if (bodyHandedOver || soldierBody is null || soldierBody.IsDestroyed) return;
        bodyHandedOver = true;
        BodiesManager.Require(World).AddBody(soldierBody.SceneObject);
    }
}

using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Services;
using Korvas.Net;

namespace Korvas.Game.Match;

/// <summary>
/// One participant of a session. Every peer spawns its own (and holds its state authority) and
/// sees a replica of the other's; the local one carries the side of the local army.
/// </summary>
public sealed class Player : NetworkBehaviour
{
    public enum State { New = 0, Despawned = 1, Spawning = 2, Active = 3, Ready = 4 }

    public const string BattleCameraName = "Battle Camera";

    private readonly Networked<State> netState;

    public Player()
    {
        netState = Networked("state", State.New, OnStateChanged);
    }

    /// <summary>Replicated; only the object's state authority writes it.</summary>
    public State CurrentState
    {
        get => netState.Value;
        set
        {
            if (!HasStateAuthority)
            {
                World.Log.Write(LogLevel.Warning, $"player {PlayerID}: state {value} not written, this peer has no authority over it");
                return;
            }
            netState.Value = value;
        }
    }

    public int PlayerID { get; private set; }

    public FightData.SpawnSide LocalPlayerSide { get; set; }

    public SceneObject? BattleCamera { get; private set; }

    public override void Spawned()
    {
        PlayerID = Object.Owner.PlayerId;
        var players = PlayerManager.Instance;
        if (HasStateAuthority && players is not null) players.LocalPlayer = this;
        players?.AddPlayer(Object.Owner, this);
        if (HasStateAuthority && MainGameManager.Instance is { GameType: GameLauncher.GameType.Single }) CurrentState = State.Ready;
        if (GameLauncher.Instance is { CurrentGameType: GameLauncher.GameType.Fast } && Runner.SessionInfo?.Region is { Length: > 0 } region)
            Regions.Instance?.SaveLastRegion(region);
    }

    public override void Despawned(NetworkRunner runner, bool hasState) => PlayerManager.Instance?.RemovePlayer(this);

    /// <summary>Puts the battle camera behind the local army of the loaded map and sets its limits.</summary>
    public void PlayerSetup()
    {
        BattleCamera = World.Find(BattleCameraName);
        var manager = MainGameManager.Instance;
        // A map without the camera is reported by the camera switch; here there is just nothing to place.
        if (BattleCamera is null) return;
        var maps = LevelManager.Instance?.Maps;
        if (manager is null || maps is null) return;
        var map = maps.Get((int)LevelManager.GetMapByID(manager.MapID));
        var framing = map.Camera(LocalPlayerSide);
        BattleCamera.Transform.Position = framing.Position;
        BattleCamera.Transform.EulerAngles = framing.EulerAngles;
        if (BattleCamera.GetComponent<IBattleCameraController>() is not { } controller) return;
        controller.SetLimits(framing.LimitZmin, framing.LimitZmax, framing.LimitXmin, framing.LimitXmax, framing.LimitYmin);
        controller.SetGround(map.GroundCenter, map.GroundSize);
        // The map's framing gives the angle; the placement area is then put where the plan's panels leave it in view.
        var area = map.Placement(LocalPlayerSide);
        controller.FrameArea(area.Center, area.Footprint);
    }

    private void OnStateChanged()
    {
        World.Log.Write(LogLevel.Info, "Player OnStateChanged");
        if (this && netState.Value == State.Ready) MainGameManager.Instance?.CheckBothPlayerReady(PlayerID);
    }
}

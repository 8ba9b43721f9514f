using Korvas.Desktop.Loop;
using Korvas.Engine;
using Korvas.Game.Data;
using Korvas.Game.Match;
using Korvas.Game.SinglePlayer;
using Korvas.Game.SinglePlayer.Simulation;
using Korvas.Game.View.Battle;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Desktop.Rendering.Battle;

/// <summary>
/// Opens the window straight into a training fight against the bot (<c>--start training</c>): the
/// match managers and the battle interface go into the desktop's world, the launch runs, and the
/// map asked for replaces the drawn one before it loads. With the autopilot the player's side is
/// readied as soon as the bot's army stands, gets the automatic army, and a bot commands it.
/// </summary>
public sealed class TrainingFightStart : IDesktopLayer
{
    /// <summary>The full battle of the autopilot, so a watched fight shows the largest armies.</summary>
    public const int AutopilotBattleSize = 20;

    private readonly World world;
    private readonly int? mapId;
    private readonly bool autopilot;
    private readonly TrainingWorld game;
    private bool fixedParams, ready, commanded;

    public TrainingFightStart(World world, int? mapId, bool autopilot)
    {
        this.world = world;
        this.mapId = mapId;
        this.autopilot = autopilot;
        game = new TrainingWorld(world);
        BattleScreen.Build(world);
        world.Run(() => _ = game.Launcher.StartSinglePlayerFight(fromMainView: true));
    }

    public PlayState State => game.State;

    public void Update(in FrameInfo frame)
    {
        using var _ = world.Enter();
        var m = MainGameManager.instance;
        if (!fixedParams && m is { BattleSize: > 0, networkedPlayState: PlayState.LOBBY })
        {
            if (mapId is int id) m.MapID = id;
            if (autopilot) m.BattleSize = AutopilotBattleSize;
            m.SetupPlayerForSinglePlayer();
            fixedParams = true;
        }
        if (!autopilot) return;
        if (!ready && CurrentPlayState == PlayState.PLAN && SinglePlayerAISpawn.Instance?.LastArmySize >= 0)
        {
            game.Plan.PlayerReadyToBatte();
            ready = true;
        }
        if (CurrentPlayState == PlayState.BATTLE) FollowTheFight(world, frame.DeltaTime);
        if (!commanded && CurrentPlayState is PlayState.BattleTimer or PlayState.BATTLE && world.Time.Time > 0)
        {
            // The automatic army appears as the countdown starts; command it once it stands.
            if (BattleSimulationHasArmy())
            {
                BattleSimulation.CommandPlayerSide(world);
                commanded = true;
            }
        }
    }

    public void Draw(in FrameInfo frame) { }

    /// <summary>Watching a fight that plays itself: the camera drifts toward the middle of all squads left.</summary>
    public static void FollowTheFight(World world, float deltaTime)
    {
        var cameras = Korvas.Game.Cameras.CamerasManager.Instance;
        var camera = cameras?.battleCamera;
        var controller = cameras?.BattleController;
        if (camera is null || controller is null || controller.isFrozen) return;
        // The nearest pair of opposing squads is where the fight is, or soon will be.
        var squads = world.FindObjectsOfType<Korvas.Game.Squads.MultiplayerSquadHolder>();
        float bestDistance = float.MaxValue;
        var middle = System.Numerics.Vector3.Zero;
        foreach (var a in squads)
        {
            if (a.AIsquad || a.Soldiers.Count == 0 || a.isSquadSurrender) continue;
            foreach (var b in squads)
            {
                if (!b.AIsquad || b.Soldiers.Count == 0 || b.isSquadSurrender) continue;
                float d = System.Numerics.Vector3.DistanceSquared(a.Transform.Position, b.Transform.Position);
                if (d >= bestDistance) continue;
                bestDistance = d;
                // The own front while the armies close in, the middle of the fight once they meet.
                var to = b.Transform.Position - a.Transform.Position;
                float len = MathF.Sqrt(d);
                middle = a.Transform.Position + (len > 40f ? to / len * 20f : to / 2);
            }
        }
        if (bestDistance == float.MaxValue) return;
        var size = camera.PixelSize;
        if (!camera.ScreenToPlanePoint(size / 2, 0f, out var seen)) return;
        var shift = middle - seen;
        shift.Y = 0;
        float k = Math.Clamp(deltaTime * 0.8f, 0f, 1f);
        // Up to the highest view allowed, to see both fronts.
        controller.Move(-shift * k, camera.Transform.Position.Y < controller.limitYmax ? 0.995f : 1f, false, deltaTime);
    }

    private bool BattleSimulationHasArmy()
    {
        foreach (var h in world.FindObjectsOfType<Korvas.Game.Squads.MultiplayerSquadHolder>())
            if (!h.AIsquad) return true;
        return false;
    }


}

using System.Numerics;
using Korvas.Desktop.Loop;
using Korvas.Desktop.Ui;
using Korvas.Engine;
using Korvas.Game.Armies;
using Korvas.Game.Bot;
using Korvas.Game.Match;
using Korvas.Game.Squads;
using Korvas.Game.Ui.Battle;
using Raylib_cs;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Desktop.Rendering.Battle;

/// <summary>
/// Opens the window straight into a training fight against the bot (<c>--start training</c>): the
/// match managers and the battle interface go into the desktop's world, the launch runs, and the
/// map asked for replaces the drawn one before it loads. With the autopilot the player's side is
/// readied as soon as the bot's army stands, gets the automatic army, and a bot commands it.
/// There are no menus to go back to, so at the end Enter or Esc quits.
/// </summary>
public sealed class TrainingFightStart : IDesktopLayer
{
    /// <summary>The full battle of the autopilot, so a watched fight shows the largest armies.</summary>
    public const int AutopilotBattleSize = 20;

    private readonly World world;
    private readonly int? mapId;
    private readonly bool autopilot;
    private readonly TrainingWorld game;
    private readonly DesktopLoop? loop;
    private readonly FontSet? fonts;
    private readonly FrontFollower follower;
    private bool fixedParams, ready, commanded;
    private string? outcome;

    /// <summary>
    /// When set, the way out once the fight is over (Enter or Esc) and at any time (F10) calls it
    /// instead of quitting: the map editor's test fight goes back to the editor.
    /// </summary>
    public Action? Leave { get; init; }

    private readonly SkirmishSetup? skirmish;

    /// <param name="skirmish">With <c>--start skirmish</c>: the fight's own map, size, fractions and bot.</param>
    public TrainingFightStart(World world, int? mapId, bool autopilot, DesktopLoop? loop = null, FontSet? fonts = null, SkirmishSetup? skirmish = null)
    {
        this.skirmish = skirmish;
        this.world = world;
        this.loop = loop;
        this.fonts = fonts;
        this.mapId = mapId;
        this.autopilot = autopilot;
        game = new TrainingWorld(world);
        // The player's side is the one the bot does not command.
        follower = new FrontFollower(world, static squad => !squad.AISquad);
        BattleScreen.Build(world);
        // No room screen is shown here, so its pauses would only be a still window.
        game.Launcher.SkipRoomPauses = true;
        world.Run(() => _ = skirmish is null ? game.Launcher.StartSinglePlayerFight(fromMainView: true) : game.Launcher.StartSkirmish(skirmish));
    }

    public PlayState State => game.State;

    /// <summary>With the autopilot: the height the camera keeps (in the plan phase too), for looking at the battle from close.</summary>
    public int? CameraHeight { get; init; }

    public void Update(in FrameInfo frame)
    {
        using var _ = world.Enter();
        var m = MainGameManager.Instance;
        if (outcome is null && m is { EndResult: { } result } && CurrentPlayState == PlayState.END)
        {
            outcome = result == Korvas.Game.Match.EndGameResult.Fail ? "defeat" : "victory";
            world.Log.Write(LogLevel.Info, $"training fight over: {outcome}");
        }
        if (Leave is not null && Raylib.IsKeyPressed(KeyboardKey.F10)) { Leave(); return; }
        if (outcome is not null && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape)))
        {
            if (Leave is not null) { Leave(); return; }
            loop?.RequestQuit();
        }
        if (!fixedParams && m is { BattleSize: > 0, NetworkedPlayState: PlayState.LOBBY })
        {
            if (mapId is int id && skirmish is null) m.MapID = id;
            if (autopilot && skirmish is null) m.BattleSize = AutopilotBattleSize;
            m.SetupPlayerForSinglePlayer();
            fixedParams = true;
        }
        bool following = autopilot && CurrentPlayState == PlayState.BATTLE;
        if (CameraHeight is int h && !following && CurrentPlayState is PlayState.PLAN or PlayState.BattleTimer or PlayState.BATTLE
            && Korvas.Game.Ui.Battle.CamerasManager.Instance is { BattleCamera: { } cam, BattleController: { IsFrozen: false } c })
            c.Move(Vector3.Zero, FrontFollower.PinchToward(cam.Transform.Position.Y, h), false, frame.DeltaTime);
        if (!autopilot) return;
        if (!ready && CurrentPlayState == PlayState.PLAN && SinglePlayerAISpawn.Instance?.LastArmySize >= 0)
        {
            game.Plan.PlayerReadyToBattle();
            ready = true;
        }
        follower.Height = CameraHeight;
        if (CurrentPlayState == PlayState.BATTLE) follower.Step(frame.DeltaTime);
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

    public void Draw(in FrameInfo frame)
    {
        // The battle's interface says who won; this says how to leave.
        if (fonts is null) return;
        if (outcome is null && State < PlayState.PLAN)
        {
            DrawLoading(in frame, fonts);
            return;
        }
        if (outcome is null)
        {
            if (Leave is not null)
                TextDraw.Centred(fonts.Body, "test fight · F10: back to the editor", frame.Width / 2f, frame.Height - 22, MathF.Max(14, frame.Height * 0.024f), 1, new Color(255, 255, 255, 200));
            return;
        }
        string hint = Leave is null ? "Enter or Esc: quit" : "Enter or Esc: back to the editor";
        float size = MathF.Max(16, frame.Height * 0.035f);
        var measured = Raylib.MeasureTextEx(fonts.Body, hint, size, 1);
        var box = new Rectangle(frame.Width / 2f - measured.X / 2 - 14, frame.Height * 0.56f - 6, measured.X + 28, measured.Y + 12);
        Raylib.DrawRectangleRec(box, new Color(0, 0, 0, 150));
        TextDraw.Centred(fonts.Body, hint, frame.Width / 2f, frame.Height * 0.56f, size, 1, Color.RayWhite);
    }

    /// <summary>Until the plan phase: what the fight is doing, on a bar that fills step by step.</summary>
    private void DrawLoading(in FrameInfo frame, FontSet fonts)
    {
        var (step, text) = State switch
        {
            PlayState.TRANSITION => (3, "loading the map"),
            _ when fixedParams => (2, "setting up the armies"),
            _ => (1, "starting the fight"),
        };
        const int steps = 4;
        Raylib.DrawRectangle(0, 0, frame.Width, frame.Height, new Color(12, 14, 20, 255));
        float size = MathF.Max(16, frame.Height * 0.03f);
        TextDraw.Centred(fonts.Display, skirmish is null ? "TRAINING" : "SKIRMISH", frame.Width / 2f, frame.Height * 0.40f, size * 2, 2, Color.RayWhite);
        float w = MathF.Min(480, frame.Width * 0.6f), h = MathF.Max(6, frame.Height * 0.012f);
        var bar = new Rectangle(frame.Width / 2f - w / 2, frame.Height * 0.52f, w, h);
        Raylib.DrawRectangleRec(bar, new Color(255, 255, 255, 40));
        // The bar creeps on within a step, so a slow step still shows the window alive.
        float within = 1 - 1 / (1 + (float)(frame.Time - LoadingStepStarted(step, frame.Time)) * 2);
        Raylib.DrawRectangleRec(bar with { Width = w * (step - 1 + within * 0.9f) / steps }, new Color(214, 180, 96, 255));
        TextDraw.Centred(fonts.Body, text + "…", frame.Width / 2f, bar.Y + h + size * 1.2f, size, 1, new Color(255, 255, 255, 200));
    }

    private int loadingStep;
    private double loadingSince;

    private double LoadingStepStarted(int step, double now)
    {
        if (step != loadingStep)
        {
            loadingStep = step;
            loadingSince = now;
        }
        return loadingSince;
    }

    private bool BattleSimulationHasArmy()
    {
        foreach (var h in world.FindObjectsOfType<Korvas.Game.Squads.MultiplayerSquadHolder>())
            if (!h.AISquad) return true;
        return false;
    }


}

using System.Numerics;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Tests.Hosting;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.Match;

public class TrainingLaunchTests
{
    /// <summary>A seed whose first draw of the match parameters picks the map.</summary>
    private static int SeedFor(int mapId)
    {
        // The loop has no upper bound and ends at the first seed that fits, so mapId must be one
        // that MatchRules.Draw can give.
        for (int seed = 0; ; seed++)
            if (MatchRules.Draw(new Random(seed)).MapID == mapId) return seed;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_training_launch_reaches_the_plan_phase_on_each_map(int mapId)
    {
        using var peer = new HostPeer("trainee", 1, transport: null);
        peer.World.Random = new Random(SeedFor(mapId));
        peer.Start(l => l.StartSinglePlayerFight(fromMainView: true));
        Assert.True(peer.StepUntil(() => peer.State == PlayState.PLAN, 10), string.Join("\n", peer.Log.Lines.TakeLast(10)));

        var m = peer.Manager!;
        Assert.Equal(mapId, m.MapID);
        Assert.True(MatchRules.IsBattleSize(m.BattleSize));
        Assert.True(m.IsSinglePeer);
        Assert.NotEqual(peer.Data.SoldierColor, m.AIcolor);
        Assert.Equal(mapId + 1, peer.Levels.LoadedScene!.BuildIndex);
        Assert.Contains("title TRAINING", peer.Room.Calls);

        // The only player is ready at once and stands on player 0's side; the camera is behind it.
        var local = peer.Players.LocalPlayer!;
        Assert.Equal(Player.State.Ready, local.CurrentState);
        Assert.Equal(m.Player0Side, local.LocalPlayerSide);
        var framing = peer.Levels.Maps.Get(mapId).Camera(local.LocalPlayerSide);
        var camera = peer.World.Find(MapSceneBuilder.BattleCameraName)!;
        Assert.Equal(framing.Position, camera.Transform.Position);
        Assert.Equal(0, Korvas.Engine.MathUtil.DeltaAngle(framing.EulerAngles.Y, camera.Transform.EulerAngles.Y), 3);

        // The map scene is built from its content.
        Assert.Equal(peer.Levels.Maps.Get(mapId).ArrowBlockers.Count, peer.World.FindAllWithTag(MapSceneBuilder.ArrowBlockTag).Count);
        Assert.NotNull(peer.World.FindWithTag(MapSceneBuilder.PlacementTag));

        peer.Step(0.2);
        Assert.True(peer.Plan.IsShown(PlanPanel.ReadyButton));
        Assert.True(peer.Plan.IsShown(PlanPanel.Spawn));
    }

    /// <summary>
    /// A window opened straight into training shows no room: without its pauses the plan comes within
    /// a second of game time, still on the local player's side and on the map the starter set.
    /// </summary>
    [Theory]
    [InlineData(false, 6.0, 10.0)]
    [InlineData(true, 0.0, 1.0)]
    public void Training_reaches_the_plan_after_the_room_pauses_unless_they_are_skipped(bool skip, double notBefore, double within)
    {
        using var peer = new HostPeer("trainee", 4, transport: null);
        peer.Launcher.SkipRoomPauses = skip;
        peer.Start(l => l.StartSinglePlayerFight(fromMainView: true));
        bool set = false;
        double started = peer.World.Time.Time;
        Assert.True(peer.StepUntil(() =>
        {
            // The starter's own map replaces the drawn one before it loads, as the desktop's does.
            if (!set && peer.Manager is { BattleSize: > 0, NetworkedPlayState: PlayState.LOBBY } m)
            {
                peer.Run(() => { m.MapID = 2; m.SetupPlayerForSinglePlayer(); });
                set = true;
            }
            return peer.State == PlayState.PLAN;
        }, within), string.Join("\n", peer.Log.Lines.TakeLast(10)));
        Assert.InRange(peer.World.Time.Time - started, notBefore, within);
        Assert.Equal(2, peer.Manager!.MapID);
        Assert.Equal(3, peer.Levels.LoadedScene!.BuildIndex);
        Assert.Equal(peer.Manager.Player0Side, peer.Players.LocalPlayer!.LocalPlayerSide);
        Assert.False(peer.Log.Contains("NoLocalPlayer"));
    }

    [Fact]
    public void In_training_the_ready_tap_starts_the_countdown_at_once_and_a_side_without_squads_loses_when_the_battle_begins()
    {
        using var peer = new HostPeer("trainee", 3, transport: null);
        peer.Start(l => l.StartSinglePlayerFight(true));
        Assert.True(peer.StepUntil(() => peer.State == PlayState.PLAN, 10));
        peer.Step(1);

        peer.Run(() => peer.Plan.PlayerReadyToBattle());
        Assert.Equal(PlayState.BattleTimer, peer.State);
        Assert.False(peer.Plan.IsShown(PlanPanel.ReadyButton));
        Assert.True(peer.Plan.IsShown(PlanPanel.BattleTimer));
        var m = peer.Manager!;
        Assert.Equal(m.BattleSize / 3, m.Player0SquadsCount);

        // No bot army in this host: the bot's side enters the battle empty and loses at once.
        Assert.True(peer.StepUntil(() => peer.State == PlayState.END, 3.2));
        Assert.Equal(new[] { PlayState.LOBBY, PlayState.TRANSITION, PlayState.PLAN, PlayState.BattleTimer, PlayState.BATTLE, PlayState.END }, peer.StatesSeen);
        Assert.Equal(0, m.WinnerPlayerID);
        Assert.Equal(new[] { EndGameResult.VictorySquads }, peer.End.Results);
    }

    [Fact]
    public void A_squad_lost_before_the_battle_never_ends_the_match()
    {
        using var peer = new HostPeer("trainee", 5, transport: null);
        peer.Start(l => l.StartSinglePlayerFight(true));
        Assert.True(peer.StepUntil(() => peer.State == PlayState.PLAN, 10));
        // One squad is made for the bot and one for the player, so both counts can later drop from
        // one to zero.
        peer.Run(() => peer.Army.CreateSquad(new Vector3(80, 0, 0), 101, isAI: true));
        peer.Run(() => peer.Army.CreateSquad(new Vector3(80, 0, 10), 101, isAI: false));
        Assert.Equal((1, 1), (peer.Manager!.Player0SquadsCount, peer.Manager.Player1SquadsCount));

        // This empties both sides. Having no squads loses the match once the battle begins, but
        // here the state must still be PLAN a second later.
        peer.Run(() => peer.Army.LoseAll());
        peer.Step(1);
        Assert.Equal(PlayState.PLAN, peer.State);
        Assert.Equal((0, 0), (peer.Manager.Player0SquadsCount, peer.Manager.Player1SquadsCount));
    }
}

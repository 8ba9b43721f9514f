using Korvas.Game.Match;
using Korvas.Game.Tests.Hosting;
using Korvas.Game.Ui.Screens;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.Screens;

public class LeavingScreensTests
{
    [Fact]
    public void A_fight_that_cannot_connect_says_failed_and_its_button_returns_to_the_menu()
    {
        using var peer = new HostPeer("alone", 1, transport: null);
        var s = new ScreenTestWorld(peer.World);
        s.Screens.OpenMainMenu();
        peer.Step(0.5);
        s.Click(s.Screens.Menu.fastButton!);
        peer.Step(1);
        var loading = s.Screens.RoomLoading;
        Assert.Equal("FAILED", loading.statusCaption!.Value);
        Assert.True(loading.statusDescription!.SceneObject.ActiveSelf);
        Assert.NotEqual("", loading.statusDescription.Value);
        Assert.False(loading.animator!.isEnabled);

        s.Click(loading.errorButton!);
        peer.Step(1);
        Assert.False(s.Screens.Meta.roomLoadingCanvas!.Enabled);
        Assert.True(s.Screens.Meta.mainMenuCanvas!.Enabled);
        Assert.False(s.Screens.Tips.canvas!.Enabled);
    }

    private sealed class BrokenRunnerFactory : ISessionRunnerFactory
    {
        public Korvas.Net.NetworkRunner CreateRunner(Korvas.Engine.World world) => throw new InvalidOperationException("no runner today");
    }

    [Fact]
    public void A_session_start_that_throws_ends_in_failed_with_its_text_and_the_back_button_returns_to_the_menu()
    {
        using var peer = new HostPeer("broken", 1, transport: null);
        peer.World.Singletons.Set<ISessionRunnerFactory>(new BrokenRunnerFactory());
        var s = new ScreenTestWorld(peer.World);
        s.Screens.OpenMainMenu();
        peer.Step(0.5);
        s.Click(s.Screens.Menu.fastButton!);
        peer.Step(1);
        var loading = s.Screens.RoomLoading;
        Assert.Equal(("FAILED", ShutdownTexts.InternalError), (loading.statusCaption!.Value, loading.statusDescription!.Value));
        s.Click(loading.errorButton!);
        peer.Step(1);
        Assert.True(s.Screens.Meta.mainMenuCanvas!.Enabled);
        Assert.False(s.Screens.Meta.roomLoadingCanvas!.Enabled);
    }

    [Theory]
    [InlineData(Korvas.Net.ShutdownReason.ConnectionTimeout, true, "The connection to the game server timed out.")]
    [InlineData(Korvas.Net.ShutdownReason.ConnectionTimeout, false, ShutdownTexts.NoInternet)]
    [InlineData(Korvas.Net.ShutdownReason.ConnectionFailed, true, "Could not reach the game server.")]
    [InlineData(Korvas.Net.ShutdownReason.ConnectionFailed, false, ShutdownTexts.NoInternet)]
    [InlineData(Korvas.Net.ShutdownReason.Error, true, ShutdownTexts.InternalError)]
    public void Each_start_failure_text_has_its_own_cause(Korvas.Net.ShutdownReason reason, bool networkReachable, string text) =>
        Assert.Equal(text, ShutdownTexts.ForStartFailure(reason, networkReachable));

    [Fact]
    public void The_room_back_button_leaves_the_session_and_clears_the_room()
    {
        using var host = new TwoPeerHost(seed: 13);
        var ms = new ScreenTestWorld(host.Master.World);
        ms.Screens.OpenMainMenu();
        host.Master.Start(l => l.StartFastFight());
        Assert.True(host.StepUntil(() => host.Master.Players.allPlayers.Count == 1, 5));
        host.Step(0.5);
        Assert.Equal("Marcus", ms.Screens.Room.player0.nameLabel!.Value);

        ms.Click(ms.Screens.Room.backButton!);
        host.Step(1);
        Assert.Null(host.Master.Manager);
        Assert.False(ms.Screens.Meta.roomCanvas!.Enabled);
        Assert.True(ms.Screens.Meta.mainMenuCanvas!.Enabled);
        Assert.Equal("", ms.Screens.Room.player0.nameLabel.Value);
    }

    [Fact]
    public void From_the_end_screen_the_main_menu_button_returns_to_the_menu_and_new_battle_starts_a_fast_fight()
    {
        using var host = new TwoPeerHost(seed: 14);
        var (ms, js) = (new ScreenTestWorld(host.Master.World), new ScreenTestWorld(host.Joiner.World));
        ms.Screens.OpenMainMenu();
        js.Screens.OpenMainMenu();
        host.Meet(l => l.StartFastFight());
        host.StepUntilBoth(PlayState.PLAN, 10);
        host.Master.Run(() => host.Master.Plan.PlayerReadyToBatte());
        host.Joiner.Run(() => host.Joiner.Plan.PlayerReadyToBatte());
        host.StepUntilBoth(PlayState.BATTLE, 5);
        host.Joiner.Run(() => host.Joiner.Army.LoseAll());
        host.StepUntilBoth(PlayState.END, 2);
        host.Step(0.5);

        ms.Click(ms.Screens.End.mainMenuButton!);
        Assert.True(host.StepUntil(() => host.Master.Levels.LoadedScene is null, 3));
        host.Step(1);
        Assert.True(ms.Screens.Meta.mainMenuCanvas!.Enabled);
        Assert.False(ms.Screens.End.mainCanvas!.Enabled);
        Assert.False(ms.Screens.Meta.endGameButtonsCanvas!.Enabled);

        js.Click(js.Screens.End.newGameButton!);
        Assert.True(js.Screens.Meta.roomLoadingCanvas!.Enabled);
        Assert.True(host.StepUntil(() => host.Joiner.Manager is { GameType: GameLauncher.GameType.Fast } && host.Joiner.Levels.LoadedScene is null, 5));
        host.Step(0.5);
        Assert.Equal("FAST FIGHT", js.Screens.Room.screenTitle!.Value);
        Assert.False(js.Screens.End.mainCanvas!.Enabled);
    }

    [Fact]
    public void After_fight_the_bot_both_slots_of_the_training_room_are_ready()
    {
        using var host = new TwoPeerHost(seed: 31);
        var ms = new ScreenTestWorld(host.Master.World);
        ms.Screens.OpenMainMenu();
        host.Master.Start(l => l.StartFastFight());
        host.Step(4);
        ms.Click(ms.Screens.Room.offerAIButton!);
        Assert.True(host.StepUntil(() => host.Master.Manager is { GameType: GameLauncher.GameType.Single, BattleSize: > 0 }, 10));
        host.Step(0.5);
        Assert.Equal((Korvas.Game.Ui.Screens.UIPlayerStatus.Status.Ready, Korvas.Game.Ui.Screens.UIPlayerStatus.Status.Ready),
            (ms.Screens.Room.uiPlayerStatus_0!.StatusState, ms.Screens.Room.uiPlayerStatus_1!.StatusState));
    }

    [Fact]
    public void A_training_room_shows_the_player_against_the_bot_in_its_colour()
    {
        using var peer = new HostPeer("trainee", 1, transport: null, "Marcus", Korvas.Game.Content.SoldierColorList.SoldierColor.green);
        var s = new ScreenTestWorld(peer.World);
        s.Screens.OpenMainMenu();
        peer.Step(0.2);
        peer.Start(l => l.StartSinglePlayerFight(true));
        Assert.True(peer.StepUntil(() => s.Screens.Room.player1.nameLabel!.Value.Length > 0, 8));
        var room = s.Screens.Room;
        Assert.Equal(("TRAINING", "Marcus", "Bot Coach"), (room.screenTitle!.Value, room.player0.nameLabel!.Value, room.player1.nameLabel!.Value));
        Assert.Equal(Korvas.Game.Content.SoldierColorList.SoldierColor.green, room.player0.ColorShown);
        Assert.Equal(peer.Manager!.AIcolor, room.player1.ColorShown);
        Assert.NotEqual(room.player0.ColorShown, room.player1.ColorShown);
        Assert.True(peer.StepUntil(() => peer.State == PlayState.PLAN, 10));
    }
}

/*
 * Plays the ways out of the loading, room and end screens and checks which canvases are open
 * afterwards. Single peers cover starts that fail and the training room, pairs of peers cover real
 * sessions. The screens are built on a peer's own world, so stepping the peer or host also moves
 * them on, and a click shows its effect only after enough steps.
 */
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
        // Without a transport the peer has no way to reach anyone, so the fast fight must fail.
        using var peer = new HostPeer("alone", 1, transport: null);
        var s = new ScreenTestWorld(peer.World);
        s.Screens.OpenMainMenu();
        peer.Step(0.5);
        s.Click(s.Screens.Menu.FastButton!);
        peer.Step(1);
        var loading = s.Screens.RoomLoading;
        Assert.Equal("FAILED", loading.StatusCaption!.Value);
        Assert.True(loading.StatusDescription!.SceneObject.ActiveSelf);
        Assert.NotEqual("", loading.StatusDescription.Value);
        // The loading animation has to stop, or the failed screen would still look busy.
        Assert.False(loading.Animator!.IsEnabled);

        s.Click(loading.ErrorButton!);
        peer.Step(1);
        Assert.False(s.Screens.Meta.RoomLoadingCanvas!.Enabled);
        Assert.True(s.Screens.Meta.MainMenuCanvas!.Enabled);
        Assert.False(s.Screens.Tips.Canvas!.Enabled);
    }

    /// <summary>
    /// Fails at the very start of a session, where the runner is made, to bring an exception into
    /// the start path.
    /// </summary>
    private sealed class BrokenRunnerFactory : ISessionRunnerFactory
    {
        public Korvas.Net.NetworkRunner CreateRunner(Korvas.Engine.World world) => throw new InvalidOperationException("no runner today");
    }

    [Fact]
    public void A_session_start_that_throws_ends_in_failed_with_its_text_and_the_back_button_returns_to_the_menu()
    {
        using var peer = new HostPeer("broken", 1, transport: null);
        // Has to be in place before the button starts the fight, which asks for a runner.
        peer.World.Singletons.Set<ISessionRunnerFactory>(new BrokenRunnerFactory());
        var s = new ScreenTestWorld(peer.World);
        s.Screens.OpenMainMenu();
        peer.Step(0.5);
        s.Click(s.Screens.Menu.FastButton!);
        peer.Step(1);
        var loading = s.Screens.RoomLoading;
        // The player reads the general text for an internal error, not the "no runner today" of
        // the exception.
        Assert.Equal(("FAILED", ShutdownTexts.InternalError), (loading.StatusCaption!.Value, loading.StatusDescription!.Value));
        s.Click(loading.ErrorButton!);
        peer.Step(1);
        Assert.True(s.Screens.Meta.MainMenuCanvas!.Enabled);
        Assert.False(s.Screens.Meta.RoomLoadingCanvas!.Enabled);
    }

    /// <summary>
    /// The same reason gives two texts: with the network reachable the server is named as the
    /// cause, without it the missing connection is.
    /// </summary>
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
        // Only the master starts, so it sits alone in the room when it leaves.
        host.Master.Start(l => l.StartFastFight());
        Assert.True(host.StepUntil(() => host.Master.Players.AllPlayers.Count == 1, 5));
        host.Step(0.5);
        Assert.Equal("Marcus", ms.Screens.Room.Player0.NameLabel!.Value);

        ms.Click(ms.Screens.Room.BackButton!);
        host.Step(1);
        // No manager means that the session itself has ended, not just that its screen is hidden.
        Assert.Null(host.Master.Manager);
        Assert.False(ms.Screens.Meta.RoomCanvas!.Enabled);
        Assert.True(ms.Screens.Meta.MainMenuCanvas!.Enabled);
        // The name must be cleared, or the next room would open with the old player in it.
        Assert.Equal("", ms.Screens.Room.Player0.NameLabel.Value);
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
        // Both players must be ready before the wait for BATTLE can end.
        host.Master.Run(() => host.Master.Plan.PlayerReadyToBattle());
        host.Joiner.Run(() => host.Joiner.Plan.PlayerReadyToBattle());
        host.StepUntilBoth(PlayState.BATTLE, 5);
        // The joiner gives up its own army, which ends the fight on both peers without playing it
        // out.
        host.Joiner.Run(() => host.Joiner.Army.LoseAll());
        host.StepUntilBoth(PlayState.END, 2);
        host.Step(0.5);

        ms.Click(ms.Screens.End.MainMenuButton!);
        // The battle scene takes some time to unload, so the canvases are checked only after it is
        // gone.
        Assert.True(host.StepUntil(() => host.Master.Levels.LoadedScene is null, 3));
        host.Step(1);
        Assert.True(ms.Screens.Meta.MainMenuCanvas!.Enabled);
        Assert.False(ms.Screens.End.MainCanvas!.Enabled);
        // The end screen and its buttons are on separate canvases, and both must close.
        Assert.False(ms.Screens.Meta.EndGameButtonsCanvas!.Enabled);

        // The joiner is still on its end screen after the master has left, and its button must
        // work all the same.
        js.Click(js.Screens.End.NewGameButton!);
        Assert.True(js.Screens.Meta.RoomLoadingCanvas!.Enabled);
        // The old fight was of type Fast too, so the type alone would prove nothing; the unloaded
        // scene shows that the joiner has left the old battle.
        Assert.True(host.StepUntil(() => host.Joiner.Manager is { GameType: GameLauncher.GameType.Fast } && host.Joiner.Levels.LoadedScene is null, 5));
        host.Step(0.5);
        Assert.Equal("FAST FIGHT", js.Screens.Room.ScreenTitle!.Value);
        Assert.False(js.Screens.End.MainCanvas!.Enabled);
    }

    [Fact]
    public void After_fight_the_bot_both_slots_of_the_training_room_are_ready()
    {
        using var host = new TwoPeerHost(seed: 31);
        var ms = new ScreenTestWorld(host.Master.World);
        ms.Screens.OpenMainMenu();
        host.Master.Start(l => l.StartFastFight());
        // Four seconds pass with nobody joining before the offer of a bot is taken.
        host.Step(4);
        ms.Click(ms.Screens.Room.OfferAIButton!);
        // Waits for the battle size as well, since a new manager may exist before its room is
        // filled in.
        Assert.True(host.StepUntil(() => host.Master.Manager is { GameType: GameLauncher.GameType.Single, BattleSize: > 0 }, 10));
        host.Step(0.5);
        // Nobody pressed ready in this test, so both slots must get there by themselves.
        Assert.Equal((Korvas.Game.Ui.Screens.UIPlayerStatus.Status.Ready, Korvas.Game.Ui.Screens.UIPlayerStatus.Status.Ready),
            (ms.Screens.Room.UiPlayerStatus0!.StatusState, ms.Screens.Room.UiPlayerStatus1!.StatusState));
    }

    [Fact]
    public void A_training_room_shows_the_player_against_the_bot_in_its_colour()
    {
        // The name and colour given here are what slot 0 of the room has to show.
        using var peer = new HostPeer("trainee", 1, transport: null, "Marcus", Korvas.Game.Content.SoldierColorList.SoldierColor.Green);
        var s = new ScreenTestWorld(peer.World);
        s.Screens.OpenMainMenu();
        peer.Step(0.2);
        peer.Start(l => l.StartSinglePlayerFight(true));
        // The bot's name appears some time after the start; a text in slot 1 is the sign that the
        // room is filled.
        Assert.True(peer.StepUntil(() => s.Screens.Room.Player1.NameLabel!.Value.Length > 0, 8));
        var room = s.Screens.Room;
        Assert.Equal(("TRAINING", "Marcus", "Bot Coach"), (room.ScreenTitle!.Value, room.Player0.NameLabel!.Value, room.Player1.NameLabel!.Value));
        Assert.Equal(Korvas.Game.Content.SoldierColorList.SoldierColor.Green, room.Player0.ColorShown);
        // The bot's colour comes from the manager, and it must not be the player's green, or the
        // two armies would look alike.
        Assert.Equal(peer.Manager!.AIcolor, room.Player1.ColorShown);
        Assert.NotEqual(room.Player0.ColorShown, room.Player1.ColorShown);
        // The training fight goes on to planning by itself, with no button pressed.
        Assert.True(peer.StepUntil(() => peer.State == PlayState.PLAN, 10));
    }
}

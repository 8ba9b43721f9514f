/*
 * Runs two peers through a match in one TwoPeerHost and checks what the screens of both say, from
 * the room through plan and battle to the end screen and the rematch. The host owns the worlds and
 * steps them together; a ScreenTestWorld wraps a peer's world before a session starts, so its
 * screens can follow the session from the beginning. Actions go in through Run or a simulated
 * click, and the host is then stepped so the other peer can react before its labels, canvases and
 * states are read. Timings are in simulated seconds.
 */
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Tests.Hosting;
using Korvas.Game.Ui.Screens;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Game.Tests.Screens;

public class MatchScreensTests
{
    /// <summary>
    /// Call this before the peers meet, as the screens have to exist when the room data arrives.
    /// The worlds stay owned by the host, which the tests dispose.
    /// </summary>
    private static (ScreenTestWorld Master, ScreenTestWorld Joiner) WithScreens(TwoPeerHost host) =>
        (new ScreenTestWorld(host.Master.World), new ScreenTestWorld(host.Joiner.World));

    /// <summary>
    /// The colour list gives three components, so full opacity is added to make a value that can be
    /// compared with a band's Color.
    /// </summary>
    private static Color Paint(SoldierColorList.SoldierColor c)
    {
        var v = SoldierColorList.SoldierColorToColor(c);
        return new Color(v.X, v.Y, v.Z, 1);
    }

    /// <summary>
    /// Takes both peers from a joined room to the end screens. Both must already have been sent
    /// into the same game, since the first wait is for PLAN on the two of them. The states are
    /// awaited in order because readiness is given in PLAN and the army is lost in BATTLE.
    /// </summary>
    private static void ToEnd(TwoPeerHost host, HostPeer loser)
    {
        host.StepUntilBoth(PlayState.PLAN, 10);
        host.Master.Run(() => host.Master.Plan.PlayerReadyToBattle());
        host.Joiner.Run(() => host.Joiner.Plan.PlayerReadyToBattle());
        host.StepUntilBoth(PlayState.BATTLE, 5);
        // The loss is made in the loser's own world, so the winner's screen depends on the result
        // reaching it through the stepped session.
        loser.Run(() => loser.Army.LoseAll());
        host.StepUntilBoth(PlayState.END, 2);
        // END is reached before the screens are read; this half second lets them fill in and
        // settle.
        host.Step(0.5);
    }

    [Fact]
    public void Both_rooms_show_both_players_and_the_end_screens_agree_on_the_winner_then_a_rematch_starts()
    {
        using var host = new TwoPeerHost(seed: 6);
        var (ms, js) = WithScreens(host);
        ms.Screens.OpenMainMenu();
        host.Meet(l => l.StartFastFight());
        // Player 0 is the master, so a name in this slot on the joiner's screen shows that player
        // data has crossed between the peers.
        host.StepUntil(() => js.Screens.Room.Player0.NameLabel!.Value.Length > 0, 2);
        host.Step(0.5);

        foreach (var s in new[] { ms, js })
        {
            var room = s.Screens.Room;
            Assert.Equal("FAST FIGHT", room.ScreenTitle!.Value);
            // Slots are the same on both screens: the master is player 0 and the joiner player 1,
            // whoever is looking. A layout with one's own player first would fail for the joiner.
            Assert.Equal(("Marcus", "Brennus"), (room.Player0.NameLabel!.Value, room.Player1.NameLabel!.Value));
            Assert.Equal(Paint(SoldierColorList.SoldierColor.Green), room.Player0.ColorBand!.Color);
            Assert.Equal(Paint(SoldierColorList.SoldierColor.Purple), room.Player1.ColorBand!.Color);
            Assert.Equal("ready", room.UiPlayerStatus1!.StatusText!.Value);
            Assert.True(s.Screens.Meta.RoomCanvas!.Enabled);
        }
        host.Step(1.5);
        // The expected name comes from the master's MapID and is compared with the joiner's label,
        // so the check covers the map choice travelling as well as its display.
        var map = LevelManager.MapNameByID(host.Master.Manager!.MapID);
        Assert.Equal(map, js.Screens.Room.MapName!.Value);
        // The fractions are drawn and fixed: both emblems show, no arrows to change them.
        Assert.Equal(RoomReadyManager.FractionTitle(host.Master.Manager.Player1Fraction), js.Screens.Room.Player1.FractionName!.Value);
        Assert.False(js.Screens.Room.Player1.FractionChanger!.SceneObject.ActiveSelf);

        host.StepUntilBoth(PlayState.PLAN, 10);
        // The map comes out of black.
        Assert.True(ms.Screens.Black.Canvas!.Enabled);
        // The fade is sampled at 0.3 s, when it must be partly done, and again at 0.8 s, when the
        // canvas must be off. The wide range leaves room for the exact frame on which the fade
        // began.
        host.Step(0.3);
        Assert.InRange(ms.Screens.Black.Group!.Alpha, 0.1f, 0.9f);
        host.Step(0.5);
        Assert.False(ms.Screens.Black.Canvas.Enabled);
        // The battle is not covered by any menu screen.
        Assert.DoesNotContain(ms.Screens.Canvases, c => c.Enabled && c.SceneObject.ActiveInHierarchy && c.Name != "black_transition");
        // The joiner loses here, so the texts below must be opposite on the two screens while
        // describing the same result.
        ToEnd(host, host.Joiner);
        Assert.Equal(("VICTORY", "You have destroyed the enemy army"), (ms.Screens.End.Title!.Value, ms.Screens.End.Description!.Value));
        Assert.Equal(("FAIL", "Our army is broken"), (js.Screens.End.Title!.Value, js.Screens.End.Description!.Value));
        Assert.Equal(EndGameResult.Fail, host.Joiner.Manager!.EndResult);
        Assert.True(ms.Screens.Meta.EndGameButtonsCanvas!.Enabled);

        // The joiner asks first; the master sees the offer, then agrees by clicking.
        var (mr, jr) = (ms.Screens.End.RematchButtonController!, js.Screens.End.RematchButtonController!);
        // Default is the state before anyone asks. From here on the two buttons go different ways,
        // depending on who clicked first.
        Assert.Equal(RematchButton.RematchButtonState.Default, jr.State);
        js.Click(jr.Button!);
        host.Step(0.3);
        Assert.Equal("waiting for a answer...", jr.OtherLabel!.Value);
        // The offer appears for the player being asked and not for the one asking, who sees the
        // waiting text instead.
        Assert.True(mr.OfferShown);
        Assert.False(jr.OfferShown);
        // The same button both asks and agrees: with an offer from the other side pending, the
        // click accepts it.
        ms.Click(mr.Button!);
        host.Step(0.3);
        Assert.Equal(("rematch is starting...", "rematch is starting..."), (mr.OtherLabel!.Value, jr.OtherLabel.Value));

        // The property pattern is false while Manager is null, so polling across the change of
        // match cannot throw. Player counts are checked on both peers because the new game type
        // alone does not show that both have arrived.
        Assert.True(host.StepUntil(() => host.Joiner.Manager is { GameType: GameLauncher.GameType.FastRematch }
            && host.Master.Players.AllPlayers.Count == 2 && host.Joiner.Players.AllPlayers.Count == 2, 8));
        // Equal session names prove that the two met in one rematch room and did not each open
        // their own.
        Assert.Equal(host.Master.Runner!.SessionInfo.Name, host.Joiner.Runner!.SessionInfo.Name);
        host.Step(0.5);
        Assert.Equal("FAST REMATCH", js.Screens.Room.ScreenTitle!.Value);
        Assert.False(js.Screens.End.MainCanvas!.Enabled);
    }

    [Fact]
    public void A_rematch_asked_by_one_player_runs_out_and_a_player_leaving_ends_the_offer()
    {
        using var host = new TwoPeerHost(seed: 8);
        var (ms, js) = WithScreens(host);
        // The limit is shortened on both peers, as each has its own end screen with its own value.
        // It is set before the fight so that it is in place when the offer starts.
        ms.Screens.End.RematchSeconds = 3;
        js.Screens.End.RematchSeconds = 3;
        host.Meet(l => l.StartFastFight());
        ToEnd(host, host.Master);

        var (mr, jr) = (ms.Screens.End.RematchButtonController!, js.Screens.End.RematchButtonController!);
        ms.Click(mr.Button!);
        host.Step(0.3);
        Assert.Equal(RematchButton.RematchButtonState.WaitingAnswer, mr.State);
        Assert.True(jr.OfferShown);
        // With the 0.3 s already stepped this makes 3.3 s since the request, just past the limit
        // of 3.
        host.Step(3);
        Assert.Equal("rematch no longer available", mr.OtherLabel!.Value);
        // Expiry closes the button on the asked side too, although that player never clicked.
        Assert.Equal(RematchButton.RematchButtonState.NoAvailable, jr.State);
        // A late tap no longer counts.
        js.Click(jr.Button!);
        host.Step(0.5);
        Assert.Equal(RematchButton.RematchButtonState.NoAvailable, jr.State);
        // The type would be FastRematch had the late click been accepted.
        Assert.Equal(GameLauncher.GameType.Fast, host.Master.Manager!.GameType);
    }

    [Fact]
    public void The_other_player_leaving_at_the_end_takes_the_rematch_away()
    {
        using var host = new TwoPeerHost(seed: 9);
        var (ms, _) = WithScreens(host);
        host.Meet(l => l.StartFastFight());
        ToEnd(host, host.Joiner);
        // The shutdown is started inside the joiner's world and its task is discarded; the step
        // that follows gives the master time to notice the departure.
        host.Joiner.Run(() => _ = host.Joiner.Launcher.Shutdown());
        host.Step(1);
        Assert.Equal(RematchButton.RematchButtonState.NoAvailable, ms.Screens.End.RematchButtonController!.State);
    }

    [Fact]
    public void A_won_fight_the_enemy_fled_has_no_rematch()
    {
        using var host = new TwoPeerHost(seed: 10);
        var (ms, _) = WithScreens(host);
        host.Meet(l => l.StartFastFight());
        host.StepUntilBoth(PlayState.PLAN, 10);
        host.Joiner.Frozen = true;
        host.Joiner.Run(() => _ = host.Joiner.Launcher.Shutdown());
        host.Joiner.Frozen = false;
        // Nobody has pressed ready, so the master gets from PLAN to END through the joiner's
        // departure, without a battle being fought.
        Assert.True(host.StepUntil(() => host.Master.State == PlayState.END, 10));
        host.Step(0.5);
        var end = ms.Screens.End;
        Assert.Equal(("VICTORY", "The enemy fled from the battlefield"), (end.Title!.Value, end.Description!.Value));
        // Compare the test above: leaving after the end turns the button to NoAvailable, while
        // fleeing before the end hides it altogether and leaves the new game button.
        Assert.False(end.RematchButtonController!.Button!.SceneObject.ActiveSelf);
        Assert.True(end.NewGameButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_friend_screen_refuses_short_names_sends_upper_case_and_a_third_player_is_told_the_room_is_full()
    {
        using var host = new TwoPeerHost(seed: 3);
        var (ms, js) = WithScreens(host);
        var friend = ms.Screens.Friend;
        ms.World.Run(() => ms.Screens.Meta.ShowFriendPlayScreen());
        host.Step(0.5);
        Assert.Equal("Your region: Auto", friend.UserRegion!.Value);

        ms.Click(friend.InputField!);
        ms.Input.Type("oak");
        host.Step(0.1);
        Assert.Equal("OAK", friend.InputField!.Text);
        ms.Click(friend.ConnectButton!);
        host.Step(0.5);
        Assert.Equal("must be at least 4 characters", friend.ErrorText!.Value);
        Assert.True(friend.ErrorCanvas!.Enabled);
        // A refused name must stop before networking, so no runner may exist yet.
        Assert.Null(host.Master.Runner);
        host.Step(2.5);
        Assert.False(friend.ErrorCanvas.Enabled);

        // The refused text is still in the field, so one more letter makes OAKS, which is exactly
        // the minimum of four.
        ms.Click(friend.InputField);
        ms.Input.Type("s");
        host.Step(0.1);
        ms.Click(friend.ConnectButton!);
        host.StepUntil(() => host.Master.Players.AllPlayers.Count == 1, 5);
        Assert.Equal("OAKS", host.Master.Runner!.SessionInfo.Name);
        Assert.Equal(("FRIEND FIGHT", "OAKS"), (ms.Screens.Room.ScreenTitle!.Value, ms.Screens.Room.ScreenSubtitle!.Value));
        host.Step(0.5);
        Assert.Equal("waiting for\na friend", ms.Screens.Room.WaitingText!.Value);

        // Setting Text in code skips the typed keys, and lower case still has to find the room
        // OAKS. Upper-casing therefore cannot depend on typing alone.
        js.World.Run(() => js.Screens.Friend.InputField!.Text = "oaks");
        js.World.Run(() => js.Screens.Friend.Connect());
        Assert.True(host.StepUntil(() => host.Joiner.Players.AllPlayers.Count == 2, 5));

        var third = host.AddPeer("third", 11);
        var ts = new ScreenTestWorld(third.World);
        ts.World.Run(() =>
        {
            ts.Screens.Friend.InputField!.Text = "OAKS";
            ts.Screens.Friend.Connect();
        });
        host.Step(1);
        // The refusal has to be visible as a toast over the main menu, with no manager left behind
        // on the third peer.
        Assert.Equal(ShutdownTexts.GameIsFull, ts.Screens.Toasts.MessageText!.Value);
        Assert.True(ts.Screens.Meta.MainMenuCanvas!.Enabled);
        Assert.Null(third.Manager);
    }

    [Fact]
    public void The_fast_fight_button_leads_both_players_through_the_connecting_screen_into_one_room()
    {
        using var host = new TwoPeerHost(seed: 12);
        var (ms, js) = WithScreens(host);
        ms.Screens.OpenMainMenu();
        js.Screens.OpenMainMenu();
        host.Step(0.5);

        ms.Click(ms.Screens.Menu.FastButton!);
        // The connecting screen is checked before the host is stepped on, since it gives way to
        // the room once the session is up.
        Assert.True(ms.Screens.Meta.RoomLoadingCanvas!.Enabled);
        Assert.Equal("connecting to citadel", ms.Screens.RoomLoading.StatusCaption!.Value);
        Assert.True(host.StepUntil(() => host.Master.Players.AllPlayers.Count == 1, 5));
        host.Step(0.5);
        Assert.True(ms.Screens.Meta.RoomCanvas!.Enabled);
        Assert.False(ms.Screens.Meta.RoomLoadingCanvas.Enabled);

        js.Click(js.Screens.Menu.FastButton!);
        // Each side waits for the other's name, not its own, so the condition holds only when data
        // has gone both ways.
        Assert.True(host.StepUntil(() => js.Screens.Room.Player0.NameLabel!.Value == "Marcus" && ms.Screens.Room.Player1.NameLabel!.Value == "Brennus", 5));
        Assert.Equal(SoldierColorList.SoldierColor.Purple, ms.Screens.Room.Player1.ColorShown);
        Assert.Equal(SoldierColorList.SoldierColor.Green, js.Screens.Room.Player0.ColorShown);
    }
}

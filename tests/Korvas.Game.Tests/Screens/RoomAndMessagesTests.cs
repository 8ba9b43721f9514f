/*
 * Checks the room screen's texts, badges, fraction choice and bot offer, along with tips, waiting
 * icons and toasts. Where a session matters, a TwoPeerHost is used with just the master started;
 * otherwise a ScreenTestWorld or a bare World is enough. Changes are made inside World.Run, and
 * time-driven effects are then read after stepping a chosen number of simulated seconds.
 */
using Korvas.Engine;
using Korvas.Engine.UI;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Tests.Hosting;
using Korvas.Game.Ui.Kit;
using Korvas.Game.Ui.Screens;

namespace Korvas.Game.Tests.Screens;

public class RoomAndMessagesTests
{
    /// <summary>
    /// Below three fights the rate is left out, but the line break stays, so the text keeps two
    /// lines. The rate is cut, not rounded: 2 of 3 is 66.67 and shows as 66.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "no rating fights yet\n")]
    [InlineData(2, 1, "2 fights\n")]
    [InlineData(3, 2, "3 fights\nwin rate 66%")]
    [InlineData(10, 10, "10 fights\nwin rate 100%")]
    public void Room_statistics_show_the_win_rate_from_three_fights(int fights, int wins, string text) =>
        Assert.Equal(text, RoomReadyManager.StatText(fights, wins));

    [Fact]
    public void Badges_data_lines_and_reset_behave_as_the_room_needs()
    {
        using var t = new ScreenTestWorld();
        var room = t.Screens.Room;
        var badge = room.UiPlayerStatus0!;
        t.World.Run(() =>
        {
            // The order matters: once a player has left, a later status must not replace the "ran
            // away" badge.
            badge.StatusState = UIPlayerStatus.Status.Left;
            badge.StatusState = UIPlayerStatus.Status.FailGetGold;
        });
        Assert.Equal(("ran away", badge.LeftColorBackground), (badge.StatusText!.Value, badge.BackgroundImage!.Color));

        t.World.Run(() =>
        {
            room.SetDataText("region: Europe");
            // A second call adds a line instead of replacing the first.
            room.SetDataText("ping 40");
            room.SetName(1, "Brennus");
            // There are two player slots, so index 7 must be ignored without an exception.
            room.SetName(7, "nobody");
        });
        Assert.Equal("region: Europe\nping 40", room.DataText!.Value);
        Assert.Equal("Brennus", room.Player1.NameLabel!.Value);

        t.World.Run(room.UIReset);
        // Reset has to clear what the calls above filled in, or the next room would open with the
        // last one's data.
        Assert.Equal(("", "", false), (room.DataText.Value, room.Player1.NameLabel.Value, room.UiPlayerStatus1!.SceneObject.ActiveSelf));
        Assert.False(room.OfferAICanvas!.Enabled);
        Assert.True(room.BackButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_fraction_arrows_wrap_over_the_three_fractions()
    {
        using var host = new TwoPeerHost(seed: 4);
        var ms = new ScreenTestWorld(host.Master.World);
        host.Master.Start(l => l.StartFastFight());
        Assert.True(host.StepUntil(() => host.Master.Manager is not null, 5));
        var m = host.Master.Manager!;
        // A known starting fraction is set first, as the result of an arrow depends on where it
        // starts. One step forward and one back must then cancel out.
        host.Master.Run(() => m.Player0Fraction = FightData.Fraction.Rome);
        host.Master.Run(() => ms.Screens.Room.FractionChanger(true));
        host.Step(0.2);
        Assert.Equal(FightData.Fraction.Barbarians, m.Player0Fraction);
        Assert.Equal("BARBARIANS", ms.Screens.Room.Player0.FractionName!.Value);
        host.Master.Run(() => ms.Screens.Room.FractionChanger(false));
        host.Step(0.2);
        Assert.Equal(FightData.Fraction.Rome, m.Player0Fraction);
    }

    [Fact]
    public void The_bot_offer_fades_in_for_a_lone_player_and_its_button_starts_a_training_fight()
    {
        using var host = new TwoPeerHost(seed: 5);
        var ms = new ScreenTestWorld(host.Master.World);
        host.Master.Start(l => l.StartFastFight());
        // The master waits alone for five seconds, long enough for the offer to appear and finish
        // fading, hence the exact opacity of 1 below.
        host.Step(5);
        var room = ms.Screens.Room;
        Assert.Equal("looking for\nan opponent", room.WaitingText!.Value);
        Assert.True(room.OfferAICanvas!.Enabled);
        Assert.Equal(1f, room.OfferAIGroup!.Alpha);

        ms.Click(room.OfferAIButton!);
        // The click has to move the player from the fast fight to a Single game, whose second slot
        // is taken by the bot.
        Assert.True(host.StepUntil(() => host.Master.Manager is { GameType: GameLauncher.GameType.Single }, 5));
        Assert.Equal("Bot Coach", room.Player1.NameLabel!.Value);
        Assert.True(host.StepUntil(() => host.Master.State == MainGameManager.PlayState.PLAN, 10));
    }

    [Fact]
    public void Tips_never_repeat_and_showing_them_twice_runs_one_sequence()
    {
        using var t = new ScreenTestWorld();
        var helper = TipHelper.Of(t.World);
        string last = helper.GetRandomTip();
        for (int i = 0; i < 200; i++)
        {
            var next = helper.GetRandomTip();
            // Just neighbouring tips are compared; a tip may come back later. Since the choice is
            // random, 200 draws are made to catch a repeat.
            Assert.NotEqual(last, next);
            last = next;
        }

        var tips = t.Screens.Tips;
        // The second call comes while the first sequence is running and must not start another,
        // which the routine count below confirms.
        t.World.Run(() => { tips.ShowTips(); tips.ShowTips(); });
        t.World.Step(0.7);
        Assert.Contains(tips.Label!.Value, helper.TipArray);
        Assert.Equal(0.5f, tips.Label.Color.A, 3);
        string first = tips.Label.Value;
        // Eight seconds are enough for the sequence to move on to another tip.
        t.World.Step(8.0);
        Assert.NotEqual(first, tips.Label.Value);
        Assert.Equal(1, t.World.Routines.Count);

        t.World.Run(tips.HideTips);
        t.World.Step(0.2);
        Assert.False(tips.Canvas!.Enabled);
        Assert.False(tips.IsRunning);
    }

    [Fact]
    public void A_stopped_waiting_icon_keeps_its_angle_until_cleared()
    {
        // ThrowOnError turns an error inside the world into a test failure.
        using var world = new World(new WorldOptions { ThrowOnError = true, Log = new MemoryLog() });
        var icon = world.Run(() =>
        {
            var r = RectTransform.Create(world, "icon");
            var a = r.SceneObject.AddComponent<WaitingAnimator>();
            a.RectTransform = r;
            return a;
        });
        world.Run(icon.StartAnimation);
        world.Step(1);
        // At thirty degrees a second, one second gives 30. Precision 0 compares whole degrees,
        // which allows for a frame more or less.
        Assert.Equal(30f, icon.Angle, 0);
        world.Run(icon.Stop);
        world.Step(1);
        // Another second has passed, so an icon still turning would be near 60.
        Assert.Equal(30f, icon.Angle, 0);
        world.Run(icon.Clear);
        // Clear puts the angle back at once; no step is needed.
        Assert.Equal(0f, icon.Angle);
    }

    [Fact]
    public void Every_waiting_icon_of_the_screens_turns_thirty_degrees_a_second_and_copied_is_a_plain_message()
    {
        using var t = new ScreenTestWorld();
        var icons = t.World.Run(() => t.World.FindObjectsOfType<WaitingAnimator>().ToList());
        Assert.NotEmpty(icons);
        Assert.All(icons, i => Assert.Equal(30, i.LoadingIconSpeed));

        t.World.Run(t.Screens.Settings.OnTapEmail);
        // The toast is read from the message helper and not from the screen, so its kind can be
        // checked along with its text.
        var toast = Korvas.Game.Services.InGameMessagesHelper.Of(t.World);
        Assert.Equal(("Copied", Korvas.Game.Services.InGameMessagesHelper.ToastKind.Message), (toast.Current!.Text, toast.Current.Kind));
    }

    [Fact]
    public void The_waiting_picture_drifts_through_its_palette_only_while_shown()
    {
        using var t = new ScreenTestWorld();
        var room = t.Screens.Room;
        var changer = room.WaitingSoldier!.SceneObject.GetComponent<RoomWaitingColorChanger>()!;
        // With a single colour in the palette the drift has a known target, so the end value can
        // be compared exactly.
        t.World.Run(() => changer.Colors = [Korvas.Engine.UI.Color.White]);
        t.World.Run(() => room.ShowWaiting(GameLauncher.GameType.Fast));
        Assert.True(changer.IsChanging);
        Assert.Equal(changer.StartColor, changer.ImageComponent!.Color);
        // The sample at 1.25 s falls within the drift, where the colour must equal neither end. By
        // 1.75 s it must have arrived.
        t.World.Step(1.25);
        var midway = changer.ImageComponent.Color;
        Assert.NotEqual(changer.StartColor, midway);
        Assert.NotEqual(Korvas.Engine.UI.Color.White, midway);
        t.World.Step(0.5);
        Assert.Equal(Korvas.Engine.UI.Color.White, changer.ImageComponent.Color);
        t.World.Run(room.HideWaiting);
        Assert.False(changer.IsChanging);
    }
}

/*
 * Checks that leaving a match, or being refused one, brings the player back to a main menu that
 * works and has nothing left lying over it. The tests start headless games on real servers, sign
 * them in and step them together through a GameTable until a state is reached. Input goes through
 * Click, which presses the middle of a control, and the fault table's tests use it too.
 */
using System.Numerics;
using Korvas.Desktop.Tests.Startup;
using Korvas.Engine;
using Korvas.Engine.Input;
using Korvas.Engine.UI;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Ui.Battle;
using Korvas.Game.Ui.Screens;
using static Korvas.Game.Match.MainGameManager;

namespace Korvas.Desktop.Tests.Flows;

public sealed class LeavingTests : IAsyncLifetime
{
    private RealServers servers = null!;

    public async Task InitializeAsync() => servers = await RealServers.StartAsync();
    public async Task DisposeAsync() => await servers.DisposeAsync();

    internal static void Click(HeadlessGame g, TestInputFeed pointer, Selectable target)
    {
        // The position is read at the moment of the click, so a control that has moved since it
        // was found is still hit.
        Vector2 at = g.Run(() => target.RectTransform.ScreenRect.Center);
        pointer.Click(g.World, at);
    }

    /// <summary>A button of the battle's pause menu, by its object's name.</summary>
    internal static Button PauseButton(HeadlessGame g, string name) => g.Run(() =>
        BattleHud.Instance!.MenuCanvas.SceneObject.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == name));

    internal static void LeaveFromPauseMenu(GameTable table, HeadlessGame g, TestInputFeed pointer)
    {
        var hud = g.Run(() => BattleHud.Instance)!;
        Click(g, pointer, g.Run(() => hud.MenuButtonCanvas.SceneObject.GetComponentsInChildren<Button>().First()));
        // The menu needs a moment of game time to open before its leave button can be pressed.
        table.Step(0.3);
        Assert.True(hud.IsMenuShown);
        Click(g, pointer, PauseButton(g, "leave"));
    }

    [Theory]
    [InlineData("training")]
    [InlineData("campaign")]
    public void Leaving_a_battle_from_the_pause_menu_opens_a_main_menu_that_answers(string fight)
    {
        var (g, pointer) = servers.Game("alice");
        var table = new GameTable(g);
        RealServers.SignIn(table, g);
        Assert.True(g.Game.StartFightFromMenu(fight));
        table.Until(() => g.State == PlayState.PLAN, "in the plan phase", 30);
        table.Step(0.5);
        g.Run(() => PlanStateController.Instance!.PlayerReadyToBattle());
        table.Until(() => g.State == PlayState.BATTLE, "in the battle", 30);
        table.Step(0.5);

        LeaveFromPauseMenu(table, g, pointer);
        // Waits for the match manager and the map's scene both to be gone, since the menu is only
        // checked once the match is fully taken down.
        table.Until(() => g.Manager is null && g.Run(() => LevelManager.Instance!.LoadedScene) is null, "back from the map");
        table.Step(1);
        // Leaving by choice must not be shown as a finished match.
        Assert.Empty(g.End.Results);
        var meta = g.Game.Screens.Meta;
        Assert.True(meta.MainMenuCanvas!.Enabled);
        Assert.False(g.Run(() => BattleHud.Instance!.BackgroundCanvas.Enabled));
        // The menu answers a click: a fast fight's search opens.
        Click(g, pointer, g.Game.Screens.Menu.FastButton!);
        table.Step(0.5);
        Assert.NotNull(g.Game.Fights.Launcher);
    }

    [Fact]
    public void A_friend_join_refused_as_full_leaves_no_tips_over_the_menu_and_the_daily_panel_stays_under_the_connecting_screen()
    {
        var (alice, _) = servers.Game("alice");
        var (bob, _) = servers.Game("bob");
        var (carol, pointer) = servers.Game("carol");
        var table = new GameTable(alice, bob, carol);
        RealServers.SignIn(table, alice, bob, carol);
        var screens = carol.Game.Screens;
        var daily = screens.RatingViews.Daily.Canvas!;
        // The panel has to be up beforehand, or finding it hidden later under the connecting
        // screen would prove nothing.
        table.Until(() => daily.Enabled, "the daily panel offered on the menu");

        alice.Start(l => l.PlayWithFriend("OAKS"));
        table.Until(() => alice.Players == 1, "alice in her room");
        bob.Start(l => l.PlayWithFriend("OAKS"));
        // With two players inside the room is full, so the third, joining by the same name, must
        // be turned away.
        table.Until(() => alice.Players == 2 && bob.Players == 2, "both in one room");

        Click(carol, pointer, screens.Menu.FriendButton!);
        table.Step(0.5);
        carol.Run(() => screens.Friend.InputField!.Text = "OAKS");
        carol.Run(() => screens.Friend.Connect());
        // Counts the frames in which the connecting screen was seen. At zero, the check inside the
        // loop would never have run and the test would pass without testing it.
        int framesLoading = 0;
        table.Until(() =>
        {
            // Never both: the panel belongs to the menu, not to the screens over it.
            if (screens.Meta.RoomLoadingCanvas!.Enabled)
            {
                framesLoading++;
                Assert.False(daily.Enabled);
            }
            return carol.Run(() => Korvas.Game.Services.InGameMessagesHelper.Of(carol.World).Current?.Text) == ShutdownTexts.GameIsFull;
        }, "told the room is full");
        Assert.True(framesLoading > 0);
        table.Step(1);
        Assert.True(screens.Meta.MainMenuCanvas!.Enabled);
        Assert.False(screens.Tips.Canvas!.Enabled);
        Assert.False(screens.Tips.IsRunning);
    }
}

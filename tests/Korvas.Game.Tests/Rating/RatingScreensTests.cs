/*
 * Drives the rating board and the daily gold panel through a fully started game world with a fake
 * backend behind it. Each test waits for the launcher to run, steps the world past the start-up
 * screens, then clicks real buttons and checks canvases, texts and recorded backend calls. Clicks
 * and state changes reach the screens only as the world is stepped, so each check follows a step
 * or an Until wait.
 */
using Korvas.Game.Match;
using Korvas.Game.Meta;
using Korvas.Game.Services;
using Korvas.Game.Tests.Backend;
using Korvas.Game.Tests.Screens;
using Korvas.Game.Ui.Screens;

namespace Korvas.Game.Tests.Rating;

public sealed class RatingScreensTests
{
    [Fact]
    public void The_menu_opens_the_board_its_rows_join_and_the_daily_panel_collects_through_its_buttons()
    {
        using var f = new GameFixture(autoStart: true);
        // Set before the world is stepped, so start-up calls get an answer too; the daily gold
        // call gets a plain string, every other function a map with a true result.
        f.Backend.FunctionAnswer = (name, _) => name == FunctionsManager.CollectDailyGoldName ? "success" : FakeBackend.Map(("result", true));
        var s = new ScreenTestWorld(f.World);
        f.Until(() => f.Launcher.IsRunning);
        f.World.Step(1.2);

        // A new player is offered the daily gold; the button asks the server and the verdict shows.
        var daily = s.Screens.RatingViews.Daily;
        Assert.True(daily.Canvas!.Enabled);
        // A match coming up hides it (it would cover the room and the battle); it is back once the match is gone.
        var match = f.World.Run(() => f.World.CreateObject("match").AddComponent<Korvas.Game.Match.MainGameManager>());
        // One frame is enough for the panel to notice that the match object exists, and one more
        // after its destruction to notice that it is gone.
        f.World.Step(1.0 / 60);
        Assert.False(daily.Canvas.Enabled);
        f.World.Destroy(match.SceneObject);
        f.World.Step(1.0 / 60);
        Assert.True(daily.Canvas.Enabled);
        s.Click(daily.CollectButton!);
        f.Until(() => f.Get<DailyReward>().Status == DailyReward.PanelStatus.Success);
        f.World.Step(1.0 / 60);
        Assert.Equal("Gold has arrived!", daily.StatusText!.Value);
        // The verdict stays readable for a while, then the panel closes by itself; 2.6 seconds
        // outlasts that delay.
        f.World.Step(2.6);
        Assert.False(daily.Canvas.Enabled);

        s.Click(s.Screens.Menu.RatingButton!);
        f.World.Step(0.5);
        var board = s.Screens.RatingViews.Board;
        Assert.True(board.BoardCanvas!.Enabled);
        // Hands the snapshot straight to the listener, so the row depends on this one document and
        // not on a backend subscription.
        f.World.Run(() => f.Get<RatingListener>().HandleSnapshot(new CollectionSnapshotData("rating", new[]
        {
            new CollectionChange(DocumentChangeKind.Added, new DocumentData("rating/f1", true, new OrderedDictionary<string, object?>
            {
                ["bid"] = 20L, ["map"] = 2L, ["size"] = 5L, ["creator"] = "Varro", ["creator_uid"] = "other",
                ["online_version"] = (long)GeneralData.CurrentVersion, ["client_uid"] = "",
            })),
        })));
        f.World.Step(1.0 / 60);
        var row = board.Rows[0];
        Assert.True(row.Root!.SceneObject.ActiveSelf);
        // The row turns raw numbers into text: bid 20 becomes "20 gold" and map 2 becomes
        // "Thermopylae".
        Assert.Equal(("Varro", "20 gold", "Thermopylae", "no statistics"), (row.Player!.Value, row.Bid!.Value, row.Map!.Value, row.Stat!.Value));
        Assert.False(board.EmptyBlock!.SceneObject.ActiveSelf);

        // Joining from the row: the server's check, then the room of that fight.
        s.Click(row.Join!);
        f.Until(() => f.Backend.Calls.Any(c => c.Name == FunctionsManager.RatingFightClientCheckName));
        // Single also proves the check was sent just once; the id is the last part of the document
        // path, "f1" from "rating/f1".
        Assert.Equal("f1", (string)f.Backend.Calls.Single(c => c.Name == FunctionsManager.RatingFightClientCheckName).Args["battle_id"]!);
        f.Until(() => f.Get<RatingFightController>().CurrentRatingGame?.GameID == "f1");

        // Without a region the create dialog stays shut.
        s.Click(board.CreateButton!);
        f.World.Step(0.3);
        Assert.False(board.DialogCanvas!.Enabled);
    }

    [Fact]
    public void The_daily_panel_shows_only_with_the_main_menu()
    {
        using var f = new GameFixture(autoStart: true);
        var s = new ScreenTestWorld(f.World);
        f.Until(() => f.Launcher.IsRunning);
        f.World.Step(1.2);
        var daily = s.Screens.RatingViews.Daily;
        Assert.True(daily.Canvas!.Enabled);

        s.Click(s.Screens.Menu.ProfileButton!);
        f.World.Step(0.5);
        Assert.False(daily.Canvas.Enabled);
        // The offer itself is still open while its canvas is off, which is why going back to the
        // menu brings the panel up without a new offer.
        Assert.True(f.Get<DailyReward>().IsShown);

        s.Click(s.Screens.Profile.BackButton!);
        f.World.Step(0.5);
        Assert.True(daily.Canvas.Enabled);
    }
}

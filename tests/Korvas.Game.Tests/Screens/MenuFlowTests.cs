/*
 * Starts the game in a single world against a test backend and follows the player through the
 * menu, profile, settings and connection error screens. A GameFixture supplies the services and
 * the world, and a ScreenTestWorld on that world supplies the screens and simulated input. Tests
 * act by clicks, keys or direct calls, step the world, then compare the screens with the player
 * data and with the list of updates the backend recorded.
 */
using Korvas.Engine.Input;
using Korvas.Game.Content;
using Korvas.Game.Services;
using Korvas.Game.Tests.Backend;
using Korvas.Game.Ui.Screens;

namespace Korvas.Game.Tests.Screens;

public class MenuFlowTests
{
    /// <summary>
    /// Returns with the launcher running and one more second stepped, so the menu's fade is over.
    /// The hook runs after the screens are built but before start-up is stepped, which is the time
    /// to replace handlers. The caller must dispose the returned fixture.
    /// </summary>
    private static (GameFixture F, ScreenTestWorld S) StartedToMenu(Action<ScreenTestWorld>? before = null)
    {
        var f = new GameFixture(autoStart: true);
        var s = new ScreenTestWorld(f.World);
        before?.Invoke(s);
        f.Until(() => f.Launcher.IsRunning);
        f.World.Step(1);
        return (f, s);
    }

    [Fact]
    public void Start_up_ends_on_the_main_menu_with_the_players_name_statistics_gold_and_user_id()
    {
        int campaigns = 0;
        // The handler is replaced by a counter, so the campaign button can be clicked and counted
        // without opening a campaign.
        var (f, s) = StartedToMenu(s => s.Screens.Menu.ShowCampaignScreen = () => campaigns++);
        using var _ = f;
        var meta = s.Screens.Meta;
        Assert.True(meta.MainMenuCanvas!.Enabled);
        Assert.Equal(1f, meta.MainMenuGroup!.Alpha);
        Assert.False(meta.LoadingAppCanvas!.Enabled);
        var menu = s.Screens.Menu;
        Assert.Equal(f.Player.PlayerName, menu.PlayerName!.Value);
        Assert.Equal("0 fights, 0% winrate", menu.PlayerStat!.Value);
        Assert.Equal(PlayerGold.GoldValueFormatted(f.Gold.CurrentGold), menu.GoldLabel!.Value);
        // A new player is pointed at the campaign; the hint goes with the first tap.
        Assert.True(menu.TutorialWrap!.SceneObject.ActiveSelf);
        s.Click(menu.CampaignButton!);
        f.World.Step(0.3);
        // One tap must do three things: call the handler once, remove the hint and hide the menu.
        Assert.Equal((1, false, false), (campaigns, menu.TutorialWrap.SceneObject.ActiveSelf, meta.MainMenuCanvas.Enabled));
        // The rating board is built; no soldiers screen in this game, so its button is not offered.
        Assert.True(menu.RatingButton!.SceneObject.ActiveSelf);
        Assert.False(menu.SoldiersButton!.SceneObject.ActiveSelf);
        Assert.Equal("User ID: " + f.Get<AuthManager>().Uid, s.Screens.Settings.UidLabel!.Value);

        // Data arriving later shows at once.
        f.World.Run(() => { f.Player.PlayerRatingFights = 10; f.Player.PlayerRatingWinFights = 4; f.Gold.CurrentGold = 12345; });
        // No screen is reopened here, so the labels must follow the data themselves. 4 wins of 10
        // fights give 40%, and gold is grouped in thousands with a space.
        Assert.Equal(("10 fights, 40% winrate", "12 345"), (menu.PlayerStat.Value, menu.GoldLabel.Value));
    }

    [Fact]
    public void The_profile_renames_on_enter_ignores_empty_and_oldname_and_the_swatches_set_the_army_colour()
    {
        var (f, s) = StartedToMenu();
        using var _ = f;
        s.Click(s.Screens.Menu.ProfileButton!);
        f.World.Step(0.5);
        var field = s.Screens.Profile.PlayerNameInput!;
        Assert.Equal(f.Player.PlayerName, field.Text);

        void TypeName(string name)
        {
            s.Click(field);
            // The count is taken from the length at the start, since Text shrinks with each
            // Backspace and would end a loop that compared against it too early.
            for (int i = field.Text.Length; i > 0; i--) s.Input.TapKey(f.World, Key.Backspace);
            s.Input.Type(name);
            // One frame lets the field take in the typed characters before Enter submits them.
            f.World.Step(1.0 / 60);
            s.Input.TapKey(f.World, Key.Enter);
            f.World.Step(0.1);
        }

        TypeName("Brennus");
        Assert.Equal("Brennus", f.Player.PlayerName);
        Assert.Equal("Brennus", s.Screens.Menu.PlayerName!.Value);
        Assert.Contains(f.Backend.Updates, u => u.Field == DocumentStoreManager.NameField && (string?)u.Value == "Brennus");
        // The count is kept because a rejected name must not only leave PlayerName alone but also
        // cause no write to the backend.
        int writes = f.Backend.Updates.Count;
        TypeName("oldname");
        TypeName("");
        Assert.Equal("Brennus", f.Player.PlayerName);
        // The field must fall back to the current name, not keep the rejected text.
        Assert.Equal("Brennus", field.Text);
        Assert.Equal(writes, f.Backend.Updates.Count);

        var colors = s.Screens.Colors;
        Assert.Equal(f.Player.SoldierColor, colors.SelectedColor!.Color);
        var blue = colors.Colors.Single(c => c.Color == SoldierColorList.SoldierColor.Lightblue);
        s.Click(blue.SceneObject.GetComponent<Korvas.Engine.UI.Button>()!);
        f.World.Step(0.1);
        Assert.Equal(SoldierColorList.SoldierColor.Lightblue, f.Player.SoldierColor);
        // The chosen swatch grows to 110 while an unchosen one stays at 70. This relies on the
        // first swatch not being Lightblue.
        Assert.Equal((110f, 70f), (blue.Rect!.SizeDelta.X, colors.Colors[0].Rect!.SizeDelta.X));
        Assert.Contains(f.Backend.Updates, u => u.Field == DocumentStoreManager.SoldierColorField && (string?)u.Value == "lightblue");
        writes = f.Backend.Updates.Count;
        // Choosing the colour that is already set must not write again.
        s.Click(blue.SceneObject.GetComponent<Korvas.Engine.UI.Button>()!);
        f.World.Step(0.1);
        Assert.Equal(writes, f.Backend.Updates.Count);
    }

    [Fact]
    public void Copying_the_support_address_says_copied_and_fills_the_clipboard()
    {
        var (f, s) = StartedToMenu();
        using var _ = f;
        // Null stands for no calling screen; the settings are opened directly, not from the menu.
        f.World.Run(() => s.Screens.Meta.SettingsShow(null));
        f.World.Step(0.5);
        s.Click(s.Screens.Settings.EmailButton!);
        f.World.Step(0.3);
        Assert.Equal("Copied", s.Screens.Toasts.MessageText!.Value);
        Assert.True(s.Screens.Toasts.WrapperCanvas!.Enabled);
        Assert.Equal(s.Screens.Settings.SupportAddress, f.World.Platform.Clipboard.Text);
        // Together with the 0.3 s above, the toast has had 2.5 s to show and go away.
        f.World.Step(2.2);
        Assert.False(s.Screens.Toasts.WrapperCanvas.Enabled);
    }

    [Fact]
    public void Without_a_connection_the_error_screen_shows_and_its_retry_button_reaches_the_menu()
    {
        using var f = new GameFixture(autoStart: true, address: new Uri("https://korvas.example/"));
        // Reachability is cut before the first step, so start-up meets the failure. StartedToMenu
        // cannot be used here because it waits for a running launcher.
        f.Connectivity.Reachability = Korvas.Engine.Platform.NetworkReachability.NotReachable;
        var s = new ScreenTestWorld(f.World);
        f.Until(() => f.Launcher.ConnectionErrorVisible);
        f.World.Step(0.5);
        var meta = s.Screens.Meta;
        Assert.True(meta.AppStartConnectionErrorCanvas!.Enabled);
        Assert.False(meta.MainMenuCanvas!.Enabled);

        // Restoring the network is not enough in this test's path: the click on retry is what sets
        // start-up going again.
        f.Connectivity.Reachability = Korvas.Engine.Platform.NetworkReachability.ReachableViaLocalArea;
        s.Click(s.Screens.AppLoading.RetryButton!);
        f.Until(() => f.Launcher.IsRunning);
        f.World.Step(0.5);
        Assert.False(meta.AppStartConnectionErrorCanvas.Enabled);
        Assert.True(meta.MainMenuCanvas.Enabled);
    }
}

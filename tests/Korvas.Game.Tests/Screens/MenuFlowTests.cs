using Korvas.Engine.Input;
using Korvas.Game.Content;
using Korvas.Game.Services;
using Korvas.Game.Tests.Backend;
using Korvas.Game.Ui.Screens;

namespace Korvas.Game.Tests.Screens;

public class MenuFlowTests
{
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
        var (f, s) = StartedToMenu(s => s.Screens.Menu.ShowCampaignScreen = () => campaigns++);
        using var _ = f;
        var meta = s.Screens.Meta;
        Assert.True(meta.mainMenuCanvas!.Enabled);
        Assert.Equal(1f, meta.mainMenuGroup!.Alpha);
        Assert.False(meta.loadingAppCanvas!.Enabled);
        var menu = s.Screens.Menu;
        Assert.Equal(f.Player.PlayerName, menu.playerName!.Value);
        Assert.Equal("0 fights, 0% winrate", menu.playerStat!.Value);
        Assert.Equal(PlayerGold.GoldValueFormatted(f.Gold.CurrentGold), menu.goldLabel!.Value);
        // A new player is pointed at the campaign; the hint goes with the first tap.
        Assert.True(menu.tutorialWrap!.SceneObject.ActiveSelf);
        s.Click(menu.campaignButton!);
        f.World.Step(0.3);
        Assert.Equal((1, false, false), (campaigns, menu.tutorialWrap.SceneObject.ActiveSelf, meta.mainMenuCanvas.Enabled));
        // The rating board is built; no soldiers screen in this game, so its button is not offered.
        Assert.True(menu.ratingButton!.SceneObject.ActiveSelf);
        Assert.False(menu.soldiersButton!.SceneObject.ActiveSelf);
        Assert.Equal("User ID: " + f.Get<AuthManager>().UID, s.Screens.Settings.uidLabel!.Value);

        // Data arriving later shows at once.
        f.World.Run(() => { f.Player.PlayerRatingFights = 10; f.Player.PlayerRatingWinFights = 4; f.Gold.CurrentGold = 12345; });
        Assert.Equal(("10 fights, 40% winrate", "12 345"), (menu.playerStat.Value, menu.goldLabel.Value));
    }

    [Fact]
    public void The_profile_renames_on_enter_ignores_empty_and_oldname_and_the_swatches_set_the_army_colour()
    {
        var (f, s) = StartedToMenu();
        using var _ = f;
        s.Click(s.Screens.Menu.profileButton!);
        f.World.Step(0.5);
        var field = s.Screens.Profile.playerNameInput!;
        Assert.Equal(f.Player.PlayerName, field.Text);

        void TypeName(string name)
        {
            s.Click(field);
            for (int i = field.Text.Length; i > 0; i--) s.Input.TapKey(f.World, Key.Backspace);
            s.Input.Type(name);
            f.World.Step(1.0 / 60);
            s.Input.TapKey(f.World, Key.Enter);
            f.World.Step(0.1);
        }

        TypeName("Brennus");
        Assert.Equal("Brennus", f.Player.PlayerName);
        Assert.Equal("Brennus", s.Screens.Menu.playerName!.Value);
        Assert.Contains(f.Backend.Updates, u => u.Field == DocumentStoreManager.NameField && (string?)u.Value == "Brennus");
        int writes = f.Backend.Updates.Count;
        TypeName("oldname");
        TypeName("");
        Assert.Equal("Brennus", f.Player.PlayerName);
        Assert.Equal("Brennus", field.Text);
        Assert.Equal(writes, f.Backend.Updates.Count);

        var colors = s.Screens.Colors;
        Assert.Equal(f.Player.SoldierColor, colors.selectedColor!.color);
        var blue = colors.colors.Single(c => c.color == SoldierColorList.SoldierColor.lightblue);
        s.Click(blue.SceneObject.GetComponent<Korvas.Engine.UI.Button>()!);
        f.World.Step(0.1);
        Assert.Equal(SoldierColorList.SoldierColor.lightblue, f.Player.SoldierColor);
        Assert.Equal((110f, 70f), (blue.rect!.SizeDelta.X, colors.colors[0].rect!.SizeDelta.X));
        Assert.Contains(f.Backend.Updates, u => u.Field == DocumentStoreManager.SoldierColorField && (string?)u.Value == "lightblue");
        writes = f.Backend.Updates.Count;
        s.Click(blue.SceneObject.GetComponent<Korvas.Engine.UI.Button>()!);
        f.World.Step(0.1);
        Assert.Equal(writes, f.Backend.Updates.Count);
    }

    [Fact]
    public void Copying_the_support_address_says_copied_and_fills_the_clipboard()
    {
        var (f, s) = StartedToMenu();
        using var _ = f;
        f.World.Run(() => s.Screens.Meta.SettingsShow(null));
        f.World.Step(0.5);
        s.Click(s.Screens.Settings.emailButton!);
        f.World.Step(0.3);
        Assert.Equal("Copied", s.Screens.Toasts.messageText!.Value);
        Assert.True(s.Screens.Toasts.wrapperCanvas!.Enabled);
        Assert.Equal(s.Screens.Settings.SupportAddress, f.World.Platform.Clipboard.Text);
        f.World.Step(2.2);
        Assert.False(s.Screens.Toasts.wrapperCanvas.Enabled);
    }

    [Fact]
    public void Without_a_connection_the_error_screen_shows_and_its_retry_button_reaches_the_menu()
    {
        using var f = new GameFixture(autoStart: true, address: new Uri("https://korvas.example/"));
        f.Connectivity.Reachability = Korvas.Engine.Platform.NetworkReachability.NotReachable;
        var s = new ScreenTestWorld(f.World);
        f.Until(() => f.Launcher.ConnectionErrorVisible);
        f.World.Step(0.5);
        var meta = s.Screens.Meta;
        Assert.True(meta.appStartConnectionErrorCanvas!.Enabled);
        Assert.False(meta.mainMenuCanvas!.Enabled);

        f.Connectivity.Reachability = Korvas.Engine.Platform.NetworkReachability.ReachableViaLocalArea;
        s.Click(s.Screens.AppLoading.retryButton!);
        f.Until(() => f.Launcher.IsRunning);
        f.World.Step(0.5);
        Assert.False(meta.appStartConnectionErrorCanvas.Enabled);
        Assert.True(meta.mainMenuCanvas.Enabled);
    }
}

/*
 * Fills a world with sample player data, builds the real screens over it and opens the one asked
 * for. Open first creates the player, gold and region components, then calls GameScreens.Build,
 * and only then branches on the name. The campaign names are handed to CampaignPreview, the room
 * is filled by SampleRoom, and the rest are opened through the screens' own methods. The order
 * matters: the data has to be in the world before the screens that display it are built and shown.
 */
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Match;
using Korvas.Game.Services;
using Korvas.Game.Ui.Kit;
using Korvas.Game.Ui.Screens;

namespace Korvas.Game.Ui;

/// <summary>
/// Opens one screen with sample data and no backend or network, for looking at it (the desktop's
/// <c>--screen NAME</c>) and for screenshots.
/// </summary>
public static class ScreenPreview
{
    /// <summary>
    /// The accepted names, also listed in the error for an unknown one. A name added here without a
    /// case in Open passes the check and lands in the default branch, which shows the end screen.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = ["menu", "room", "result", "defeat", "profile", "settings", "friend", "loading", "campaign", "soldiers", "mission", "rating", "daily"];

    public static GameScreens Open(World world, string name, GameSettingsStore? settings = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!Names.Contains(name)) throw new ArgumentException($"unknown screen '{name}' (one of {string.Join(", ", Names)})", nameof(name));
        // The world is entered for the whole method, because lookups such as the static Instance
        // properties go through World.Current.
        using var _ = world.Enter();
        var data = world.CreateObject("Sample player");
        world.DontDestroyOnLoad(data);
        var player = data.AddComponent<PlayerData>();
        var gold = data.AddComponent<PlayerGold>();
        var regions = data.AddComponent<Regions>();
        regions.HandleRegions(new Dictionary<string, object?>
        {
            ["list"] = new List<object?>
            {
                new Dictionary<string, object?> { ["eu"] = "Europe" },
                new Dictionary<string, object?> { ["us"] = "America" },
                new Dictionary<string, object?> { ["asia"] = "Asia" },
            },
        });
        player.PlayerName = "Marcus";
        player.PlayerLevel = 7;
        player.PlayerRatingFights = 24;
        player.PlayerRatingWinFights = 15;
        player.SoldierColor = SoldierColorList.SoldierColor.Green;
        player.LastRegion = "eu";
        gold.CurrentGold = 12450;

        var screens = GameScreens.Build(world, settings);
        var meta = screens.Meta;
        // These three need campaign progress and soldiers as well, so CampaignPreview adds that
        // data and builds the campaign screens itself. Returning here keeps them from being built
        // a second time.
        if (name is "campaign" or "soldiers" or "mission")
        {
            Korvas.Game.Ui.Screens.CampaignPreview.Open(world, screens, name);
            return screens;
        }
        switch (name)
        {
            case "menu":
                // With the campaign and soldiers screens, as the game has them.
                Korvas.Game.Ui.Screens.CampaignScreens.Build(world, screens);
                // Opened after the campaign screens are built, since that build sets the menu's
                // mission and campaign hooks.
                screens.OpenMainMenu();
                break;
            case "profile":
                screens.OpenMainMenu();
                meta.ShowProfile(null);
                break;
            case "settings":
                screens.OpenMainMenu();
                meta.SettingsShow(null);
                screens.Settings.SetUID("Hq3f9Zr2LkP0aXw7");
                break;
            case "friend":
                screens.OpenMainMenu();
                meta.ShowFriendPlayScreen();
                screens.Friend.InputField!.Text = "OAKS";
                screens.Friend.InputField.Focus();
                break;
            case "loading":
                screens.RoomLoading.ShowScreen();
                break;
            case "room":
                SampleRoom(screens);
                break;
            case "rating":
            case "daily":
                Korvas.Game.Ui.Screens.RatingScreens.OpenSample(world, screens, name == "daily");
                break;
            // Serves "result" and "defeat": the first shows a victory by squads, the other a
            // failure, both with the same two soldier lines.
            default:
                meta.ShowMainMenuImage();
                screens.End.ShowEndGameUI(name == "result" ? EndGameResult.VictorySquads : EndGameResult.Fail);
                screens.End.SetSoldiersText("Swordsmen of the first cohort: +120 experience");
                screens.End.SetSoldiersText("Archers: +80 experience");
                break;
        }
        return screens;
    }

    private static void SampleRoom(GameScreens screens)
    {
        var room = screens.Room;
        // The reset comes first, so the values set below are not wiped by it.
        room.UIReset();
        room.SetRoomTitle("FAST FIGHT");
        room.SetDataText("region: Europe");
        room.SetName(0, "Marcus");
        room.SetSlotColor(0, SoldierColorList.SoldierColor.Green);
        // Level, fights and wins repeat the sample player's 7, 24 and 15 from Open. They are typed
        // in again here, so a change there has to be made here too.
        room.ShowMasterStat(7, 24, 15);
        room.SetName(1, "Brennus");
        room.SetSlotColor(1, SoldierColorList.SoldierColor.Purple);
        room.ShowClientStat(4, 2, 1);
        room.HideBackButton();
        room.ChangeFraction(0, FightData.Fraction.Rome);
        room.ChangeFraction(1, FightData.Fraction.Barbarians);
        // Slot 0 is the sample player and slot 1 the opponent. Both status views must exist by
        // now, as they are used without a null check.
        var room0 = room.UiPlayerStatus0!;
        var room1 = room.UiPlayerStatus1!;
        room0.Show();
        room1.Show();
        room0.StatusState = UIPlayerStatus.Status.Ready;
        room1.StatusState = UIPlayerStatus.Status.Ready;
        room.ShowLeftFraction(false);
        room.ShowRightFraction(false);
        if (room.MapName is not null) room.MapName.Value = LevelManager.MapNameByID(1);
        // Written straight into the label, so it is independent of the 12450 gold that the sample
        // player owns.
        if (room.GoldValue is not null) room.GoldValue.Value = "12";
        Widgets.Show(room.ParamsHolder, true);
        screens.Meta.ShowRoom();
        screens.Tips.ShowTips();
    }
}

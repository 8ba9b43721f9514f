/*
 * Puts sample campaign progress into the world, builds the campaign screens over it and opens one
 * by name. The data must come first, because CampaignScreens.Build reads the mission list, squad
 * names and controller while it creates its elements.
 */
using Korvas.Engine;
using Korvas.Game.Content;
using Korvas.Game.Meta;

namespace Korvas.Game.Ui.Screens;

/// <summary>The campaign, soldiers and mission-panel screens with sample progress, for looking at them.</summary>
public static class CampaignPreview
{
    public static void Open(World world, GameScreens screens, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(screens);
        using var _ = world.Enter();
        var o = world.CreateObject("Sample campaign");
        world.DontDestroyOnLoad(o);
        // The soldiers screen takes its squad names from FightData, so one is added only when the
        // world has none yet.
        if (FightData.Instance is null) o.AddComponent<FightData>();
        // Three missions won, the fourth to play; shown only, never stored over the player's own progress.
        var controller = o.AddComponent<CampaignController>();
        foreach (var m in controller.MissionsList)
            m.State = m.MissionParam.MissionID < 40 ? CampaignController.MissionState.Completed
                : m.MissionParam.MissionID == 40 ? CampaignController.MissionState.Active : CampaignController.MissionState.Closed;
        // An existing SoldiersData is reused, and its data is then replaced by these sample
        // values.
        var soldiers = SoldiersData.Instance ?? o.AddComponent<SoldiersData>();
        soldiers.HandleData(new Dictionary<string, object?>
        {
            [SoldiersData.Key(FightData.Fraction.Rome, FightData.SoldierType.Swordsman)] = 34,
            [SoldiersData.Key(FightData.Fraction.Rome, FightData.SoldierType.Archer)] = 18,
            [SoldiersData.Key(FightData.Fraction.Rome, FightData.SoldierType.Horseman)] = 4,
        });
        var s = CampaignScreens.Build(world, screens);
        var meta = screens.Meta;
        meta.ShowMainMenuImage();
        switch (name)
        {
            case "campaign":
                s.Campaign.ShowScreen();
                break;
            case "soldiers":
                meta.ShowSoldiers();
                break;
            // Reached by "mission" and by any other name. The panel shows the first mission's
            // description and first tutorial step, or empty texts when either is missing.
            default:
                var mission = CampaignController.Instance?.MissionsList.FirstOrDefault()?.MissionParam;
                s.Battle.SetMissionDesc(mission?.Description ?? "");
                s.Battle.ShowSteps(mission?.TutorialSteps.FirstOrDefault()?.Description ?? "");
                s.Battle.ShowScreen();
                break;
        }
    }
}

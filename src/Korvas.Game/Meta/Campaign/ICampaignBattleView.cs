namespace Korvas.Game.Meta;

/// <summary>The mission's panel over the battle: its description and the tutorial's steps. The battle screen registers it in the world's singletons.</summary>
public interface ICampaignBattleView
{
    void ShowScreen();
    void ShowSteps(string firstStepText);
    void SetStepText(string text);
    void HideSteps();
    void SetMissionDesc(string text);
    void HideMissionDesc();
}

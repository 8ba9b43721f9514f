/*
 * Shows the end screen for different kinds of fight and results and checks the title, gold line,
 * buttons, rematch state and colours. Each case first shows a campaign defeat on the same screen,
 * so anything left over from an earlier fight fails the test. A second test checks how soldier
 * lines are joined.
 */
using Korvas.Game.Match;
using Korvas.Game.Ui.Screens;
using static Korvas.Game.Match.GameLauncher;

namespace Korvas.Game.Tests.Screens;

public class EndScreenTests
{
    /// <summary>
    /// Only rated fights have a gold line. A rematch is open only after a fast fight or a rematch
    /// whose enemy stayed; if the enemy left, it is disabled even though the fight was won.
    /// </summary>
    public static TheoryData<GameType, EndGameResult, string, string, string, string> Cases => new()
    {
        // kind, result, title, gold line, buttons shown (new, next, restart), rematch state
        { GameType.Fast, EndGameResult.VictorySquads, "VICTORY", "", "new", "Default" },
        { GameType.FastRematch, EndGameResult.Fail, "FAIL", "", "new", "Default" },
        { GameType.Fast, EndGameResult.VictoryEnemyLeave, "VICTORY", "", "new", "Disabled" },
        { GameType.Rating, EndGameResult.Fail, "FAIL", "You lost 1 500 gold", "", "Disabled" },
        { GameType.Rating, EndGameResult.VictoryEnemyLeave, "VICTORY", "You won 1 500 gold", "", "Disabled" },
        { GameType.Friend, EndGameResult.VictorySquads, "VICTORY", "", "", "Disabled" },
        { GameType.Single, EndGameResult.Fail, "FAIL", "", "new", "Disabled" },
        { GameType.Campaign, EndGameResult.VictorySquads, "VICTORY", "", "next", "Disabled" },
        { GameType.Campaign, EndGameResult.Fail, "FAIL", "", "restart", "Disabled" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_end_screen_shows_the_result_gold_and_buttons_of_its_fight(GameType kind, EndGameResult result, string title,
        string gold, string buttons, string rematch)
    {
        using var t = new ScreenTestWorld();
        var end = t.Screens.End;
        // The stake of the fight, shown as "1 500" with a space between the thousands.
        end.Bid = () => 1500;
        t.World.Run(() =>
        {
            var launcher = t.World.CreateObject("launcher").AddComponent<GameLauncher>();
            // A campaign defeat first, so a stale campaign button would show in the next fight.
            launcher.CurrentGameType = GameType.Campaign;
            end.ShowEndGameUI(EndGameResult.Fail);
            // The second ShowEndGameUI has to clear this line, as the empty soldier text expected
            // below shows.
            end.SetSoldiersText("old line");
            launcher.CurrentGameType = kind;
            end.ShowEndGameUI(result);
        });
        // Half a second must be enough for the title to reach full alpha, checked last.
        t.World.Step(0.5);

        Assert.Equal(title, end.Title!.Value);
        // A hidden gold line counts as empty, whatever text it still holds.
        Assert.Equal(gold, end.Gold!.Shown ? end.Gold.Text : "");
        // Names come in this fixed order and are joined by commas, so a button too many fails as
        // surely as a missing one.
        string shown = string.Join(",", new[] { ("new", end.NewGameButton), ("next", end.CampaignNextButton), ("restart", end.CampaignRestartButton) }
            .Where(b => b.Item2!.SceneObject.ActiveSelf).Select(b => b.Item1));
        Assert.Equal(buttons, shown);
        Assert.Equal(rematch, end.RematchButtonController!.State.ToString());
        Assert.Equal("", end.SoldiersText!.Value);
        // Every result but Fail takes the winning colour, also when the enemy left.
        Assert.Equal(result == EndGameResult.Fail ? end.LoseColor : end.WinColor, end.TitleMainBackgroundImage!.Color);
        Assert.Equal(1f, end.TitleCanvasGroup!.Alpha);
    }

    [Fact]
    public void Soldier_lines_follow_each_other_without_a_leading_break()
    {
        using var t = new ScreenTestWorld();
        t.World.Run(() =>
        {
            // The first call on an empty text adds no line break; the second puts one before its
            // own line.
            t.Screens.End.SetSoldiersText("Swordsmen +10");
            t.Screens.End.SetSoldiersText("Archers +5");
        });
        Assert.Equal("Swordsmen +10\nArchers +5", t.Screens.End.SoldiersText!.Value);
    }
}

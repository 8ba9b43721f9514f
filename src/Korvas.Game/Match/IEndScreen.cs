namespace Korvas.Game.Match;

/// <summary>What the match asks of the end-of-battle screen; registered in the world's singletons.</summary>
public interface IEndScreen
{
    void ShowEndGameUI(EndGameResult result);
    void RematchDisable() { }
    void ShowOtherPlayerOffer() { }
    void UIStartRematch() { }
    void Hide() { }
}

namespace Korvas.Game.Match;

/// <summary>The black fade of the battle HUD, on the object tagged "black_transition".</summary>
public interface IBlackTransition
{
    void StartTransition();
}

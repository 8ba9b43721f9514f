using Korvas.Game.Match;

namespace Korvas.Desktop.Tests.Startup;

/// <summary>What the match showed on the end screen, in order.</summary>
public sealed class EndScreenRecord : IEndScreen
{
    public List<EndGameResult> Results { get; } = new();
    public int RematchStarts { get; private set; }

    public void ShowEndGameUI(EndGameResult result) => Results.Add(result);
    void IEndScreen.UIStartRematch() => RematchStarts++;
}

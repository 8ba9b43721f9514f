using Korvas.Game.Match;

namespace Korvas.Game.Tests.Hosting;

/// <summary>An end screen that keeps the results it was opened with and its rematch signals.</summary>
public sealed class RecordingEndScreen : IEndScreen
{
    public List<EndGameResult> Results { get; } = new();
    public int RematchDisabled { get; private set; }
    public int OffersShown { get; private set; }
    public int RematchStarts { get; private set; }

    public void ShowEndGameUI(EndGameResult result) => Results.Add(result);
    void IEndScreen.RematchDisable() => RematchDisabled++;
    void IEndScreen.ShowOtherPlayerOffer() => OffersShown++;
    void IEndScreen.UIStartRematch() => RematchStarts++;
}

namespace Korvas.Game.Match;

/// <summary>The standing lines over a battle while a link is down and its player's place is held.</summary>
public static class ReconnectTexts
{
    public const string Reconnecting = "reconnecting…";

    public static string OpponentReconnecting(double secondsLeft) =>
        $"opponent reconnecting… {(int)Math.Ceiling(Math.Max(0, secondsLeft))} s";
}

namespace Korvas.Game.Match;

/// <summary>How well the bot commands: normal is the training bot; easy re-decides slower and never raises shields; hard hunts archers and rides round the flanks.</summary>
public enum BotStrength
{
    Easy,
    Normal,
    Hard,
}

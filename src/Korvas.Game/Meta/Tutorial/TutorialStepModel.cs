namespace Korvas.Game.Meta;

/// <summary>One tutorial step: the hint shown while it is expected and the player action that completes it.</summary>
public sealed record TutorialStepModel(int Id, string Description, TutorialManager.TutorialEventType Type);

namespace Korvas.Game.Services;

/// <summary>Who is signed in, and whether this sign-in made a new user.</summary>
public sealed record SignInOutcome(string Uid, bool IsNewUser);

namespace Korvas.Backend.Contracts;

/// <summary>Who is signed in, and whether this sign-in made a new user.</summary>
public sealed record SignInResult(string Uid, bool IsNewUser);

namespace Korvas.Backend.Documents;

/// <summary>The documents the store knows; any other path is refused.</summary>
public enum DocumentKind
{
    UserRoot,
    PublicProfile,
    Gold,
    Soldiers,
    General,
    Regions,
    Rating,
    Test,
    /// <summary>operators/{uid}: present when an operator has made the account an operator account (read by its owner only).</summary>
    OperatorAccount,
}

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
}

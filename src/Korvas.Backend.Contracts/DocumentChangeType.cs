namespace Korvas.Backend.Contracts;

/// <summary>How a document of a listened collection changed.</summary>
public enum DocumentChangeType
{
    Added,
    Modified,
    Removed,
}

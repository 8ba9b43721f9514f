namespace Korvas.Backend.Storage;

/// <summary>What a committed write did to a document.</summary>
public enum ChangeKind
{
    Created,
    Updated,
    Deleted,
}

namespace Korvas.Game.Services;

/// <summary>One change of a listened collection; for a removal the document as it was.</summary>
public sealed record CollectionChange(DocumentChangeKind Kind, DocumentData Document);

namespace Korvas.Backend.Contracts;

/// <summary>One change of a listened collection: the type and the document after it (before it, for a removal).</summary>
public sealed record DocumentChange(DocumentChangeType Type, DocumentSnapshot Document);

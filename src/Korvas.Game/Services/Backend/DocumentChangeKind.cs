/*
 * Says what happened to the document that a CollectionChange carries.
 */
namespace Korvas.Game.Services;

public enum DocumentChangeKind { Added, Modified, Removed }

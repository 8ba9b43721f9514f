namespace Korvas.Game.Backend;

public enum DocumentChangeKind { Added, Modified, Removed }

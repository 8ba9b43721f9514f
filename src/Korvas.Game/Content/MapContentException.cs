namespace Korvas.Game.Content;

/// <summary>A map file that cannot be used; the message names the file and the field.</summary>
public sealed class MapContentException(string message, Exception? inner = null) : Exception(message, inner);

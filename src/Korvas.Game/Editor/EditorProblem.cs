namespace Korvas.Game.Editor;

/// <summary>
/// Why the edited map would not load in the game: the loader's own message, the field it names
/// (e.g. "placement.bottom") and the piece that causes it, when a piece does.
/// </summary>
public sealed record EditorProblem(string Message, string Field, string? Piece)
{
    public override string ToString() => Piece is null ? Message : $"{Piece}: {Message}";
}

using System.Numerics;

namespace Korvas.Game.Editor;

/// <summary>One box of a piece in one of the map's lists; it stands at its piece's ground point and turn.</summary>
public sealed record EditorPart(PieceLayer Layer, string Name, Vector3 Size, float CenterY);

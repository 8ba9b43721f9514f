using System.Numerics;

namespace Korvas.Game.Match;

/// <summary>One squad of an automatic army: its kind and its ground point (X, Z).</summary>
public readonly record struct AutoArmySquad(int SquadID, Vector2 Position);

namespace Korvas.Game.Replays;

/// <summary>A soldier at one moment: his squad, where he stands, which way he faces (degrees), what he does.</summary>
public readonly record struct SoldierSample(int Id, int Squad, float X, float Y, float Z, float Yaw, byte State);

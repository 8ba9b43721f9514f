namespace Korvas.Game.Replays;

/// <summary>A squad at one moment: side, kind, the centre of its men, facing (degrees), men standing, flags.</summary>
public readonly record struct SquadSample(int Id, byte Side, int Kind, byte Figure, float X, float Z, float Yaw, int Soldiers, bool Surrendered, bool Shields);

using System.Numerics;

namespace Korvas.Game.Match;

/// <summary>Creates one squad of a kind, with its soldiers, on the network for the local player.</summary>
public interface ISquadSpawner
{
    void CreateSquad(Vector3 squadSpawnPosition, int squadID, bool isAI);
}
